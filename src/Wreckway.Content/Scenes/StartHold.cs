using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Race;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The press that starts the race lands on the menu's tap area, which goes away under it, so the
/// race button never sees that hold. A player who keeps holding (Space, the pad, the mouse) past the
/// menu means "race": when that hold ends, the car brakes as if the race button were let go.
/// A quick tap that ends while the menu is still leaving changes nothing.
/// </summary>
public sealed class StartHold : Component
{
    private static readonly Key[] RaceKeys = ButtonKeys.Race;

    private Button? tapArea;
    private Button? raceButton;
    private uint heldKeys; // bit i: RaceKeys[i] was down at the tap and has stayed down
    private bool pointerHeld;
    private bool watching;

    public void Bind(Button tap, Button race)
    {
        tapArea = tap;
        raceButton = race;
        tap.Pressed += OnTap;
    }

    /// <summary>True while a hold that started the race is still being watched.</summary>
    public bool Watching => watching;

    private void OnTap()
    {
        if (watching)
            return;
        var input = Host.Input;
        heldKeys = 0;
        for (int i = 0; i < RaceKeys.Length; i++)
        {
            if (input.IsDown(RaceKeys[i]))
                heldKeys |= 1u << i;
        }
        pointerHeld = input.PointerDown;
        watching = heldKeys != 0 || pointerHeld;
    }

    protected override void OnUpdate()
    {
        if (!watching)
            return;
        var input = Host.Input;
        for (int i = 0; i < RaceKeys.Length; i++)
        {
            if (!input.IsDown(RaceKeys[i]))
                heldKeys &= ~(1u << i);
        }
        if (!input.PointerDown)
            pointerHeld = false;
        if (heldKeys != 0 || pointerHeld)
            return;

        watching = false;
        // Let go while the menu was still up: a tap, the car drives on as the menu left it.
        if (tapArea != null && tapArea.Object.ActiveInHierarchy)
            return;
        // The race button has a hold of its own: its release does the braking.
        if (raceButton != null && raceButton.IsHeld)
            return;
        var manager = GameplayManager.instance;
        if (!IsGone(manager))
            manager!.RaceUnPress();
    }
}

using System.Globalization;
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Tweening;
using Wreckway.Engine.UI;
using Wreckway.Game.Persistence;
using Wreckway.Game.Race;

namespace Wreckway.Game.Frontend;

/// <summary>The screen over the waiting car: level label, cash, settings, shop, upgrades and "tap to start".</summary>
public sealed class MainMenu : SharedComponent<MainMenu>, IWarmUp
{
    public const float HideDuration = 0.75f;
    public const float TapToStartHideDuration = 0.3f;

    public SceneObject? mainMenuDialouge;
    public SceneObject? upgradeDialouge;
    public RectTransform? settingButton;
    public RectTransform? LevelNumber;
    public RectTransform? ShopButton;
    public RectTransform? TapToStart;
    public RectTransform? NosButton;
    public RectTransform? BrakeButton;
    public RectTransform? HandlingButton;
    public RectTransform? TapScreen;

    // The level label is made behind the loading screen, for the level saved then.
    private string? madeLabel;
    private int madeFor = -1;

    public void WarmUp()
    {
        madeFor = SavedValues.Count(Host.Preferences, SaveKeys.CurrentLevel);
        madeLabel = LevelLabel(madeFor);
    }

    protected override void BeforeFirstUpdate()
    {
        int c = SavedValues.Count(Host.Preferences, SaveKeys.CurrentLevel);
        var label = LevelNumber?.Object.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null)
            label.Value = c == madeFor && madeLabel != null ? madeLabel : LevelLabel(c);
        upgradeDialouge?.SetActive(c > 0);
        ShopButton?.Object.SetActive(c > 1);
    }

    /// <summary>"LEVEL" followed by the number of finished levels plus one, no space.</summary>
    public static string LevelLabel(int currentLevel) =>
        "LEVEL" + ((long)currentLevel + 1).ToString(CultureInfo.InvariantCulture);

    protected override void OnEnabled()
    {
        var manager = GameplayManager.instance;
        if (!IsGone(manager))
            manager!.UpdateEarning();
    }

    public void MoveToGameplayScreen()
    {
        var manager = GameplayManager.instance;
        if (manager == null || manager.isGameplayStart)
            return;
        manager.isGameplayStart = true;
        TweenMainMenuHide();
        manager.StartGameplay();
        var car = manager.currentVehicle;
        if (car?.aiControl != null)
            car.aiControl.StopVehicle = true;
        if (car?.damage != null)
            car.damage.allowDamage = true;
        manager.isRacePress = true;
    }

    public void RacePress()
    {
        var manager = GameplayManager.instance;
        var control = manager?.currentVehicle?.aiControl;
        if (control != null && control.StopVehicle)
        {
            manager!.isRacePress = true;
            control.StopVehicle = false;
        }
    }

    public void RaceUnPress()
    {
        // Once the menu has released the car, only the gameplay UI's race button brakes it.
    }

    public void TweenMainMenuHide()
    {
        MoveBy(LevelNumber, new Vector2(0f, 200f));
        MoveBy(settingButton, new Vector2(-200f, 0f));
        MoveTo(ShopButton, new Vector2(1000f, 184.8f));
        if (TapToStart != null)
        {
            TapToStart.Transform.TweenScale(Vector3.Zero, TapToStartHideDuration)
                .SetEase(Ease.OutBack).SetOwner(TapToStart);
        }
        MoveTo(NosButton, new Vector2(-278.6f, -400f));
        MoveTo(BrakeButton, new Vector2(0f, -400f));
        var handling = MoveTo(HandlingButton, new Vector2(290.7f, -400f));
        if (handling.IsActive)
            handling.OnComplete(hideDialogue);
        else
            mainMenuDialouge?.SetActive(false);
    }

    public void ShowMainMenu() => mainMenuDialouge?.SetActive(true);

    // Made with the menu (at the scene's load), not when the race starts.
    private readonly Action hideDialogue;

    public MainMenu() => hideDialogue = HideDialogue;

    private void HideDialogue() => mainMenuDialouge?.SetActive(false);

    private Tween MoveBy(RectTransform? rect, Vector2 offset)
    {
        if (rect == null)
            return default;
        // The widget's own tween (owned by it, as before) needs no closure at the race's start.
        return rect.TweenAnchoredPosition(offset, HideDuration).SetRelative().SetEase(Ease.OutBack);
    }

    private Tween MoveTo(RectTransform? rect, Vector2 end)
    {
        if (rect == null)
            return default;
        return rect.TweenAnchoredPosition(end, HideDuration).SetEase(Ease.OutBack);
    }
}

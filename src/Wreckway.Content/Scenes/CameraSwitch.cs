/*
 * Keeps the follow camera's view in step with a saved preference: enabling the component loads the
 * choice, and each toggle flips the view and stores it.
 */
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;

namespace Wreckway.Content.Scenes;

/// <summary>Switches the follow camera between behind the car and its bumper with the bound camera key, and remembers the choice.</summary>
public sealed class CameraSwitch : Component
{
    public FollowCamera? follow;

    protected override void OnEnabled()
    {
        // Only a stored 1 selects the bumper; other values fall back to Follow, so Toggle must
        // write the same encoding.
        if (follow != null)
            follow.View = Host.Preferences.GetInt(DesktopSaveKeys.CameraView) == 1 ? CameraView.Bumper : CameraView.Follow;
    }

    protected override void OnUpdate()
    {
        // The pause check guards the key alone; a direct call to Toggle still switches.
        if (follow == null || PauseMenu.instance is { IsPaused: true })
            return;
        if (ControlBindings.Of(Host.Preferences).WasPressed(Host.Input, GameAction.Camera))
            Toggle();
    }

    public void Toggle()
    {
        if (follow == null)
            return;
        follow.View = follow.View == CameraView.Follow ? CameraView.Bumper : CameraView.Follow;
        Host.Preferences.SetInt(DesktopSaveKeys.CameraView, follow.View == CameraView.Bumper ? 1 : 0);
    }
}

using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.UI;
using Wreckway.Game.Damage;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The crash replay's pieces on the gameplay screens: a "REPLAY CRASH" button under the level-complete
/// and level-fail cards (shown only when there is a crash to replay), the replay's captions, and a
/// click catcher over the whole screen that ends it.
/// </summary>
public static class CrashReplayUi
{
    public const string ButtonLabel = "REPLAY CRASH";

    public static CrashReplay Build(SceneObject managers, GameplayUi ui, SceneObject camera)
    {
        ArgumentNullException.ThrowIfNull(managers);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(camera);
        var root = ui.Canvas.Transform;

        var overlay = B.Fill(root, "CrashReplay").Object;
        var catcher = overlay.AddComponent<Image>();
        catcher.Color = Color.Clear;
        var banner = B.Panel(overlay.Transform, "Banner", B.TopCenter, new Vector2(0f, -60f), new Vector2(760f, 120f), B.PanelColor, 60f);
        var caption = B.Label(banner.Transform, "REPLAY", 56f, B.Center, Vector2.Zero, new Vector2(720f, 100f), GameplayUi.Gold);
        var hint = B.Panel(overlay.Transform, "Hint", B.BottomCenter, new Vector2(0f, 80f), new Vector2(760f, 100f), B.PanelColor, 50f);
        B.Label(hint.Transform, "ESC OR CLICK TO RETURN", 40f, B.Center, Vector2.Zero, new Vector2(720f, 90f), Color.White);
        overlay.SetActive(false);

        var replay = managers.Add(new CrashReplay
        {
            camera = camera.Transform,
            cameraRigs = [.. new Component?[] { camera.GetComponent<FollowCamera>(), camera.GetComponent<CrashCamera>() }.OfType<Component>()],
            overlay = overlay,
            angleText = caption,
        });
        // The click catcher ends the replay itself, so a click never reaches what lies under it.
        var stop = overlay.AddComponent<Button>();
        stop.TargetGraphic = catcher;
        stop.PressScale = false;
        stop.Clicked += replay.Stop;

        AddButton(root.Find("LevelComplete")?.Object, replay, new Vector2(0f, -700f));
        AddButton(root.Find("LevelFail")?.Object, replay, new Vector2(0f, -540f));
        return replay;
    }

    private static void AddButton(SceneObject? panelRoot, CrashReplay replay, Vector2 at)
    {
        if (panelRoot == null)
            return;
        var button = B.Button(panelRoot.Transform, ButtonLabel, B.Center, at, new Vector2(560f, 130f), GameplayUi.Violet, () => replay.Play(panelRoot));
        // Its group is made with the panel, not when the panel first shows mid-race.
        button.Object.AddComponent<CanvasGroup>();
        button.Object.AddComponent<CrashReplayButton>();
    }
}

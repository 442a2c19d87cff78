using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using Wreckway.Game.Race;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The pause menu over a running race, with its pause button on the race screen, the controls
/// screen and the desktop settings page it opens, on a canvas of its own above the race screens.
/// </summary>
public static class PauseMenuUi
{
    public const int SortOrder = 4; // under the settings panel, which opens over it

    /// <summary>Esc on the main menu asks whether to quit: a key-only button on the menu opens the question.</summary>
    private static void QuitAsk(Transform canvas, SceneObject managers)
    {
        var ask = B.Fill(canvas, "QuitAsk").Object;
        B.Backdrop(ask.Transform, "Dim", 0.7f);
        var card = B.Panel(ask.Transform, "Card", B.Center, Vector2.Zero, new Vector2(820f, 560f), B.PanelColor, 60f);
        B.Label(card.Transform, "QUIT WRECKWAY?", 84f, B.TopCenter, new Vector2(0f, -60f), new Vector2(760f, 120f), GameplayUi.Gold);
        B.Label(card.Transform, "Your progress is saved.", 44f, B.TopCenter, new Vector2(0f, -190f), new Vector2(760f, 70f));
        var host = managers.Host;
        B.Button(card.Transform, "QUIT", B.BottomLeft, new Vector2(70f, 70f), new Vector2(320f, 140f), B.DangerColor, host.RequestQuit, ButtonKeys.Confirm);
        B.Button(card.Transform, "STAY", B.BottomRight, new Vector2(-70f, 70f), new Vector2(320f, 140f), B.GoColor, () => ask.SetActive(false), ButtonKeys.Back);
        ask.SetActive(false);

        var menu = managers.GetComponent<MainMenu>()?.mainMenuDialouge;
        if (menu == null)
            return;
        // No picture and no pointer target: only Esc (or the pad's back) reaches it, and only while
        // no panel covers the menu (a panel's own back button then takes the key).
        // Only before the race: the menu's root may still be up while it flies away after the tap.
        var key = B.Button(menu.Transform, "", B.Center, Vector2.Zero, new Vector2(10f, 10f), Color.Clear, () =>
        {
            if (GameplayManager.instance is { isGameplayStart: false })
                ask.SetActive(true);
        }, ButtonKeys.Back);
        key.Object.Name = "Quit Key";
        var image = key.Object.GetComponent<Image>()!;
        image.RaycastTarget = false;
        image.Shadow = false;
        image.Bevel = false;
        key.PressScale = false;
        key.Focusable = false;
    }

    public static PauseMenu Build(GameHost host, SceneObject managers, GameplayUi ui)
    {
        var canvas = B.Canvas("PauseCanvas", SortOrder, host);
        var root = B.Fill(canvas.Transform, "PauseMenu").Object;
        B.Backdrop(root.Transform, "Dim", 0.65f);
        var card = B.Panel(root.Transform, "Card", B.Center, Vector2.Zero, new Vector2(820f, 1260f), B.PanelColor, 60f);
        B.Label(card.Transform, "PAUSED", 110f, B.TopCenter, new Vector2(0f, -50f), new Vector2(760f, 150f), GameplayUi.Gold);

        var menu = managers.Add(new PauseMenu { dialouge = root, card = card.Object.GetComponent<RectTransform>() });
        (string label, Color color, Action click)[] rows =
        [
            ("RESUME", B.GoColor, menu.Resume),
            ("RESTART LEVEL", GameplayUi.Sky, menu.RestartLevel),
            ("SETTINGS", GameplayUi.Violet, menu.OpenSettings),
            ("CONTROLS", GameplayUi.Violet, menu.OpenControls),
            ("QUIT TO MENU", B.PanelLight, menu.QuitToMenu),
            ("QUIT GAME", B.DangerColor, menu.QuitGame),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            var (label, color, click) = rows[i];
            B.Button(card.Transform, label, B.TopCenter, new Vector2(0f, -250f - i * 160f), new Vector2(620f, 130f), color, click);
        }
        root.SetActive(false);

        menu.controlsPage = ControlsScreenUi.Build(host, canvas.Transform);

        // A pause button on the race screen, for the mouse; the keys are the menu's own.
        var pause = B.Button(ui.GameplayRoot.Transform, "II", B.TopRight, new Vector2(-40f, -170f), new Vector2(130f, 110f), B.PanelLight, menu.Pause);
        pause.Object.Name = "Pause Button";
        // Hold buttons and the tap area are worked by their keys; the focus moves over the menus' buttons.
        foreach (var b in new[] { pause, ui.RaceButton, ui.ReverseButton, ui.TapArea })
            b.Focusable = false;

        // Race and reverse follow the player's bindings; Up stays a second race key.
        ui.RaceButton.Object.Add(new BoundShortcuts { button = ui.RaceButton, action = GameAction.Race, alsoKeys = [Key.Up], padRole = Key.PadRace }).Follow();
        ui.ReverseButton.Object.Add(new BoundShortcuts { button = ui.ReverseButton, action = GameAction.Reverse, padRole = Key.PadReverse }).Follow();

        QuitAsk(canvas.Transform, managers);

        // Short notices (gamepad in or out, where a screenshot went), above every other screen.
        var noticeCanvas = B.Canvas("NoticeCanvas", 20, host);
        var notice = B.Panel(noticeCanvas.Transform, "Notice", B.TopCenter, new Vector2(0f, -300f), new Vector2(980f, 120f), GameplayUi.Ink.WithAlpha(0.85f), 40f);
        notice.RaycastTarget = false;
        var noticeText = B.Label(notice.Transform, "", 38f, B.Center, Vector2.Zero, new Vector2(940f, 110f), Color.White);
        noticeText.Wrap = true;
        notice.Object.SetActive(false);
        managers.Add(new ScreenNotice { dialouge = notice.Object, text = noticeText });
        return menu;
    }
}

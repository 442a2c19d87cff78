/*
 * Builds the controls card under a parent and wires it to a ControlsScreen component on the card's
 * root. One loop lays out a row per entry of ControlBindings.Actions and collects the button texts
 * in arrays that share its index. The buttons call into the screen, which receives its widget
 * references once they all exist. The root is returned hidden, so it has to be activated to be
 * seen.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>The controls screen: one row per action with its key and pad button, each a button that rebinds it.</summary>
public static class ControlsScreenUi
{
    public static SceneObject Build(GameHost host, Transform parent)
    {
        var root = B.Fill(parent, "Controls").Object;
        B.Backdrop(root.Transform, "Dim", 0.75f);
        var card = B.Panel(root.Transform, "Card", B.Center, Vector2.Zero, new Vector2(1000f, 1500f), B.PanelColor, 60f);
        B.Label(card.Transform, "CONTROLS", 100f, B.TopCenter, new Vector2(0f, -40f), new Vector2(900f, 130f), GameplayUi.Gold);
        B.Label(card.Transform, "ACTION", 36f, B.TopLeft, new Vector2(60f, -180f), new Vector2(300f, 50f), Color.White.WithAlpha(0.7f), TextAlign.Left);
        B.Label(card.Transform, "KEY", 36f, B.TopLeft, new Vector2(420f, -180f), new Vector2(250f, 50f), Color.White.WithAlpha(0.7f));
        B.Label(card.Transform, "PAD", 36f, B.TopLeft, new Vector2(700f, -180f), new Vector2(250f, 50f), Color.White.WithAlpha(0.7f));

        // Added before the rows because their click handlers capture it.
        var screen = root.AddComponent<ControlsScreen>();
        var actions = ControlBindings.Actions;
        var keyTexts = new Text?[actions.Length];
        var padTexts = new Text?[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            // A local per pass gives each lambda its own action; capturing i instead would leave
            // every button reading the loop's final value, one past the end.
            var action = actions[i];
            // Rows step down by 140, so i = 2 sits at -530, and buttons 110 high leave a gap of
            // 30.
            float y = -250f - i * 140f;
            B.Label(card.Transform, ControlBindings.Label(action), 46f, B.TopLeft, new Vector2(60f, y), new Vector2(340f, 110f), Color.White, TextAlign.Left);
            var key = B.Button(card.Transform, "-", B.TopLeft, new Vector2(420f, y), new Vector2(250f, 110f), B.PanelLight, () => screen.Choose(action, pad: false));
            var pad = B.Button(card.Transform, "-", B.TopLeft, new Vector2(700f, y), new Vector2(250f, 110f), B.PanelLight, () => screen.Choose(action, pad: true));
            // Both buttons start with the same "-" caption, so the action sets them apart: Camera
            // gives "Camera Key" and "Camera Pad".
            key.Object.Name = action + " Key";
            pad.Object.Name = action + " Pad";
            // Slot i must match actions[i]; it stays null if the button has no Text.
            keyTexts[i] = key.Object.GetComponentInChildren<Text>(includeInactive: true);
            padTexts[i] = pad.Object.GetComponentInChildren<Text>(includeInactive: true);
        }
        var message = B.Label(card.Transform, "", 38f, B.BottomCenter, new Vector2(0f, 250f), new Vector2(900f, 110f), GameplayUi.Gold);
        message.Wrap = true;
        B.Button(card.Transform, "RESTORE DEFAULTS", B.BottomLeft, new Vector2(60f, 70f), new Vector2(500f, 130f), GameplayUi.Sky, screen.RestoreDefaults);
        var back = B.Button(card.Transform, "BACK", B.BottomRight, new Vector2(-60f, 70f), new Vector2(320f, 130f), B.GoColor, screen.Close, ButtonKeys.Back);

        screen.dialouge = root;
        screen.keyTexts = keyTexts;
        screen.padTexts = padTexts;
        screen.message = message;
        screen.backButton = back;
        root.SetActive(false);
        return root;
    }
}

/*
 * Builds the credits card and the settings row that opens it, both driven by one CreditsPanel. The
 * panel is created as soon as the card's root and body exist, because the page, close and open
 * buttons take its methods as handlers. It then receives the page buttons and label, and the card
 * is hidden until opened.
 */
using System.Numerics;
using Wreckway.Content.Branding;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>The credits card over the settings: version, then the bundled libraries' notices, a page at a time.</summary>
public static class CreditsUi
{
    /// <summary>Adds a CREDITS row to the settings and builds the card it opens.</summary>
    public static CreditsPanel Build(GameHost host, SceneObject managers, SettingsUi settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(managers);
        ArgumentNullException.ThrowIfNull(settings);
        var (root, card, close) = SettingsUi.Card(host, "Credits", 6, "CREDITS", new Vector2(980f, 1560f), GameplayUi.Gold, 0.55f);
        var body = B.Label(card.Transform, "", 32f, B.TopCenter, new Vector2(0f, -200f), new Vector2(880f, 1170f), Color.White, TextAlign.Left);
        // The panel lives on the managers object, not on the card, so hiding the card does not
        // deactivate it.
        var panel = managers.Add(new CreditsPanel { dialouge = root, body = body });
        var previous = B.Button(card.Transform, "<", B.BottomCenter, new Vector2(-230f, 50f), new Vector2(130f, 110f), GameplayUi.Sky, panel.PreviousPage, Key.Left);
        var next = B.Button(card.Transform, ">", B.BottomCenter, new Vector2(230f, 50f), new Vector2(130f, 110f), GameplayUi.Sky, panel.NextPage, Key.Right);
        panel.previousButton = previous;
        panel.nextButton = next;
        panel.pageLabel = B.Label(card.Transform, "1 / 1", 50f, B.BottomCenter, new Vector2(0f, 70f), new Vector2(240f, 70f));
        // Adds to the close button's handlers, keeping whatever is already attached.
        close.Clicked += panel.CloseCreditsPanel;
        root.SetActive(false);

        var control = SettingsUi.AddRow(settings.Rows, "CREDITS", GameIcon.Render(96), GameplayUi.Gold, 230f);
        var open = B.Button(control.Transform, "VIEW", B.Center, Vector2.Zero, new Vector2(230f, 104f), GameplayUi.Sky, panel.OpenCreditsPanel);
        // Half the button's height of 104, which rounds its ends fully.
        open.Object.GetComponent<Image>()!.CornerRadius = 52f;
        return panel;
    }
}

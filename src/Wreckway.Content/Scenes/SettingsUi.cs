using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Services;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The settings panel opened by the main menu's cog: a card of rows (music, sound and vibration
/// switches, the privacy policy and consent) that more settings can join with <see cref="AddRow"/>;
/// past a page of rows the card turns pages.
/// </summary>
public sealed class SettingsUi
{
    public static readonly Color RowColor = Color.FromHex("#2A3A64");
    public static readonly Color OffColor = Color.FromHex("#59617A");

    public required SettingPanelManager Manager { get; init; }

    public required SettingsRowList Rows { get; init; }

    public required SceneObject Root { get; init; }

    public required Button CloseButton { get; init; }

    /// <summary>The three switches' buttons, by face: on and off for music, sound and vibration.</summary>
    public required Button[] SwitchFaces { get; init; }

    public required Button PrivacyButton { get; init; }

    public required Button ConsentButton { get; init; }

    /// <summary>Builds the panel on a canvas above the menus and binds <paramref name="settingsButton"/> to open it.</summary>
    public static SettingsUi Build(GameHost host, SceneObject managers, Button? settingsButton)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(managers);
        var (root, card, close) = Card(host, "Settings", 5, "SETTINGS", new Vector2(940f, 1340f), GameplayUi.Sky, 0.6f);

        var listNode = B.Node(card.Transform, "Rows", B.TopCenter, new Vector2(0f, -220f), new Vector2(840f, 6 * 164f));
        var rows = listNode.Object.AddComponent<SettingsRowList>();
        var previous = B.Button(card.Transform, "<", B.BottomCenter, new Vector2(-230f, 50f), new Vector2(130f, 110f), GameplayUi.Sky, rows.PreviousPage);
        var next = B.Button(card.Transform, ">", B.BottomCenter, new Vector2(230f, 50f), new Vector2(130f, 110f), GameplayUi.Sky, rows.NextPage);
        rows.PreviousButton = previous;
        rows.NextButton = next;
        rows.PageLabel = B.Label(card.Transform, "1 / 1", 50f, B.BottomCenter, new Vector2(0f, 70f), new Vector2(240f, 70f));
        rows.Footer = B.Label(card.Transform, "Changes are saved as you make them.", 36f, B.BottomCenter, new Vector2(0f, 60f), new Vector2(820f, 60f), Color.White.WithAlpha(0.6f), TextAlign.Center, false).Object;

        var prefs = host.Preferences;
        var music = Switch(rows, "MUSIC", SettingsIcons.Music, GameplayUi.Violet, prefs.GetInt(SaveKeys.Music) == 0);
        var sound = Switch(rows, "SOUND", SettingsIcons.Sound, GameplayUi.Sky, prefs.GetInt(SaveKeys.Sound) == 0);
        var vibration = Switch(rows, "VIBRATION", SettingsIcons.Vibration, B.DangerColor, prefs.GetInt(SaveKeys.Vibration) == 0);
        var privacy = Link(rows, "PRIVACY POLICY", SettingsIcons.Privacy, B.GoColor, "OPEN");
        var consent = Link(rows, "CONSENT", SettingsIcons.Consent, GameplayUi.Gold, "REVIEW");
        root.SetActive(false);

        var manager = managers.Add(new SettingPanelManager
        {
            dialouge = root,
            panel = card.Object.GetComponent<RectTransform>(),
            musicOn = music.On.Object,
            musicOff = music.Off.Object,
            musicOffIcon = music.OffIcon,
            soundOn = sound.On.Object,
            soundOff = sound.Off.Object,
            soundOffIcon = sound.OffIcon,
            vibrationOn = vibration.On.Object,
            vibrationOff = vibration.Off.Object,
            vibrationOffIcon = vibration.OffIcon,
        });

        // Each face is the button that turns its switch the other way.
        music.On.Clicked += manager.MusicOff;
        music.Off.Clicked += manager.MusicOn;
        sound.On.Clicked += manager.SoundOff;
        sound.Off.Clicked += manager.SoundOn;
        vibration.On.Clicked += manager.VibrationOff;
        vibration.Off.Clicked += manager.VibrationOn;
        var notice = NoticeLabel.Build(card.Transform, new Vector2(0f, 20f), new Vector2(860f, 150f));
        privacy.Clicked += manager.PrivacyPolicy;
        privacy.Clicked += notice.AfterPolicyButton;
        consent.Clicked += manager.Conset;
        consent.Clicked += notice.AfterPolicyButton;
        close.Clicked += manager.CloseSettingPanel;
        if (settingsButton != null)
            settingsButton.Clicked += manager.OpenSettingPanel;

        return new SettingsUi
        {
            Manager = manager,
            Rows = rows,
            Root = root,
            CloseButton = close,
            SwitchFaces = [music.On, music.Off, sound.On, sound.Off, vibration.On, vibration.Off],
            PrivacyButton = privacy,
            ConsentButton = consent,
        };
    }

    /// <summary>
    /// A titled card with a close button on a dimmed canvas of its own: the
    /// settings and the screens opened from them (credits) share its look. The card is opaque, so the
    /// screen under it (the pulsing TAP TO START, a card below) never shows through a half-empty page.
    /// </summary>
    public static (SceneObject Root, Image Card, Button Close) Card(GameHost host, string name, int sortOrder, string title, Vector2 size, Color border, float dim)
    {
        var canvas = B.Canvas(name + "Canvas", sortOrder, host);
        var root = B.Fill(canvas.Transform, name).Object;
        B.Backdrop(root.Transform, "Dim", dim);
        var card = B.Panel(root.Transform, "Card", B.Center, Vector2.Zero, size, B.PanelColor.WithAlpha(1f), 60f);
        card.BorderWidth = 5f;
        card.BorderColor = border.WithAlpha(0.55f);
        B.Label(card.Transform, title, 96f, B.TopCenter, new Vector2(0f, -50f), new Vector2(700f, 130f), GameplayUi.Gold);
        var close = B.Button(card.Transform, "X", B.TopRight, new Vector2(-36f, -40f), new Vector2(120f, 120f), B.DangerColor, null, ButtonKeys.Back);
        return (root, card, close);
    }

    /// <summary>
    /// Adds a row with an icon and a label; its right-hand end (a box of <paramref name="controlWidth"/>
    /// by the row's height, returned) takes the row's control.
    /// </summary>
    public static RectTransform AddRow(SettingsRowList rows, string label, Texture? icon, Color iconColor, float controlWidth = 300f)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var row = rows.AddRow(label);
        var back = row.Object.AddComponent<Image>();
        back.Color = RowColor;
        back.CornerRadius = 36f;
        back.RaycastTarget = false;
        var badge = B.Image(row.Transform, "Icon", B.MiddleLeft, new Vector2(22f, 0f), new Vector2(106f, 106f), iconColor);
        badge.CornerRadius = 30f;
        badge.RaycastTarget = false;
        if (icon != null)
        {
            var glyph = B.Image(badge.Transform, "Glyph", B.Center, Vector2.Zero, new Vector2(84f, 84f), Color.White, icon);
            glyph.RaycastTarget = false;
        }
        else
        {
            // Rows without a drawn icon carry their first letter, so no badge is left blank.
            B.Label(badge.Transform, label[..1], 60f, B.Center, Vector2.Zero, new Vector2(106f, 106f), Color.White);
        }
        // The name takes the room the control leaves and shrinks to fit it, so a long one never runs under the control.
        float rowWidth = rows.GetComponent<RectTransform>()?.SizeDelta.X ?? 840f;
        var name = B.Label(row.Transform, label, 50f, B.MiddleLeft, new Vector2(152f, 0f), new Vector2(MathF.Max(120f, rowWidth - 152f - controlWidth - 44f), 80f), Color.White, TextAlign.Left);
        name.AutoShrink = true;
        name.Wrap = false;
        name.MinFontSize = 28f;
        return B.Node(row.Transform, "Control", B.MiddleRight, new Vector2(-22f, 0f), new Vector2(controlWidth, rows.RowHeight - 30f));
    }

    private readonly record struct SwitchFacesSet(Button On, Button Off, SceneObject OffIcon);

    // A sliding switch with two faces (green with the knob right for on, grey with it left for off)
    // and a red cross on the icon while off. The store gives the faces they start with.
    private static SwitchFacesSet Switch(SettingsRowList rows, string label, Texture icon, Color color, bool on)
    {
        var control = AddRow(rows, label, icon, color, 230f);
        var row = control.Transform.Parent!;
        var onFace = Face(control.Transform, label + " On", "ON", B.GoColor, knobRight: true);
        var offFace = Face(control.Transform, label + " Off", "OFF", OffColor, knobRight: false);
        var badge = row.FindDeep("Icon")!;
        var cross = B.Image(badge, "Off", B.BottomRight, new Vector2(14f, -14f), new Vector2(54f, 54f), B.DangerColor);
        cross.CornerRadius = 27f;
        cross.BorderWidth = 5f;
        cross.BorderColor = Color.White;
        cross.RaycastTarget = false;
        B.Label(cross.Transform, "×", 44f, B.Center, new Vector2(0f, 2f), new Vector2(54f, 54f), Color.White, TextAlign.Center, false);
        onFace.Object.SetActive(on);
        offFace.Object.SetActive(!on);
        cross.Object.SetActive(!on);
        return new SwitchFacesSet(onFace, offFace, cross.Object);
    }

    private static Button Face(Transform parent, string name, string text, Color color, bool knobRight)
    {
        var button = B.Button(parent, "", B.Center, Vector2.Zero, new Vector2(230f, 104f), color, null);
        button.Object.Name = name;
        var image = button.Object.GetComponent<Image>()!;
        image.CornerRadius = 52f;
        var knob = B.Image(button.Transform, "Knob", knobRight ? B.MiddleRight : B.MiddleLeft, new Vector2(knobRight ? -10f : 10f, 0f), new Vector2(84f, 84f), Color.White);
        knob.CornerRadius = 42f;
        knob.Shadow = true;
        knob.RaycastTarget = false;
        B.Label(button.Transform, text, 40f, knobRight ? B.MiddleLeft : B.MiddleRight, new Vector2(knobRight ? 26f : -26f, 0f), new Vector2(110f, 60f), Color.White);
        return button;
    }

    private static Button Link(SettingsRowList rows, string label, Texture icon, Color color, string action)
    {
        var control = AddRow(rows, label, icon, color, 230f);
        var button = B.Button(control.Transform, action, B.Center, Vector2.Zero, new Vector2(230f, 104f), GameplayUi.Sky, null);
        button.Object.GetComponent<Image>()!.CornerRadius = 52f;
        return button;
    }
}

using System.Globalization;
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The desktop settings page: music and sound volumes, pausing on focus loss, and the graphics
/// (window or full screen, render scale, vsync, frame cap, shadows, multisampling). Each row writes
/// the store at once and the window applies it on the same frame.
/// </summary>
public static class DesktopSettingsUi
{
    private const float RowHeight = 120f;

    public static SceneObject Build(GameHost host, Transform parent)
    {
        var root = B.Fill(parent, "DesktopSettings").Object;
        B.Backdrop(root.Transform, "Dim", 0.75f);
        var card = B.Panel(root.Transform, "Card", B.Center, Vector2.Zero, new Vector2(1000f, 1700f), B.PanelColor, 60f);
        B.Label(card.Transform, "SETTINGS", 100f, B.TopCenter, new Vector2(0f, -36f), new Vector2(900f, 130f), GameplayUi.Gold);
        var page = root.AddComponent<SettingsPage>();
        page.dialouge = root;
        int row = 0;

        Section(card.Transform, "AUDIO", ref row);
        Slider(card.Transform, page, "Music volume", ref row, s => s.MusicVolume, (s, v) => s.MusicVolume = v, 0, 100);
        Slider(card.Transform, page, "Sound volume", ref row, s => s.SoundVolume, (s, v) => s.SoundVolume = v, 0, 100);
        Toggle(card.Transform, page, "Pause when away", ref row, s => s.PauseOnFocusLoss, (s, v) => s.PauseOnFocusLoss = v);
        Section(card.Transform, "GRAPHICS", ref row);
        Toggle(card.Transform, page, "Full screen", ref row, s => s.Fullscreen, (s, v) => s.Fullscreen = v);
        Slider(card.Transform, page, "Render scale", ref row, s => s.RenderScale, (s, v) => s.RenderScale = v, 50, 100);
        Toggle(card.Transform, page, "Vsync", ref row, s => s.Vsync, (s, v) => s.Vsync = v);
        Cycle(card.Transform, page, "Frame cap", ref row, s => DesktopSettings.FrameCapLabel(s.FrameCap), s => s.FrameCap = DesktopSettings.NextFrameCap(s.FrameCap));
        Cycle(card.Transform, page, "Shadows", ref row, s => s.Shadows.ToString().ToUpperInvariant(), s => s.Shadows = (ShadowQuality)(((int)s.Shadows + 1) % 3));
        Toggle(card.Transform, page, "Anti-aliasing (MSAA)", ref row, s => s.Msaa, (s, v) => s.Msaa = v);

        B.Button(card.Transform, "BACK", B.BottomCenter, new Vector2(0f, 50f), new Vector2(360f, 130f), B.GoColor, page.Close, ButtonKeys.Back);
        root.SetActive(false);
        return root;
    }

    private static float Y(int row) => -190f - row * RowHeight;

    private static void Section(Transform card, string title, ref int row)
    {
        B.Label(card, title, 44f, B.TopLeft, new Vector2(60f, Y(row) + 10f), new Vector2(600f, 80f), GameplayUi.Sky, TextAlign.Left);
        row++;
    }

    private static void Name(Transform card, string name, int row) =>
        B.Label(card, name, 42f, B.TopLeft, new Vector2(60f, Y(row)), new Vector2(460f, 100f), Color.White, TextAlign.Left);

    private static void Slider(Transform card, SettingsPage page, string name, ref int row, Func<DesktopSettings, int> get, Action<DesktopSettings, int> set, int min, int max)
    {
        Name(card, name, row);
        var slider = B.Slider(card, name, B.TopLeft, new Vector2(500f, Y(row) - 30f), new Vector2(300f, 40f), min, max, max, GameplayUi.Gold);
        slider.WholeNumbers = true;
        var value = B.Label(card, "", 40f, B.TopLeft, new Vector2(820f, Y(row)), new Vector2(140f, 100f), Color.White);
        slider.ValueChanged += v =>
        {
            set(page.Settings, (int)MathF.Round(v));
            value.Value = ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture) + "%";
        };
        page.rows.Add(s =>
        {
            int v = get(s);
            slider.SetValueWithoutNotify(v);
            value.Value = v.ToString(CultureInfo.InvariantCulture) + "%";
        });
        row++;
    }

    private static void Toggle(Transform card, SettingsPage page, string name, ref int row, Func<DesktopSettings, bool> get, Action<DesktopSettings, bool> set)
    {
        Name(card, name, row);
        Button? button = null;
        button = B.Button(card, "ON", B.TopLeft, new Vector2(640f, Y(row)), new Vector2(300f, 100f), B.GoColor, () =>
        {
            var s = page.Settings;
            set(s, !get(s));
            page.Refresh();
        });
        var label = button.Object.GetComponentInChildren<Text>()!;
        var image = button.Object.GetComponent<Image>()!;
        page.rows.Add(s =>
        {
            bool on = get(s);
            label.Value = on ? "ON" : "OFF";
            image.Color = on ? B.GoColor : B.PanelLight;
        });
        row++;
    }

    private static void Cycle(Transform card, SettingsPage page, string name, ref int row, Func<DesktopSettings, string> show, Action<DesktopSettings> next)
    {
        Name(card, name, row);
        var button = B.Button(card, "-", B.TopLeft, new Vector2(640f, Y(row)), new Vector2(300f, 100f), GameplayUi.Violet, () =>
        {
            next(page.Settings);
            page.Refresh();
        });
        var label = button.Object.GetComponentInChildren<Text>()!;
        page.rows.Add(s => label.Value = show(s));
        row++;
    }
}

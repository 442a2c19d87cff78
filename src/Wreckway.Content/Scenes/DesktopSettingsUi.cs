/*
 * Appends rows to a settings panel that is already built, each made of a widget and a closure that
 * redraws it from DesktopSettings. AddRows gives every row small functions that read and write one
 * setting, and Slider, Toggle and Cycle turn them into controls. The redraw closures gather in the
 * rows list of a single SettingsPage, which also supplies the settings object that the handlers
 * write to. A press on a toggle or cycle writes first and then refreshes the page, while a slider
 * updates its own figure.
 */
using System.Globalization;
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.UI;
using Wreckway.Game.Damage;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The desktop rows of the settings panel, after its own switches: music and sound volumes, pausing
/// when the window loses focus, the slow-motion crash camera, and the graphics (window or full screen, render scale, vsync, frame
/// cap, shadows, multisampling). Each row writes the store at once; the window and the scene apply it
/// on the next frame.
/// </summary>
public static class DesktopSettingsUi
{
    public static SettingsUi AddRows(SettingsUi panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var rows = panel.Rows;
        var page = panel.Root.AddComponent<SettingsPage>();
        var host = panel.Root.Host;

        Slider(rows, page, "MUSIC VOLUME", GameplayUi.Violet, s => s.MusicVolume, (s, v) => s.MusicVolume = v, 0, 100);
        Slider(rows, page, "SOUND VOLUME", GameplayUi.Sky, s => s.SoundVolume, (s, v) => s.SoundVolume = v, 0, 100);
        Toggle(rows, page, "PAUSE WHEN AWAY", GameplayUi.Gold, s => s.PauseOnFocusLoss, (s, v) => s.PauseOnFocusLoss = v);
        // The stored number runs the other way from the switch: 0 reads as ON and any other value
        // as OFF. Writing goes through CrashCamera.SetOn, so the encoding is not repeated here.
        Toggle(rows, page, "SLOW-MO CRASHES", B.DangerColor, s => s.Store.GetInt(SaveKeys.CrashCamera) == 0, (s, v) => CrashCamera.SetOn(s.Store, v));
        Toggle(rows, page, "FULL SCREEN", B.GoColor, s => s.Fullscreen, (s, v) => s.Fullscreen = v);
        // Until a scale has been chosen the setting is null and the row shows the display's own
        // scale as a percentage, so 0.75 shows as 75.
        Slider(rows, page, "RENDER SCALE", B.GoColor, s => s.RenderScale ?? (int)MathF.Round(Display.Of(host).RenderScale * 100f), (s, v) => s.RenderScale = v, 50, 100);
        Toggle(rows, page, "VSYNC", B.GoColor, s => s.Vsync, (s, v) => s.Vsync = v);
        // The label and the step share the same fallback, so the first press on an unset cap moves
        // on from the value being shown.
        Cycle(rows, page, "FRAME CAP", B.GoColor, s => DesktopSettings.FrameCapLabel(s.FrameCap ?? Display.Of(host).TargetFrameRate),
            s => s.FrameCap = DesktopSettings.NextFrameCap(s.FrameCap ?? Display.Of(host).TargetFrameRate));
        // Steps through enum values 0, 1 and 2 and wraps, since (2 + 1) % 3 is 0. A further
        // quality level would need a larger modulus.
        Cycle(rows, page, "SHADOWS", B.GoColor, s => s.Shadows.ToString().ToUpperInvariant(), s => s.Shadows = (ShadowQuality)(((int)s.Shadows + 1) % 3));
        Toggle(rows, page, "MSAA (NEXT LAUNCH)", B.GoColor, s => s.Msaa, (s, v) => s.Msaa = v);
        rows.Layout();
        return panel;
    }

    private static void Slider(SettingsRowList rows, SettingsPage page, string name, Color color, Func<DesktopSettings, int> get, Action<DesktopSettings, int> set, int min, int max)
    {
        var control = SettingsUi.AddRow(rows, name, null, color, 290f);
        var slider = B.Slider(control.Transform, name, B.MiddleLeft, new Vector2(14f, 0f), new Vector2(160f, 36f), min, max, max, GameplayUi.Gold);
        slider.WholeNumbers = true;
        var value = B.Label(control.Transform, "", 34f, B.MiddleRight, Vector2.Zero, new Vector2(104f, 80f), Color.White, TextAlign.Right, false);
        slider.ValueChanged += v =>
        {
            // Rounds once so that the stored number and the printed one agree; 49.6 becomes 50 in
            // both.
            int whole = (int)MathF.Round(v);
            set(page.Settings, whole);
            value.Value = Percent(whole);
        };
        page.rows.Add(s =>
        {
            int v = get(s);
            // Setting the value silently keeps a redraw from writing back. Otherwise just showing
            // the display's fallback render scale would store it as the player's choice.
            slider.SetValueWithoutNotify(v);
            value.Value = Percent(v);
        });
    }

    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + "%";

    private static void Toggle(SettingsRowList rows, SettingsPage page, string name, Color color, Func<DesktopSettings, bool> get, Action<DesktopSettings, bool> set)
    {
        var control = SettingsUi.AddRow(rows, name, null, color, 230f);
        var button = B.Button(control.Transform, "ON", B.Center, Vector2.Zero, new Vector2(230f, 104f), B.GoColor, () =>
        {
            // Flips the value read from the settings at the moment of the press, not the word on
            // the button.
            var s = page.Settings;
            set(s, !get(s));
            page.Refresh();
        });
        var image = button.Object.GetComponent<Image>()!;
        image.CornerRadius = 52f;
        // The search includes inactive objects, so the label is found even if it is hidden while
        // the row is built.
        var label = button.Object.GetComponentInChildren<Text>(includeInactive: true)!;
        page.rows.Add(s =>
        {
            bool on = get(s);
            label.Value = on ? "ON" : "OFF";
            image.Color = on ? B.GoColor : SettingsUi.OffColor;
        });
    }

    private static void Cycle(SettingsRowList rows, SettingsPage page, string name, Color color, Func<DesktopSettings, string> show, Action<DesktopSettings> next)
    {
        var control = SettingsUi.AddRow(rows, name, null, color, 300f);
        var button = B.Button(control.Transform, "-", B.Center, Vector2.Zero, new Vector2(300f, 104f), GameplayUi.Sky, () =>
        {
            next(page.Settings);
            page.Refresh();
        });
        button.Object.GetComponent<Image>()!.CornerRadius = 52f;
        var label = button.Object.GetComponentInChildren<Text>(includeInactive: true)!;
        page.rows.Add(s => label.Value = show(s));
    }
}

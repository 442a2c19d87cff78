/*
 * Checks the main menu, the sliding panel and the background scroller by stepping the host by hand
 * and reading back positions, labels and flags. The menu tests build a RaceFixture, run one frame
 * so the menu can set itself up, then act on it and compare with the places the fixture gave its
 * buttons. The slide and scroller tests need no race and put one object in a bare GameHost.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;

namespace Wreckway.Game.Tests.Race;

/// <summary>
/// Screen.SetSize below changes static state, so the class shares a collection with other host
/// tests; xUnit does not run classes of one collection in parallel.
/// </summary>
[Collection(HostCollection.Name)]
public class MainMenuTests
{
    /// <summary>
    /// The label shows finished levels plus one, so 41 finished reads LEVEL42. Upgrades appear from
    /// one finished level and the shop from two, and the rows sit on both sides of those limits.
    /// </summary>
    [Theory]
    [InlineData(0, "LEVEL1", false, false)]
    [InlineData(1, "LEVEL2", true, false)]
    [InlineData(2, "LEVEL3", true, true)]
    [InlineData(41, "LEVEL42", true, true)]
    public void Label_and_unlocked_buttons_follow_finished_levels(int finished, string label, bool upgrades, bool shop)
    {
        using var f = new RaceFixture(p => p.SetInt(SaveKeys.CurrentLevel, finished)).Build();
        f.Host.RunFrame(1f / 60f);
        Assert.Equal(label, f.LevelLabel.Value);
        Assert.Equal(upgrades, f.Menu.upgradeDialouge!.ActiveSelf);
        Assert.Equal(shop, f.Menu.ShopButton!.Object.ActiveSelf);
    }

    [Fact]
    public void Tap_starts_once_and_the_menu_flies_off_then_hides()
    {
        using var f = new RaceFixture().Build();
        f.Host.RunFrame(1f / 60f);
        var level = f.Menu.LevelNumber!;
        var handling = f.Menu.HandlingButton!;
        var levelStart = level.AnchoredPosition;

        // The menu must hide after 0.5 s and by 0.9 s. If the second tap restarted the flight at
        // 0.5 s, hiding would slip past 1.0 s and the check at 0.9 s would fail.
        f.Menu.MoveToGameplayScreen();
        f.Host.RunSeconds(0.5f);
        Assert.True(f.Menu.mainMenuDialouge!.ActiveSelf);
        f.Menu.MoveToGameplayScreen(); // a second tap changes nothing
        f.Host.RunSeconds(0.4f);

        Assert.False(f.Menu.mainMenuDialouge.ActiveSelf);
        // The label ends 200 above its start, at (0, 1000), while the handling and shop buttons
        // end at fixed points unrelated to their starts of (300, -700) and (400, 600).
        Assert.Equal(levelStart + new Vector2(0f, 200f), level.AnchoredPosition);
        Assert.Equal(new Vector2(290.7f, -400f), handling.AnchoredPosition);
        Assert.Equal(new Vector2(1000f, 184.8f), f.Menu.ShopButton!.AnchoredPosition);
        Assert.Equal(Vector3.Zero, f.Menu.TapToStart!.Transform.LocalScale);
        Assert.Equal(new Vector2(-400f - 200f, 800f), f.Menu.settingButton!.AnchoredPosition);
    }

    [Fact]
    public void Menu_race_press_releases_the_waiting_car_and_release_does_nothing()
    {
        using var f = new RaceFixture().Build();
        f.Host.RunFrame(1f / 60f);
        f.Menu.MoveToGameplayScreen();
        var control = f.Player.aiControl!;
        Assert.True(control.StopVehicle);
        // Cleared by hand so that the true value read below can come only from RacePress.
        f.Manager.isRacePress = false;
        f.Menu.RacePress();
        Assert.False(control.StopVehicle);
        Assert.True(f.Manager.isRacePress);
        f.Menu.RaceUnPress();
        Assert.False(control.StopVehicle);
    }

    [Fact]
    public void Showing_the_menu_again_refreshes_cash_but_not_the_label()
    {
        using var f = new RaceFixture().Build();
        f.Host.RunFrame(1f / 60f);
        f.Menu.mainMenuDialouge!.SetActive(false);
        f.Menu.Enabled = false;
        f.Prefs.SetInt(SaveKeys.TotalEarning, 77);
        // A rebuilt label would read LEVEL6, so LEVEL1 at the end shows it was left alone.
        f.Prefs.SetInt(SaveKeys.CurrentLevel, 5);
        f.Menu.Enabled = true;
        f.Menu.ShowMainMenu();
        f.Host.RunFrame(1f / 60f);
        Assert.Equal("77", f.Earning.Value);
        Assert.Equal("LEVEL1", f.LevelLabel.Value);
    }

    [Theory]
    [InlineData(UI_SlideIn.SlideType.FromBottom, 0f, 0f, -1920f)]
    [InlineData(UI_SlideIn.SlideType.FromBottom, 1f, 0f, 0f)]
    [InlineData(UI_SlideIn.SlideType.FromBottom, 0.5f, 0f, -960f)]
    [InlineData(UI_SlideIn.SlideType.FromTop, 0.5f, 0f, 960f)]
    [InlineData(UI_SlideIn.SlideType.FromLeft, 0.5f, -540f, 0f)]
    [InlineData(UI_SlideIn.SlideType.FromRight, 1f, 0f, 0f)]
    public void Slide_in_covers_a_smoothstep_fraction_each_frame(UI_SlideIn.SlideType type, float smooth, float x, float y)
    {
        // The size sets the opening distance: 1920 for top and bottom, 1080 for left and right.
        // Smoothstep gives 0.5 for 0.5, so one frame from the left goes from -1080 to -540.
        Screen.SetSize(1080, 1920); // off a canvas a screen is the window in pixels
        using var host = new GameHost { RethrowErrors = true };
        var panel = new SceneObject(host, "Panel");
        panel.SetActive(false);
        panel.AddComponent<RectTransform>();
        var slide = panel.Add(new UI_SlideIn { slideType = type, smooth = smooth });
        panel.SetActive(true);   // created, then enabled: opens one screen away
        host.RunFrame(1f / 60f); // one frame of easing
        var at = panel.GetComponent<RectTransform>()!.AnchoredPosition;
        Assert.Equal(x, at.X, 2);
        Assert.Equal(y, at.Y, 2);
        // This field is the resting place the panel eases towards, not where it is now, so it
        // stays zero midway.
        Assert.Equal(Vector2.Zero, slide.anchoredPosition);
    }

    [Fact]
    public void Slide_in_reopened_midway_starts_a_screen_from_where_it_was()
    {
        Screen.SetSize(1080, 1920);
        using var host = new GameHost { RethrowErrors = true };
        var panel = new SceneObject(host, "Panel");
        panel.AddComponent<RectTransform>();
        var slide = panel.Add(new UI_SlideIn { slideType = UI_SlideIn.SlideType.FromBottom, smooth = 0.5f });
        host.RunFrame(1f / 60f); // -1920 -> -960
        slide.OpenWindow();
        // Reopening measures from the current place, not the resting one: -960 - 1920 = -2880.
        Assert.Equal(-960f - 1920f, slide.startingPosition.Y, 2);
        slide.CloseWindow();
        // Closing aims at 2400, on the opposite side of rest from where the panel came in.
        Assert.Equal(1.25f * 1920f, slide.anchoredPosition.Y, 2);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void Scroller_moves_one_width_per_ten_seconds_at_any_frame_rate(float dt)
    {
        using var host = new GameHost { RethrowErrors = true };
        var image = new SceneObject(host, "Background").AddComponent<RawImage>();
        image.Object.Add(new Scroller { rawImage = image, x = 0.1f, y = -0.05f });
        host.RunSeconds(10f, dt);
        // Speed is in widths per second: 0.1 x 10 s = 1 and -0.05 x 10 s = -0.5. One decimal
        // leaves room for a step more or less at either frame rate.
        Assert.Equal(1f, image.UvRect.X, 1);
        Assert.Equal(-0.5f, image.UvRect.Y, 1);
        Assert.Equal(1f, image.UvRect.Width);
    }
}

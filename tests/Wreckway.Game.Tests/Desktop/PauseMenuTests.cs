/*
 * Drives the gameplay scene without a window to check pausing, its sounds, the controls and
 * settings pages, and the quit question. The constructor loads the scene into a fresh GameHost,
 * tests feed input to host.Input, and nothing happens until a frame is run. Most tests first start
 * a race through the main menu and then look at the clock, the menus and the stored preferences.
 * The menus and managers are reached through static instances, so only one host may be in use at a
 * time.
 */
using System.Numerics;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Race;

namespace Wreckway.Game.Tests.Desktop;

/// <summary>The real gameplay scene, headless: taps that last no time at all, and pausing the race.</summary>
[Collection(HostCollection.Name)]
public sealed class PauseMenuTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly MemoryPreferences prefs = new();
    private readonly GameHost host;

    /// <summary>
    /// Runs anew for each test, since xUnit makes a new instance every time. The scene must be
    /// registered before LoadNow can find it by name, and the closing frame lets it run once before
    /// a test sends input.
    /// </summary>
    public PauseMenuTests()
    {
        Log.ConsoleEnabled = false;
        Screen.SetSize(540, 960);
        host = new GameHost(prefs, seed: 3) { RethrowErrors = true };
        AdService.instance = null;
        GameplayScene.Register(host);
        host.Scenes.LoadNow(GameplayScene.Name);
        host.RunFrame(Frame);
    }

    public void Dispose()
    {
        host.Dispose();
        AdService.instance = null;
    }

    /// <summary>
    /// Read from the static on each use, so after a restart this gives the new manager. A test that
    /// needs the earlier one must keep it in a local first.
    /// </summary>
    private GameplayManager Manager => GameplayManager.instance!;

    private PauseMenu Menu => PauseMenu.instance!;

    /// <summary>
    /// The tap is queued before the frame that handles it, so the key is never seen as held across
    /// frames. On return, its effect can be asserted.
    /// </summary>
    private void TapKey(Key key)
    {
        host.Input.TapKey(key);
        host.RunFrame(Frame);
    }

    /// <summary>
    /// Needs the main menu on screen with nothing over the tap area. Space is still held on return,
    /// so the car keeps being driven in whatever the caller runs next.
    /// </summary>
    private void StartRaceWithAnInstantTap()
    {
        var tap = MainMenu.instance!.TapScreen!;
        host.Input.TapPointer(tap.ScreenRect.Center);
        host.RunFrame(Frame);
        Assert.True(Manager.isGameplayStart, "an instant tap on TAP TO START starts the race");
        // Hold race (the bound key) and drive a second.
        host.Input.SetKey(Key.Space, true);
        host.RunSeconds(1f, Frame);
    }

    [Fact]
    public void Pause_holds_the_race_clock_and_the_car_and_resume_goes_on_at_the_same_step()
    {
        StartRaceWithAnInstantTap();
        var body = Manager.currentVehicle!.rigid!;
        Assert.True(body.Velocity.Length() > 0.5f, "driving before the pause");

        TapKey(Key.Escape);
        Assert.True(Menu.IsPaused);
        Assert.True(host.Clock.Paused);
        Assert.False(host.Scene.Roots.Select(r => r.Transform.FindDeep("QuitAsk")).First(t => t != null)!.Object.ActiveSelf, "Esc in a race pauses; it does not ask about quitting");
        var clock = host.Clock;
        // Taken after the frame in which Escape was handled, so the pause is already in force. The
        // same tuple must come back after 180 more frames.
        var held = (clock.PhysicsStepCount, clock.PhysicsTime, body.Position, body.Velocity);
        host.RunSeconds(3f, Frame);
        Assert.Equal(held, (clock.PhysicsStepCount, clock.PhysicsTime, body.Position, body.Velocity));
        Assert.Equal(Vector3.One, Menu.card!.Transform.LocalScale); // the menu's own tween ran on the UI clock

        TapKey(Key.P); // the bound pause key resumes too
        Assert.False(Menu.IsPaused);
        host.RunFrames(5, Frame);
        // Five frames here and the one inside TapKey make about 0.1 s. The range leaves room for
        // time carried over between steps, yet fails if resume tries to catch up the three paused
        // seconds in a burst.
        Assert.InRange(clock.PhysicsStepCount - held.PhysicsStepCount, 3, 6);
        Assert.Equal(FrameClock.DefaultFixedDeltaTime, clock.FixedDeltaTime);
        Assert.NotEqual(held.Position, body.Position);
    }

    [Fact]
    public void Pause_silences_the_race_sounds_keeps_the_menu_sounds_and_resume_brings_them_back()
    {
        // Lets voices be mixed and counted on a machine with no sound device. The switch is
        // static, so the finally block must put it back for other tests, and StopAll clears voices
        // that would upset the counts.
        AudioMixer.MixWithoutDevice = true;
        AudioMixer.StopAll();
        try
        {
            StartRaceWithAnInstantTap();
            var sources = host.Scene.FindAll<SoundSource>().ToList();
            // ToList fixes the set of sources while they play. A lazy query would be filtered
            // again later, when IsPlaying may have changed.
            var race = sources.Where(s => !s.PlaysThroughPause && s.IsPlaying && s.Loop).ToList();
            Assert.NotEmpty(race); // the cars' engines and skids loop during a race
            var crash = race[0];
            crash.PlayOneShot(crash.Clip); // a shot under way when the pause comes
            // Counted after the one-shot is started, so the total includes it along with the loops
            // and the music.
            int racing = AudioMixer.ActiveVoices;
            var menu = AudioManager.instance!;
            var music = menu.musicAudioSource!;
            Assert.True(music.IsPlaying);

            TapKey(Key.Escape);
            host.RunFrames(2, Frame);
            Assert.True(Menu.IsPaused);
            Assert.All(race, s => Assert.True(s.IsHeld, s.Object.Name));
            var times = race.Select(s => s.Time).ToList();
            int paused = AudioMixer.ActiveVoices;
            Assert.Equal(1, paused); // only the music sounds under the menu
            Assert.False(music.IsHeld);
            menu.BtnClickSound(); // a menu button's click is heard while paused
            Assert.Equal(paused + 1, AudioMixer.ActiveVoices);
            host.RunSeconds(1f, Frame);
            Assert.Equal(times, race.Select(s => s.Time).ToList()); // playheads held

            TapKey(Key.Escape);
            host.RunFrames(2, Frame);
            Assert.False(Menu.IsPaused);
            Assert.All(race, s => Assert.False(s.IsHeld, s.Object.Name));
            // One voice fewer than before is tolerated. The one-shot is checked by itself on the
            // next line, so its loss cannot hide in that allowance.
            Assert.True(AudioMixer.ActiveVoices >= racing - 1, $"{AudioMixer.ActiveVoices} voices after resume, {racing} before the pause");
            Assert.Equal(1, crash.OneShotsPlaying);
        }
        finally
        {
            AudioMixer.StopAll();
            AudioMixer.MixWithoutDevice = false;
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Losing_focus_pauses_the_race_unless_the_setting_is_off(int setting, bool pauses)
    {
        // The stored number runs opposite to the name: 0 pauses on focus loss and 1 does not.
        prefs.SetInt(DesktopSaveKeys.PauseOnFocusLoss, setting);
        StartRaceWithAnInstantTap();
        host.Input.SetFocused(false);
        host.RunFrames(2, Frame);
        Assert.Equal(pauses, Menu.IsPaused);
        Assert.Equal(pauses, host.Clock.Paused);
        host.Input.SetFocused(true);
        host.RunFrames(2, Frame);
        Assert.Equal(pauses, Menu.IsPaused); // coming back does not resume by itself
    }

    [Fact]
    public void Nothing_pauses_before_the_race_starts_and_the_menu_buttons_resume_and_restart()
    {
        TapKey(Key.Escape); // on the main menu Esc asks about quitting instead
        Assert.False(Menu.IsPaused);
        Assert.False(host.Clock.Paused);
        // Closes the quit question again, since the tap that starts the race has to reach the main
        // menu.
        TapKey(Key.Escape);
        StartRaceWithAnInstantTap();
        Menu.Pause();
        // Takes the first button in child order as resume, so reordering the dialog's buttons
        // breaks this test.
        var resume = Menu.dialouge!.GetComponentsInChildren<Button>()[0];
        host.Input.TapPointer(resume.GetComponent<RectTransform>()!.ScreenRect.Center);
        host.RunFrame(Frame);
        Assert.False(Menu.IsPaused);
        Assert.False(host.Clock.Paused);

        Menu.Pause();
        // The old manager already has isGameplayStart set, so without the m != old test the wait
        // below would succeed at once and prove nothing about the restart.
        var old = Manager;
        Menu.RestartLevel();
        Assert.False(host.Clock.Paused);
        // A fresh attempt of the same level that goes straight into the race, past the menu.
        Assert.True(host.RunUntil(() => GameplayManager.instance is { } m && m != old && m.isGameplayStart, 5f));
    }

    [Fact]
    public void The_controls_screen_waits_for_a_free_key_refuses_a_clash_and_the_race_button_follows_the_new_binding()
    {
        StartRaceWithAnInstantTap();
        Menu.Pause();
        Menu.OpenControls();
        host.RunFrame(Frame);
        var screen = Menu.controlsPage!.GetComponent<ControlsScreen>()!;
        screen.Choose(GameAction.Race, pad: false);
        host.RunFrame(Frame);

        // A refused key leaves the screen waiting, which is why K can follow without a second call
        // to Choose.
        TapKey(Key.C); // Camera has it
        Assert.True(screen.IsWaiting);
        Assert.Contains("Camera", screen.message!.Value);
        TapKey(Key.K);
        Assert.False(screen.IsWaiting);
        // keyTexts is indexed by the numeric value of GameAction, so its order must match the
        // enum.
        Assert.Equal("K", screen.keyTexts[(int)GameAction.Race]!.Value);
        Assert.Equal("K", prefs.GetString(DesktopSaveKeys.BindingKey("Race")));
        // Looked up while still paused: the race button takes the new key at once, not on resume.
        // Single also fails if a second Race button turns up.
        var race = Manager.gamePlayUI!.GetComponentsInChildren<BoundShortcuts>().Single(b => b.action == GameAction.Race).button!;
        Assert.Contains(Key.K, race.Shortcuts);
        Assert.DoesNotContain(Key.Space, race.Shortcuts);

        TapKey(Key.Escape); // closes the controls page, not the pause
        Assert.False(Menu.controlsPage.ActiveSelf);
        Assert.True(Menu.IsPaused);
        TapKey(Key.Escape);
        Assert.False(Menu.IsPaused);
    }

    [Fact]
    public void The_settings_panel_opened_from_the_pause_menu_shows_the_stored_desktop_rows_and_a_row_writes_the_store_at_once()
    {
        // The scene is loaded by now, so this checks that the row shows a value stored after
        // loading.
        prefs.SetInt(DesktopSaveKeys.FrameCap, 2); // 60 chosen before
        StartRaceWithAnInstantTap();
        Menu.Pause();
        Menu.OpenSettings();
        host.RunFrame(Frame);
        var panel = SettingPanelManager.instance!.dialouge!;
        Assert.True(panel.ActiveSelf);
        var texts = panel.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value).ToList();
        Assert.Contains("60 FPS", texts);
        Assert.Contains("HIGH", texts);
        Assert.Contains("100%", texts);

        // Version is static and may have been raised by earlier tests, so only its growth is
        // compared, never its value.
        int before = DesktopSettings.Version;
        var settings = new DesktopSettings(prefs);
        var fullScreen = panel.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.Value == "FULL SCREEN").Transform.Parent!;
        var list = panel.GetComponentInChildren<Wreckway.Content.Scenes.SettingsRowList>(includeInactive: true)!;
        // Integer division turns the row's index into its page: with 5 rows a page, index 7 is on
        // page 1, counting from 0.
        list.ShowPage(list.Rows.ToList().FindIndex(r => r.Transform == fullScreen) / list.RowsPerPage);
        var toggle = fullScreen.Object.GetComponentInChildren<Button>(includeInactive: true)!;
        toggle.Click();
        Assert.True(settings.Fullscreen);
        Assert.True(DesktopSettings.Version > before, "the window hears of it at once");
        Assert.Equal("ON", toggle.Object.GetComponentInChildren<Text>(includeInactive: true)!.Value);

        TapKey(Key.Escape); // the panel's own close takes this Esc; the race stays paused
        Assert.False(panel.ActiveSelf);
        Assert.True(Menu.IsPaused);
    }

    [Fact]
    public void Esc_on_the_main_menu_asks_whether_to_quit_and_only_quit_quits()
    {
        // The question sits under one of several roots, and FindDeep gives null for the others. It
        // finds the object while it is still hidden, so the same reference serves before and after
        // Escape.
        var ask = host.Scene.Roots.Select(r => r.Transform.FindDeep("QuitAsk")).First(t => t != null)!.Object;
        Assert.True(MainMenu.instance!.mainMenuDialouge!.ActiveSelf);
        TapKey(Key.Escape);
        Assert.True(ask.ActiveSelf);
        Assert.False(Manager.isGameplayStart);
        TapKey(Key.Escape); // stay
        Assert.False(ask.ActiveSelf);
        Assert.False(host.QuitRequested);
        // The question was closed by the second Escape, so it has to be opened again before Enter
        // can answer it. QuitRequested is just a flag on the host, which lets the test carry on
        // and check that no race began.
        TapKey(Key.Escape);
        TapKey(Key.Enter); // quit, and the tap area under the question does not start the race
        Assert.True(host.QuitRequested);
        Assert.False(Manager.isGameplayStart);
    }
}

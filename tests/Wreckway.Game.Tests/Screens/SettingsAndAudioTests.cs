/*
 * Drives the real settings panel and audio manager in a small scene and checks their effect on
 * stored preferences, sound sources and the browser. Build registers and loads the scene on the
 * given store, runs one frame and returns the host, panel and audio manager; a test then clicks a
 * button or calls the panel's manager and reads the result back. The listener volume, the browser
 * and the policy address are static, so they outlive a test: the constructor and Dispose reset
 * them, and the shared xUnit collection keeps these tests from running in parallel with others in
 * it.
 */
using Wreckway.Content.Scenes;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Tests.Screens;

[Collection(HostCollection.Name)]
public sealed class SettingsAndAudioTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the listener starts at full volume even
    /// when the case before it switched the music off.
    /// </summary>
    public SettingsAndAudioTests() => SoundListener.Volume = 1f;

    public void Dispose()
    {
        SoundListener.Volume = 1f;
        Browser.instance = null;
        PrivacyPolicy.Address = "";
    }

    /// <summary>A scene named <paramref name="scene"/> with the real settings panel and an audio manager.</summary>
    private static (GameHost Host, SettingsUi Ui, AudioManager Audio) Build(IPreferences prefs, string scene = "Gameplay")
    {
        var host = new GameHost(prefs) { RethrowErrors = true };
        SettingsUi? ui = null;
        AudioManager? audio = null;
        // The callback builds a new panel and manager on each load of the scene. The tuple
        // returned below keeps the objects of the first load, so a test that reloads has to go
        // through the static instances instead.
        host.Scenes.Register(scene, h =>
        {
            var managers = new SceneObject(h, "Managers");
            audio = SceneAudio.Build(managers, "music");
            ui = SettingsUi.Build(h, managers, null);
        });
        host.Scenes.LoadNow(scene);
        // One frame passes before the caller looks, so the checks see a scene that has begun to
        // run and not one that has only been built.
        host.RunFrame(1f / 60f);
        return (host, ui!, audio!);
    }

    /// <summary>
    /// Each row holds a store key and the names of the two methods that switch it. The test calls
    /// them by reflection, and nameof makes a rename fail at compile time instead of at the lookup.
    /// </summary>
    public static TheoryData<string, string, string> Switches => new()
    {
        { SaveKeys.Music, nameof(SettingPanelManager.MusicOn), nameof(SettingPanelManager.MusicOff) },
        { SaveKeys.Sound, nameof(SettingPanelManager.SoundOn), nameof(SettingPanelManager.SoundOff) },
        { SaveKeys.Vibration, nameof(SettingPanelManager.VibrationOn), nameof(SettingPanelManager.VibrationOff) },
    };

    /// <summary>
    /// The stored value is inverted: 0 means allowed and 1 means switched off. GetInt gives 0 for a
    /// key that was never written, so a fresh install and a switch turned back on read the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_is_on_while_its_key_is_missing_or_0_and_off_at_1_saved_at_once(string key, string on, string off)
    {
        var prefs = new MemoryPreferences();
        var (host, ui, _) = Build(prefs);
        using var _ = host;
        var m = ui.Manager;
        Func<bool> allowed = key switch
        {
            SaveKeys.Music => m.isMusicAllow,
            SaveKeys.Sound => m.isSoundAllow,
            _ => m.isVibrationAllow,
        };
        // SwitchFaces holds pairs, the "on" face first and the "off" face right after it: music at
        // 0 and 1, sound at 2 and 3, vibration at 4 and 5. Reordering the rows in the panel would
        // break these indexes.
        int index = key == SaveKeys.Music ? 0 : key == SaveKeys.Sound ? 2 : 4;
        var onFace = ui.SwitchFaces[index];
        var offFace = ui.SwitchFaces[index + 1];
        var offIcon = key == SaveKeys.Music ? m.musicOffIcon! : key == SaveKeys.Sound ? m.soundOffIcon! : m.vibrationOffIcon!;

        m.OpenSettingPanel();
        Assert.Empty(prefs.All()); // a fresh install has stored nothing...
        Assert.True(allowed()); // ...and reads as on
        Assert.True(onFace.Object.ActiveSelf);
        Assert.False(offIcon.ActiveSelf);

        onFace.Click(); // the "on" face turns it off
        // No frame is run between the click and this read, so the value has to reach the store
        // within the click itself.
        Assert.Equal(1, prefs.GetInt(key));
        Assert.False(allowed());
        Assert.False(onFace.Object.ActiveSelf);
        Assert.True(offFace.Object.ActiveSelf);
        Assert.True(offIcon.ActiveSelf);

        // The click above covered the button's wiring; this calls the manager's method directly,
        // and the key, the faces and the icon must follow in the same way.
        typeof(SettingPanelManager).GetMethod(on)!.Invoke(m, null);
        Assert.Equal(0, prefs.GetInt(key));
        Assert.True(allowed());
        Assert.True(onFace.Object.ActiveSelf);
        Assert.False(offFace.Object.ActiveSelf);
        Assert.False(offIcon.ActiveSelf);

        typeof(SettingPanelManager).GetMethod(off)!.Invoke(m, null);
        prefs.SetInt(key, 7); // any value but 0 is off
        Assert.False(allowed());
    }

    [Fact]
    public void Music_off_silences_everything_at_once_and_stays_silent_across_a_reload_until_switched_on()
    {
        var prefs = new MemoryPreferences();
        var (host, ui, audio) = Build(prefs);
        using var _ = host;
        ui.Manager.MusicOff();
        Assert.Equal(0f, SoundListener.Volume);
        // The sound key was not touched, so the click source is silent only because the listener's
        // volume counts in its effective volume.
        Assert.Equal(0f, audio.soundAudioSource!.EffectiveVolume);

        // The second load builds a new manager on the same store, so silence here has to come from
        // the saved key and not from the earlier MusicOff call.
        host.Scenes.LoadNow("Gameplay");
        host.RunFrame(1f / 60f);
        Assert.Equal(0f, SoundListener.Volume);
        Assert.Equal(0f, AudioManager.instance!.musicAudioSource!.Volume);

        SettingPanelManager.instance!.MusicOn();
        Assert.Equal(1f, SoundListener.Volume);
    }

    /// <summary>
    /// The music level depends on the scene as well as the switch: 0.3 in Gameplay but 1 in Splash,
    /// and 0 in either once the key is 1. The sound key only moves the click volume, so Gameplay
    /// with sound off gives 0.3 and 0.
    /// </summary>
    [Theory]
    [InlineData("Gameplay", 0, 0, 0.3f, 1f)]
    [InlineData("Splash", 0, 0, 1f, 1f)]
    [InlineData("Gameplay", 1, 0, 0f, 1f)]
    [InlineData("Gameplay", 0, 1, 0.3f, 0f)]
    [InlineData("Splash", 1, 1, 0f, 0f)]
    public void The_audio_manager_sets_the_music_and_click_volumes_from_the_store(string scene, int music, int sound, float musicVolume, float clickVolume)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.Music, music);
        prefs.SetInt(SaveKeys.Sound, sound);
        var (host, _, audio) = Build(prefs, scene);
        using var _ = host;
        Assert.Equal(musicVolume, audio.musicAudioSource!.Volume);
        Assert.Equal(clickVolume, audio.soundAudioSource!.Volume);
        // This holds for the rows with music off too: the source keeps playing and looping at
        // volume 0 and is not stopped.
        Assert.True(audio.musicAudioSource.IsPlaying);
        Assert.True(audio.musicAudioSource.Loop);
    }

    [Fact]
    public void Clicks_play_only_while_sound_is_on_and_sound_off_silences_them_at_once()
    {
        var prefs = new MemoryPreferences();
        var (host, ui, audio) = Build(prefs);
        using var _ = host;
        var click = audio.soundAudioSource!;
        var upgrade = new SceneObject(host, "Upgrade").Add(new SoundSource { Clip = SoundBank.Get("upgrade1") });

        ui.Manager.OpenSettingPanel();
        Assert.True(click.IsPlaying);
        Assert.True(ui.Root.ActiveSelf);
        audio.click(upgrade);
        Assert.True(upgrade.IsPlaying);
        // Both clips have to run out here. One still playing would make the later checks fail even
        // though no new click had started.
        host.RunSeconds(2f);

        ui.Manager.SoundOff(); // its own click still sounds: the switch flips after it
        // The second lets SoundOff's own click finish, so a playing source after the close button
        // could only mean a new click.
        host.RunSeconds(1f);
        Assert.False(click.IsPlaying);
        ui.CloseButton.Click();
        Assert.False(click.IsPlaying);
        Assert.False(ui.Root.ActiveSelf);
        audio.BtnClickSound();
        audio.click(upgrade);
        Assert.False(click.IsPlaying);
        Assert.False(upgrade.IsPlaying);
        audio.click(null); // a missing source is skipped
    }

    [Fact]
    public void Opening_the_panel_shows_music_and_vibration_as_stored_and_the_sound_switch_as_the_scene_placed_it()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.Sound, 1); // switched off in an earlier run
        var (host, ui, _) = Build(prefs);
        using var _ = host;
        var m = ui.Manager;
        Assert.True(m.soundOff!.ActiveSelf); // the scene places the faces the store gives

        // These two keys are written straight to the store after the scene has placed its faces,
        // so only a fresh read on opening the panel can bring the music and vibration faces into
        // line.
        prefs.SetInt(SaveKeys.Music, 1);
        prefs.SetInt(SaveKeys.Vibration, 1);
        m.OpenSettingPanel();
        Assert.True(m.musicOff!.ActiveSelf);
        Assert.False(m.musicOn!.ActiveSelf);
        Assert.True(m.vibrationOff!.ActiveSelf);
        Assert.False(m.vibrationOn!.ActiveSelf);
        Assert.Equal(0f, SoundListener.Volume); // the music refresh silences everything
    }

    [Theory]
    [InlineData(0, 0, "win")]
    [InlineData(3, 0, "lose")]
    [InlineData(0, 1, null)]
    public void A_scene_named_GameOver_plays_the_jingle_for_the_stored_status_while_music_is_on(int status, int music, string? jingle)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.GameStatus, status);
        prefs.SetInt(SaveKeys.Music, music);
        var (host, _, audio) = Build(prefs, AudioManager.GameOverScene);
        using var _ = host;
        // In the row with a null jingle both comparisons give false, so neither clip may play
        // while music is off, although the stored status is the same 0 that plays the win clip in
        // the first row.
        Assert.Equal(jingle == "win", audio.winClip!.IsPlaying);
        Assert.Equal(jingle == "lose", audio.loseClip!.IsPlaying);

        // Any other scene name never plays either.
        var (other, _, otherAudio) = Build(prefs, "Gameplay");
        // The name is two underscores because the using above already declares a local named with
        // one. This scene shares the store with the first, so only the scene name differs.
        using var __ = other;
        Assert.False(otherAudio.winClip!.IsPlaying || otherAudio.loseClip!.IsPlaying);
    }

    [Fact]
    public void Both_policy_entries_open_the_same_page_through_the_url_opener()
    {
        var starter = new RecordingStarter();
        // The platform is passed in, so the expected command is "open" whatever system the tests
        // run on, and the recording starter notes the request in place of a real browser.
        Browser.instance = new UrlOpener(starter, UrlOpener.Platform.MacOs);
        // The address contains an ampersand, which a shell would treat as a separator. Comparing
        // the whole argument list shows that it arrives in one piece.
        PrivacyPolicy.Address = "https://policy.test/p?a=1&b=2";
        var (host, ui, _) = Build(new MemoryPreferences());
        using var _ = host;
        ui.Manager.OpenSettingPanel();
        ui.PrivacyButton.Click();
        ui.ConsentButton.Click();
        Assert.Equal(2, starter.Started.Count);
        Assert.All(starter.Started, s =>
        {
            Assert.Equal("open", s.FileName);
            Assert.Equal(["https://policy.test/p?a=1&b=2"], s.ArgumentList);
        });
        // The notice starts hidden, so the search would miss it without includeInactive.
        var notice = ui.Root.GetComponentInChildren<NoticeLabel>(includeInactive: true)!;
        Assert.False(notice.Object.ActiveSelf);

        // No browser on this machine: the panel says where the page is, for a while.
        starter.Failure = new System.ComponentModel.Win32Exception(2, "No such file or directory");
        ui.PrivacyButton.Click();
        Assert.True(notice.Object.ActiveSelf);
        Assert.Contains("https://policy.test/p?a=1&b=2", notice.text!.Value);
        // The extra tenth of a second puts the check clearly past the notice's display time and
        // not on its edge.
        host.RunSeconds(NoticeLabel.Seconds + 0.1f);
        Assert.False(notice.Object.ActiveSelf);
    }

    [Fact]
    public void Rows_past_a_page_turn_pages_and_the_page_buttons_show_only_then()
    {
        var (host, ui, _) = Build(new MemoryPreferences());
        using var _ = host;
        var rows = ui.Rows;
        ui.Manager.OpenSettingPanel();
        Assert.Equal(1, rows.PageCount);
        Assert.False(rows.NextButton!.Object.ActiveSelf);
        Assert.True(rows.Footer!.ActiveSelf);

        var added = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
            added.Add(SettingsUi.AddRow(rows, "EXTRA " + i, null, Color.White));
        // A page holds six rows, as the checks on rows 5 and 6 below show. The three added rows
        // take the list past that, so a second page appears and the page buttons take the footer's
        // place.
        Assert.Equal(2, rows.PageCount);
        Assert.True(rows.NextButton.Object.ActiveSelf);
        Assert.False(rows.PreviousButton!.Interactable);
        Assert.False(rows.Footer.ActiveSelf);
        Assert.True(rows.Rows[5].Object.ActiveSelf);
        Assert.False(rows.Rows[6].Object.ActiveSelf);

        rows.NextButton.Click();
        Assert.Equal(1, rows.Page);
        // Page counts from 0 while the label counts from 1, so page 1 reads "2 / 2".
        Assert.Equal("2 / 2", rows.PageLabel!.Value);
        Assert.False(rows.Rows[0].Object.ActiveSelf);
        Assert.True(rows.Rows[6].Object.ActiveSelf);
        Assert.Equal(rows.Rows[0].AnchoredPosition, rows.Rows[6].AnchoredPosition); // the page starts at the top
        Assert.False(rows.NextButton.Interactable);
        // A page number past the end is held to the last page: 9 becomes 1 when there are two
        // pages.
        rows.ShowPage(9);
        Assert.Equal(1, rows.Page);
    }
}

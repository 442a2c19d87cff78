using Wreckway.Content.Scenes;
using Wreckway.Content.Sounds;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;

namespace Wreckway.Game.Tests.Sounds;

/// <summary>The Sound and Music switches (0 = on) in the gameplay scene, heard through the mixer.</summary>
[Collection(HostCollection.Name)]
public sealed class SoundSwitchTests : IDisposable
{
    private readonly MemoryPreferences prefs = new();
    private GameHost? host;

    public SoundSwitchTests()
    {
        Log.ConsoleEnabled = false;
        AudioMixer.MixWithoutDevice = true;
        AudioMixer.StopAll();
        SoundListener.Volume = 1f;
    }

    public void Dispose()
    {
        host?.Dispose();
        AudioMixer.StopAll();
        AudioMixer.MixWithoutDevice = false;
        SoundListener.Volume = 1f;
        Log.ConsoleEnabled = true;
    }

    private GameHost Start(int music, int sound)
    {
        prefs.SetInt(SaveKeys.Music, music);
        prefs.SetInt(SaveKeys.Sound, sound);
        host = new GameHost(prefs, seed: 3) { RethrowErrors = true };
        GameplayScene.Register(host);
        host.Scenes.LoadNow(GameplayScene.Name);
        host.RunSeconds(0.5f);
        return host;
    }

    /// <summary>
    /// Loudness (RMS) of what is recorded over the next 0.3 s of game time with only <paramref name="only"/>
    /// left unmuted (all sources when null); <paramref name="then"/> runs once the others are quiet.
    /// </summary>
    private double Heard(SoundSource? only, Action? then = null)
    {
        foreach (var s in host!.Scene.FindAll<SoundSource>())
            s.Mute = only != null && s != only;
        host.RunFrames(2);
        SoundMix.Render(new float[9600]); // volume changes glide in over a few milliseconds
        var path = Path.Combine(Path.GetTempPath(), $"wreckway-switch-{Guid.NewGuid():N}.wav");
        try
        {
            using (AudioRecorder.Start(host, path))
            {
                then?.Invoke();
                host.RunSeconds(0.3f);
            }
            var (mix, _, _) = WavWriter.Read(path);
            double sum = 0;
            foreach (var v in mix)
                sum += (double)v * v;
            return Math.Sqrt(sum / mix.Length);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_music_switch_silences_the_music_and_only_the_music(int music, bool heard)
    {
        Start(music, sound: 0);
        var audio = AudioManager.instance!;
        Assert.Equal(MusicScore.ForestName, audio.musicAudioSource!.Clip!.Name);
        Assert.Equal(heard, Heard(audio.musicAudioSource) > 1e-3);
        Assert.True(Heard(audio.soundAudioSource, audio.BtnClickSound) > 1e-3); // the click does not care about the music switch
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_sound_switch_silences_the_clicks(int sound, bool heard)
    {
        Start(music: 0, sound);
        var audio = AudioManager.instance!;
        Assert.Equal(heard, Heard(audio.soundAudioSource, audio.BtnClickSound) > 1e-3);
        Assert.True(Heard(audio.musicAudioSource) > 1e-3); // and leaves the music alone
    }

    [Fact]
    public void Switching_music_off_in_the_settings_silences_the_whole_game_until_it_is_on_again()
    {
        Start(music: 0, sound: 0);
        Assert.True(Heard(null) > 1e-3);
        SettingPanelManager.instance!.MusicOff();
        Assert.True(Heard(null) < 1e-5);
        SettingPanelManager.instance.MusicOn();
        Assert.True(Heard(null) > 1e-3);
    }
}

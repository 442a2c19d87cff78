/*
 * Plays a minute of automatic racing for each of two saved progress values, records the mix to a
 * WAV file and measures that file. The host, scene and autoplay must be running before the
 * recorder starts, and the recorder must be disposed before the file is read. Mixer, volume, ad
 * service and log settings are static, so Dispose puts them back for the next test.
 */
using Wreckway.App;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Xunit.Abstractions;

namespace Wreckway.Game.Tests.Sounds;

/// <summary>A whole autoplay race recorded headless, and its loudness as broadcasters measure it.</summary>
[Collection(HostCollection.Name)]
public sealed class RaceMixTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("wreckway-mix").FullName;

    public void Dispose()
    {
        AudioMixer.StopAll();
        AdService.instance = null;
        SoundListener.Volume = 1f;
        Directory.Delete(folder, recursive: true);
        Log.ConsoleEnabled = true;
    }

    [Theory]
    [InlineData(0, "forest")]
    [InlineData(1, "dockyard")]
    public void A_minute_of_autoplay_racing_sits_at_minus_23_LUFS_with_room_under_the_peak(int level, string name)
    {
        Log.ConsoleEnabled = false;
        SoundListener.Volume = 1f;
        var prefs = new MemoryPreferences();
        // The saved progress is what sets the two runs apart; the name only labels the WAV file
        // and the output line.
        prefs.SetInt(SaveKeys.ClearedLevel, level);
        using var host = new GameHost(prefs, seed: 3) { RethrowErrors = true };
        AdService.instance = null;
        GameplayScene.Register(host);
        host.Scenes.LoadNow(GameplayScene.Name);
        Autoplay.Start(host, new AutoplaySettings(AutoplayWinChoice.NoThanks, AutoplayLoseChoice.Retry, 0), new StringWriter());
        var path = Path.Combine(folder, name + ".wav");
        double start = host.Clock.Time;
        using (AudioRecorder.Start(host, path))
            host.RunSeconds(60f);
        double gameSeconds = host.Clock.Time - start; // the game's own time: it stands still under an ad

        var (samples, channels, rate) = WavWriter.Read(path);
        var r = LoudnessMeter.Measure(samples, channels, rate);
        output.WriteLine($"{name} race: {r}");
        // Compared to two decimals, so dropped or doubled audio shows up as a length that differs
        // from the clock's.
        Assert.Equal(gameSeconds, r.Seconds, 2);
        Assert.InRange(r.IntegratedLufs, -25.0, -21.0);
        Assert.True(r.TruePeakDbtp <= -1.0, r.ToString());
    }
}

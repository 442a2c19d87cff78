/*
 * Tests the playing state of a sound source with no audio device open, where the playhead is moved
 * by game time alone. Each test builds a source on a fresh GameHost, calls Play, Pause or Stop,
 * runs the host for some seconds and reads the state back. Nothing is rendered, so silent clips
 * are enough and only their length matters. The listener volume is static and is therefore reset
 * before and after each test.
 */
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tests.Audio;

[Collection(HostCollection.Name)]
public sealed class SoundSourceTests : IDisposable
{
    private readonly GameHost host = new() { RethrowErrors = true };
    /// <summary>
    /// 44100 samples at 44100 Hz last exactly one second, so times in the tests can be read as
    /// fractions of the clip.
    /// </summary>
    private readonly SoundClip second = SoundClip.FromSamples("tone", new float[44100], 44100);

    public SoundSourceTests() => SoundListener.Volume = 1f;

    public void Dispose()
    {
        host.Dispose();
        SoundListener.Volume = 1f;
    }

    private SoundSource Source(SoundClip? clip = null)
    {
        var s = new SceneObject(host, "speaker").AddComponent<SoundSource>();
        s.Clip = clip ?? second;
        return s;
    }

    [Fact]
    public void Without_a_device_playing_state_follows_game_time()
    {
        // The rest relies on this: with no device open, nothing but the host's frames can move the
        // playhead.
        Assert.False(AudioDevice.IsOpen);
        var s = Source();
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        host.RunSeconds(0.5f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 2);
        // 0.5 + 0.55 s passes the end of the one-second clip; the source then stops by itself and
        // its time goes back to 0.
        host.RunSeconds(0.55f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Theory]
    [InlineData(2f, 0.55f, false)]  // twice as fast: a one-second clip is over after half a second
    [InlineData(0.5f, 1.5f, true)]  // half speed: still going after a second and a half
    [InlineData(0f, 10f, true)]     // pitch 0 holds the playhead
    public void Pitch_sets_how_fast_the_clip_runs(float pitch, float after, bool playing)
    {
        var s = Source();
        s.Pitch = pitch;
        s.Play();
        // The playhead moves by pitch times elapsed time: 2 × 0.55 = 1.1 s is past the end, 0.5 ×
        // 1.5 = 0.75 s is not, and 0 × 10 stays at the start.
        host.RunSeconds(after);
        Assert.Equal(playing, s.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped()
    {
        var s = Source();
        s.Loop = true;
        s.Play();
        host.RunSeconds(3.3f);
        Assert.True(s.IsPlaying);
        // After 3.3 s the one-second clip has wrapped three times, leaving the playhead at about
        // 0.3.
        Assert.Equal(0.3f, s.Time, 1);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_count_as_playing()
    {
        var s = Source();
        var blip = SoundClip.FromSamples("blip", new float[4410]); // 0.1 s
        s.PlayOneShot(blip);
        s.PlayOneShot(blip, 0.5f);
        Assert.True(s.IsPlaying);
        // One-shots are counted apart from the source's own clip, which was never started here,
        // yet they alone make IsPlaying true.
        Assert.Equal(2, s.OneShotsPlaying);
        host.RunSeconds(0.15f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.OneShotsPlaying);
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Disabling_stops_and_a_disabled_source_does_not_start()
    {
        var s = Source();
        s.Loop = true;
        s.Play();
        s.PlayOneShot(second);
        // Disabling ends both the looping clip and the one-shot, and enabling again does not bring
        // them back.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Play();
        s.PlayOneShot(second);
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        Assert.False(s.IsPlaying); // not an auto-playing source
        s.Play();
        Assert.True(s.IsPlaying);
        s.Object.SetActive(false);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_starts_music_by_itself()
    {
        var obj = new SceneObject(host, "music");
        // The object is inactive while the component is set up, so enabling happens only after the
        // clip and PlayOnEnable are in place.
        obj.SetActive(false);
        var s = obj.AddComponent<SoundSource>();
        s.Clip = second;
        s.Loop = true;
        s.PlayOnEnable = true;
        Assert.False(s.IsPlaying);
        obj.SetActive(true);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Mute_volume_and_the_listener_shape_the_loudness_but_not_the_state()
    {
        var s = Source();
        s.Play();
        s.Volume = 0.3f;
        Assert.Equal(0.3f, s.EffectiveVolume, 5);
        SoundListener.Volume = 0.5f;
        // The effective volume is the product of source and listener volume, 0.3 × 0.5 = 0.15, and
        // mute forces it to 0 without stopping the playhead.
        Assert.Equal(0.15f, s.EffectiveVolume, 5);
        s.Mute = true;
        Assert.Equal(0f, s.EffectiveVolume);
        host.RunSeconds(0.2f);
        Assert.True(s.IsPlaying);

        // Volumes are limited to 0 to 1 rather than refused: 7 becomes 1, NaN becomes 0, and a
        // negative listener volume becomes 0.
        s.Volume = 7f;
        Assert.Equal(1f, s.Volume);
        s.Volume = float.NaN;
        Assert.Equal(0f, s.Volume);
        SoundListener.Volume = -1f;
        Assert.Equal(0f, SoundListener.Volume);
    }

    [Fact]
    public void Play_without_a_clip_and_changing_the_clip_while_playing()
    {
        var s = Source();
        s.Clip = null;
        s.Play();
        Assert.False(s.IsPlaying);
        s.Clip = second;
        s.Play();
        s.Clip = SoundClip.FromSamples("other", new float[100]);
        Assert.False(s.IsPlaying); // a new clip waits for Play
    }

    [Fact]
    public void Pause_holds_the_playhead_and_resume_continues()
    {
        var s = Source();
        s.Play();
        host.RunSeconds(0.25f);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        // The pause is longer than the whole clip, so a playhead that kept moving would have
        // reached the end instead of resuming at 0.25.
        host.RunSeconds(2f);
        s.Resume();
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 2);
    }
}

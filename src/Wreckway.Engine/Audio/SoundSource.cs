using Wreckway.Engine.Core;

namespace Wreckway.Engine.Audio;

/// <summary>
/// Plays a clip (looping or once) plus any number of overlapping one-shots. Its state (playing,
/// playhead) advances with game time whether or not a sound device exists, so tests and a silent
/// machine see the same thing a player hears. Disabling the source stops it. While the race clock
/// is paused the source holds (silent, playhead kept) and picks up where it was on resume, unless it
/// is one that plays through a pause (menu clicks, music).
/// </summary>
public sealed class SoundSource : Component
{
    private const int MaxOneShots = 8;
    // Full size from the start: a horn or a break sound first played mid-race grows nothing.
    private readonly List<OneShot> oneShots = new(MaxOneShots);
    private int voice = -1;
    private bool playing;
    private bool paused;
    private bool held;
    private float time;

    public SoundClip? Clip
    {
        get;
        set
        {
            if (field == value)
                return;
            field = value;
            if (playing)
                Stop();
        }
    }

    public float Volume
    {
        get;
        set => field = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <summary>Playback speed and pitch together: 2 is an octave up. 0 holds the playhead.</summary>
    public float Pitch
    {
        get;
        set => field = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 4f);
    } = 1f;

    public bool Loop { get; set; }

    /// <summary>Heard from where its object is, relative to the <see cref="SoundListener"/>; off: centred (menus, music, the player's own car).</summary>
    public bool Spatial { get; set; }

    /// <summary>Within this many metres a positional sound is at full level.</summary>
    public float NearDistance
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 1000f) : 8f;
    } = 8f;

    /// <summary>Beyond this many metres a positional sound is silent.</summary>
    public float FarDistance
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 1f, 10000f) : 160f;
    } = 160f;

    /// <summary>The bus to mix on; null takes the clip's own (music clips mix under the effects).</summary>
    public SoundBus? Bus { get; set; }

    /// <summary>A factor on <see cref="Pitch"/> that the game's sound layer sets (gears, slip); 1 leaves the pitch as it is.</summary>
    public float PitchScale
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f;
    } = 1f;

    /// <summary>A factor on the loudness that the game's sound layer sets (crash strength, throttle); 1 leaves it as it is.</summary>
    public float GainScale
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f;
    } = 1f;

    /// <summary>Keeps playing (state advances) but makes no sound.</summary>
    public bool Mute { get; set; }

    /// <summary>Keeps sounding while the race clock is paused: the menus' own sounds and the music.</summary>
    public bool PlaysThroughPause { get; set; }

    /// <summary>Silent because the race clock is paused; the clip and one-shots resume where they were.</summary>
    public bool IsHeld => held;

    /// <summary>Starts the clip whenever the source becomes enabled (background music, engine hum).</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>The clip or a one-shot is sounding.</summary>
    public bool IsPlaying => (playing && !paused) || oneShots.Count > 0;

    public bool IsPaused => playing && paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => time;
        set
        {
            time = Clip == null ? 0f : Math.Clamp(value, 0f, Clip.Length);
            if (playing)
                Restart();
        }
    }

    public int OneShotsPlaying => oneShots.Count;

    /// <summary>The loudness actually sent to the mixer (volume, mute and listener together).</summary>
    public float EffectiveVolume => Mute ? 0f : Volume * SoundListener.Volume;

    /// <summary>The pitch the mixer plays at.</summary>
    public float HeardPitch => Pitch * PitchScale;

    /// <summary>Gain and pan sent to the mixer for the main clip: volume, scale and (when positional) distance and side.</summary>
    public (float Gain, float Pan) Heard()
    {
        // The listener volume is applied on the master bus, so it is left out here.
        float gain = Mute ? 0f : Volume * GainScale;
        if (!Spatial)
            return (gain, 0f);
        var (fall, pan) = SoundListener.Place(Transform.Position, NearDistance, FarDistance);
        return (gain * fall, pan);
    }

    /// <summary>Plays the clip from the start (a disabled source or a missing clip plays nothing).</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled)
            return;
        time = 0f;
        playing = true;
        paused = false;
        Restart();
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        time = 0f;
        AudioMixer.Stop(voice);
        voice = -1;
        foreach (var shot in oneShots)
            AudioMixer.Stop(shot.Voice);
        oneShots.Clear();
    }

    public void Pause()
    {
        if (!playing || paused)
            return;
        paused = true;
        AudioMixer.Stop(voice);
        voice = -1;
    }

    public void Resume()
    {
        if (!playing || !paused)
            return;
        paused = false;
        Restart();
    }

    /// <summary>Plays <paramref name="clip"/> over whatever is playing, at this source's volume and pitch times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled)
            return;
        float scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 4f) : 0f;
        if (oneShots.Count >= MaxOneShots)
        {
            AudioMixer.Stop(oneShots[0].Voice);
            oneShots.RemoveAt(0);
        }
        SyncHold();
        var (gain, pan) = Heard();
        // A shot fired while held waits for the resume.
        int v = held ? -1 : AudioMixer.Start(clip, HeardPitch, gain * scale, loop: false, pan: pan, bus: Bus ?? clip.Bus);
        oneShots.Add(new OneShot(clip, 0f, scale, v));
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable)
            Play();
    }

    protected internal override void OnUpdate()
    {
        float dt = Clock.FrameDeltaTime;
        if (voice < 0 && oneShots.Count == 0 && !playing)
            return;
        SyncHold();
        if (held)
            return;
        // Gain and pan are worked out only for a voice that is sounding: with no mixer running (a
        // headless race) nothing is, and the listener need not be asked.
        float gain = 0f, pan = 0f;
        bool placed = false;
        float pitch = HeardPitch;
        if (playing && !paused && Clip != null)
        {
            // A clip that started before anything mixed (the device opens, or a recording starts,
            // after the scene is built) joins the mix where its playhead is now.
            if (voice < 0 && AudioMixer.Running)
                Restart();
            time += dt * pitch;
            if (time >= Clip.Length)
            {
                if (Loop)
                {
                    time %= Clip.Length;
                }
                else
                {
                    playing = false;
                    time = 0f;
                    AudioMixer.Stop(voice);
                    voice = -1;
                }
            }
            if (voice >= 0)
            {
                (gain, pan) = Heard();
                placed = true;
                AudioMixer.Update(voice, pitch, gain, Loop, pan);
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var shot = oneShots[i];
            float t = shot.Time + dt * pitch;
            if (t >= shot.Clip.Length)
            {
                AudioMixer.Stop(shot.Voice);
                oneShots.RemoveAt(i);
                continue;
            }
            oneShots[i] = shot with { Time = t };
            if (shot.Voice < 0)
                continue;
            if (!placed)
            {
                (gain, pan) = Heard();
                placed = true;
            }
            AudioMixer.Update(shot.Voice, pitch, gain * shot.Scale, false, pan);
        }
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();

    /// <summary>Holds or releases the source as the race clock is paused or running.</summary>
    private void SyncHold()
    {
        bool hold = !PlaysThroughPause && Object.Host.Clock.Paused;
        if (hold == held)
            return;
        held = hold;
        if (hold)
        {
            AudioMixer.Stop(voice);
            voice = -1;
            for (int i = 0; i < oneShots.Count; i++)
            {
                AudioMixer.Stop(oneShots[i].Voice);
                oneShots[i] = oneShots[i] with { Voice = -1 };
            }
            return;
        }
        if (playing && !paused)
            Restart();
        var (gain, pan) = Heard();
        for (int i = 0; i < oneShots.Count; i++)
        {
            var shot = oneShots[i];
            int v = AudioMixer.Start(shot.Clip, HeardPitch, gain * shot.Scale, false, shot.Time, pan, Bus ?? shot.Clip.Bus);
            oneShots[i] = shot with { Voice = v };
        }
    }

    private void Restart()
    {
        AudioMixer.Stop(voice);
        SyncHold();
        if (Clip == null || held)
        {
            voice = -1;
            return;
        }
        var (gain, pan) = Heard();
        voice = AudioMixer.Start(Clip, HeardPitch, gain, Loop, time, pan, Bus ?? Clip.Bus);
    }

    private readonly record struct OneShot(SoundClip Clip, float Time, float Scale, int Voice);
}

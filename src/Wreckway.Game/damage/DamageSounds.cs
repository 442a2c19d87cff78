using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;

namespace Wreckway.Game.Damage;

/// <summary>
/// The sounds of a car coming apart: glass breaking, a panel working loose, a panel falling off. The
/// damage model and the detachable parts call <see cref="Cue"/> at those moments; big crashes also
/// duck the music for a moment so the hit stands out.
/// </summary>
public sealed class DamageSounds : Component
{
    public SoundClip? glassClip;
    public SoundClip? looseClip;
    public SoundClip? fallOffClip;

    /// <summary>The source the cues play on (a one-shot each, so they overlap).</summary>
    public SoundSource? source;

    /// <summary>Scaled impulses from here up duck the music.</summary>
    public float duckFrom = 3f;

    public int CuesPlayed { get; private set; }

    protected override void BeforeFirstUpdate() => source ??= GetComponent<SoundSource>();

    /// <summary>Plays the cue's sound on the car that <paramref name="part"/> belongs to, if it has one.</summary>
    public static void Cue(Component part, DamageCue cue, float loudness = 1f)
    {
        var sounds = part.GetComponentInParent<DamageSounds>();
        if (sounds != null && !IsGone(sounds))
            sounds.Play(cue, loudness);
    }

    public void Play(DamageCue cue, float loudness = 1f)
    {
        var clip = cue switch
        {
            DamageCue.GlassBroken => glassClip,
            DamageCue.PartLoosened => looseClip,
            _ => fallOffClip,
        };
        if (clip == null || source == null || !Enabled)
            return;
        source.PlayOneShot(clip, loudness);
        CuesPlayed++;
    }

    /// <summary>How loud a crash of scaled impulse <paramref name="s"/> plays: rising with the hit, never silent.</summary>
    public static float CrashLoudness(float s)
    {
        if (!(s > 0f))
            return 0f;
        return Math.Clamp(0.3f + 0.7f * MathF.Pow(MathF.Min(s, 10f) / 6f, 0.6f), 0.3f, 1.25f);
    }

    /// <summary>Ducks the music after a hit hard enough (<paramref name="s"/>: the impulse over 10, not folded at the damage limit).</summary>
    public void Crashed(float s)
    {
        if (s >= duckFrom)
            SoundMix.Duck(Math.Clamp(0.35f + 0.06f * (s - duckFrom), 0.35f, 0.6f), 0.9f);
    }
}

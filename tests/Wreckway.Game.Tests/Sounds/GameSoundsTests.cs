/*
 * Checks the game's sound clips as sample data, without playing them. Clips come from
 * GameSounds.Get, and the first theory also looks each one up in SoundBank to prove that both hand
 * out the same object. The limits cover loudness, quiet ends, loop seams, difference between the
 * crashes and the error for an unknown name.
 */
using Wreckway.Content.Sounds;
using Wreckway.Engine.Audio;

namespace Wreckway.Game.Tests.Sounds;

public sealed class GameSoundsTests
{
    public static TheoryData<string> AllNames => [.. GameSounds.Names];

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_audible_in_range_and_starts_and_ends_quietly(string name)
    {
        var clip = GameSounds.Get(name);
        Assert.Same(clip, SoundBank.Get(name)); // made once, shared
        Assert.Equal(44100, clip.SampleRate);
        float peak = clip.Peak();
        Assert.InRange(peak, 0.3f, 0.95f);
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.000})");
        if (!SoundBank.IsLoop(name))
        {
            Assert.InRange(MathF.Abs(clip.Samples[0]), 0f, 0.01f);
            Assert.InRange(MathF.Abs(clip.Samples[^1]), 0f, 0.01f);
        }
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("skid")]
    [InlineData("music")]
    public void Loops_have_no_seam(string name)
    {
        var s = GameSounds.Get(name).Samples;
        // The jump across the seam is no larger than the largest step inside the clip.
        float maxStep = 0f;
        // The step from the last sample back to the first is the one a loop adds on wrapping, so
        // it is held to the largest step already inside the clip.
        for (int i = 1; i < s.Length; i++)
            maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep, $"seam {MathF.Abs(s[0] - s[^1])} vs largest step {maxStep}");
    }

    [Fact]
    public void The_four_crashes_differ()
    {
        var crashes = Enumerable.Range(1, 4).Select(i => GameSounds.Get($"crash{i}").Samples).ToArray();
        for (int a = 0; a < 4; a++)
        {
            // Starting b at a + 1 compares each pair once, six in all, over the first 2000
            // samples.
            for (int b = a + 1; b < 4; b++)
                Assert.False(crashes[a].AsSpan(0, 2000).SequenceEqual(crashes[b].AsSpan(0, 2000)));
        }
    }

    [Fact]
    public void Unknown_names_are_reported_with_the_known_ones()
    {
        // SoundBank is queried directly here, so the clips are registered first; otherwise the
        // message might have no known names to list.
        GameSounds.Register();
        Assert.False(SoundBank.TryGet("horn", out _));
        var e = Assert.Throws<KeyNotFoundException>(() => SoundBank.Get("horn"));
        Assert.Contains("'horn'", e.Message);
        Assert.Contains("crash1", e.Message);
    }
}

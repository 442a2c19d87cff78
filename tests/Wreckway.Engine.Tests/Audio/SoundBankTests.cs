/*
 * Checks the static registry that turns named recipes into shared clips, and the validation of
 * clip samples. A recipe is a function returning samples; it runs on the first Get, and until then
 * a new registration under the same name replaces it. Registrations outlive the test that made
 * them, so each test uses names of its own.
 */
using Wreckway.Engine.Audio;

namespace Wreckway.Engine.Tests.Audio;

public sealed class SoundBankTests
{
    [Fact]
    public void A_registered_recipe_is_made_once_on_first_use_and_shared()
    {
        int made = 0;
        SoundBank.Register("test-once", () =>
        {
            Interlocked.Increment(ref made);
            return [0f, 0.5f, 0f];
        }, loop: true);
        Assert.True(SoundBank.Has("test-once"));
        Assert.Equal(0, made);
        // Eight parallel requests compete for the first use; the recipe must still run once and
        // all callers must receive the same instance.
        var clips = Enumerable.Range(0, 8).AsParallel().Select(_ => SoundBank.Get("test-once")).ToArray();
        Assert.All(clips, c => Assert.Same(clips[0], c));
        Assert.Equal(1, made);
        Assert.True(SoundBank.IsLoop("test-once"));
        Assert.Contains("test-once", SoundBank.Names);
        SoundBank.Register("test-once", () => [1f]); // once made, the clip stays what it is
        Assert.Same(clips[0], SoundBank.Get("test-once"));
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_recipe_not_yet_made_can_be_replaced_and_bad_registrations_are_refused()
    {
        SoundBank.Register("test-replace", () => [0.1f]);
        SoundBank.Register("test-replace", () => [0.2f, 0.2f]);
        // Two frames prove that the second recipe was used, since the first would have given one.
        Assert.Equal(2, SoundBank.Get("test-replace").Frames);
        Assert.False(SoundBank.IsLoop("test-replace"));
        Assert.Single(SoundBank.Names, n => n == "test-replace");
        Assert.Throws<ArgumentException>(() => SoundBank.Register(" ", () => [0f]));
        Assert.Throws<ArgumentNullException>(() => SoundBank.Register("test-null", null!));
    }

    [Fact]
    public void Unknown_names_are_reported_with_the_known_ones()
    {
        SoundBank.Register("test-known", () => [0f]);
        Assert.False(SoundBank.TryGet("horn", out _));
        var e = Assert.Throws<KeyNotFoundException>(() => SoundBank.Get("horn"));
        Assert.Contains("'horn'", e.Message);
        Assert.Contains("test-known", e.Message);
    }

    [Fact]
    public void Clips_reject_bad_samples()
    {
        // An empty array, a NaN sample and a sample rate of 10 are each refused when the clip is
        // created, before anything can play them.
        Assert.Throws<ArgumentException>(() => SoundClip.FromSamples("empty", []));
        Assert.Throws<ArgumentException>(() => SoundClip.FromSamples("nan", [0f, float.NaN]));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundClip.FromSamples("rate", [0f], 10));
    }
}

/*
 * Checks the race music by measuring the rendered samples, since a test cannot listen to them.
 * Each tune is rendered whole and again one part at a time; Rms and Steps turn the samples into
 * loudness per sixteenth note, and the checks look for rhythm, balance and a smooth loop. A second
 * test compares the two tunes with each other and checks which environment plays which.
 */
using Wreckway.Content.Sounds;
using Wreckway.Engine.Audio;

namespace Wreckway.Game.Tests.Screens;

public class MusicScoreTests
{
    public static TheoryData<string> Tunes => [MusicScore.ForestName, MusicScore.DockyardName];

    /// <summary>
    /// Any name other than the forest's gives the dockyard tune, so a third tune needs a case here
    /// as well as an entry in Tunes.
    /// </summary>
    private static MusicScore.Tune Tune(string name) => name == MusicScore.ForestName ? MusicScore.Forest : MusicScore.Dockyard;

    /// <summary>
    /// Root mean square of the samples. The sum is kept as a double so that long runs lose little
    /// precision, and an empty span gives 0 instead of dividing by zero.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s)
            sum += x * x;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    /// <summary>Loudness of each sixteenth note of the loop.</summary>
    private static float[] Steps(float[] data, MusicScore.Tune tune)
    {
        // A quarter of a beat in whole samples: a beat of 0.5 s gives windows of 0.125 s. The
        // fraction is cut off, and samples left after the last full window are not measured.
        int step = (int)(tune.BeatSeconds / 4f * Synth.Rate);
        var steps = new float[data.Length / step];
        for (int i = 0; i < steps.Length; i++)
            steps[i] = Rms(data.AsSpan(i * step, step));
        return steps;
    }

    [Theory]
    [MemberData(nameof(Tunes))]
    public void Each_loop_has_drums_a_moving_bass_chords_and_a_melody_and_wraps_without_a_seam(string name)
    {
        var tune = Tune(name);
        var all = MusicScore.Render(tune);
        Assert.Equal((int)MathF.Round(tune.Seconds * Synth.Rate), all.Length);
        Assert.True(all.All(float.IsFinite));
        Assert.InRange(all.Max(MathF.Abs), 0.5f, 0.56f);
        // The seam: the last sample runs into the first as smoothly as neighbours do elsewhere.
        float typicalStep = Enumerable.Range(1, 2000).Average(i => MathF.Abs(all[i * 97] - all[i * 97 - 1]));
        // The average comes from 2000 neighbouring pairs spaced 97 samples apart, so the loop must
        // be longer than 194000 samples. The added 0.02 keeps the limit from shrinking to nothing
        // in a quiet tune.
        Assert.True(MathF.Abs(all[0] - all[^1]) < typicalStep * 20f + 0.02f);

        foreach (var part in new[] { MusicScore.Part.Drums, MusicScore.Part.Bass, MusicScore.Part.Chords, MusicScore.Part.Melody })
        {
            var alone = MusicScore.Render(tune, part);
            var steps = Steps(alone, tune);
            Assert.True(steps.Max() > 0.05f, $"{part} is silent");
            // Heard in the mix, not buried: its share of the mix's waveform (the parts are independent).
            double dot = 0, aa = 0, mm = 0;
            // Every third sample is enough for the comparison and saves time.
            for (int i = 0; i < all.Length; i += 3)
            {
                dot += alone[i] * all[i];
                aa += alone[i] * alone[i];
                mm += all[i] * all[i];
            }
            // This is the cosine between the part and the mix: 1 for identical waveforms, near 0
            // for a part that cannot be found in it. Scaling either one leaves it unchanged.
            Assert.True(dot / Math.Sqrt(aa * mm) > 0.08, $"{part} is buried in the mix");
            if (part == MusicScore.Part.Drums)
            {
                // A beat: loud and quiet sixteenths alternate, not a wash.
                Assert.True(steps.Min() < steps.Max() * 0.5f, "the drums never let up");
            }
        }
        // Not a drone: the mix rises and falls within every bar.
        var mixSteps = Steps(all, tune);
        for (int bar = 0; bar < tune.Bars; bar++)
        {
            // Four beats of four sixteenths make 16 steps, so the second bar covers steps 16 to
            // 31.
            var inBar = mixSteps.AsSpan(bar * 16, 16).ToArray();
            Assert.True(inBar.Max() > inBar.Min() * 1.3f, $"bar {bar + 1} is flat");
        }
        Assert.True(tune.Bass.Select(n => n.Pitch).Distinct().Count() >= 4);
        Assert.True(tune.Melody.Select(n => n.Pitch).Distinct().Count() >= 7);
        Assert.True(tune.Melody.Max(n => n.Pitch) - tune.Melody.Min(n => n.Pitch) >= 12);
    }

    [Fact]
    public void The_two_environments_have_different_tunes_registered_as_loops()
    {
        var forest = GameSounds.Get(MusicScore.ForestName);
        var dockyard = GameSounds.Get(MusicScore.DockyardName);
        Assert.True(SoundBank.IsLoop(MusicScore.ForestName) && SoundBank.IsLoop(MusicScore.DockyardName));
        Assert.NotEqual(MusicScore.Forest.Bpm, MusicScore.Dockyard.Bpm);
        // The loops may differ in length, so only the stretch that both have is compared.
        int n = Math.Min(forest.Frames, dockyard.Frames);
        double dot = 0, a = 0, b = 0;
        for (int i = 0; i < n; i++)
        {
            dot += forest.Samples[i] * dockyard.Samples[i];
            a += forest.Samples[i] * forest.Samples[i];
            b += dockyard.Samples[i] * dockyard.Samples[i];
        }
        // The same cosine as above, with the opposite aim: a value near 0 means that the two
        // waveforms have little in common, whereas one tune under two names would give 1.
        Assert.InRange(dot / Math.Sqrt(a * b), -0.2, 0.2);
        Assert.Equal(MusicScore.DockyardName, RaceMusic.ClipFor(Content.Levels.LevelEnvironment.Dockyard));
        Assert.Equal(MusicScore.ForestName, RaceMusic.ClipFor(Content.Levels.LevelEnvironment.Forest));
    }
}

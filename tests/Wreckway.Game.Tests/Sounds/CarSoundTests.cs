/*
 * Builds real cars in a host, lets them run or sets their state by hand, and measures the stereo
 * that the mixer renders. Game time and sound time move separately: host frames update the cars
 * and their sources, and Render then pulls samples from the mixer. Tests therefore run frames
 * first, often render and discard a stretch so that levels can settle, and measure the next one.
 * Solo mutes the other sources so that Rms, Pitch or the loudness meter hears just the one under
 * test. The mixer, listener and log settings are static and are put back in Dispose.
 */
using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Content.Sounds;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Game.Damage;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Tests.Sounds;

/// <summary>The cars' sounds as they come out of the mixer, measured on rendered stereo.</summary>
[Collection(HostCollection.Name)]
public sealed class CarSoundTests : IDisposable
{
    private const int Rate = SoundMix.SampleRate;
    private readonly GameHost host;

    public CarSoundTests()
    {
        Log.ConsoleEnabled = false;
        GameSounds.Register();
        // Makes the mixer work with no sound device open, so the tests can pull its output
        // themselves.
        AudioMixer.MixWithoutDevice = true;
        AudioMixer.StopAll();
        SoundListener.Volume = 1f;
        // The listener sits at the origin with +X to its right, so a car at a positive x should be
        // louder in the right channel.
        SoundListener.SetPose(Vector3.Zero, Vector3.UnitX);
        // A fixed seed makes the host's random choices the same on each run.
        host = new GameHost(seed: 5) { RethrowErrors = true };
        // The ground box is 1 thick and centred at -0.5, so its top is at y = 0.
        new SceneObject(host, "Ground").Add(new BoxCollider { Size = new Vector3(400f, 1f, 400f), Center = new Vector3(0f, -0.5f, 0f) });
    }

    public void Dispose()
    {
        host.Dispose();
        AudioMixer.StopAll();
        AudioMixer.MixWithoutDevice = false;
        SoundListener.SetPose(Vector3.Zero, Vector3.UnitX);
        Log.ConsoleEnabled = true;
    }

    private CarRig Car(int number, Vector3 at, bool player = false)
    {
        // The caller gives a point on the ground, and the car is placed 0.55 above it.
        var rig = CarRigBuilder.Build(host, CarCatalog.Get(number), position: at + new Vector3(0f, 0.55f, 0f)).GetComponent<CarRig>()!;
        rig.Controller.isPlayerVehicle = player;
        return rig;
    }

    /// <summary>Only the given sources sound: every other source in the scene is silenced.</summary>
    private void Solo(params SoundSource[] keep)
    {
        // The muting is not undone afterwards. A test that calls this for one source after another
        // has to set the volume of the next one again, as Heard does.
        foreach (var s in host.Scene.FindAll<SoundSource>())
        {
            if (!keep.Contains(s))
                s.Volume = 0f;
        }
    }

    private static float[] Render(float seconds)
    {
        // The buffer holds left and right in turn, hence two values per frame. Rendering moves the
        // mixer on by this length without running a host frame, so the cars stay as the last frame
        // left them.
        var all = new float[(int)(seconds * Rate) * 2];
        SoundMix.Render(all);
        return all;
    }

    private static double Rms(float[] stereo, int channel)
    {
        // Channel 0 is left and 1 is right. The sum is kept in double because it runs over tens of
        // thousands of small squares.
        double sum = 0;
        for (int f = 0; f < stereo.Length / 2; f++)
            sum += (double)stereo[2 * f + channel] * stereo[2 * f + channel];
        return Math.Sqrt(sum / (stereo.Length / 2));
    }

    /// <summary>The fundamental of a periodic mono signal, from its autocorrelation (Hz).</summary>
    private static double Pitch(float[] stereo, double minHz, double maxHz)
    {
        int n = stereo.Length / 2;
        var x = new double[n];
        for (int i = 0; i < n; i++)
            x[i] = stereo[2 * i] + stereo[2 * i + 1];
        // A lag is a period in samples, so the highest pitch gives the shortest lag. At 48000
        // samples a second, 900 Hz is a lag of 53 and 20 Hz one of 2400.
        int minLag = (int)(Rate / maxHz), maxLag = (int)(Rate / minHz);
        var r = new double[maxLag + 1];
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double sum = 0;
            for (int i = 0; i + lag < n; i++)
                sum += x[i] * x[i + lag];
            // Longer lags have fewer pairs to add up, so the sum is divided by their number;
            // otherwise short periods would score higher just for that.
            r[lag] = sum / (n - lag);
        }
        double best = r.Skip(minLag).Max();
        // The first lag that nearly matches the best is the period (later ones are its multiples).
        for (int lag = minLag + 1; lag < maxLag; lag++)
        {
            // A multiple of the period can score slightly above the period itself, and taking the
            // best lag could then report half the pitch or less. So the first local peak within
            // 10% of the best wins. The loop leaves out both ends of the range, where a neighbour
            // would be missing.
            if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
                return Rate / (double)lag;
        }
        // Reached when no inner lag is a peak that high, for example when the score is highest at
        // the very edge of the range.
        return Rate / (double)Array.IndexOf(r, best);
    }

    [Fact]
    public void The_engine_pitch_rises_with_speed_and_drops_at_a_gear_change()
    {
        var rig = Car(4, Vector3.Zero, player: true);
        host.RunSeconds(0.3f);
        var engine = rig.Controller.engineSounds[0];
        Solo(engine);
        rig.Readout.Enabled = false; // the readout is driven by hand below
        double PitchAt(float speed)
        {
            // Speed and gear are set together, as the readout would do, because the pitch depends
            // on both.
            rig.Readout.CurrentSpeedMps = speed;
            rig.Readout.currentGear = GetReference.GearFor(speed, rig.Readout.gearShifts, 0);
            // The frames let the car's sound code pick up the new values. The mixer does not
            // advance in the meantime, so the glide needs its own rendered stretch below.
            host.RunFrames(40);
            Render(0.2f); // let the pitch glide settle
            return Pitch(Render(0.3f), 20, 900);
        }
        // Shifts are at 8, 16, 24 and 32 m/s.
        double[] p = [PitchAt(2f), PitchAt(7.5f), PitchAt(8.5f), PitchAt(15f), PitchAt(16.5f), PitchAt(30f)];
        string all = string.Join(", ", p.Select(v => v.ToString("0")));
        // The checks use ratios and not fixed frequencies, so they hold if the engine clip is
        // retuned, as long as the gears still pull the pitch up and down.
        Assert.True(p[1] > p[0] * 1.5, all);     // revving up through first
        Assert.True(p[2] < p[1] * 0.8, all);     // the shift to second drops it
        Assert.True(p[3] > p[2] * 1.4, all);     // up again through second
        Assert.True(p[4] < p[3] * 0.85, all);    // and down at the next shift
        Assert.True(p[5] > p[2], all);           // higher gears sit higher than low in second
    }

    [Fact]
    public void Each_car_has_its_own_engine_voice()
    {
        var names = CarCatalog.All.Select(c => c.Engine.ClipName).ToList();
        // A clip name used by two cars would make the distinct count smaller than the total.
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(CarCatalog.All, c => Assert.InRange(c.Engine.RedlineRpm / c.Engine.IdleRpm, 4f, 12f));
        var rig = Car(9, Vector3.Zero);
        Assert.Equal(GameSounds.Get(CarCatalog.Get(9).Engine.ClipName), rig.Controller.engineSounds[0].Clip);
        Assert.Equal(CarCatalog.Get(9).Engine.Cylinders, rig.Object.GetComponent<CarSounds>()!.cylinders);
        // Two different engines at the same revs do not sound the same.
        var a = GameSounds.Get(CarCatalog.Get(4).Engine.ClipName).Samples; // a V8
        var b = GameSounds.Get(CarCatalog.Get(9).Engine.ClipName).Samples; // a three
        Assert.False(a.AsSpan(0, 4000).SequenceEqual(b.AsSpan(0, 4000)));
    }

    [Fact]
    public void A_rivals_engine_gets_quieter_with_distance_and_pans_to_its_side_while_the_players_stays_centred()
    {
        // Both rivals stand in the same direction, about 17 and 85 from the listener, so distance
        // is what sets them apart.
        var near = Car(1, new Vector3(12f, 0f, 12f));
        var far = Car(2, new Vector3(60f, 0f, 60f));
        var player = Car(3, new Vector3(-30f, 0f, 10f), player: true);
        host.RunSeconds(0.3f);
        (double Left, double Right) Heard(CarRig rig)
        {
            Solo(rig.Controller.engineSounds[0]);
            // An earlier call muted this engine through Solo, so its volume has to be set back
            // before measuring.
            rig.Controller.engineSounds[0].Volume = CarSoundSetup.EngineVolume;
            host.RunFrames(30);
            Render(0.3f);
            var mix = Render(0.4f);
            return (Rms(mix, 0), Rms(mix, 1));
        }
        var n = Heard(near);
        var f = Heard(far);
        var p = Heard(player);
        Assert.True(n.Right > 2.5 * n.Left, $"near rival on the right: L {n.Left:0.0000} R {n.Right:0.0000}");
        Assert.True(f.Right + f.Left < 0.4 * (n.Right + n.Left), $"far {f.Left + f.Right:0.0000} near {n.Left + n.Right:0.0000}");
        Assert.Equal(1.0, p.Left / p.Right, 2); // the player's own car, off to the left, still centred
    }

    [Fact]
    public void A_harder_crash_is_louder_than_a_soft_one()
    {
        var rig = Car(0, Vector3.Zero);
        host.RunSeconds(0.3f);
        var damage = rig.Object.GetComponent<VehicleDamage>()!;
        damage.crashAudioClips = [GameSounds.Get("crash2")]; // one clip, so only the hit's strength differs
        var wall = new SceneObject(host, "Wall");
        wall.AddComponent<SpecificSound>();
        Solo(damage.crashAudioSource!);
        double Hit(float impulse)
        {
            // Called before each contact so that the previous hit cannot hold this one's sound
            // back.
            damage.AllowCrashSound();
            damage.ApplyContact(wall, new Vector3(impulse, 0f, 0f), new ContactPoint(rig.Object.Transform.Position, Vector3.UnitX, 0f));
            host.RunFrame(1f / 60f);
            var mix = Render(0.8f);
            // Stopping the source keeps the tail of this crash out of the next measurement.
            damage.crashAudioSource!.Stop();
            return LoudnessMeter.Measure(mix, 2, Rate).IntegratedLufs;
        }
        // Scaled impulses of 0.8, 3 and 9, in the car's own impulse unit.
        float unit = damage.Tuning.impulsePerScaledUnit / 10f;
        // The unit is a tenth of impulsePerScaledUnit, so 8 units come to 0.8 on the scaled range.
        // The three hits must then differ by more than 3 LUFS from one to the next.
        double soft = Hit(8f * unit), medium = Hit(30f * unit), hard = Hit(90f * unit);
        Assert.True(medium > soft + 3 && hard > medium + 3, $"soft {soft:0.0} medium {medium:0.0} hard {hard:0.0} LUFS");
    }

    [Fact]
    public void Six_crash_variants_drawn_evenly_and_never_the_same_twice_running()
    {
        Assert.True(GameSounds.CrashNames.Count >= 6);
        var random = new GameRandom(3);
        var counts = new int[6];
        int last = -1;
        // With last at -1 nothing is ruled out for the first draw. After that the previous index
        // is passed back in, so five of the six remain.
        for (int i = 0; i < 1200; i++)
        {
            int next = VehicleDamage.NextCrashClip(random, 6, last);
            Assert.NotEqual(last, next);
            counts[next]++;
            last = next;
        }
        // An even spread gives 1200 / 6 = 200 for each clip, and 60 either way is accepted.
        Assert.All(counts, c => Assert.InRange(c, 140, 260));
        Assert.Equal(0, VehicleDamage.NextCrashClip(random, 1, 0)); // one clip: it is the only choice
    }

    [Fact]
    public void Glass_a_loosening_panel_and_a_falling_panel_each_sound_their_own()
    {
        var rig = Car(0, Vector3.Zero);
        host.RunSeconds(0.5f);
        var sounds = rig.Object.GetComponent<DamageSounds>()!;
        Solo(sounds.source!);
        var hood = rig.Parts.Hood.GetComponent<DetachablePart>()!;
        // A set keeps equal entries once, so a count of 3 means that no two of the cues share a
        // clip.
        var clips = new HashSet<SoundClip?> { sounds.glassClip, sounds.looseClip, sounds.fallOffClip };
        Assert.Equal(3, clips.Count);

        // The strength is set to exactly the limit, so reaching it already counts as loose; the
        // same goes for the detach point below.
        hood.strength = hood.loosePoint;
        hood.CheckJoint();
        hood.CheckJoint(); // still loose: no second creak
        Assert.Equal(1, sounds.CuesPlayed);
        Assert.True(Rms(Render(0.3f), 0) > 0.01);

        hood.strength = hood.detachPoint;
        hood.CheckJoint();
        // CuesPlayed is a running total: the creak made it 1, the fall makes it 2 and the glass
        // will make it 3.
        Assert.Equal(2, sounds.CuesPlayed);
        sounds.Play(DamageCue.GlassBroken);
        Assert.Equal(3, sounds.CuesPlayed);
        Assert.True(Rms(Render(0.3f), 0) > 0.01);
    }

    [Fact]
    public void A_big_hit_ducks_the_music_for_a_moment_and_a_touch_does_not()
    {
        var rig = Car(0, Vector3.Zero, player: true);
        host.RunSeconds(0.3f);
        var wall = new SceneObject(host, "Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 8f);
        wall.Add(new BoxCollider { Size = new Vector3(10f, 2f, 1f) });
        float Duck()
        {
            // The gain is moved by the mixer, so 9600 values, a tenth of a second of stereo, are
            // rendered before it is read.
            SoundMix.Render(new float[9600]);
            return SoundMix.DuckGain;
        }
        rig.Body.Velocity = new Vector3(0f, 0f, 1f); // a nudge
        host.RunSeconds(1.5f);
        Assert.True(Duck() > 0.95f);
        // The car goes back to the start for a full run-up. The wall's near face is at z = 7.5,
        // which a speed of 30 covers in a quarter of a second, well inside the half second that
        // follows.
        rig.Body.Position = new Vector3(0f, 0.6f, 0f);
        rig.Body.Velocity = new Vector3(0f, 0f, 30f); // into the wall at speed
        host.RunSeconds(0.5f);
        float ducked = Duck();
        Assert.True(ducked < 0.7f, $"duck {ducked:0.00}");
        // No host frame runs here, so the music's recovery depends on rendered time alone.
        SoundMix.Render(new float[48000 * 2 * 3]); // three seconds later the music is back
        Assert.True(SoundMix.DuckGain > 0.95f, $"duck {SoundMix.DuckGain:0.00}");
    }

    /// <summary>
    /// Squeal is called directly, without a scene. The level does not grow from 0: with a skid
    /// speed of 6 it is 0 at 5, already 0.26 at 6, 0.59 at 9 and 1 at 20.
    /// </summary>
    [Theory]
    [InlineData(5f, 6f, 0f)]     // under the skid speed: no squeal
    [InlineData(6f, 6f, 0.26f)]  // just over it: a faint one
    [InlineData(9f, 6f, 0.59f)]
    [InlineData(20f, 6f, 1f)]    // a full slide: the loudest
    public void The_squeal_follows_the_sideways_slip(float sideways, float skidEnable, float level)
    {
        Assert.Equal(level, CarSounds.Squeal(sideways, skidEnable), 2);
    }

    [Fact]
    public void Scraping_along_a_wall_grinds_while_the_contact_lasts()
    {
        var rig = Car(0, Vector3.Zero, player: true);
        host.RunSeconds(0.3f);
        var carSounds = rig.Object.GetComponent<CarSounds>()!;
        var scrape = carSounds.scrapeSound!;
        Solo(scrape);
        scrape.Volume = CarSoundSetup.ScrapeVolume;
        // A wall beside the car, and the car pushed into it while sliding along it.
        var wall = new SceneObject(host, "Wall");
        // The wall's near face is at x = 1, close beside the car at the origin. It reaches 30 both
        // ways along z, while the car slides about 8 in 40 frames, so it does not run past the
        // end.
        wall.Transform.Position = new Vector3(1.2f, 0.6f, 0f);
        wall.Add(new BoxCollider { Size = new Vector3(0.4f, 2f, 60f) });
        for (int i = 0; i < 40; i++)
        {
            // The velocity is set again on each frame because the contact would otherwise push the
            // car off the wall and slow it down.
            rig.Body.Velocity = new Vector3(2f, 0f, 12f);
            host.RunFrame(1f / 60f);
        }
        // Rendered straight after the last frame in contact, so the scrape is still at the level
        // that frame gave it.
        double grinding = Rms(Render(0.3f), 0);
        rig.Body.Velocity = Vector3.Zero;
        // The car is moved 20 away from the wall. The frames let the sound code notice that the
        // contact has ended, and the first stretch rendered after them is discarded so that the
        // fade is not measured.
        rig.Body.Position = new Vector3(-20f, 0.6f, 0f);
        host.RunSeconds(0.6f);
        Render(0.3f);
        double after = Rms(Render(0.3f), 0);
        Assert.True(grinding > 0.003, $"grinding {grinding:0.0000}");
        Assert.True(after < grinding * 0.1, $"after {after:0.0000} grinding {grinding:0.0000}");
    }
}

/*
 * Checks the two effect components, Particles and Trail. The particle tests pick a preset, then
 * let time pass through host frames or a direct Simulate call and read the live count, the playing
 * state and the pool. The trail tests run no frames: they pass position and time straight to
 * Sample, so ages and distances are exact.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Engine.Tests.Rendering;

[Collection(HostCollection.Name)]
public sealed class EffectsTests
{
    [Fact]
    public void A_looping_effect_emits_at_its_rate_and_fades_out_after_stop()
    {
        using var host = new GameHost { RethrowErrors = true };
        var fx = new SceneObject("smoke").AddComponent<Particles>();
        fx.Preset = ParticlePreset.Smoke;
        fx.EmissionRate = 20f;
        // Play was not called: the component starts playing as soon as it is added.
        Assert.True(fx.IsPlaying);
        host.RunSeconds(1f);
        Assert.InRange(fx.AliveCount, 19, 21); // lifetimes are at least 1.8 s
        fx.Stop();
        // Stop ends IsPlaying at once although particles are still alive; a burst left to run out
        // keeps it true until the last one is gone.
        Assert.False(fx.IsPlaying);
        int left = fx.AliveCount;
        host.RunSeconds(0.5f);
        // The oldest particle is at most 1.5 s old here, under the shortest lifetime, so none may
        // have gone yet.
        Assert.Equal(left, fx.AliveCount); // already out: they stay until they fade
        host.RunSeconds(3.1f);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void A_burst_effect_plays_once_and_reports_done_when_its_particles_are_gone()
    {
        using var host = new GameHost { RethrowErrors = true };
        var obj = new SceneObject("blast");
        var fx = obj.AddComponent<Particles>();
        fx.PlayOnEnable = false;
        fx.Preset = ParticlePreset.Blast;
        // PlayOnEnable was set after the component had been added and enabled, so whatever has
        // already started is stopped and cleared before the counted Play.
        fx.Stop();
        fx.Clear();
        fx.Play();
        Assert.Equal(70, fx.AliveCount);
        host.RunSeconds(0.4f);
        Assert.True(fx.IsPlaying);
        // The whole burst leaves in Play, so emission is over while the particles still fly.
        Assert.False(fx.IsEmitting);
        host.RunSeconds(1f);
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void The_pool_caps_live_particles_and_hiding_the_object_clears_them()
    {
        using var host = new GameHost { RethrowErrors = true };
        var obj = new SceneObject("confetti");
        var fx = obj.AddComponent<Particles>();
        fx.Preset = ParticlePreset.Confetti;
        fx.MaxParticles = 30;
        fx.Play();
        Assert.Equal(30, fx.AliveCount);
        // The render world lists the effect while its object is active, and must drop it on
        // SetActive(false).
        Assert.Equal(1, RenderWorld.Of(host).Particles.Count);
        obj.SetActive(false);
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, RenderWorld.Of(host).Particles.Count);
    }

    [Fact]
    public void Particles_keep_their_world_position_when_the_emitter_moves()
    {
        using var host = new GameHost { RethrowErrors = true };
        var obj = new SceneObject("fire");
        var fx = obj.AddComponent<Particles>();
        fx.Preset = ParticlePreset.Sparks;
        fx.Clear();
        fx.Emit(1);
        var start = fx.Pool[0].Position;
        obj.Transform.Position = new Vector3(100, 0, 0);
        fx.Simulate(0.01f);
        // A particle tied to its emitter would have jumped about 100 units; its own flight in 0.01
        // s stays under 1.
        Assert.True(Vector3.Distance(start, fx.Pool[0].Position) < 1f);
    }

    [Fact]
    public void A_trail_adds_points_as_it_moves_breaks_between_emits_and_drops_old_points()
    {
        using var host = new GameHost { RethrowErrors = true };
        var trail = new SceneObject("skid").AddComponent<Trail>();
        trail.MinVertexDistance = 0.5f;
        trail.Lifetime = 2f;
        trail.Sample(new Vector3(0, 0, 0), 0f);
        trail.Sample(new Vector3(0, 0, 0.2f), 0.1f); // too close
        trail.Sample(new Vector3(0, 0, 1f), 0.2f);
        Assert.Equal(2, trail.PointCount);

        trail.Emitting = false;
        trail.Sample(new Vector3(0, 0, 5f), 0.3f);
        Assert.Equal(2, trail.PointCount);
        trail.Emitting = true;
        trail.Sample(new Vector3(0, 0, 6f), 0.4f);
        Assert.Equal(3, trail.PointCount);
        // The first point after a pause starts a new segment, so no strip is drawn across the gap
        // from z = 1 to z = 6.
        Assert.True(trail.Point(2).StartsSegment);
        Assert.False(trail.Point(1).StartsSegment);

        trail.Sample(new Vector3(0, 0, 7f), 2.3f); // the first two are older than 2 s now
        // At 2.3 s the points from 0 s and 0.2 s have expired, the one from 0.4 s is 1.9 s old and
        // stays, and the new one makes two. Index 0 is the oldest survivor.
        Assert.Equal(2, trail.PointCount);
        Assert.Equal(6f, trail.Point(0).Position.Z);
    }

    [Fact]
    public void A_full_trail_drops_its_oldest_point()
    {
        using var host = new GameHost { RethrowErrors = true };
        var trail = new SceneObject("skid").AddComponent<Trail>();
        trail.MaxPoints = 4;
        trail.Lift = 0f;
        for (int i = 0; i < 6; i++)
            trail.Sample(new Vector3(i, 0, 0), i * 0.01f);
        // Samples 0 to 5 go in and four fit, so 0 and 1 are dropped and 2 to 5 remain, oldest
        // first.
        Assert.Equal(4, trail.PointCount);
        Assert.Equal(2f, trail.Point(0).Position.X);
        Assert.Equal(5f, trail.Point(3).Position.X);
    }
}

/*
 * Checks that CrashRecorder can show any recorded physics step again and then give the race back
 * as it was. The first test keeps its own account of a crash while it runs, pauses the clock, lets
 * the recorder show chosen steps and compares poses, active flags and dented meshes with that
 * account. The second feeds step numbers directly to Record to check allocation and the size of
 * the buffer.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Game.Damage;

namespace Wreckway.Game.Tests.Damage;

/// <summary>A 30 m/s head-on recorded, then shown again step by step and compared with the race's own poses.</summary>
[Collection(HostCollection.Name)]
public sealed class CrashReplayTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The first three arrays run parallel to recorder.Tracked, so one index means the same object
    /// in each; Dents holds one vertex array per mesh.
    /// </summary>
    private sealed record Seen(Vector3[] Positions, Quaternion[] Rotations, bool[] Active, Vector3[][] Dents);

    [Fact]
    public void A_replayed_step_puts_every_body_dent_and_panel_back_where_it_was_and_the_race_resumes_as_it_stood()
    {
        using var crash = new HeadOnCrash();
        var host = crash.Host;
        var recorder = new SceneObject(host, "Recorder").AddComponent<CrashRecorder>();
        recorder.Track([crash.Damage], crash.Damage);
        var tracked = recorder.Tracked;
        var bodies = tracked.Select(t => t.Object.GetComponent<RigidBody>()!).ToArray();
        Assert.True(tracked.Count >= 1 + 8 + 8, "car, panels, wheels and rollers"); // and the blast's wreckage

        // The race's own account of every step, taken from the physics as it ran.
        var seen = new Dictionary<long, Seen>();
        // Poses come from the rigid bodies, not from the transforms, which may be interpolated
        // between steps. ToArray copies the vertices so that later dents cannot alter an earlier
        // entry. A frame of 1/60 s is shorter than a step of 0.02 s, so some frames bring no new
        // step and merely overwrite the same entry.
        void Look()
        {
            seen[host.Clock.PhysicsStepCount] = new Seen(
                [.. bodies.Select(b => b.Position)],
                [.. bodies.Select(b => b.Rotation)],
                [.. tracked.Select(t => t.Object.ActiveSelf)],
                [.. crash.Damage.damagedMeshData.Select(m => m.meshVerts.ToArray())]);
        }

        host.RunSeconds(0.3f, Frame);
        foreach (var body in crash.Rig.Object.GetComponentsInChildren<RigidBody>(includeInactive: false))
            body.Velocity = new Vector3(0f, 0f, 30f);
        for (int i = 0; i < 120; i++)
        {
            host.RunFrame(Frame);
            Look();
        }
        Assert.True(recorder.TryBiggestHit(out var hit));
        Assert.True(seen.ContainsKey(hit.Step - 1), $"hit at {hit.Step}, seen from {seen.Keys.Min()}");
        Assert.Equal(10f, hit.ScaledImpulse);
        // A panel must have come off, otherwise the replay would not cover parts that leave the
        // car.
        Assert.Contains(crash.Damage.parts, p => p!.broken);

        // Hold the race still and look back.
        host.Clock.Paused = true;
        // Taken from the transforms and the live meshes, because this is the state that Restore
        // has to bring back.
        var before = new Seen([.. tracked.Select(t => t.Position)], [.. tracked.Select(t => t.Rotation)], [.. tracked.Select(t => t.Object.ActiveSelf)],
            [.. crash.Damage.meshFilters.Select(m => m!.Mesh!.Vertices.ToArray())]);
        var steps = seen.Keys.Where(s => s > recorder.OldestStep && s <= recorder.NewestStep).ToArray();
        // The steps jump back and forth on purpose: start, around the hit, end, then back again.
        // ShowStep therefore has to give the right state whatever was shown before.
        long[] looks = [steps[0], hit.Step - 1, hit.Step, hit.Step + 1, hit.Step + 25, steps[^1], hit.Step - 2, steps[steps.Length / 2]];
        foreach (long step in looks)
        {
            recorder.ShowStep(step);
            host.RunFrame(Frame); // a paused frame: interpolation must not drag a body off its shown pose
            var then = seen[step];
            for (int i = 0; i < tracked.Count; i++)
            {
                string what = $"{tracked[i].Object.Name} at step {step}";
                Assert.True(Vector3.Distance(then.Positions[i], tracked[i].Position) < 1e-4f, what + $": {tracked[i].Position} was {then.Positions[i]}");
                // A quaternion and its negative describe the same rotation, so the absolute value
                // of the dot product is compared, which is 1 for equal rotations.
                Assert.True(MathF.Abs(Quaternion.Dot(then.Rotations[i], tracked[i].Rotation)) > 1f - 1e-5f, what);
                Assert.Equal(then.Active[i], tracked[i].Object.ActiveSelf);
            }
            for (int m = 0; m < then.Dents.Length; m++)
            {
                var now = crash.Damage.meshFilters[m]!.Mesh!.Vertices;
                for (int k = 0; k < now.Length; k++)
                    Assert.True(Vector3.Distance(then.Dents[m][k], now[k]) < 1e-4f, $"mesh {m} vertex {k} at step {step}");
            }
        }
        // Before the hit the car is whole; after it the nose is in.
        recorder.ShowStep(hit.Step - 1);
        // Compared exactly with the original vertices: one step before the hit there must be no
        // dent at all.
        Assert.Equal(crash.Damage.originalMeshData.Select(m => m.meshVerts), crash.Damage.meshFilters.Select(m => m!.Mesh!.Vertices));

        // The clock is still paused here, so the comparison sees the restored state before the
        // race moves on.
        recorder.Restore();
        host.RunFrame(Frame);
        for (int i = 0; i < tracked.Count; i++)
        {
            Assert.True(Vector3.Distance(before.Positions[i], tracked[i].Position) < 1e-4f, tracked[i].Object.Name);
            Assert.Equal(before.Active[i], tracked[i].Object.ActiveSelf);
        }
        for (int m = 0; m < before.Dents.Length; m++)
        {
            var now = crash.Damage.meshFilters[m]!.Mesh!.Vertices;
            for (int k = 0; k < now.Length; k++)
                Assert.True(Vector3.Distance(before.Dents[m][k], now[k]) < 1e-4f, $"mesh {m} vertex {k} after the replay");
        }
        host.Clock.Paused = false;
        host.RunSeconds(0.5f, Frame);
        Assert.False(recorder.IsShowing);
    }

    [Fact]
    public void Recording_a_step_allocates_nothing_and_the_buffer_holds_20_s()
    {
        using var crash = new HeadOnCrash();
        var recorder = new SceneObject(crash.Host, "Recorder").AddComponent<CrashRecorder>();
        recorder.Track([crash.Damage], crash.Damage);
        // These 2000 steps go round the buffer of 1001 almost twice, so the measured loop below
        // runs on a buffer that is already full and overwriting.
        for (long s = 0; s < 2000; s++)
            recorder.Record(s); // warm
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (long s = 2000; s < 4000; s++)
            recorder.Record(s);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // Steps 2999 to 3999 remain, which is 1001 entries with 1000 intervals of 0.02 s between
        // them, or 20 s.
        Assert.Equal(4000 - 1001, recorder.OldestStep);
        Assert.Equal(3999, recorder.NewestStep);
        Assert.Equal(CrashRecorder.BytesFor(recorder.TrackedCount, 0.02f), recorder.BufferBytes);
    }
}

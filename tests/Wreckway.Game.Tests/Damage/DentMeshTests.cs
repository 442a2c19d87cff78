using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Damage;

namespace Wreckway.Game.Tests.Damage;

/// <summary>
/// The dent pass on a mesh big enough for many clusters and groups, against the plain rule applied to
/// every vertex: a run of hits, soft and hard, repeated and fresh, with eased and instant frames.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class DentMeshTests
{
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(40f, 0.5f)]
    [InlineData(-70f, 0f)]
    public void Dents_match_the_plain_rule_on_every_vertex_hit_after_hit(float yaw, float maximumDamage)
    {
        using var host = new GameHost { RethrowErrors = true };
        var car = new SceneObject(host, "Car");
        car.Transform.Position = new Vector3(3f, 1f, -2f);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var view = new SceneObject(host, "Shell", car.Transform).AddComponent<MeshView>();
        var rng = new Random(5);
        var shape = new Vector3[3000];
        for (int i = 0; i < shape.Length; i++)
        {
            // Points on a car-sized box's surface: one axis pinned to a face.
            var v = new Vector3((float)rng.NextDouble() * 1.8f - 0.9f, (float)rng.NextDouble() * 1.2f - 0.6f, (float)rng.NextDouble() * 4.2f - 2.1f);
            int axis = i % 3;
            float side = rng.Next(2) == 0 ? -1f : 1f;
            v = axis switch { 0 => v with { X = 0.9f * side }, 1 => v with { Y = 0.6f * side }, _ => v with { Z = 2.1f * side } };
            shape[i] = v;
        }
        view.Mesh = new Mesh { Name = "shell", Vertices = (Vector3[])shape.Clone() };
        var dents = new DentMesh { Meshes = [view] };
        dents.Prepare(recalculateNormals: false);
        var tuning = new VehicleDamageTuning { maximumDamage = maximumDamage };

        var mesh = (Vector3[])shape.Clone();
        var target = (Vector3[])shape.Clone();
        Vector3[] localHits = [new(0f, 0.1f, 2.2f), new(0.95f, 0.3f, 0.4f), new(0f, 0.1f, 2.2f), new(-0.5f, 0.7f, -1f), new(0.95f, 0.3f, 0.4f), new(0.2f, -0.2f, 2.0f), new(5f, 5f, 5f)];
        float[] impulses = [10f, 600f, 600f, 3f, 250f, 40f, 600f];
        for (int h = 0; h < localHits.Length * 3; h++)
        {
            var p = car.Transform.TransformPoint(localHits[h % localHits.Length]);
            float impulse = impulses[(h * 5) % impulses.Length];
            dents.Dent(car.Transform, p, impulse, tuning);
            PlainDent(car.Transform, mesh, target, shape, p, impulse, tuning);
            AssertClose(target, dents.Target[0].meshVerts, $"target after hit {h}");

            // Some hits are followed by eased frames before the instant one, as in the accurate mode.
            if (h % 3 == 1)
            {
                dents.Follow(0.3f, false, false);
                for (int k = 0; k < mesh.Length; k++)
                    mesh[k] += (target[k] - mesh[k]) * 0.3f;
                AssertClose(mesh, view.Mesh!.Vertices, $"eased mesh after hit {h}");
            }
            if (h % 2 == 0)
            {
                dents.Follow(1f, false, false);
                target.AsSpan().CopyTo(mesh);
                AssertClose(mesh, view.Mesh!.Vertices, $"mesh after hit {h}");
            }
        }
        Assert.True(Enumerable.Range(0, shape.Length).Count(k => target[k] != shape[k]) > 200, "the hits dented a good part of the mesh");
    }

    /// <summary>
    /// Whether a contact dents a mesh at all is settled by the mesh as drawn, in world units: a point
    /// within reach of the damage target alone, or within reach in the mesh's own units alone, leaves
    /// it as it is. The last row is the control: the same second hit once the mesh is on its target.
    /// </summary>
    [Theory]
    [InlineData("eased", false)]
    [InlineData("dented this frame", false)]
    [InlineData("vertices replaced", false)]
    [InlineData("scaled", false)]
    [InlineData("on its target", true)]
    public void Whether_a_contact_dents_follows_the_mesh_as_drawn(string state, bool dented)
    {
        using var host = new GameHost { RethrowErrors = true };
        var car = new SceneObject(host, "Car");
        var shell = new SceneObject(host, "Shell", car.Transform);
        var view = shell.AddComponent<MeshView>();
        bool scaled = state == "scaled";
        // A front panel at z = 1 in the world: a fine grid, or (scaled x2) a coarse one of 2 m cells.
        var grid = new List<Vector3>();
        float step = scaled ? 1f : 0.1f;
        int n = scaled ? 1 : 5;
        for (int y = -n; y <= n; y++)
        {
            for (int x = -n; x <= n; x++)
                grid.Add(new Vector3(x * step, y * step, scaled ? 0.5f : 1f));
        }
        if (scaled)
            shell.Transform.LocalScale = new Vector3(2f);
        view.Mesh = new Mesh { Name = "panel", Vertices = [.. grid] };
        var dents = new DentMesh { Meshes = [view] };
        dents.Prepare(recalculateNormals: false);
        var tuning = new VehicleDamageTuning { maximumDamage = 0.5f };

        Vector3 second;
        if (scaled)
        {
            // Above a cell's middle: 0.74 from its corners in the mesh's units, 1.47 m in the world.
            second = new Vector3(1f, 1f, 1.4f);
        }
        else
        {
            // The first hit pushes the panel's middle back to z = 0.5 in the target. The second point
            // is 0.7 from there, 1.05 from where an eased frame leaves the mesh (z = 0.85) and 1.2 from
            // the mesh not yet moved.
            dents.Dent(car.Transform, new Vector3(0f, 0f, 1.2f), 600f, tuning);
            Assert.Equal(0.5f, dents.Target[0].meshVerts[grid.Count / 2].Z, 4);
            if (state != "dented this frame")
                dents.Follow(state == "eased" ? 0.3f : 1f, false, false);
            if (state == "vertices replaced")
                view.Mesh!.Vertices = [.. grid.Select(v => v with { Z = 3f })];
            second = new Vector3(0f, 0f, -0.2f);
        }
        var before = (Vector3[])dents.Target[0].meshVerts.Clone();
        dents.Dent(car.Transform, second, 600f, tuning);
        Assert.Equal(dented, !before.SequenceEqual(dents.Target[0].meshVerts));
    }

    /// <summary>
    /// An eased frame is every vertex stepped towards its target, bit for bit, whichever vertices the
    /// frame actually visits: through dents while easing, an instant frame, a replay put back mid-way
    /// and a repair.
    /// </summary>
    [Fact]
    public void Eased_frames_step_every_vertex_exactly()
    {
        using var host = new GameHost { RethrowErrors = true };
        var car = new SceneObject(host, "Car");
        var view = new SceneObject(host, "Shell", car.Transform).AddComponent<MeshView>();
        // A front panel at z = 1, 2.4 m wide: a dent reaches only part of it.
        var grid = new List<Vector3>();
        for (int y = -12; y <= 12; y++)
        {
            for (int x = -12; x <= 12; x++)
                grid.Add(new Vector3(x * 0.1f, y * 0.1f, 1f));
        }
        view.Mesh = new Mesh { Name = "panel", Vertices = [.. grid] };
        var dents = new DentMesh { Meshes = [view] };
        dents.Prepare(recalculateNormals: false);
        var tuning = new VehicleDamageTuning { maximumDamage = 0.5f, deformationRadius = 0.4f };
        var expected = view.Mesh!.Vertices.ToArray();
        (Vector3[][], Vector3[][])? captured = null;

        void Ease(string what)
        {
            const float a = 1f / 12f;
            var target = dents.Target[0].meshVerts;
            for (int k = 0; k < expected.Length; k++)
                expected[k] += (target[k] - expected[k]) * a;
            dents.Follow(a, false, false);
            var actual = view.Mesh!.Vertices;
            for (int k = 0; k < expected.Length; k++)
            {
                Assert.True(expected[k] == actual[k], $"{what}: vertex {k} expected {expected[k]}, got {actual[k]}");
            }
        }

        Vector3[] hits = [new(0f, 0f, 1.2f), new(0.8f, 0.5f, 1.1f), new(-0.9f, -0.8f, 1.1f)];
        for (int round = 0; round < 6; round++)
        {
            dents.Dent(car.Transform, hits[round % hits.Length], 300f, tuning);
            for (int f = 0; f < 4; f++)
                Ease($"round {round}, frame {f}");
            if (round == 1)
                captured = dents.Capture();
            if (round == 2)
            {
                dents.Follow(1f, false, false);
                view.Mesh!.Vertices.AsSpan().CopyTo(expected);
                Ease("after the instant frame");
            }
            if (round == 3)
            {
                dents.Return(captured!.Value, false, false);
                view.Mesh!.Vertices.AsSpan().CopyTo(expected);
                Ease("after the replay put back");
            }
            if (round == 4)
            {
                dents.Restore(0.5f, 0.002f, false, false);
                view.Mesh!.Vertices.AsSpan().CopyTo(expected);
                Ease("after a repair frame");
            }
        }
    }

    /// <summary>
    /// A replay takes the meshes mid-ease and puts them back so: the ease carries on from there, and
    /// the normals follow every vertex it moves, not just those dented after.
    /// </summary>
    [Fact]
    public void After_a_replay_puts_a_mesh_back_mid_ease_its_normals_follow_the_ease()
    {
        using var host = new GameHost { RethrowErrors = true };
        var car = new SceneObject(host, "Car");
        var view = new SceneObject(host, "Shell", car.Transform).AddComponent<MeshView>();
        // A front panel at z = 1, 2 m square, in triangles.
        const int n = 20;
        var grid = new List<Vector3>();
        var triangles = new List<int>();
        for (int y = 0; y <= n; y++)
        {
            for (int x = 0; x <= n; x++)
                grid.Add(new Vector3(x * 0.1f - 1f, y * 0.1f - 1f, 1f));
        }
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                int a = y * (n + 1) + x;
                triangles.AddRange([a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2]);
            }
        }
        view.Mesh = new Mesh("panel", [.. grid], [.. triangles]);
        var dents = new DentMesh { Meshes = [view] };
        dents.Prepare(recalculateNormals: true);
        var tuning = new VehicleDamageTuning { maximumDamage = 0.5f, deformationRadius = 0.5f };

        dents.Dent(car.Transform, new Vector3(0f, 0f, 1.2f), 300f, tuning);
        dents.Follow(0.3f, true, false);
        var held = dents.Capture();
        // The replay shows the crash from the undamaged car on, then puts the meshes back.
        dents.ResetToOriginal(true, false);
        dents.Dent(car.Transform, new Vector3(0f, 0f, 1.2f), 300f, tuning);
        dents.Follow(1f, true, false);
        dents.Return(held, true, false);
        // A frame drawn before the ease goes on reads the normals.
        _ = view.Mesh!.Normals;
        dents.Follow(0.3f, true, false);

        var mesh = view.Mesh!;
        var fresh = new Mesh("fresh", mesh.Vertices.ToArray(), [.. triangles]);
        Assert.True(mesh.Vertices.Where((v, k) => v != held.Vertices[0][k]).Count() > 20, "the ease moved the dent on");
        for (int k = 0; k < fresh.Normals.Length; k++)
            Assert.True(Vector3.Distance(fresh.Normals[k], mesh.Normals[k]) < 1e-4f, $"vertex {k}: normal {mesh.Normals[k]}, from the vertices {fresh.Normals[k]}");
    }

    private static void PlainDent(Transform car, Vector3[] mesh, Vector3[] target, Vector3[] original, Vector3 world, float impulse, VehicleDamageTuning tuning)
    {
        float r = tuning.deformationRadius;
        var local = car.InverseTransformPoint(world);
        if (mesh.Min(v => Vector3.Distance(v, local)) > r)
            return;
        var dir = Vector3.Normalize(world - car.Position);
        var fall = Vector3.TransformNormal(-dir * (tuning.deformationMultiplier / 10f), car.WorldToLocal);
        for (int k = 0; k < target.Length; k++)
        {
            float d = Vector3.Distance(target[k], local);
            if (d > r)
                continue;
            var moved = target[k] + fall * (impulse - Math.Clamp(d / r, 0f, 1f) * impulse);
            var offset = moved - original[k];
            if (tuning.maximumDamage > 0f && offset.Length() > tuning.maximumDamage)
                moved = original[k] + (offset.Length() > 1e-5f ? Vector3.Normalize(offset) * tuning.maximumDamage : Vector3.Zero);
            target[k] = moved;
        }
    }

    private static void AssertClose(Vector3[] expected, Vector3[] actual, string what)
    {
        for (int k = 0; k < expected.Length; k++)
            Assert.True(Vector3.Distance(expected[k], actual[k]) < 1e-4f, $"{what}: vertex {k} expected {expected[k]}, got {actual[k]}");
    }
}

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

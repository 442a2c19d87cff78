// Benchmarks own the wall clock: the queries are timed with the stopwatch.
#pragma warning disable RS0030
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Services;
using Wreckway.Game.Frontend;
using Wreckway.Game.Race;

namespace Wreckway.Bench;

/// <summary>
/// The rays and sphere casts cars make, taken in the forest race, answered by the world's queries and,
/// in the same run, by walks of broad-phase trees with a per-leaf filter: the world's, and one built
/// here with every road and terrain triangle a leaf of its own, as the broad phase once held them.
/// Reports the time per query of each, their ratio, and where the answers differ.
/// </summary>
public static class RayQueryBench
{
    private const float Step = 0.02f;

    private readonly record struct Cast(Vector3 Origin, Vector3 Dir, float Max, float Radius);

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 200;
        Log.ConsoleEnabled = false;
        try
        {
            using var host = ForestRace.Start(out _, out var cars);

            // Casts as the cars make them: a fan ahead, one down to the ground, a wheel's sphere down.
            var rays = new List<Cast>();
            var spheres = new List<Cast>();
            for (int sample = 0; sample < 60; sample++)
            {
                for (int f = 0; f < 25; f++)
                    host.RunFrame(Step);
                foreach (var car in cars)
                {
                    var t = car.Transform;
                    var front = t.Position + t.Up * 0.5f + t.Forward * 2f;
                    for (int k = -3; k <= 3; k++)
                    {
                        var dir = Vector3.Transform(t.Forward, Quaternion.CreateFromAxisAngle(t.Up, k * 0.2f));
                        rays.Add(new Cast(front, dir, 15f, 0f));
                    }
                    rays.Add(new Cast(t.Position, -t.Up, 2f, 0f));
                    foreach (float side in (ReadOnlySpan<float>)[-0.8f, 0.8f])
                        spheres.Add(new Cast(t.Position + t.Right * side + t.Forward * 1.2f, -t.Up, 1.5f, 0.35f));
                }
            }

            var physics = host.Physics;
            var owners = (Dictionary<ulong, Collider>)typeof(PhysicsWorld).GetField("shapeOwners", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(physics)!;
            // The broad phase holds each static mesh as one box now; the walk gets the old layout back in a
            // world of its own, where every road and terrain triangle is a leaf of the tree.
            using var triangles = new Jitter2.World();
            foreach (var c in host.Scene.FindAll<MeshCollider>())
            {
                var mesh = c.Mesh;
                if (mesh == null)
                    continue;
                var soup = new List<Jitter2.LinearMath.JTriangle>(mesh.A.Length);
                for (int i = 0; i < mesh.A.Length; i++)
                    soup.Add(new Jitter2.LinearMath.JTriangle(mesh.A[i], mesh.B[i], mesh.C[i]));
                var body = triangles.CreateRigidBody();
                body.MotionType = Jitter2.Dynamics.MotionType.Static;
                foreach (var shape in TriangleShape.CreateAllShapes(new TriangleMesh(soup, true)))
                {
                    body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
                    owners[shape.ShapeId] = c;
                }
            }
            var walk = new TreeWalk(physics.JitterWorld.DynamicTree, triangles.DynamicTree, owners);

            int differ = CompareRays(physics, walk, rays) + CompareSpheres(physics, walk, spheres);

            // Alternate the two, several rounds, and keep the medians.
            var ours = new List<double>();
            var theirs = new List<double>();
            var oursSphere = new List<double>();
            var theirsSphere = new List<double>();
            for (int round = 0; round < rounds; round++)
            {
                ours.Add(Time(() => { foreach (var c in rays) physics.RayCast(c.Origin, c.Dir, c.Max, out _); }) / rays.Count);
                theirs.Add(Time(() => { foreach (var c in rays) walk.Ray(c.Origin, c.Dir, c.Max, out _, out _); }) / rays.Count);
                oursSphere.Add(Time(() => { foreach (var c in spheres) physics.SphereCast(c.Origin, c.Radius, c.Dir, c.Max, out _); }) / spheres.Count);
                theirsSphere.Add(Time(() => { foreach (var c in spheres) walk.Sphere(c.Origin, c.Radius, c.Dir, c.Max, out _, out _); }) / spheres.Count);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var c in rays)
                physics.RayCast(c.Origin, c.Dir, c.Max, out _);
            foreach (var c in spheres)
                physics.SphereCast(c.Origin, c.Radius, c.Dir, c.Max, out _);
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(rays.Count + spheres.Count);

            double rq = Median(ours), rt = Median(theirs), sq = Median(oursSphere), st = Median(theirsSphere);
            Console.WriteLine($"rays casts: {rays.Count} rays, {spheres.Count} spheres over {physics.JitterWorld.DynamicTree.Proxies.Count()} broad-phase leaves");
            Console.WriteLine($"rays ray cast: {rq * 1e9:F0} ns, tree walk {rt * 1e9:F0} ns, ratio {rt / rq:F2}x");
            Console.WriteLine($"rays sphere cast: {sq * 1e9:F0} ns, tree walk {st * 1e9:F0} ns, ratio {st / sq:F2}x");
            Console.WriteLine($"rays allocated: {bytes:F1} bytes/query");
            Console.WriteLine($"rays answers differing (other collider or distance): {differ} of {rays.Count + spheres.Count}");
            return 0;
        }
        finally
        {
            Log.ConsoleEnabled = true;
        }
    }

    private static int CompareRays(PhysicsWorld physics, TreeWalk walk, List<Cast> casts)
    {
        int differ = 0;
        foreach (var c in casts)
        {
            bool a = physics.RayCast(c.Origin, c.Dir, c.Max, out var hit);
            bool b = walk.Ray(c.Origin, c.Dir, c.Max, out var other, out float d);
            if (a != b || (a && (MathF.Abs(hit.Distance - d) > 1e-3f || (hit.Collider != other && d > 0f))))
                differ++;
        }
        return differ;
    }

    private static int CompareSpheres(PhysicsWorld physics, TreeWalk walk, List<Cast> casts)
    {
        int differ = 0;
        foreach (var c in casts)
        {
            bool a = physics.SphereCast(c.Origin, c.Radius, c.Dir, c.Max, out var hit);
            bool b = walk.Sphere(c.Origin, c.Radius, c.Dir, c.Max, out var other, out float d);
            // A sphere starting inside several shapes touches them all at 0: either may be reported.
            if (a != b || (a && (MathF.Abs(hit.Distance - d) > 1e-2f || (hit.Collider != other && d > 0f))))
                differ++;
        }
        return differ;
    }

    private static double Time(Action run)
    {
        long t0 = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }

    /// <summary>Queries as a walk of broad-phase trees (the world's, and one with every mesh triangle a leaf), each leaf's owner looked up by shape id.</summary>
    private sealed class TreeWalk
    {
        private readonly DynamicTree tree;
        private readonly DynamicTree meshTree;
        private readonly Dictionary<ulong, Collider> owners;
        private readonly DynamicTree.RayCastFilterPre rayPre;
        private readonly DynamicTree.SweepCastFilterPre sweepPre;
        private bool triggers;

        public TreeWalk(DynamicTree tree, DynamicTree meshTree, Dictionary<ulong, Collider> owners)
        {
            this.tree = tree;
            this.meshTree = meshTree;
            this.owners = owners;
            rayPre = Accept;
            sweepPre = Accept;
        }

        private bool Accept(IDynamicTreeProxy proxy) =>
            proxy is RigidBodyShape s && owners.TryGetValue(s.ShapeId, out var c) && !c.DestroyQueued && (triggers || !c.IsTrigger);

        public bool Ray(Vector3 origin, Vector3 dir, float max, out Collider? hit, out float distance)
        {
            triggers = false;
            hit = null;
            bool found = tree.RayCast(origin.ToJ(), dir.ToJ(), max, rayPre, null, out var proxy, out _, out distance);
            if (meshTree.RayCast(origin.ToJ(), dir.ToJ(), found ? distance : max, rayPre, null, out var onMesh, out _, out float d) && (!found || d < distance))
            {
                found = true;
                proxy = onMesh;
                distance = d;
            }
            if (found && proxy is RigidBodyShape s)
                owners.TryGetValue(s.ShapeId, out hit);
            return found;
        }

        public bool Sphere(Vector3 origin, float radius, Vector3 dir, float max, out Collider? hit, out float distance)
        {
            triggers = false;
            hit = null;
            bool found = tree.SweepCastSphere(radius, origin.ToJ(), dir.ToJ(), max, sweepPre, null, out var proxy, out _, out _, out _, out distance);
            if (meshTree.SweepCastSphere(radius, origin.ToJ(), dir.ToJ(), found ? distance : max, sweepPre, null, out var onMesh, out _, out _, out _, out float d) && (!found || d < distance))
            {
                found = true;
                proxy = onMesh;
                distance = d;
            }
            if (found && proxy is RigidBodyShape s)
                owners.TryGetValue(s.ShapeId, out hit);
            return found;
        }
    }
}

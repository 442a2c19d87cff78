#pragma warning disable RS0030 // the benchmark owns the wall clock
using System.Diagnostics;
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Damage;
using Wreckway.Game.Vehicle;

namespace Wreckway.Bench;

/// <summary>
/// One contact's dent (the damage model's contact handler with its mesh pass) plus one frame of the
/// dent animation on a 10,000-vertex car-sized body, against a plain copy of the same vertex array,
/// timed in the same run; and the bytes allocated per contact.
/// </summary>
public static class DentBench
{
    private const int TargetVertices = 10_000;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 15;
        Log.ConsoleEnabled = false;
        using var host = new GameHost { RethrowErrors = true };
        var car = new SceneObject(host, "Car");
        car.AddComponent<AiCarContrtoller>();
        var shell = new SceneObject(host, "Shell", car.Transform);
        var view = shell.AddComponent<MeshView>();
        view.Mesh = new Mesh { Name = "shell", Vertices = BoxSurface(new Vector3(1.8f, 1.2f, 4.2f), TargetVertices) };
        var damage = car.AddComponent<VehicleDamage>();
        damage.vehicleHealth = float.MaxValue;
        damage.meshFilters = [view];
        damage.deformationMode = DeformationMode.Fast;
        if (Environment.GetEnvironmentVariable("DENT_MAXD") is { } md) damage.maximumDamage = float.Parse(md);
        if (Environment.GetEnvironmentVariable("DENT_R") is { } rr) damage.deformationRadius = float.Parse(rr);
        var wall = new SceneObject(host, "Wall");
        host.RunFrame(1f / 60f);

        int n = view.Mesh!.Vertices.Length;
        var points = ContactPoints();
        var copySource = (Vector3[])view.Mesh.Vertices.Clone();
        var copyTarget = new Vector3[n];
        var impulse = new Vector3(0f, 0f, 60f); // s = 6: a solid hit, below the 100 N·s threshold
        int next = 0;

        void Dent()
        {
            damage.ApplyContact(wall, impulse, points[next]);
            damage.CheckDamage();
            next = (next + 1) % points.Length;
        }

        void Copy() => copySource.AsSpan().CopyTo(copyTarget);

        // Warm up both paths (JIT, caches), then time them in alternating rounds.
        for (int i = 0; i < 2000; i++)
        {
            Dent();
            Copy();
        }
        const int perRound = 2000;
        var ratios = new List<double>();
        double bestDent = double.MaxValue, bestCopy = double.MaxValue;
        for (int round = 0; round < rounds; round++)
        {
            double copy = Time(Copy, perRound);
            double dent = Time(Dent, perRound);
            bestDent = Math.Min(bestDent, dent);
            bestCopy = Math.Min(bestCopy, copy);
            ratios.Add(dent / copy);
        }
        ratios.Sort();

        const int allocContacts = 10_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < allocContacts; i++)
            damage.ApplyContact(wall, impulse, points[i % points.Length]);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        if (args.Contains("--split"))
        {
            var tv0 = damage.damagedMeshData[0].meshVerts;
            float sink = 0;
            double scan = Time(() => { var q = points[0].Point; for (int i = 0; i < tv0.Length; i++) sink += Vector3.DistanceSquared(tv0[i], q) < 0.5f ? 1 : 0; }, perRound);
            Console.WriteLine($"plain scan of all: {scan * 1e6:F2} us {sink}");
            var regs = (DentRegions?[])typeof(VehicleDamage).GetField("regions", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(damage)!;
            var rg = regs[0]!;
            var tv = damage.damagedMeshData[0].meshVerts;
            foreach (var cp in points)
            {
                int inside = tv.Count(v => Vector3.Distance(v, cp.Point) <= 0.75f);
                int runs = Enumerable.Range(0, rg.RunCount).Count(r => rg.RunInReach(r, cp.Point, 0.5625f));
                Console.WriteLine($"point {cp.Point}: {inside} in reach, {runs} clusters ({runs * DentRegions.RunLength} vertices) scanned");
            }
            double contactOnly = Time(() => { damage.ApplyContact(wall, impulse, points[next]); next = (next + 1) % points.Length; }, perRound);
            double frameOnly = Time(() => { damage.ApplyContact(wall, impulse, points[next]); damage.CheckDamage(); }, perRound) - Time(() => damage.ApplyContact(wall, impulse, points[next]), perRound);
            Console.WriteLine($"contact {contactOnly * 1e6:F2} us, frame {frameOnly * 1e6:F2} us");
        }
        Console.WriteLine($"mesh: {n} vertices; dent {bestDent * 1e6:F2} us, copy {bestCopy * 1e6:F2} us (best of {rounds} rounds)");
        Console.WriteLine($"dent vs copy: {ratios[ratios.Count / 2]:F2} x (median of {rounds} rounds; goal at most 5)");
        Console.WriteLine($"dent allocated: {(double)bytes / allocContacts:F1} bytes/contact");
        return 0;
    }

    private static double Time(Action action, int count)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
            action();
        return Stopwatch.GetElapsedTime(start).TotalSeconds / count;
    }

    /// <summary>Points on and just outside the body: front, corners, sides, rear, roof.</summary>
    private static ContactPoint[] ContactPoints()
    {
        Vector3[] at =
        [
            new(0f, 0.1f, 2.12f), new(0.6f, 0.3f, 2.12f), new(-0.92f, 0f, 1.5f), new(0.92f, -0.2f, 0.3f),
            new(0f, 0.2f, -2.12f), new(-0.5f, 0.62f, 0f), new(0.92f, 0.4f, -1.6f), new(-0.92f, -0.4f, -0.8f),
        ];
        return [.. at.Select(p => new ContactPoint(p, Vector3.Normalize(p), 0f))];
    }

    /// <summary>About <paramref name="count"/> vertices spread evenly over the faces of a box, row by row.</summary>
    internal static Vector3[] BoxSurface(Vector3 size, int count)
    {
        var h = size * 0.5f;
        float area = 2f * (size.X * size.Y + size.X * size.Z + size.Y * size.Z);
        float step = MathF.Sqrt(area / count);
        var verts = new List<Vector3>(count + 1024);
        // Each face: (origin corner, u edge, v edge).
        (Vector3 O, Vector3 U, Vector3 V)[] faces =
        [
            (new(-h.X, -h.Y, h.Z), new(size.X, 0, 0), new(0, size.Y, 0)),
            (new(h.X, -h.Y, -h.Z), new(-size.X, 0, 0), new(0, size.Y, 0)),
            (new(h.X, -h.Y, h.Z), new(0, 0, -size.Z), new(0, size.Y, 0)),
            (new(-h.X, -h.Y, -h.Z), new(0, 0, size.Z), new(0, size.Y, 0)),
            (new(-h.X, h.Y, h.Z), new(size.X, 0, 0), new(0, 0, -size.Z)),
            (new(-h.X, -h.Y, -h.Z), new(size.X, 0, 0), new(0, 0, size.Z)),
        ];
        foreach (var (o, u, v) in faces)
        {
            int nu = Math.Max(2, (int)MathF.Round(u.Length() / step) + 1);
            int nv = Math.Max(2, (int)MathF.Round(v.Length() / step) + 1);
            for (int j = 0; j < nv; j++)
            {
                for (int i = 0; i < nu; i++)
                    verts.Add(o + u * (i / (nu - 1f)) + v * (j / (nv - 1f)));
            }
        }
        return [.. verts];
    }
}

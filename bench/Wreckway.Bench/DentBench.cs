#pragma warning disable RS0030 // the benchmark owns the wall clock
using System.Diagnostics;
using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Damage;
using Wreckway.Game.Vehicle;

namespace Wreckway.Bench;

/// <summary>
/// One contact's dent (the damage model's contact handler with its mesh pass) plus one frame of the
/// dent animation on a car-sized body of 10,000 vertices (the cars' own mesh size), 2,800 and 40,000,
/// each against a plain copy of the same vertex array timed in the same run; the same on a mesh
/// that is undamaged each time; and the bytes allocated per contact. Then the same in the mode the
/// cars use: their tuning, dents eased over about a second, each contact arriving while the earlier
/// dents are still easing, as in a crash.
/// </summary>
public static class DentBench
{
    // The cars' own mesh size first (its figure is the goal's), then a small and a large mesh.
    private static readonly int[] Sizes = [10_000, 2_800, 40_000];

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 15;
        Log.ConsoleEnabled = false;
        for (int s = 0; s < Sizes.Length; s++)
        {
            var m = Measure(Sizes[s], rounds);
            string at = s == 0 ? "" : $" at {Sizes[s]:N0}";
            Console.WriteLine($"mesh: {m.Vertices} vertices; dent {m.BestDent * 1e6:F2} us, copy {m.BestCopy * 1e6:F2} us (best of {rounds} rounds)");
            Console.WriteLine($"dent vs copy{at}: {m.Ratio:F2} x (median of {rounds} rounds{(s == 0 ? "; goal at most 5" : "")})");
            Console.WriteLine($"dent of a fresh spot vs copy{at}: {m.FreshRatio:F2} x (an undamaged mesh each time; reference)");
            Console.WriteLine($"dent naive pass vs copy{at}: {m.NaiveRatio:F2} x (reference)");
            Console.WriteLine($"dent allocated{at}: {m.Bytes:F1} bytes/contact");
        }
        for (int s = 0; s < Sizes.Length; s++)
        {
            var e = MeasureEased(Sizes[s], rounds);
            string at = s == 0 ? "" : $" at {Sizes[s]:N0}";
            Console.WriteLine($"eased mesh: {e.Vertices} vertices; contact and frame {e.BestDent * 1e6:F2} us, copy {e.BestCopy * 1e6:F2} us (best of {rounds} rounds)");
            Console.WriteLine($"eased dent vs copy{at}: {e.Ratio:F2} x (median of {rounds} rounds; one contact and one eased frame, the cars' tuning{(s == 0 ? "; goal at most 5" : "")})");
            Console.WriteLine($"eased contact vs copy{at}: {e.ContactRatio:F2} x (the contact alone, earlier dents still easing; reference)");
            Console.WriteLine($"eased dent allocated{at}: {e.Bytes:F1} bytes/contact");
        }
        return 0;
    }

    /// <summary>A car body of about <paramref name="vertices"/> vertices and a wall to hit, one frame run; eased: the cars' own tuning, else the instant mode.</summary>
    private static (MeshView View, VehicleDamage Damage, SceneObject Wall) Car(GameHost host, int vertices, bool eased)
    {
        var car = new SceneObject(host, "Car");
        car.AddComponent<AiCarContrtoller>();
        var shell = new SceneObject(host, "Shell", car.Transform);
        var view = shell.AddComponent<MeshView>();
        view.Mesh = new Mesh { Name = "shell", Vertices = BoxSurface(new Vector3(1.8f, 1.2f, 4.2f), vertices) };
        var damage = car.AddComponent<VehicleDamage>();
        if (eased)
            damage.Tuning = CarDamageSetup.Tuning;
        damage.vehicleHealth = float.MaxValue;
        damage.meshFilters = [view];
        if (!eased)
            damage.deformationMode = DeformationMode.Fast;
        var wall = new SceneObject(host, "Wall");
        host.RunFrame(1f / 60f);
        return (view, damage, wall);
    }

    private readonly record struct EasedFigures(int Vertices, double BestDent, double BestCopy, double Ratio, double ContactRatio, double Bytes);

    private static EasedFigures MeasureEased(int vertices, int rounds)
    {
        using var host = new GameHost { RethrowErrors = true };
        var (view, damage, wall) = Car(host, vertices, eased: true);

        int n = view.Mesh!.Vertices.Length;
        var points = ContactPoints();
        var copySource = (Vector3[])view.Mesh.Vertices.Clone();
        var copyTarget = new Vector3[n];
        // Scaled impulse 6 in the cars' units: a solid hit, the dent at its full depth.
        var impulse = new Vector3(0f, 0f, 6f * CarDamageSetup.Tuning.impulsePerScaledUnit);
        int next = 0;

        // A contact, then the frame's step of the ease (a 60 Hz frame); a dent eases for about a
        // second, so every contact lands on a mesh still on its way.
        void Contact()
        {
            damage.ApplyContact(wall, impulse, points[next]);
            next = (next + 1) % points.Length;
        }

        void Dent()
        {
            Contact();
            damage.CheckDamage();
        }

        void Copy() => copySource.AsSpan().CopyTo(copyTarget);

        int perRound = Math.Max(200, 2000 * 10_000 / n);
        for (int i = 0; i < perRound; i++)
        {
            Dent();
            Copy();
        }
        var ratios = new List<double>();
        var contactRatios = new List<double>();
        double bestDent = double.MaxValue, bestCopy = double.MaxValue;
        for (int round = 0; round < rounds; round++)
        {
            double copy = Time(Copy, perRound);
            double dent = Time(Dent, perRound);
            bestDent = Math.Min(bestDent, dent);
            bestCopy = Math.Min(bestCopy, copy);
            ratios.Add(dent / copy);
            contactRatios.Add(Time(Contact, perRound / 4) / copy);
            damage.CheckDamage();
        }
        ratios.Sort();
        contactRatios.Sort();

        const int allocContacts = 10_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < allocContacts; i++)
            Dent();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new EasedFigures(n, bestDent, bestCopy, ratios[ratios.Count / 2], contactRatios[contactRatios.Count / 2], (double)bytes / allocContacts);
    }

    private readonly record struct Figures(int Vertices, double BestDent, double BestCopy, double Ratio, double FreshRatio, double NaiveRatio, double Bytes);

    private static Figures Measure(int vertices, int rounds)
    {
        using var host = new GameHost { RethrowErrors = true };
        var (view, damage, wall) = Car(host, vertices, eased: false);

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

        // A dent where the mesh is still undamaged: the mesh is put back first (timed on its own too).
        void Reset() => damage.Dents.ResetToOriginal(damage.recalculateNormals, damage.recalculateBounds);
        void ResetAndDent()
        {
            Reset();
            Dent();
        }

        // The same steps done the straightforward way, for reference: a full nearest-vertex search,
        // a full dent pass and a full write of the mesh.
        var naiveMesh = (Vector3[])copySource.Clone();
        var naiveTarget = (Vector3[])copySource.Clone();
        var naiveOriginal = (Vector3[])copySource.Clone();
        int naiveNext = 0;
        void Naive()
        {
            var p = points[naiveNext].Point;
            naiveNext = (naiveNext + 1) % points.Length;
            NaiveDent(naiveMesh, naiveTarget, naiveOriginal, p, 0.75f, 600f, 0.5f);
        }

        // Warm up every path (JIT, caches), then time them in alternating rounds; the timed repeats
        // scale with the mesh so each round takes about as long.
        int perRound = Math.Max(200, 2000 * 10_000 / n);
        for (int i = 0; i < perRound; i++)
        {
            ResetAndDent();
            Dent();
            Copy();
            Naive();
        }
        var ratios = new List<double>();
        var freshRatios = new List<double>();
        var naiveRatios = new List<double>();
        double bestDent = double.MaxValue, bestCopy = double.MaxValue;
        for (int round = 0; round < rounds; round++)
        {
            double copy = Time(Copy, perRound);
            double dent = Time(Dent, perRound);
            bestDent = Math.Min(bestDent, dent);
            bestCopy = Math.Min(bestCopy, copy);
            ratios.Add(dent / copy);
            double reset = Time(Reset, perRound / 4);
            double fresh = Time(ResetAndDent, perRound / 4);
            freshRatios.Add((fresh - reset) / copy);
            naiveRatios.Add(Time(Naive, perRound) / copy);
        }
        ratios.Sort();
        freshRatios.Sort();
        naiveRatios.Sort();

        const int allocContacts = 10_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < allocContacts; i++)
            damage.ApplyContact(wall, impulse, points[i % points.Length]);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Figures(n, bestDent, bestCopy, ratios[ratios.Count / 2], freshRatios[freshRatios.Count / 2], naiveRatios[naiveRatios.Count / 2], (double)bytes / allocContacts);
    }

    private static void NaiveDent(Vector3[] mesh, Vector3[] target, Vector3[] original, Vector3 p, float radius, float impulse, float max)
    {
        float best = float.PositiveInfinity;
        var nearest = Vector3.Zero;
        foreach (var v in mesh)
        {
            float d = Vector3.DistanceSquared(v, p);
            if (d < best)
            {
                best = d;
                nearest = v;
            }
        }
        if (Vector3.Distance(nearest, p) > radius)
            return;
        var fall = -Vector3.Normalize(p) * 0.1f;
        for (int k = 0; k < target.Length; k++)
        {
            float d = Vector3.Distance(target[k], p);
            if (d > radius)
                continue;
            var moved = target[k] + fall * (impulse - Math.Clamp(d / radius, 0f, 1f) * impulse);
            var offset = moved - original[k];
            if (offset.Length() > max)
                moved = original[k] + Vector3.Normalize(offset) * max;
            target[k] = moved;
        }
        for (int k = 0; k < mesh.Length; k++)
            mesh[k] += (target[k] - mesh[k]) * 1f;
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

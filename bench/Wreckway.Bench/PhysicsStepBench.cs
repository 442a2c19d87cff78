// Benchmarks own the wall clock: the step is timed with the stopwatch.
#pragma warning disable RS0030
using System.Diagnostics;
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Bench;

/// <summary>
/// Twelve jointed cars (a chassis, four sprung wheels, six locked panels each) on a static triangle-mesh
/// road: first driving side by side, then in a head-on pile-up. Times the physics step alone.
/// </summary>
public static class PhysicsStepBench
{
    private const float Step = 0.02f;

    /// <summary>
    /// The optional first argument is the simulated length of each measured scene in whole seconds.
    /// It must be above zero, as Measure picks its percentiles out of the step times.
    /// </summary>
    public static int Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 30;
        Log.ConsoleEnabled = false;
        // Unmeasured passes first, for a few seconds of wall time: the runtime recompiles hot code with
        // what it learnt from the first calls a while after they ran, and a short warm-up times the
        // half-optimised code instead (here: 45-70x after a quarter second of warm-up, 104x after four).
        var warm = Stopwatch.StartNew();
        do
        {
            Measure("warm-up", headOn: true, 20);
            Measure("warm-up", headOn: false, 20);
        }
        while (warm.Elapsed.TotalSeconds < 4.0);
        var drive = Measure("driving", headOn: false, seconds);
        var pile = Measure("pile-up", headOn: true, seconds);
        Log.ConsoleEnabled = true;
        Report("driving", drive);
        Report("pile-up", pile);
        return 0;
    }

    private static void Report(string scene, Result r)
    {
        Console.WriteLine($"physics-step {scene} bodies: {r.Bodies} count");
        Console.WriteLine($"physics-step {scene} speed: {r.Speed:F1} x real time");
        Console.WriteLine($"physics-step {scene} median-step speed: {r.MedianSpeed:F1} x real time");
        // P99Share is a fraction of the step length: 0.4 ms of a 20 ms step prints 2 %.
        Console.WriteLine($"physics-step {scene} p99 step: {r.P99Share * 100f:F2} % of step");
        Console.WriteLine($"physics-step {scene} allocated: {r.BytesPerStep:F1} bytes/step");
        Console.WriteLine($"physics-step {scene} gen0 collections: {r.Collections} count");
    }

    // The median-step figure shows what the step costs when the machine is not busy with other work.
    private readonly record struct Result(int Bodies, double Speed, double MedianSpeed, double P99Share, double BytesPerStep, int Collections);

    /// <summary>
    /// Builds one scene in its own host, drives it through an unmeasured stretch, then times each
    /// world step. The host is created first: Road and Car make their scene objects without naming
    /// one.
    /// </summary>
    private static Result Measure(string scene, bool headOn, int seconds)
    {
        using var host = new GameHost();
        Road(800f, 60f, 4f);
        var cars = new List<RigidBody>();
        for (int i = 0; i < 12; i++)
        {
            Vector3 pos;
            float yaw;
            if (!headOn)
            {
                // Twelve lanes 5 apart, from x = -27.5 to 27.5, fit the road's half width of 30.
                // The start is 10 from the road's near end, which leaves 790 ahead: about 52 s at
                // the target speed, warm-up included.
                pos = new Vector3(-27.5f + i * 5f, 1.2f, -390f);
                yaw = 0f;
            }
            else
            {
                // Cars i and i + 6 share a lane and face each other 120 apart. Closing at about 30
                // a second at most, they need over three seconds to touch, longer than the
                // one-second warm-up.
                bool north = i < 6;
                pos = new Vector3(-12.5f + (i % 6) * 5f, 1.2f, north ? -60f : 60f);
                yaw = north ? 0f : 180f;
            }
            cars.Add(Car(i, pos, yaw));
        }
        var world = host.Physics;
        var headings = cars.ConvertAll(c => c.Transform.Forward);
        // Multithreading is off unless PHYSICS_MT is 1, whatever the world's default. With it on,
        // the bytes per step still cover the calling thread only.
        world.MultiThreaded = Environment.GetEnvironmentVariable("PHYSICS_MT") == "1";
        if (int.TryParse(Environment.GetEnvironmentVariable("PHYSICS_ITER"), out int iters))
            world.SolverIterations = iters;
        if (Environment.GetEnvironmentVariable("PHYSICS_REGULAR") == "1")
            world.JitterWorld.SolveMode = Jitter2.SolveMode.Regular;
        if (int.TryParse(Environment.GetEnvironmentVariable("PHYSICS_RELAX"), out int relax))
            world.JitterWorld.SolverIterations = (world.JitterWorld.SolverIterations.solver, relax);
        const float targetSpeed = 15f;

        void Drive()
        {
            for (int i = 0; i < cars.Count; i++)
            {
                // What a driving controller does: speed towards the target, grip against sliding
                // sideways, and a steering torque back to the lane heading.
                var car = cars[i];
                var fwd = car.Transform.Forward;
                var right = car.Transform.Right;
                var v = car.Velocity;
                float speed = Vector3.Dot(v, fwd);
                // The speed error is clamped to 2 either way, which caps the force: at speed 10
                // the push is 2 * 1200 * 2 = 4800, at 14.5 it is 0.5 * 1200 * 2 = 1200, and above
                // the target it turns negative and brakes.
                float push = Math.Clamp(targetSpeed - speed, -2f, 2f) * car.Mass * 2f;
                car.AddForce(fwd * push);
                car.AddForce(-right * Vector3.Dot(v, right) * car.Mass * 2f);
                // For level headings this is the sine of the angle back to the start heading,
                // signed so that the torque turns the car towards it: 30 degrees off gives 0.5 in
                // size. The angular velocity term below damps the turn, so the car does not keep
                // swinging past its lane heading.
                float headingError = Vector3.Cross(fwd, headings[i]).Y;
                car.AddTorque(new Vector3(0f, (headingError * 8f - car.AngularVelocity.Y * 2f) * car.Mass, 0f));
            }
        }

        // Settle (and, driving, get up to speed) before measuring; the pile-up meets inside the measured time.
        int warmSteps = (int)((headOn ? 1f : 3f) / Step);
        for (int i = 0; i < warmSteps; i++)
        {
            Drive();
            world.Step(Step);
        }
        int steps = (int)(seconds / Step);
        var times = new double[steps];
        long allocBefore = 0;
        int gcBefore = 0;
        var total = Stopwatch.StartNew();
        double stepOnly = 0;
        var phases = new double[32];
        long movedSum = 0;
        for (int i = 0; i < steps; i++)
        {
            if (i == steps / 2)
            {
                // Allocation is counted over the second half: the first still grows pools and caches.
                allocBefore = GC.GetAllocatedBytesForCurrentThread();
                gcBefore = GC.CollectionCount(0);
            }
            // Drive stays outside the two timestamps, as do the counters read after them, so the
            // times hold world.Step alone. The allocation count of the second half does include
            // Drive.
            Drive();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(Step);
            long t1 = Stopwatch.GetTimestamp();
            times[i] = (t1 - t0) / (double)Stopwatch.Frequency;
            stepOnly += times[i];
            movedSum += world.JitterWorld.DynamicTree.UpdatedProxyCount;
            var dt = world.JitterWorld.DebugTimings;
            for (int k = 0; k < dt.Length && k < phases.Length; k++)
                phases[k] += dt[k];
        }
        if (Environment.GetEnvironmentVariable("PHYSICS_PHASES") == "1")
        {
            Console.WriteLine($"  {scene} moved proxies: {movedSum / (double)steps:F1} per step, {world.JitterWorld.DynamicTree.HashSetInfo}, proxies {world.JitterWorld.DynamicTree.Proxies.Count}");
            var names = Enum.GetNames<Jitter2.World.Timings>();
            // Enum.GetNames returns the names in order of value, so slot k is labelled with the
            // k-th name; the sums are divided by the steps to give an average.
            for (int k = 0; k < phases.Length && k < names.Length; k++)
                Console.WriteLine($"  {scene} {names[k]}: {phases[k] / steps:F4} ms/step");
        }
        total.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int collections = GC.CollectionCount(0) - gcBefore;
        // Sorting loses the order of the steps, so it waits until the loop is done. With 1,500
        // steps the p99 is element 1,485 and the median element 750.
        Array.Sort(times);
        double p99 = times[(int)(steps * 0.99)];
        double median = times[steps / 2];
        // Speeds are simulated time over measured time: 1,500 steps of 0.02 s done in 0.3 s make
        // 100 x. Bytes are divided by the steps of the second half, and steps - steps / 2 fits odd
        // counts too: 5 steps start counting at index 2 and cover 3.
        return new Result(world.BodyCount, steps * Step / stepOnly, Step / median, p99 / Step, allocated / (double)(steps - steps / 2), collections);
    }

    /// <summary>
    /// Lays a flat grid at height 0, centred on the origin, with vertices stored row by row along
    /// x. The 800 by 60 road in cells of 4 has 15 by 200 cells, so 16 * 201 = 3,216 vertices and
    /// 6,000 triangles.
    /// </summary>
    private static void Road(float length, float width, float cell)
    {
        int nx = (int)(width / cell), nz = (int)(length / cell);
        var verts = new Vector3[(nx + 1) * (nz + 1)];
        for (int z = 0; z <= nz; z++)
        {
            for (int x = 0; x <= nx; x++)
                verts[z * (nx + 1) + x] = new Vector3(-width / 2 + x * cell, 0f, -length / 2 + z * cell);
        }
        var tris = new List<int>();
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                // b is a's neighbour in x, c its neighbour in z, and d the opposite corner. Both
                // triangles are wound so that their normals point up; keep the index order the
                // same for both.
                int a = z * (nx + 1) + x, b = a + 1, c = a + nx + 1, d = c + 1;
                tris.AddRange([a, c, b, b, c, d]);
            }
        }
        var road = new SceneObject("road");
        road.AddComponent<MeshCollider>().SetMesh(verts, [.. tris]);
    }

    /// <summary>
    /// Returns the chassis body, the one Drive pushes; wheels and panels are bodies of their own
    /// that follow through joints. That makes 11 bodies and a mass of 1200 + 4 * 20 + 6 * 15 = 1370
    /// per car. Placed at height 1.2, the wheels start 1.2 - 0.55 - 0.35 = 0.3 above the road, so a
    /// car first has to drop and settle.
    /// </summary>
    private static RigidBody Car(int index, Vector3 position, float yaw)
    {
        var root = new SceneObject($"car{index}");
        root.Transform.Position = position;
        root.Transform.Rotation = MathX.Euler(new Vector3(0f, yaw, 0f));
        root.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 1200f;
        body.CenterOfMass = new Vector3(0f, -0.3f, 0f);
        foreach (var (x, z) in new[] { (-0.9f, 1.3f), (0.9f, 1.3f), (-0.9f, -1.3f), (0.9f, -1.3f) })
        {
            var wheel = new SceneObject("wheel", root.Transform);
            wheel.Transform.LocalPosition = new Vector3(x, -0.55f, z);
            wheel.AddComponent<SphereCollider>().Radius = 0.35f;
            var wb = wheel.AddComponent<RigidBody>();
            wb.Mass = 20f;
            // Two motions are changed from the joint's defaults: limited travel along y with a
            // drive for the suspension, and free turning about x so that the wheel can roll. No
            // motor turns the wheels.
            var joint = wheel.AddComponent<ConfigurableJoint>();
            joint.ConnectedBody = body;
            joint.YMotion = JointMotion.Limited;
            joint.LinearLimit = new SoftJointLimit(0.3f);
            joint.AngularXMotion = JointMotion.Free;
            joint.YDrive = new JointDrive(35000f, 3000f);
        }
        // Offsets are from the chassis centre and keep the panels just outside its box: the hood's
        // underside is at 0.35 - 0.04 = 0.31 over a top at 0.3, and the bumpers start flush with
        // the ends at 2.0. Check this when changing a size, or the panels start inside the
        // chassis.
        var panels = new (string Name, Vector3 Pos, Vector3 Size)[]
        {
            ("hood", new(0f, 0.35f, 1.3f), new(1.6f, 0.08f, 1.2f)),
            ("trunk", new(0f, 0.35f, -1.5f), new(1.6f, 0.08f, 0.9f)),
            ("doorL", new(-0.95f, 0.05f, 0.2f), new(0.08f, 0.5f, 1.1f)),
            ("doorR", new(0.95f, 0.05f, 0.2f), new(0.08f, 0.5f, 1.1f)),
            ("bumperF", new(0f, -0.15f, 2.05f), new(1.8f, 0.25f, 0.1f)),
            ("bumperR", new(0f, -0.15f, -2.05f), new(1.8f, 0.25f, 0.1f)),
        };
        foreach (var (name, pos, size) in panels)
        {
            var part = new SceneObject(name, root.Transform);
            part.Transform.LocalPosition = pos;
            part.AddComponent<BoxCollider>().Size = size;
            var pb = part.AddComponent<RigidBody>();
            pb.Mass = 15f;
            part.AddComponent<ConfigurableJoint>().ConnectedBody = body;
        }
        return body;
    }
}

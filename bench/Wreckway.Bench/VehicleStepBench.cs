// Benchmarks own the wall clock: the race is timed with the stopwatch.
#pragma warning disable RS0030
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Wreckway.Content.Cars;
using Wreckway.Content.Levels;
using Wreckway.Engine.Core;

namespace Wreckway.Bench;

/// <summary>
/// The forest level with the player's car and three rivals driving themselves: simulated seconds
/// per wall-clock second of whole headless frames, and bytes allocated per physics step by each car's
/// driving components (controller, sensors, stuck recovery, tracker, custom gravity).
/// </summary>
public static class VehicleStepBench
{
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], out float s) ? s : 40f;
        Log.ConsoleEnabled = false;
        using var host = new GameHost();
        var build = LevelBuilder.Build(host, LevelLibrary.Shipped[0]);
        var cars = new List<CarRig>();
        var starts = new List<SceneObject> { build.PlayerStart };
        starts.AddRange(build.RivalStarts);
        // The player's start is first in the list, so index 0 becomes the player. At most four
        // cars are built, fewer if the level has fewer rival starts.
        for (int i = 0; i < starts.Count && i < 4; i++)
        {
            var pose = starts[i].Transform;
            var car = CarRigBuilder.Build(host, CarLook.ForCar(i), "Car" + i, position: pose.Position + new Vector3(0f, 0.6f, 0f), rotation: pose.Rotation, style: CarStyle.ForCar(i));
            var rig = car.GetComponent<CarRig>()!;
            rig.Tracker.circuit = build.Route;
            if (i == 0)
            {
                car.Tag = "Player";
                rig.Controller.isPlayerVehicle = true;
            }
            cars.Add(rig);
        }
        // The cars are placed 0.6 above their starts; this second lets them drop before they are
        // started, and stays outside the timing.
        host.RunSeconds(1f, Frame);
        foreach (var rig in cars)
            rig.Controller.start_Vehicle();

        long frameBytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        // The cast drops any fraction of a frame.
        int frames = (int)(seconds / Frame);
        for (int i = 0; i < frames; i++)
            host.RunFrame(Frame);
        clock.Stop();
        frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;

        // The driving components' own per-step work, called directly so nothing else is counted.
        var steps = new List<Action>();
        foreach (var rig in cars)
        {
            // These components are stepped directly after the race, on cars already in motion, and
            // outside the host's frame loop. The gravity component is looked up on the rig's body.
            foreach (var component in new Component[] { rig.Controller, rig.Sensors, rig.Reverse, rig.Tracker, rig.Body.GetComponent<Wreckway.Game.Vehicle.GravityCustom>()! })
            {
                foreach (var name in (string[])["OnPhysicsStep", "OnUpdate"])
                {
                    // GetMethod also finds hooks inherited from Component, so the declaring type
                    // is checked and only overridden ones are kept. Binding delegates here keeps
                    // reflection and its allocations out of the measured loop.
                    var method = component.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                    if (method != null && method.DeclaringType != typeof(Component))
                        steps.Add((Action)Delegate.CreateDelegate(typeof(Action), component, method));
                }
            }
        }
        // One uncounted pass, so first-call costs do not show up as bytes per step.
        foreach (var step in steps)
            step();
        const int Rounds = 500;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < Rounds; r++)
        {
            foreach (var step in steps)
                step();
        }
        long driving = GC.GetAllocatedBytesForCurrentThread() - before;
        Log.ConsoleEnabled = true;

        Console.WriteLine($"vehicle-step cars: {cars.Count} count");
        Console.WriteLine($"vehicle-step speed: {seconds / clock.Elapsed.TotalSeconds:F1} x real time");
        // The sum over the collected hooks of a car, not a figure per component: with four cars
        // the total is divided by 500 * 4 = 2000.
        Console.WriteLine($"vehicle-step driving allocated: {driving / (double)(Rounds * cars.Count):F1} bytes/step/car");
        Console.WriteLine($"vehicle-step whole frame allocated: {frameBytes / (double)frames:F1} bytes/frame");
        return 0;
    }
}

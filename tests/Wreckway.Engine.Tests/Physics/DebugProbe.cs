/*
 * Moves a settled cart 50 m through its transform and writes the drawn position, the physics
 * position and the sleep state around that move to a text file. It asserts nothing, so it fails
 * only when something throws; the target folder must exist, since WriteAllText does not create it.
 */
using System.Numerics;
using Wreckway.Engine.Physics;
namespace Wreckway.Engine.Tests.Physics;
[Collection(HostCollection.Name)]
public sealed class DebugProbe
{
    [Fact]
    public void Probe()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Ground(400f);
        var (chassis, wheels, _) = JointTests.Cart(20000f, 2000f);
        host.RunSeconds(1f);
        var sb = new System.Text.StringBuilder();
        sb.Append($"before {chassis.Transform.Position} phys {chassis.Position}\n");
        chassis.Transform.Position += new Vector3(50f, 0f, 0f);
        sb.Append($"set {chassis.Transform.Position} phys {chassis.Position}\n");
        host.RunFrame(0.02f);
        sb.Append($"after {chassis.Transform.Position} phys {chassis.Position} wheel {wheels[0].Position} sleeping {chassis.IsSleeping}\n");
        // Frames of 1/60 s are shorter than a 0.02 s step, so some run no step; the interpolation
        // alpha shows where between two steps each drawn pose lies.
        for (int i = 0; i < 25; i++) { host.RunFrame(1f/60f); sb.Append($"{i} {chassis.Transform.Position} phys {chassis.Position} sleep {chassis.IsSleeping} alpha {host.Clock.InterpolationAlpha}\n"); }
        sb.Append($"after2 {chassis.Transform.Position} phys {chassis.Position} wheel {wheels[0].Position}\n");
        File.WriteAllText("/tmp/dbg/out.txt", sb.ToString());
    }
}

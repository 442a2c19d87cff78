using System.Numerics;
using Wreckway.Engine.Core;
using Xunit.Abstractions;

namespace Wreckway.Game.Tests.Vehicle;

[Collection(HostCollection.Name)]
public sealed class DriveTests(ITestOutputHelper output)
{
    [Fact]
    public void Car_zero_drives_a_full_lap_of_the_oval_without_nan_or_flipping()
    {
        using var host = new GameHost { RethrowErrors = true };
        var track = new DriveFixture(host, groundFriction: float.Parse(Environment.GetEnvironmentVariable("GF") ?? "0.6"));
        var rig = track.Rig;
        for (int i = 0; i < 6; i++)
        {
            host.RunSeconds(0.2f);
            output.WriteLine($"settle body={rig.Body.Position} wheel={rig.Wheels[0].Transform.Position} roller={rig.Wheels[0].Transform.Find("Roller")!.Position} grounded={rig.Controller.grounded}");
        }
        Assert.True(rig.Controller.grounded, "resting car is on the ground");
        rig.Controller.start_Vehicle();

        float lap = track.Circuit.Length;
        float start = rig.Tracker.ProgressDistance;
        float time = 0f, topSpeed = 0f, minUp = 1f;
        const float Frame = 1f / 60f;
        while (rig.Tracker.ProgressDistance - start < lap && time < 90f)
        {
            host.RunFrame(Frame);
            time += Frame;
            var body = rig.Body;
            Assert.True(MathX.IsFinite(body.Position) && MathX.IsFinite(body.Velocity) && MathX.IsFinite(body.Rotation), $"NaN at {time:0.00} s");
            float up = Vector3.Dot(rig.Car().Transform.Up, Vector3.UnitY);
            minUp = MathF.Min(minUp, up);
            topSpeed = MathF.Max(topSpeed, body.Velocity.Length());
            if (rig.Sensors.obstacleInPath && time < 3f)
                output.WriteLine("sensor hits: " + string.Join(", ", rig.Sensors.sensorArray.Where(x => x.weight > 0).Select(x => $"{x.hit.Collider?.Object.Name}@{x.hit.Distance:0.00} n={x.hit.Normal} from {x.sensorPoint!.Transform.Position}")));
            if ((int)(time * 60) % 15 == 0 && time < 7f)
                output.WriteLine($"t={time:0.0} progress={rig.Tracker.ProgressDistance - start:0.0}/{lap:0} v={body.Velocity.Length():0.0} up={up:0.00} grounded={rig.Controller.grounded} y={body.Position.Y:0.00} brake={rig.Controller.brakeAI} turnAI={rig.Controller.TurnAI:0.00} pos={body.Position} fwd={rig.Car().Transform.Forward} vel={body.Velocity} target={rig.Target.Position} desired={rig.Controller.desiredTurning:0.0} turnValue={rig.Controller.turnValue:0} angVel={body.AngularVelocity.Y:0.00} angDrag={body.AngularDrag:0.00}");
        }
        output.WriteLine($"lap {lap:0} m in {time:0.0} s, top speed {topSpeed:0.0} m/s, lowest up {minUp:0.00}");
        Assert.True(rig.Tracker.ProgressDistance - start >= lap, $"only {rig.Tracker.ProgressDistance - start:0} of {lap:0} m in {time:0} s");
        Assert.True(minUp > 0.5f, $"car tipped to up·y = {minUp:0.00}");
    }
}

using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Tests.Vehicle;

[Collection(HostCollection.Name)]
public sealed class CarRigBuilderTests
{
    [Fact]
    public void Rig_zero_has_the_driving_pieces_wired_and_waits_at_the_race_gate()
    {
        using var host = new GameHost { RethrowErrors = true };
        var car = CarRigBuilder.Build(host, CarLook.ForCar(3));
        var rig = car.GetComponent<CarRig>()!;
        var c = rig.Controller;

        Assert.Same(rig.Body, c.rb);
        Assert.True(c.StopVehicle);
        Assert.False(c.isPlayerVehicle);
        Assert.NotNull(c.groundCheck);
        Assert.NotNull(c.fricAt);
        Assert.NotNull(c.CenterOfMass);
        Assert.NotNull(c.lookAtAndFollowTarget);
        Assert.Same(rig.Target, c.TargetTransform);
        Assert.Same(rig.Target, rig.Tracker.target);
        Assert.Same(rig.Sensors, c.sensorScript);
        Assert.Equal(3, c.engineSounds.Length); // engine, skid, the engine's throttle layer
        Assert.True(c.engineSounds[1].Mute);
        Assert.Equal(c.rb!.Mass * CarTuning.Default.AccelerationPerKg, c.accelerationForce, 3);
        Assert.Equal(CarTuning.Default.Gravity, c.VehicleGravity);
        Assert.False(rig.Reverse.Enabled);
        Assert.False(rig.Editor.Enabled); // held off by the references

        // Spinning meshes two levels below their wheel; the front holders steer.
        Assert.Equal(4, c.TireMeshes.Length);
        for (int i = 0; i < 4; i++)
            Assert.Same(rig.Wheels[i].Transform, c.TireMeshes[i].Parent!.Parent);
        Assert.Equal([rig.Wheels[0].Transform, rig.Wheels[1].Transform], c.TurnTires.Select(t => t.Parent));
        Assert.Equal(0f, c.centerOfMass_ground.X, 4);
        Assert.Equal(0f, c.centerOfMass_ground.Z, 4);
    }

    [Fact]
    public void Wheel_layout_matches_the_layout_tool_so_a_layout_run_changes_nothing()
    {
        using var host = new GameHost { RethrowErrors = true };
        var rig = CarRigBuilder.Build(host, CarLook.Default).GetComponent<CarRig>()!;
        var before = rig.Wheels.Select(w => w.Transform.LocalPosition).ToArray();
        float ray = rig.Controller.maxRayLength;
        rig.Editor.ApplyLayout();
        Assert.Equal(before, rig.Wheels.Select(w => w.Transform.LocalPosition));
        Assert.Equal(ray, rig.Controller.maxRayLength, 5);
        // The ray reaches just past the bottom of the wheels.
        float wheelBottom = CarRigBuilder.WheelY - CarRigBuilder.WheelRadius;
        Assert.Equal(wheelBottom - CarRigBuilder.DeltaRayLength, rig.Controller.groundCheck!.Transform.LocalPosition.Y - ray, 4);

        foreach (var wheel in rig.Wheels)
        {
            Assert.Equal(CarRigBuilder.WheelRadius, wheel.GetComponent<SphereCollider>()!.Radius);
            var joint = wheel.GetComponent<ConfigurableJoint>()!;
            Assert.Same(rig.Body, joint.ConnectedBody);
            Assert.Equal(JointMotion.Limited, joint.YMotion);
            Assert.Equal(rig.Editor.SuspentionForce, joint.YDrive.PositionSpring);
            Assert.Equal(rig.Editor.Damper, joint.YDrive.PositionDamper);
            Assert.NotNull(wheel.GetComponent<RigidBody>());
        }
        foreach (var skid in rig.SkidMarks)
        {
            Assert.Same(rig.Controller, skid.carController);
            Assert.NotNull(skid.skidMark);
            Assert.NotNull(skid.smoke);
            Assert.Equal(0.03f - CarRigBuilder.WheelRadius, skid.Transform.LocalPosition.Y, 5);
        }
    }

    [Fact]
    public void Sensor_fan_has_a_forward_centre_ray_at_entry_one_and_rays_on_both_sides()
    {
        using var host = new GameHost { RethrowErrors = true };
        var rig = CarRigBuilder.Build(host, CarLook.Default).GetComponent<CarRig>()!;
        var fan = rig.Sensors.sensorArray;
        Assert.True(fan.Length >= 5);
        var centre = fan[1].sensorPoint!.Transform;
        Assert.Equal(0f, centre.LocalPosition.X);
        Assert.True(Vector3.Distance(Vector3.UnitZ, centre.Forward) < 1e-4f);
        Assert.Contains(fan, s => s.sensorPoint!.Transform.LocalPosition.X < 0f);
        Assert.Contains(fan, s => s.sensorPoint!.Transform.LocalPosition.X > 0f);
        // Every ray starts ahead of the body's collider, so it never sees its own car.
        var box = rig.Car().GetComponent<BoxCollider>()!;
        Assert.All(fan, s => Assert.True(s.sensorPoint!.Transform.LocalPosition.Z > box.Center.Z + box.Size.Z / 2f));
    }

    [Fact]
    public void Body_is_made_of_named_dense_pieces_wound_outwards_in_the_given_colours()
    {
        using var host = new GameHost { RethrowErrors = true };
        var look = CarLook.ForCar(5);
        var rig = CarRigBuilder.Build(host, look).GetComponent<CarRig>()!;
        var parts = rig.Parts;
        Assert.Equal(
            ["Hood", "Trunk", "DoorFL", "DoorFR", "DoorRL", "DoorRR", "BumperFront", "BumperRear"],
            parts.Detachable.Select(p => p.Name));
        Assert.All(parts.Detachable, p => Assert.Same(parts.Root.Transform, p.Transform.Parent));
        Assert.Equal(4, parts.Lights.Transform.ChildCount);

        int vertices = parts.Deformable.Sum(p => p.GetComponent<MeshView>()!.Mesh!.Vertices.Length);
        Assert.True(vertices >= 1500, $"{vertices} body vertices");
        Assert.Equal(look.Body, parts.BodyShell.GetComponent<MeshView>()!.Material!.Color);
        Assert.Equal("Glass", parts.Cabin.GetComponent<MeshView>()!.Material!.Name);

        var shell = parts.BodyShell.GetComponent<MeshView>()!.Mesh!;
        var v = shell.Vertices;
        var t = shell.Triangles;
        var centre = v.Aggregate(Vector3.Zero, (a, b) => a + b) / v.Length;
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(n, v[t[i]] - centre) > 0f, $"triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Every_garage_style_keeps_its_body_inside_the_rig_and_behind_the_sensor_rays()
    {
        using var host = new GameHost { RethrowErrors = true };
        var names = new HashSet<string>();
        float sensorsAt = float.MaxValue;
        for (int car = 0; car < 12; car++)
        {
            var style = CarStyle.ForCar(car);
            Assert.True(names.Add(style.Name), $"car {car} repeats the style '{style.Name}'");
            var rig = CarRigBuilder.Build(host, CarLook.ForCar(car), "Car" + car, style: style).GetComponent<CarRig>()!;
            Assert.Same(style, rig.Style);
            var root = rig.Car().Transform;
            sensorsAt = rig.Sensors.sensorArray.Min(s => root.InverseTransformPoint(s.sensorPoint!.Transform.Position).Z);

            // Every drawn piece of the body, panels and their trim included.
            foreach (var view in rig.Parts.Root.GetComponentsInChildren<MeshView>())
            {
                foreach (var vertex in view.Mesh!.Vertices)
                {
                    var p = root.InverseTransformPoint(view.Transform.TransformPoint(vertex));
                    Assert.True(MathF.Abs(p.Z) < 2.3f && MathF.Abs(p.X) < 0.98f && p.Y < 1.6f, $"{style.Name}: {view.Object.Name} reaches {p}");
                    // A ray that started inside its own car would see the car itself as an obstacle.
                    Assert.True(p.Z < sensorsAt, $"{style.Name}: {view.Object.Name} is ahead of the sensor rays at {p.Z:0.00}");
                }
            }
            Assert.Equal(4, rig.Parts.Lights.Transform.ChildCount);
        }
    }
}

internal static class CarRigTestExtensions
{
    public static SceneObject Car(this CarRig rig) => rig.Body.Object;
}

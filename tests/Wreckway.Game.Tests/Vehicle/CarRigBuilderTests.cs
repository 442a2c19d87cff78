/*
 * Builds complete cars with CarRigBuilder in a fresh GameHost and checks them in two ways: by
 * simulating seconds of driving, and by reading positions, joints, sensors and meshes from the
 * built objects. Only the driving test advances time. The others inspect the rig straight after
 * Build, so what they check has to be in place before any frame has run. Each test reaches the
 * parts through the CarRig component on the returned object, which ties together the body, wheels,
 * controller, layout tool, sensors and drawn pieces.
 */
using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Tests.Vehicle;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so this class takes
/// turns with the others that name HostCollection.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class CarRigBuilderTests
{
    [Fact]
    public void A_built_car_waits_at_the_gate_then_drives_steers_towards_its_target_and_stops()
    {
        using var host = new GameHost { RethrowErrors = true };
        var ground = new SceneObject(host, "Ground");
        // The box is 1 m thick and centred 0.5 m down, so its top face lies at y = 0 and the
        // heights below can be read as height above ground.
        ground.Add(new BoxCollider { Size = new Vector3(400f, 1f, 400f), Center = new Vector3(0f, -0.5f, 0f), Friction = 0.6f });
        var car = CarRigBuilder.Build(host, CarLook.ForCar(3), position: new Vector3(0f, 0.55f, 0f));
        var rig = car.GetComponent<CarRig>()!;
        var body = rig.Body;
        host.RunSeconds(1.5f);

        // Built with the race gate shut: it settles on its wheels and stays put.
        Assert.True(body.Velocity.Length() < 0.3f, $"a waiting car creeps at {body.Velocity.Length():0.00} m/s");
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.98
        // allows a lean of about 11 degrees.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.98f, "it stands level on its wheels");

        // Gate open, target ahead and off to the right: it speeds up and swings right.
        rig.Target.Position = car.Transform.Position + new Vector3(40f, 0f, 60f);
        // The target is placed from the settled position before the gate opens, so the first
        // driven step already has somewhere to steer. Straight to it, a heading would have X = 40
        // / 72.1, about 0.55. The check below asks for 0.2, roughly 12 degrees off the starting +Z
        // heading.
        rig.Controller.StopVehicle = false;
        host.RunSeconds(3f);
        float speed = body.Velocity.Length();
        Assert.True(speed > 8f, $"driving for 3 s reaches {speed:0.0} m/s");
        Assert.True(car.Transform.Position.X > 2f && car.Transform.Forward.X > 0.2f,
            $"it turned towards the target: at {car.Transform.Position}, heading {car.Transform.Forward}");

        // Gate shut again: the brakes bring it to a stop.
        rig.Controller.StopVehicle = true;
        host.RunSeconds(4f);
        Assert.True(body.Velocity.Length() < 1f, $"braking for 4 s leaves {body.Velocity.Length():0.0} m/s");
    }

    [Fact]
    public void Wheel_layout_matches_the_layout_tool_so_a_layout_run_changes_nothing()
    {
        using var host = new GameHost { RethrowErrors = true };
        var rig = CarRigBuilder.Build(host, CarLook.Default).GetComponent<CarRig>()!;
        // ToArray takes a snapshot. Without it the query would be evaluated again after
        // ApplyLayout and would compare the new positions with themselves.
        var before = rig.Wheels.Select(w => w.Transform.LocalPosition).ToArray();
        float ray = rig.Controller.maxRayLength;
        rig.Editor.ApplyLayout();
        Assert.Equal(before, rig.Wheels.Select(w => w.Transform.LocalPosition));
        Assert.Equal(ray, rig.Controller.maxRayLength, 5);
        // The ray reaches just past the bottom of the wheels.
        float wheelBottom = CarRigBuilder.WheelY - CarRigBuilder.WheelRadius;
        // The ground check's height minus the ray length is the height where the ray ends. That
        // has to be DeltaRayLength below the lowest point of the wheels, or a car resting on its
        // wheels might not register as grounded.
        Assert.Equal(wheelBottom - CarRigBuilder.DeltaRayLength, rig.Controller.groundCheck!.Transform.LocalPosition.Y - ray, 4);

        foreach (var wheel in rig.Wheels)
        {
            Assert.Equal(CarRigBuilder.WheelRadius, wheel.GetComponent<SphereCollider>()!.Radius);
            var joint = wheel.GetComponent<ConfigurableJoint>()!;
            // The joint must name the car's body, because a joint with no connected body would not
            // carry the suspension force to the car.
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
            // Measured from the wheel's centre, one radius down is the contact point, so the mark
            // sits 3 cm above it.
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
        // Index 1 is fixed as the straight-ahead ray. Reordering the fan breaks this even if the
        // same rays are all still present.
        var centre = fan[1].sensorPoint!.Transform;
        Assert.Equal(0f, centre.LocalPosition.X);
        Assert.True(Vector3.Distance(Vector3.UnitZ, centre.Forward) < 1e-4f);
        Assert.Contains(fan, s => s.sensorPoint!.Transform.LocalPosition.X < 0f);
        Assert.Contains(fan, s => s.sensorPoint!.Transform.LocalPosition.X > 0f);
        // Every ray starts ahead of the body's collider, so it never sees its own car.
        var box = rig.Car().GetComponent<BoxCollider>()!;
        // Half the box's depth added to its centre gives the front face, and a ray starting
        // exactly on that face fails too.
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
        // Detachable pieces must be direct children of Root, not nested under one another. The
        // name list above also fixes their order, so inserting a piece in the middle fails the
        // test.
        Assert.All(parts.Detachable, p => Assert.Same(parts.Root.Transform, p.Transform.Parent));
        Assert.Equal(4, parts.Lights.Transform.ChildCount);

        // This adds up the vertices over the deformable pieces, so detail may move from one piece
        // to another as long as the total stays at 1500 or more.
        int vertices = parts.Deformable.Sum(p => p.GetComponent<MeshView>()!.Mesh!.Vertices.Length);
        Assert.True(vertices >= 1500, $"{vertices} body vertices");
        Assert.Equal(look.Body, parts.BodyShell.GetComponent<MeshView>()!.Material!.Color);
        Assert.Equal("Glass", parts.Cabin.GetComponent<MeshView>()!.Material!.Name);

        var shell = parts.BodyShell.GetComponent<MeshView>()!.Mesh!;
        var v = shell.Vertices;
        var t = shell.Triangles;
        // The average of the vertices serves as a point inside the shell. The winding check relies
        // on it: a shell with a deep hollow could have a correctly wound face that still looks
        // inward from here.
        var centre = v.Aggregate(Vector3.Zero, (a, b) => a + b) / v.Length;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives a normal whose direction depends on the vertex
            // order. For (0,0,1), (1,0,1), (0,1,1) it is (0,0,1), which points away from a centre
            // at the origin, so the dot product is positive. A triangle with no area gives zero
            // and fails as well.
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
            // HashSet.Add returns false for a name it already holds, so the loop also proves that
            // the twelve styles have distinct names.
            Assert.True(names.Add(style.Name), $"car {car} repeats the style '{style.Name}'");
            var rig = CarRigBuilder.Build(host, CarLook.ForCar(car), "Car" + car, style: style).GetComponent<CarRig>()!;
            Assert.Same(style, rig.Style);
            var root = rig.Car().Transform;
            // The sensor points are taken into the car root's space and the rearmost one is kept,
            // so clearing this Z clears the whole fan of this car.
            sensorsAt = rig.Sensors.sensorArray.Min(s => root.InverseTransformPoint(s.sensorPoint!.Transform.Position).Z);

            // Every drawn piece of the body, panels and their trim included.
            foreach (var view in rig.Parts.Root.GetComponentsInChildren<MeshView>())
            {
                foreach (var vertex in view.Mesh!.Vertices)
                {
                    // Each vertex goes from its piece's space to the world and back into the
                    // root's space. Pieces nested at different depths can then be held to the same
                    // limits.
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

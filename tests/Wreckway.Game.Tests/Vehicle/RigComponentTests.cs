/*
 * Tests the small components of a car one by one, on bare scene objects instead of a fully built
 * car. The nested Rig supplies a body, four wheels and the layout tool for the layout tests, while
 * the others make only the objects they need. Most tests set the inputs by hand, then run a single
 * frame or call the method directly, and compare the result with a worked number. Objects are made
 * without being handed a host, so the GameHost has to be created before them.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Tests.Vehicle;

[Collection(HostCollection.Name)]
public sealed class RigComponentTests
{
    /// <summary>
    /// A minimal car: four jointed wheels under a container, with the controller and layout tool on
    /// the body. The references are added last, because they need the wheels and act on the layout
    /// tool.
    /// </summary>
    private sealed class Rig
    {
        public Rig(bool withReferences = true)
        {
            Car = new SceneObject("car");
            Car.AddComponent<RigidBody>();
            Container = new SceneObject("wheels", Car.Transform);
            Wheels = new SceneObject[4];
            for (int i = 0; i < 4; i++)
            {
                Wheels[i] = new SceneObject("wheel" + i, Container.Transform);
                Wheels[i].AddComponent<SphereCollider>();
                // The spring and damper of 1 are there to be overwritten by the layout. The force
                // limit of 777 is an odd value that is easy to recognise if it survives.
                Wheels[i].Add(new ConfigurableJoint { YDrive = new JointDrive { PositionSpring = 1, PositionDamper = 1, MaximumForce = 777f } });
            }
            Controller = Car.AddComponent<AiCarContrtoller>();
            Editor = Car.AddComponent<VehicleEditorAI>();
            if (withReferences)
            {
                References = Car.Add(new ReferencesAI
                {
                    wheels = Container,
                    wheelFL = Wheels[0],
                    wheelFR = Wheels[1],
                    wheelRL = Wheels[2],
                    wheelRR = Wheels[3],
                });
            }
        }

        public SceneObject Car { get; }

        public SceneObject Container { get; }

        public SceneObject[] Wheels { get; }

        public AiCarContrtoller Controller { get; }

        public VehicleEditorAI Editor { get; }

        public ReferencesAI? References { get; }
    }

    [Fact]
    public void The_layout_tool_places_the_wheels_and_springs_from_its_settings_and_a_changed_setting_moves_them()
    {
        using var host = new GameHost { RethrowErrors = true };
        var rig = new Rig();
        var e = rig.Editor;
        e.GapBetweenWheels = 0.9f;
        e.FrontWheelsZPosition = 1.4f;
        e.wheelYPosition = -0.45f;
        e.SuspentionForce = 8000f;
        e.ApplyLayout();

        // Left and right mirror each other about the body, front ahead of rear, all on the container's level.
        var p = rig.Wheels.Select(w => w.Transform.LocalPosition).ToArray();
        // Negating X and comparing the whole vector also proves that the left and right wheels
        // share the same Y and Z.
        Assert.Equal(p[0] with { X = -p[0].X }, p[1]);
        Assert.Equal(p[2] with { X = -p[2].X }, p[3]);
        Assert.Equal(2f * e.GapBetweenWheels, p[1].X - p[0].X, 5);
        Assert.Equal(e.FrontWheelsZPosition - e.RearWheelsZPosition, p[0].Z - p[2].Z, 5);
        // The wheels stay at zero within the container, and the container carries the height.
        // Adding the height in both places would count it twice.
        Assert.All(p, w => Assert.Equal(0f, w.Y));
        Assert.Equal(e.wheelYPosition, rig.Container.Transform.LocalPosition.Y, 5);
        // The ground ray reaches from the body to just past the bottom of the wheels.
        Assert.Equal(e.wheelRadious + e.DeltaRayLength - e.wheelYPosition, rig.Controller.maxRayLength, 5);
        foreach (var wheel in rig.Wheels)
        {
            Assert.Equal(e.wheelRadious, wheel.GetComponent<SphereCollider>()!.Radius);
            var drive = wheel.GetComponent<ConfigurableJoint>()!.YDrive;
            Assert.Equal(8000f, drive.PositionSpring);
            Assert.Equal(e.Damper, drive.PositionDamper);
            Assert.Equal(777f, drive.MaximumForce); // kept from the joint as it was
        }

        // Wider and lower on a second run: the same rule, new places.
        e.GapBetweenWheels = 1.1f;
        e.wheelYPosition = -0.6f;
        e.ApplyLayout();
        // The gap is measured from the middle of the car to one side, so 1.1 puts the wheels 2.2 m
        // apart. Growing from the first run's result instead of starting afresh would miss this
        // number.
        Assert.Equal(2.2f, rig.Wheels[1].Transform.LocalPosition.X - rig.Wheels[0].Transform.LocalPosition.X, 5);
        Assert.Equal(e.wheelRadious + e.DeltaRayLength + 0.6f, rig.Controller.maxRayLength, 5);
    }

    [Fact]
    public void References_keep_the_per_frame_layout_off_while_enabled()
    {
        using var host = new GameHost { RethrowErrors = true };
        var rig = new Rig();
        // Adding the references has already switched the layout tool off, before any frame has
        // run.
        Assert.False(rig.Editor.Enabled);
        rig.Editor.wheelYPosition = -0.8f;
        host.RunFrame(1f / 60f);
        // The container is still at its starting height although the setting changed, so the
        // disabled tool did nothing in that frame.
        Assert.Equal(0f, rig.Container.Transform.LocalPosition.Y);

        // Disabling the references turns the tool back on at once, and the next frame applies the
        // setting that was waiting.
        rig.References!.Enabled = false;
        Assert.True(rig.Editor.Enabled);
        host.RunFrame(1f / 60f);
        Assert.Equal(-0.8f, rig.Container.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// The -25 case shows that the size of the sideways speed counts and not its sign, so sliding
    /// either way leaves a trail.
    /// </summary>
    [Theory]
    [InlineData(true, 20f, false)] // exactly the threshold: strict, no trail
    [InlineData(true, 20.01f, true)]
    [InlineData(true, -25f, true)]
    [InlineData(false, 25f, false)]
    public void Skid_trail_and_smoke_show_while_grounded_and_sliding_faster_than_the_threshold(bool grounded, float sideways, bool shows)
    {
        using var host = new GameHost { RethrowErrors = true };
        var controller = new SceneObject("car").AddComponent<AiCarContrtoller>();
        controller.skidWidth = 0.2f;
        var wheel = new SceneObject("wheel", controller.Transform);
        wheel.Add(new SphereCollider { Radius = 0.4f });
        var holder = new SceneObject("holder", wheel.Transform);
        var skid = new SceneObject("skid", holder.Transform);
        var trail = skid.AddComponent<Trail>();
        var smoke = skid.AddComponent<Particles>();
        // The skid component goes on last because it sets up the trail and its own position as it
        // is added. It reads the width from the controller and the radius from the wheel two
        // levels up, so both must be set by then.
        skid.Add(new SkidMarksAi { carController = controller });
        Assert.False(trail.Emitting);
        Assert.Equal(0.2f, trail.StartWidth);
        Assert.Equal(new Vector3(0, 0.03f - 0.4f, 0), skid.Transform.LocalPosition);

        controller.Enabled = false; // keep the controller's own step from overwriting the state
        controller.grounded = grounded;
        controller.carVelocity = new Vector3(sideways, 0, 0);
        host.RunFrame(1f / 60f);
        Assert.Equal(shows, trail.Emitting);
        Assert.Equal(shows, smoke.IsPlaying);
    }

    [Theory]
    [InlineData(5f, 0, 1)]
    [InlineData(15f, 0, 2)]
    [InlineData(25f, 0, 3)]
    [InlineData(0f, 2, 2)] // standing still keeps the gear
    [InlineData(10f, 0, 2)] // exactly at a shift speed counts as reached
    public void Gear_table_gives_one_more_than_the_last_shift_reached(float speed, int previous, int expected)
    {
        // ShiftAt is in hundreds of the speed unit: 0.1 is reached at 10 and 0.2 at 20. A speed of
        // 15 has passed the first shift only, which gives gear 2, and 25 has passed both, which
        // gives gear 3.
        GetReference.GearShifts[] table = [new() { GearShiftNumber = 1, ShiftAt = 0.1f }, new() { GearShiftNumber = 2, ShiftAt = 0.2f }];
        Assert.Equal(expected, GetReference.GearFor(speed, table, previous));
    }

    [Fact]
    public void Speed_readout_in_kilometres_per_hour()
    {
        using var host = new GameHost { RethrowErrors = true };
        var obj = new SceneObject("car");
        var body = obj.Add(new RigidBody { UseGravity = false });
        var reference = obj.AddComponent<GetReference>();
        reference.gearShifts = [new() { ShiftAt = 0.3f }, new() { ShiftAt = 0.5f }];
        // The numbers are filled in from the array order, since the entries above give only their
        // shift points.
        reference.RenumberGears();
        Assert.Equal([1, 2], reference.gearShifts.Select(g => g.GearShiftNumber));
        body.Velocity = new Vector3(0, 0, 20f);
        host.RunFrame(0.02f);
        Assert.Equal(20f, reference.CurrentSpeedMps, 1);
        Assert.Equal(72f, reference.CurrentSpeedKmph, 1);
        // The gear follows metres per second: 20 is below the first shift at 30. The same speed as
        // 72 km/h would have passed both shifts and given gear 3.
        Assert.Equal(1, reference.currentGear);
    }

    [Fact]
    public void Custom_gravity_switches_world_gravity_off_for_its_body()
    {
        using var host = new GameHost { RethrowErrors = true };
        var obj = new SceneObject("car");
        var body = obj.Add(new RigidBody { Mass = 1000f });
        var gravity = obj.AddComponent<GravityCustom>();
        Assert.Equal(-30f, gravity.gravity);
        host.RunFrame(0.02f);
        // World gravity has to go off for this body, or it would be added to the custom pull.
        Assert.False(body.UseGravity);
        Assert.Same(body, gravity.rb);
    }

    [Fact]
    public void Ray_spring_pushes_by_compression_pulls_beyond_rest_and_eases_the_wheel_back_without_ground()
    {
        using var host = new GameHost { RethrowErrors = true };
        var car = new SceneObject("car");
        var body = car.Add(new RigidBody { UseGravity = false });
        var wheel = new SceneObject("wheel", car.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, -0.5f, 1.5f);
        wheel.Add(new RigidBody { Mass = 2f, UseGravity = false });
        wheel.Add(new SphereCollider { Radius = 0.3f });
        wheel.Add(new ConfigurableJoint { ConnectedBody = body });
        var point = new SceneObject("suspension", car.Transform);
        var spring = point.Add(new KorvoSuspension { carRigidBody = body, wheel = wheel });
        host.RunFrame(0.02f); // removals happen at the end of the frame
        Assert.Equal(new Vector3(1, 0, 1.5f), point.Transform.LocalPosition);
        // The rest length comes from the wheel's height below the suspension point, 0.5 m here.
        // The radius is read from the collider before that is removed.
        Assert.Equal(0.5f, spring.suspensionRestDist, 5);
        Assert.Equal(0.3f, spring.wheelRadius);
        Assert.Null(wheel.GetComponent<ConfigurableJoint>());
        Assert.Null(wheel.GetComponent<SphereCollider>());
        Assert.Null(wheel.GetComponent<RigidBody>());
        // Any speed left over from the frame would add a damping part to the force and spoil the
        // numbers below.
        body.Velocity = body.AngularVelocity = Vector3.Zero;

        spring.rayDidHit = true;
        spring.hit = new RayHit(Vector3.Zero, Vector3.UnitY, 0.4f, null!);
        spring.SuspensionLogic();
        // The ray found ground at 0.4 m against a rest length of 0.5, so the spring is pressed in
        // by 0.1 m. A force of 4000 then means 40000 per metre.
        Assert.Equal(4000f, spring.lastSpringForce.Y, 1);
        // The wheel is placed the hit distance below the suspension point, without adding its
        // radius.
        Assert.Equal(new Vector3(1, -0.4f, 1.5f), wheel.Transform.Position);

        body.Velocity = new Vector3(0, 0.5f, 0); // moving away from the ground at full rest: pulls
        spring.hit = new RayHit(Vector3.Zero, Vector3.UnitY, 0.5f, null!);
        spring.SuspensionLogic();
        // At full rest length the spring part is zero, so only damping remains: 0.5 m/s giving
        // -1000 means 2000 per m/s, against the motion.
        Assert.Equal(-1000f, spring.lastSpringForce.Y, 1);

        spring.rayDidHit = false;
        wheel.Transform.Position = new Vector3(1, 0, 1.5f);
        spring.SuspensionLogic();
        Assert.Equal(Vector3.Zero, spring.lastSpringForce);
        // From 0 towards the rest position at -0.5, one call covers a tenth of the way, so the
        // wheel drops gradually instead of jumping.
        Assert.Equal(-0.05f, wheel.Transform.Position.Y, 4);
    }
}

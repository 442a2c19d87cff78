/*
 * Tests the car controller's decisions, forces, sounds and wheel visuals on a CarFixture. Most
 * tests set a target and a velocity, call Step or StepAndDecide, and read the last... fields that
 * hold the forces of the latest step. A few run a host frame instead, to exercise the controller's
 * own hooks. With no ground under the car, a frame that runs the ground check leaves it airborne,
 * so the force tests call the logic methods directly.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Tests.Vehicle;

[Collection(HostCollection.Name)]
public sealed class AiCarContrtollerTests
{
    /// <summary>
    /// The fixed step equals the fixture's Dt, so RunFrame(CarFixture.Dt) covers one physics step
    /// and the forces scale with the same Δt as in Step.
    /// </summary>
    private static GameHost NewHost()
    {
        var host = new GameHost { RethrowErrors = true };
        host.Clock.FixedDeltaTime = CarFixture.Dt;
        return host;
    }

    [Fact]
    public void Creation_takes_the_body_mutes_the_skid_sound_and_sets_both_centres_of_mass_and_gravity()
    {
        using var host = NewHost();
        var withGravity = new SceneObject("g");
        withGravity.AddComponent<RigidBody>();
        // The gravity component goes on before the controller, which has already picked up -22 by
        // the time AddComponent returns.
        withGravity.Add(new GravityCustom { gravity = -22f });
        var c = withGravity.AddComponent<AiCarContrtoller>();
        Assert.Equal(-22f, c.VehicleGravity);

        var car = new CarFixture();
        var controller = car.Controller;
        Assert.Same(car.Body, controller.rb);
        Assert.True(controller.engineSounds[1].Mute);
        Assert.False(controller.engineSounds[0].Mute);
        Assert.Equal(new Vector3(0, -0.3f, 0.1f), car.Body.CenterOfMass);
        // A quarter of the summed wheel x and z: (0, 0, (1.5 + 1.5 - 1.2 - 1.2) / 4).
        Assert.Equal(0f, controller.centerOfMass_ground.X, 5);
        Assert.Equal(0f, controller.centerOfMass_ground.Y);
        Assert.Equal(0.15f, controller.centerOfMass_ground.Z, 5);
        Assert.False(controller.grounded);
    }

    /// <summary>
    /// The expected value is the size of the backward push, so the assertion negates it: 10 m/s
    /// gives Z = -3000, and -2 m/s gives +3000. At 0.5 m/s the fade leaves half of the full force,
    /// 0.5 × 3000 = 1500.
    /// </summary>
    [Theory]
    [InlineData(10f, 3000f)] // full scale: 150 × 0.02 × 1000
    [InlineData(0.5f, 1500f)] // faded below 1 m/s
    [InlineData(0.05f, 0f)] // |forward speed| <= 0.1: no brake at all
    [InlineData(-2f, -3000f)] // rolling backwards: the brake pushes forward
    public void A_stopped_car_brakes_against_the_roll_and_neither_drives_nor_steers(float forwardSpeed, float expectedBackwardForce)
    {
        using var host = NewHost();
        var car = new CarFixture();
        car.Controller.StopVehicle = true;
        car.Target.Position = new Vector3(15, 0, 15); // off to the side, so steering would act if allowed
        car.StepAndDecide(new Vector3(0, 0, forwardSpeed));
        Assert.Equal(Vector3.Zero, car.Controller.lastDriveForce);
        Assert.Equal(Vector3.Zero, car.Controller.lastTurnTorque);
        Assert.Equal(-expectedBackwardForce, car.Controller.lastBrakeForce.Z, 1);
        Assert.Equal(0f, car.Controller.lastBrakeForce.X, 3);
    }

    /// <summary>
    /// The target lies 30 m away at about (19.3, 0, 23.0), so heading error and distance are the
    /// same in both rows and speed alone decides the brake. At 20 m/s brakeAI is -1 and the full
    /// 150 × 0.02 × 1000 = 3000 pushes back while the drive force still points forward; at 14 m/s
    /// only the drive is left.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(14f, false)]
    public void A_fast_car_heading_40_degrees_off_its_target_is_driven_and_braked_at_once(float speed, bool brakes)
    {
        using var host = NewHost();
        var car = new CarFixture();
        car.Target.Position = new Vector3(MathF.Sin(40f * MathX.Deg2Rad), 0, MathF.Cos(40f * MathX.Deg2Rad)) * 30f;
        car.StepAndDecide(new Vector3(0, 0, speed));
        Assert.Equal(brakes ? -1f : 0f, car.Controller.brakeAI);
        Assert.True(car.Controller.lastDriveForce.Z > 0f);
        Assert.Equal(brakes ? -3000f : 0f, car.Controller.lastBrakeForce.Z, 1);
        // Target to the right: a positive torque about up.
        Assert.True(car.Controller.TurnAI > 0f);
        Assert.True(car.Controller.lastTurnTorque.Y > 0f);
    }

    [Fact]
    public void A_target_right_behind_and_near_keeps_the_drive_decision_and_steers_right()
    {
        using var host = NewHost();
        var car = new CarFixture();
        // Starting from 0 shows that the decision leaves SpeedAI alone at 3 m behind: had it been
        // rewritten to 1, there would be a drive force.
        car.Controller.SpeedAI = 0f; // as a scene value
        car.Target.Position = new Vector3(0, 0, -3);
        car.StepAndDecide(new Vector3(0, 0, 5));
        Assert.Equal(0f, car.Controller.SpeedAI);
        // A target straight behind is parallel to the forward axis, so the cross product that
        // gives the turn side is zero, and the controller needs a fixed choice for that case.
        Assert.Equal(180f, car.Controller.desiredTurning, 2);
        Assert.True(car.Controller.TurnAI > 0f, "a zero cross product counts as a right turn");
        Assert.Equal(Vector3.Zero, car.Controller.lastDriveForce);

        // Further than 5 m behind, the car drives again.
        car.Target.Position = new Vector3(0, 0, -6);
        car.StepAndDecide(new Vector3(0, 0, 5));
        Assert.Equal(1f, car.Controller.SpeedAI);
    }

    /// <summary>
    /// Guards against force steps that reuse axes remembered from the last physics step. The frame
    /// runs the hook while the car faces +z, then the body is turned to +x with no further frame;
    /// remembered axes would leave the drive force on z.
    /// </summary>
    [Fact]
    public void After_its_step_hook_the_force_steps_read_the_car_where_it_is_now()
    {
        using var host = NewHost();
        var car = new CarFixture();
        car.Target.Position = new Vector3(0, 0, 30);
        host.RunFrame(CarFixture.Dt); // the controller's own physics-step hook runs here
        car.Body.Rotation = MathX.Euler(0f, 90f, 0f); // now facing +x
        car.Step(new Vector3(0, 0, 10));
        Assert.True(car.Controller.lastDriveForce.X > 0f);
        Assert.Equal(0f, car.Controller.lastDriveForce.Z, 2);
    }

    [Fact]
    public void A_target_within_a_metre_stops_the_steering_decision_but_not_the_drive()
    {
        using var host = NewHost();
        var car = new CarFixture();
        // A non-zero start value proves that the decision writes the 0. The target is about 0.71 m
        // away, inside the 1 m limit, yet SpeedAI still becomes 1.
        car.Controller.TurnAI = 0.7f;
        car.Target.Position = new Vector3(0.5f, 0, 0.5f);
        car.StepAndDecide(new Vector3(0, 0, 5));
        Assert.Equal(0f, car.Controller.TurnAI);
        Assert.Equal(1f, car.Controller.SpeedAI);
        Assert.True(car.Controller.lastDriveForce.Z > 0f);
        Assert.Equal(Vector3.Zero, car.Controller.lastTurnTorque);
    }

    [Fact]
    public void Steering_follows_the_sensors_while_an_obstacle_is_seen_and_is_mirrored_when_rolling_back()
    {
        using var host = NewHost();
        var car = new CarFixture();
        var sensors = car.Sensors!;
        car.Target.Position = new Vector3(10, 0, 10); // 45 degrees right

        // The sensor fields are set by hand and no host frame runs in this test, so they keep
        // these values through all three decisions.
        sensors.obstacleInPath = true;
        sensors.turnmultiplyer = 1f; // obstacle on the right: steer left
        car.StepAndDecide(new Vector3(0, 0, 10));
        // With an obstacle seen, the torque is 100 × 0.02 × 1000 = 2000 times the turn curve at 45
        // / 30 = 1.5. The angle to the target sets only the size; the side comes from
        // turnmultiplyer, which is why the torque is negative although the target is on the right.
        float full = 100f * CarFixture.Dt * 1000f * car.Controller.turnCurve.Evaluate(45f / 30f);
        Assert.Equal(-full, car.Controller.lastTurnTorque.Y, 1);

        // Rolling backwards turns the nose the other way for the same steering, so the torque
        // keeps its size and changes sign.
        car.StepAndDecide(new Vector3(0, 0, -2));
        Assert.Equal(full, car.Controller.lastTurnTorque.Y, 1);

        // Pointing straight at the target: a curve through 0 at 0 gives no avoidance torque.
        car.Target.Position = new Vector3(0, 0, 30);
        car.StepAndDecide(new Vector3(0, 0, 10));
        Assert.Equal(0f, car.Controller.desiredTurning, 3);
        Assert.Equal(0f, car.Controller.lastTurnTorque.Y, 3);
    }

    /// <summary>
    /// The slide is 8 m/s to the right, so the grip points left. For 100 kg the cancelling limit is
    /// 100 × 8 / 0.02 = 40000, far above the 3500 of grip. For 5 kg the limit is 2000 and wins; a
    /// larger force would throw the light car into a slide the other way.
    /// </summary>
    [Theory]
    [InlineData(100f, 3500f)] // grip force 70 × 1 × 50 is below mass × 8 / Δt
    [InlineData(5f, 2000f)] // limit 5 × 8 / 0.02 cancels the slide in one step
    public void Grip_opposes_a_sideways_slide_up_to_what_cancels_it_in_one_step(float mass, float expected)
    {
        using var host = NewHost();
        var car = new CarFixture(mass);
        car.Step(new Vector3(8, 0, 10));
        Assert.Equal(-expected, car.Controller.lastGripForce.X, 1);
        Assert.Equal(0f, car.Controller.lastGripForce.Y, 3);
    }

    [Fact]
    public void Grip_holds_a_car_against_the_sideways_pull_of_a_cambered_road()
    {
        using var host = NewHost();
        var car = new CarFixture(mass: 100f);
        car.Body.Rotation = MathX.Euler(0, 0, 10f); // rolled 10 degrees
        // At zero velocity there is no slide to oppose, so the measured force is the part that
        // carries the weight across the slope.
        car.Step(Vector3.Zero);
        var right = car.Car.Transform.Right;
        float along = Vector3.Dot(car.Controller.lastGripForce, right);
        // Minus the projection of the weight (up × gravity × mass) on the right axis.
        Assert.Equal(-Vector3.Dot(new Vector3(0, car.Controller.VehicleGravity * 100f, 0), right), along, 1);
        // Keeps the equality above from passing with zero on both sides. The share of the weight
        // on the right axis is sin 10° ≈ 0.174, so 100 kg needs a gravity of about 5.8 or more to
        // get past 100.
        Assert.True(along > 100f);
    }

    /// <summary>
    /// A speed of 50 reads the curve at 0.5, and the line from 0.5 to 1.5 gives 1 there. Source 1
    /// is the skid sound and keeps its pitch of 1; the two-source row also shows that audioControl
    /// works without a third source.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Engine_pitch_follows_the_curve_and_a_third_source_shares_it(int sources, bool thirdFollows)
    {
        using var host = NewHost();
        var car = new CarFixture(sounds: sources);
        car.Controller.engineCurve = ResponseCurve.Line(0f, 0.5f, 1f, 1.5f);
        car.Step(new Vector3(0, 0, 50));
        car.Controller.audioControl();
        Assert.Equal(2f, car.Controller.engineSounds[0].Pitch, 4); // 2 × curve(0.5) = 2 × 1
        Assert.Equal(1f, car.Controller.engineSounds[1].Pitch);
        if (sources == 3)
            Assert.Equal(thirdFollows ? 2f : 1f, car.Controller.engineSounds[2].Pitch, 4);
    }

    /// <summary>
    /// The skid threshold is 20, so the sound switches at 19.9: a slide of 19.95 is heard and one
    /// of 19.85 is muted.
    /// </summary>
    [Theory]
    [InlineData(true, 25f, false)]
    [InlineData(true, 19.95f, false)] // the sound starts 0.1 below the skid threshold
    [InlineData(true, 19.85f, true)]
    [InlineData(false, 25f, true)] // airborne: no skid sound
    public void Skid_sound_plays_when_grounded_and_sliding(bool grounded, float sideways, bool muted)
    {
        using var host = NewHost();
        var car = new CarFixture();
        car.Step(new Vector3(sideways, 0, 0));
        // Set after Step and straight before audioControl, because no ground exists here and a
        // physics frame would clear the flag.
        car.Controller.grounded = grounded;
        car.Controller.audioControl();
        Assert.Equal(muted, car.Controller.engineSounds[1].Mute);
    }

    /// <summary>
    /// A position given to SetTargetPosition lasts only until the next frame while a
    /// TargetTransform is assigned; here (50, 0, 0) gives way to the fixture's (0, 0, 20).
    /// </summary>
    [Fact]
    public void The_target_object_position_replaces_a_stored_target_each_frame()
    {
        using var host = NewHost();
        var car = new CarFixture();
        car.Controller.SetTargetPosition(new Vector3(50, 0, 0));
        Assert.Equal(new Vector3(50, 0, 0), car.Controller.targetPosition);
        host.RunFrame(1f / 60f);
        Assert.Equal(car.Target.Position, car.Controller.targetPosition);
    }

    [Fact]
    public void Start_and_stop_switch_stuck_recovery_for_self_driving_cars_only()
    {
        using var host = NewHost();
        var car = new CarFixture();
        var reverse = car.Car.AddComponent<ReverseWhenStuck>();
        reverse.Enabled = false;
        car.Controller.start_Vehicle();
        Assert.False(car.Controller.StopVehicle);
        Assert.True(reverse.Enabled);
        car.Controller.stop_Vehicle();
        Assert.True(car.Controller.StopVehicle);
        Assert.False(reverse.Enabled);

        // The stop above left the recovery component disabled, so this start shows that a player
        // car does not switch it on.
        car.Controller.isPlayerVehicle = true;
        car.Controller.start_Vehicle();
        Assert.False(car.Controller.StopVehicle);
        Assert.False(reverse.Enabled);
    }

    [Fact]
    public void In_the_air_the_controller_applies_no_force_and_resets_drag_and_centre_of_mass()
    {
        using var host = NewHost();
        var car = new CarFixture();
        // Drag, angular drag and centre of mass get values the controller would not choose, so
        // that its reset in the air is visible.
        car.Body.Drag = 3f;
        car.Body.AngularDrag = 3f;
        car.Body.CenterOfMass = Vector3.Zero;
        host.RunFrame(CarFixture.Dt); // nothing below the car: the ground ray misses
        Assert.False(car.Controller.grounded);
        Assert.Equal(0.1f, car.Body.Drag);
        Assert.Equal(0.1f, car.Body.AngularDrag);
        Assert.Equal(new Vector3(0, -0.3f, 0.1f), car.Body.CenterOfMass);
        Assert.Equal(Vector3.Zero, car.Controller.lastDriveForce);

        // With airDrag set, the controller leaves the angular drag at 3 instead of resetting it to
        // 0.1.
        car.Controller.airDrag = true;
        car.Body.AngularDrag = 3f;
        host.RunFrame(CarFixture.Dt);
        Assert.Equal(3f, car.Body.AngularDrag);
    }

    /// <summary>
    /// Spin is on the mesh's x axis and steering on the y axis of the holder above it, so the two
    /// do not mix. One tireVisuals call at 12 m/s turns the mesh 12 degrees. The steer angle closes
    /// in over many calls, hence the loop, and the wanted 50 degrees is capped at 30.
    /// </summary>
    [Fact]
    public void Spinning_follows_forward_speed_and_front_wheels_ease_towards_the_steer_angle()
    {
        using var host = NewHost();
        var car = new CarFixture();
        var c = car.Controller;
        c.carVelocity = new Vector3(0, 0, 12f);
        c.desiredTurning = 50f;
        c.TurnAI = 1f;
        var rear = c.TireMeshes[2];
        c.tireVisuals();
        Assert.Equal(12f, MathX.WrapSigned(rear.LocalEulerAngles.X), 2);
        for (int i = 0; i < 60; i++)
            c.tireVisuals();
        // Capped at TurnAngle (30) to the right.
        Assert.Equal(30f, MathX.WrapSigned(c.TurnTires[0].LocalEulerAngles.Y), 1);
        Assert.Equal(0f, MathX.WrapSigned(rear.LocalEulerAngles.Y), 2);
    }
}

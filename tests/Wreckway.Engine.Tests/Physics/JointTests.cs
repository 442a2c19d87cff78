/*
 * Tests joints between bodies by building them, running the host and measuring poses and
 * velocities. Two builders supply most scenes: Cart hangs four sprung wheels from a chassis, and
 * PanelOnCar fixes a panel to the front of a kinematic car with a joint left at its default
 * motions. Both need an open host, and tests change the bodies or joint they return before or
 * between runs. Most tests run a frame before taking a reference pose, then compare later poses
 * with it. Destroying a joint takes effect at the end of the frame, which several tests allow for.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Engine.Tests.Physics;

[Collection(HostCollection.Name)]
public sealed class JointTests
{
    /// <summary>A 400 kg chassis on four 10 kg sphere wheels hung from it on vertical spring-damper joints.</summary>
    internal static (RigidBody Chassis, RigidBody[] Wheels, ConfigurableJoint[] Joints) Cart(float spring, float damper)
    {
        var chassis = PhysicsScenes.Box("chassis", new Vector3(0f, 1f, 0f), new Vector3(2f, 0.4f, 4f), mass: 400f);
        var wheels = new RigidBody[4];
        var joints = new ConfigurableJoint[4];
        int i = 0;
        foreach (var (x, z) in new[] { (-1f, 1.5f), (1f, 1.5f), (-1f, -1.5f), (1f, -1.5f) })
        {
            var wheel = new SceneObject($"wheel{i}", chassis.Transform);
            // The chassis starts at y = 1, so a wheel centre is at 1 - 0.6 = 0.4, exactly its
            // radius: on ground at height 0 the wheels begin just touching.
            wheel.Transform.LocalPosition = new Vector3(x, -0.6f, z);
            wheel.AddComponent<SphereCollider>().Radius = 0.4f;
            var body = wheel.AddComponent<RigidBody>();
            body.Mass = 10f;
            var joint = wheel.AddComponent<ConfigurableJoint>();
            joint.ConnectedBody = chassis;
            // Only sliding along y, held by the limit and the drive, and turning about x are left
            // open, so a wheel can travel and roll but not drift sideways or steer.
            joint.XMotion = JointMotion.Locked;
            joint.YMotion = JointMotion.Limited;
            joint.ZMotion = JointMotion.Locked;
            joint.LinearLimit = new SoftJointLimit(0.5f);
            joint.AngularXMotion = JointMotion.Free;
            joint.AngularYMotion = JointMotion.Locked;
            joint.AngularZMotion = JointMotion.Locked;
            joint.YDrive = new JointDrive(spring, damper);
            wheels[i] = body;
            joints[i] = joint;
            i++;
        }
        return (chassis, wheels, joints);
    }

    [Fact]
    public void A_body_on_four_spring_joints_settles_at_its_static_compression()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Ground();
        const float k = 20000f;
        var (chassis, wheels, _) = Cart(k, 2000f);
        host.RunFrame(0.02f);
        // Taken after a single frame, when the springs have hardly given way yet; the compression
        // is the change from here, not the offset itself.
        float restOffset = chassis.Transform.Position.Y - wheels[0].Transform.Position.Y;
        host.RunSeconds(4f);
        float offset = chassis.Transform.Position.Y - wheels[0].Transform.Position.Y;
        // Only the chassis counts, since the wheels stand on the ground themselves: 400 × 9.81 /
        // 80000 is about 0.049 m for each of the four springs.
        float expected = 400f * 9.81f / (4f * k);
        Assert.InRange(restOffset - offset, expected * 0.9f, expected * 1.1f);
        // The wheels stay under their corners (locked x and z) and the chassis is level.
        Assert.InRange(wheels[0].Transform.Position.X - chassis.Transform.Position.X, -1.01f, -0.99f);
        Assert.True(Vector3.Dot(chassis.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void Wheels_and_their_chassis_never_collide_but_do_once_the_joint_is_gone()
    {
        using var host = PhysicsScenes.Host();
        var chassis = PhysicsScenes.Box("chassis", Vector3.Zero, new Vector3(2f, 1f, 2f), mass: 100f);
        chassis.UseGravity = false;
        var part = PhysicsScenes.Box("part", new Vector3(0.5f, 0f, 0f), Vector3.One, mass: 10f); // overlaps the chassis
        part.UseGravity = false;
        var joint = part.Object.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = chassis;
        // With x free the joint does not hold the part along that axis, so a collision between the
        // two would show as movement there.
        joint.XMotion = JointMotion.Free;
        host.RunSeconds(0.5f);
        Assert.InRange(part.Transform.Position.X, 0.49f, 0.51f); // free along x yet not pushed out

        Component.Destroy(joint);
        host.RunSeconds(0.5f);
        // The boxes stop overlapping at x = 1 + 0.5 = 1.5; passing 1.2 from a start at 0.5 is
        // enough to show that they collide again.
        Assert.True(part.Transform.Position.X > 1.2f, $"pushed apart: {part.Transform.Position.X}");
    }

    /// <summary>
    /// The car ends at z = 2 and the panel covers 2.1 to 3.1, so the anchor at -0.5 lies on the
    /// panel's rear edge, where a hinge would be. The car is kinematic and hangs in the air until a
    /// test changes that.
    /// </summary>
    private static (RigidBody Car, RigidBody Part, ConfigurableJoint Joint) PanelOnCar()
    {
        var car = PhysicsScenes.Box("car", new Vector3(0f, 2f, 0f), new Vector3(2f, 1f, 4f), mass: 1000f);
        car.IsKinematic = true;
        var hood = new SceneObject("hood", car.Transform);
        hood.Transform.LocalPosition = new Vector3(0f, 0.6f, 2.6f); // hangs in front of the car: nothing below it
        hood.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.1f, 1f);
        var part = hood.AddComponent<RigidBody>();
        part.Mass = 15f;
        var joint = hood.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = car;
        joint.Anchor = new Vector3(0f, 0f, -0.5f);
        return (car, part, joint);
    }

    [Fact]
    public void A_locked_joint_holds_its_part_through_a_5g_shake_and_removing_it_lets_the_part_fall()
    {
        using var host = PhysicsScenes.Host();
        var (car, part, joint) = PanelOnCar();
        host.RunFrame(0.02f);
        var rest = part.Transform.Position - car.Transform.Position;
        float worst = 0f;
        // Shake the car up and down at 2 Hz with a peak acceleration of 5 g.
        const float w = 2f * MathF.PI * 2f;
        // The peak acceleration of A·sin(wt) is A·w², so A = 49.05 / 157.9, about 0.31 m.
        const float amplitude = 5f * 9.81f / (w * w);
        for (int i = 0; i < 100; i++)
        {
            // Starts at one step instead of zero, because the target is the pose for the end of
            // the frame that follows. A hundred frames make 2 s, or four full swings.
            float t = (i + 1) * 0.02f;
            car.MovePosition(new Vector3(0f, 2f + amplitude * MathF.Sin(w * t), 0f));
            host.RunFrame(0.02f);
            worst = MathF.Max(worst, Vector3.Distance(part.Transform.Position - car.Transform.Position, rest));
        }
        Assert.True(worst < 0.03f, $"part drifted {worst} m");

        car.MovePosition(new Vector3(0f, 2f, 0f));
        host.RunSeconds(0.5f); // the car comes to rest
        Component.Destroy(joint);
        // The joint leaves at the end of a frame, so the height is read after this one. Half a
        // second of free fall is then about 1.2 m, against the 1 m asked for.
        host.RunFrame(0.02f);
        float before = part.Transform.Position.Y;
        host.RunSeconds(0.5f);
        Assert.True(part.Transform.Position.Y < before - 1f, $"fell {before - part.Transform.Position.Y} m");
    }

    /// <summary>
    /// Also records which collider on its own side was hit, which tells a hit on a locked part from
    /// a hit on the car's own box.
    /// </summary>
    private sealed class HitLog : Component
    {
        public readonly List<(SceneObject Other, Collider Mine)> Hits = [];

        protected internal override void OnContact(Contact contact) => Hits.Add((contact.Other, contact.ThisCollider));
    }

    [Fact]
    public void A_locked_part_on_a_dynamic_car_moves_as_one_body_with_it_until_loosened()
    {
        using var host = PhysicsScenes.Host();
        var (car, part, joint) = PanelOnCar();
        car.IsKinematic = false;
        car.UseGravity = part.UseGravity = false;
        host.RunFrame(0.02f);
        // Stored in the car's own space, so the later comparison holds however far the car has
        // moved or turned.
        var rest = car.Transform.InverseTransformPoint(part.Transform.Position);

        // The part's mass joins the car's: a push on the car alone accelerates both.
        car.AddForce(new Vector3(1015f, 0f, 0f), ForceMode.Impulse);
        host.RunSeconds(0.5f);
        // 1015 / (1000 + 15) is 1 m/s. A car that did not carry the part's mass would reach 1.015
        // and fall outside the range.
        Assert.InRange(car.Velocity.X, 0.99f, 1.01f);
        Assert.InRange(part.Velocity.X, 0.99f, 1.01f);
        // A push on the part moves the car, and a spinning car carries the part round at its point velocity.
        part.AddForce(new Vector3(-1015f, 0f, 0f), ForceMode.Impulse);
        car.AngularVelocity = new Vector3(0f, 1f, 0f);
        host.RunSeconds(0.5f);
        // The first push carried the car about 0.5 m; the opposite one, given to the part, must
        // stop it near there. Without that it would have coasted on to about 1 m.
        Assert.InRange(car.WorldCenterOfMass.X, 0.45f, 0.75f);
        // In a rigid body a point moves with the linear velocity plus the turning at its distance,
        // so a part that is truly one with the car matches the car's velocity at the part's
        // centre.
        Assert.InRange(Vector3.Distance(part.Velocity, car.GetPointVelocity(part.WorldCenterOfMass)), 0f, 0.01f);
        Assert.InRange(Vector3.Distance(car.Transform.InverseTransformPoint(part.Transform.Position), rest), 0f, 0.01f);

        // Loosened into a hinge, it swings on its own.
        joint.AngularXMotion = JointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(-30f);
        joint.HighAngularXLimit = new SoftJointLimit(30f);
        host.RunFrame(0.02f);
        part.AddRelativeTorque(new Vector3(-40f, 0f, 0f), ForceMode.Impulse);
        host.RunSeconds(0.5f);
        // The clamp keeps a dot product that rounding has lifted just past 1 from turning into
        // NaN. The angle has no sign, so either limit would satisfy the check below.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(part.Transform.Forward, car.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(angle, 10f, 34f);
    }

    [Fact]
    public void A_locked_part_is_hit_as_part_of_its_car_and_never_fights_the_cars_other_jointed_bodies()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Ground();
        var (car, part, _) = PanelOnCar();
        car.IsKinematic = false;
        var log = car.Object.AddComponent<HitLog>();
        // A wheel-like body joined to the car, reaching into the part: joined to the car, it never touches the part.
        var wheel = new SceneObject("wheel", car.Transform);
        // Same height and z as the panel, and 0.8 lies within its half width of 0.9, so the sphere
        // overlaps the panel from the start.
        wheel.Transform.LocalPosition = new Vector3(0.8f, 0.6f, 2.6f);
        wheel.AddComponent<SphereCollider>().Radius = 0.3f;
        var wheelBody = wheel.AddComponent<RigidBody>();
        wheelBody.Mass = 5f;
        var axle = wheel.AddComponent<ConfigurableJoint>();
        axle.ConnectedBody = car;
        axle.YMotion = JointMotion.Limited;
        axle.LinearLimit = new SoftJointLimit(0.2f);
        axle.YDrive = new JointDrive(5000f, 200f);
        // The car drops onto the ground and settles first, so the ball is placed above where the
        // part has come to rest.
        host.RunSeconds(1f);
        var ball = PhysicsScenes.Sphere("ball", part.Transform.Position + new Vector3(0f, 1.5f, 0.2f), 0.2f, mass: 2f);
        host.RunSeconds(1f);

        // The log sits on the car, yet the collider it names belongs to the part: hits on a locked
        // part are reported to the body that carries it.
        var hit = Assert.Single(log.Hits, h => h.Other == ball.Object);
        Assert.Same(part.Object.GetComponent<BoxCollider>(), hit.Mine);
        Assert.DoesNotContain(log.Hits, h => h.Other == wheel);
        // The wheel may travel 0.2 m along its spring; pushing by the panel would drive it further
        // from its place than the 0.25 m allowed.
        Assert.InRange(Vector3.Distance(car.Transform.InverseTransformPoint(wheel.Transform.Position), new Vector3(0.8f, 0.6f, 2.6f)), 0f, 0.25f);
    }

    [Fact]
    public void A_hinge_opens_within_its_limits_and_a_joint_added_at_run_time_holds_again()
    {
        using var host = PhysicsScenes.Host();
        var (car, part, joint) = PanelOnCar();
        joint.AngularXMotion = JointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(-30f);
        joint.HighAngularXLimit = new SoftJointLimit(30f);
        host.RunFrame(0.02f);
        // Ten times the torque used on the dynamic car, so the panel is driven against its limit.
        // The window tops out at 34 degrees to leave room for a small overshoot of the 30.
        part.AddRelativeTorque(new Vector3(-400f, 0f, 0f), ForceMode.Impulse);
        host.RunSeconds(1f);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(part.Transform.Forward, car.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(angle, 20f, 34f);
        // The panel's centre at z = 2.6 less the anchor's 0.5 gives the hinge point 2.1 in the
        // car's space; it must stay there while the panel swings.
        Assert.InRange(Vector3.Distance(part.Transform.TransformPoint(joint.Anchor), car.Transform.TransformPoint(new Vector3(0f, 0.6f, 2.1f))), 0f, 0.03f);

        Component.Destroy(joint);
        host.RunSeconds(0.3f);
        var fresh = part.Object.AddComponent<ConfigurableJoint>();
        fresh.ConnectedBody = car;
        host.RunFrame(0.02f);
        // Taken after the frame in which the new joint is built: the part has been falling for 0.3
        // s, and the joint must hold it where it is now, not pull it back to its old place.
        var held = part.Transform.Position;
        host.RunSeconds(0.5f);
        Assert.InRange(Vector3.Distance(held, part.Transform.Position), 0f, 0.02f);
        Assert.True(fresh.IsBuilt);
    }

    [Fact]
    public void Teleporting_a_car_takes_its_jointed_wheels_along_and_a_detached_part_keeps_flying()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Ground(400f);
        var (chassis, wheels, _) = Cart(20000f, 2000f);
        host.RunSeconds(1f);
        // The offset is read once the springs have settled, so later differences come from the
        // move and not from the suspension.
        var offset = wheels[3].Transform.Position - chassis.Transform.Position;
        // Moved in a frame hook at 60 frames a second: some frames run no step before the poses are drawn.
        chassis.Transform.Position += new Vector3(50f, 0f, 0f);
        host.RunSeconds(0.5f);
        Assert.InRange(Vector3.Distance(wheels[3].Transform.Position - chassis.Transform.Position, offset), 0f, 0.05f);
        Assert.InRange(chassis.Transform.Position.X, 49.9f, 50.1f);
        Assert.InRange(wheels[3].Transform.Position.Y, 0.35f, 0.45f); // still on the ground, not dropped in

        // A respawn facing another way: the wheels turn with the car and keep their place under it.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        chassis.Transform.SetPositionAndRotation(new Vector3(-30f, chassis.Transform.Position.Y, 20f), turn);
        host.RunSeconds(0.5f);
        // The wheel's expected place is the old offset turned by the same quarter turn, not the
        // old offset itself.
        var turned = Vector3.Transform(offset, turn);
        Assert.InRange(Vector3.Distance(wheels[3].Transform.Position - chassis.Transform.Position, turned), 0f, 0.05f);
        // The expected height is the chassis's own, so only x and z are really compared here; the
        // wheel offset above covers the vertical.
        Assert.InRange(Vector3.Distance(chassis.Transform.Position, new Vector3(-30f, chassis.Transform.Position.Y, 20f)), 0f, 0.1f);

        // A panel torn off a car in flight: joint gone and out of the car's hierarchy in the same call.
        var (car, part, joint) = PanelOnCar();
        car.IsKinematic = false;
        car.UseGravity = part.UseGravity = false;
        host.RunFrame(0.02f);
        car.Velocity = part.Velocity = new Vector3(0f, 0f, 10f);
        host.RunFrames(3, 1f / 60f);
        var start = part.Transform.Position;
        Component.Destroy(joint);
        // The destroyed joint stays until the frame ends, so the part changes parent while its
        // joint still exists. Keeping the world pose prevents a jump at that moment.
        part.Transform.SetParent(null, keepWorldPose: true);
        host.RunSeconds(0.5f);
        Assert.Null(part.Transform.Parent);
        Assert.InRange(part.Velocity.Z, 9.9f, 10.1f);
        // 10 m/s for 0.5 s is 5 m. Gravity is off for the part, so its height must not change
        // either.
        Assert.InRange(part.Transform.Position.Z - start.Z, 4.7f, 5.3f);
        Assert.InRange(part.Transform.Position.Y - start.Y, -0.01f, 0.01f);
    }

    /// <summary>
    /// Runs a sliding and a hinged joint, each with a dead limit and a half-bouncy one.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0f)]
    [InlineData(true, 0.5f)]
    public void A_part_reaching_its_limit_comes_back_with_the_limit_bounciness(bool hinge, float bounciness)
    {
        using var host = PhysicsScenes.Host();
        var (_, part, joint) = PanelOnCar();
        part.UseGravity = false;
        joint.Anchor = Vector3.Zero; // turning about its own centre
        if (hinge)
        {
            joint.AngularXMotion = JointMotion.Limited;
            joint.LowAngularXLimit = new SoftJointLimit(-30f, bounciness);
            joint.HighAngularXLimit = new SoftJointLimit(30f, bounciness);
        }
        else
        {
            joint.XMotion = JointMotion.Limited;
            joint.LinearLimit = new SoftJointLimit(0.1f, bounciness);
        }
        host.RunFrame(0.02f);
        if (hinge)
            part.AngularVelocity = new Vector3(3f, 0f, 0f); // 30 degrees away in about 0.17 s
        else
            part.Velocity = new Vector3(1f, 0f, 0f); // 0.1 m away in 0.1 s
        // Long enough to reach the limit and turn back, yet too short to reach the opposite one:
        // at half speed the slider would need another 0.4 s and the hinge about 0.7 s.
        host.RunSeconds(hinge ? 0.4f : 0.16f, 0.02f);
        float speed = hinge ? part.AngularVelocity.X : part.Velocity.X;
        // The speed comes back reversed and scaled: a hinge arriving at 3 rad/s with bounciness
        // 0.5 should leave at -1.5, and with 0 it should stop.
        float expected = -bounciness * (hinge ? 3f : 1f);
        float slack = hinge ? 0.4f : 0.2f; // the solver itself pushes a little back out of a limit it had to correct
        // The slack is narrow enough that the ranges for bounciness 0 and 0.5 do not overlap, -0.4
        // to 0.4 against -1.9 to -1.1 for the hinge.
        Assert.InRange(speed, expected - slack, expected + slack);
    }

    /// <summary>
    /// Destroys its joint in the first physics step that finds it and in later steps records
    /// whether the joint is still built. IsGone already answers true after Destroy, although the
    /// component itself is removed only at the end of the frame.
    /// </summary>
    private sealed class BreakOnFirstStep : Component
    {
        public ConfigurableJoint? Joint;
        public readonly List<bool> BuiltAfter = [];

        protected internal override void OnPhysicsStep()
        {
            if (Joint == null)
                return;
            if (!Component.IsGone(Joint))
                Component.Destroy(Joint);
            else
                BuiltAfter.Add(Joint.IsBuilt);
        }
    }

    [Fact]
    public void A_joint_destroyed_during_a_step_lets_go_on_the_next_step_of_the_same_frame()
    {
        using var host = PhysicsScenes.Host();
        var (_, part, joint) = PanelOnCar();
        host.RunFrame(0.02f);
        var breaker = part.Object.AddComponent<BreakOnFirstStep>();
        breaker.Joint = joint;
        float y = part.Transform.Position.Y;
        host.RunFrame(0.1f); // five steps in one frame; the destruction itself waits for the frame's end
        // Of the five steps the first destroys the joint and the other four record, so four false
        // entries mean it let go by the second step.
        Assert.Equal([false, false, false, false], breaker.BuiltAfter);
        // Reads the body's physics position, which the steps have moved within the frame. Four
        // steps of falling, 0.08 s, give about 0.03 m, above the 0.02 m asked for.
        Assert.True(part.Position.Y < y - 0.02f, $"fell {y - part.Position.Y} m within the frame");
    }
}

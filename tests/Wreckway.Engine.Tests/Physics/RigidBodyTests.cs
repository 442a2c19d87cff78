/*
 * Runs small physics scenes from end to end and checks what bodies do: coming to rest, sleeping,
 * drag, forces, explosions, kinematic pushing, refused input and pose reads. Each test opens a
 * host, builds bodies through the scene helpers or by hand, advances time with RunFrame, RunFrames
 * or RunSeconds, then compares the result with a value worked out by hand. The host must exist
 * before the scene is built and is disposed when its scope ends. Asserts placed right after a
 * call, with no frame between, check effects that have to show at once; the others need steps to
 * have run.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Engine.Tests.Physics;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because scene objects are created without being handed a host, so two scenes alive at once could
/// mix.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class RigidBodyTests
{
    [Fact]
    public void Dropped_box_comes_to_rest_on_the_ground_at_half_its_height()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Ground();
        var box = PhysicsScenes.Box("box", new Vector3(0f, 3f, 0f), new Vector3(1f, 2f, 1f), mass: 10f);
        host.RunSeconds(4f);
        // The box is 2 high, so its centre rests about 1 above a ground whose top is at y = 0. The
        // range lets it sink 0.03 but hover only 0.02.
        Assert.InRange(box.Transform.Position.Y, 0.97f, 1.02f);
        Assert.True(box.Velocity.Length() < 0.05f);
        Assert.InRange(box.Transform.Position.X, -0.01f, 0.01f);
    }

    /// <summary>
    /// The second value is the expected rest height of the measured point above the ground: the
    /// radius for round shapes, half the height for the hull. For the compound it is the centre of
    /// the upper block.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule lying", 0.3f)]
    [InlineData("convex hull", 0.5f)]
    [InlineData("compound", 0.75f)]
    public void Each_collider_kind_comes_to_rest_on_the_ground(string kind, float restHeight)
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Ground();
        var obj = new SceneObject(kind);
        obj.Transform.Position = new Vector3(0f, 2f, 0f);
        switch (kind)
        {
            case "sphere":
                obj.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            case "capsule lying":
                // A quarter turn about Z lays the capsule's long Y axis along X, so it rests on
                // its side with the centre one radius, 0.3, above the ground.
                obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 2f;
                break;
            case "convex hull":
                var hull = obj.AddComponent<ConvexHullCollider>();
                var corners = new List<Vector3>();
                foreach (float x in new[] { -0.5f, 0.5f })
                    foreach (float y in new[] { -0.5f, 0.5f })
                        foreach (float z in new[] { -0.5f, 0.5f })
                            corners.Add(new Vector3(x, y, z));
                // The eight sign combinations of 0.5 are the corners of a unit cube, hence the
                // rest height of 0.5.
                hull.Points = [.. corners];
                break;
            case "compound":
                // A flat base with a block on top, on a child: one body, its origin 0.25 above the base's bottom.
                obj.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 2f);
                var top = new SceneObject("top", obj.Transform);
                top.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
                top.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
                break;
        }
        var body = obj.AddComponent<RigidBody>();
        body.Mass = 10f;
        host.RunSeconds(3f);
        // The compound's origin rests at 0.25, half the height of its base. Adding the child's
        // local offset of 0.5 gives the 0.75 of the test data.
        float height = kind == "compound" ? obj.Transform.Position.Y + 0.5f : obj.Transform.Position.Y;
        Assert.InRange(height, restHeight - 0.03f, restHeight + 0.02f);
        Assert.True(body.Velocity.Length() < 0.05f, $"{kind} still moving at {body.Velocity}");
        if (kind == "compound")
        {
            // Both colliders, the one on the child included, must belong to the single body on the
            // parent.
            Assert.Equal(2, obj.GetComponentsInChildren<Collider>().Count(c => c.AttachedBody == body));
            // Weighted by volume, the base counts 2 at height 0 and the block 0.125 at height 0.5,
            // which puts the centre near 0.5 * 0.125 / 2.125 = 0.029. A centre left at the origin
            // would fail.
            Assert.True(body.CenterOfMass.Y > 0.01f, $"centre of mass {body.CenterOfMass} lifts towards the block");
        }
    }

    [Fact]
    public void A_sleeping_body_wakes_and_stays_awake_under_a_gentle_steady_push()
    {
        using var host = PhysicsScenes.Host();
        // Friction is removed on both surfaces because even a little of it would hold a 10 kg
        // crate against a 2 N push.
        PhysicsScenes.Ground().GetComponent<BoxCollider>()!.Friction = 0f;
        var box = PhysicsScenes.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 10f);
        box.Object.GetComponent<BoxCollider>()!.Friction = 0f;
        host.RunSeconds(3f);
        // The crate has to be asleep first, otherwise the loop would not test waking.
        Assert.True(box.IsSleeping);
        for (int i = 0; i < 150; i++)
        {
            // The force counts for one step only, so it is given again before every frame. The
            // first step adds just 0.004 m/s, which a sleep test based on speed alone would take
            // for rest.
            box.AddForce(new Vector3(2f, 0f, 0f)); // 0.2 m/s² : slow enough to look like rest
            host.RunFrame(0.02f);
            Assert.False(box.IsSleeping, $"asleep at step {i}");
        }
        Assert.InRange(box.Transform.Position.X, 0.8f, 1.0f); // x = a t² / 2 = 0.9 m after 3 s
    }

    [Fact]
    public void Box_rests_on_a_static_triangle_mesh_road()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Road(20f);
        var box = PhysicsScenes.Box("box", new Vector3(1f, 2f, 1f), new Vector3(1f, 1f, 1f));
        host.RunSeconds(3f);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void Drag_decays_a_coasting_body_exponentially_whatever_the_step(float step)
    {
        using var host = PhysicsScenes.Host();
        // The step length and the frame length are set to the same value, so frames and physics
        // steps keep pace.
        host.Clock.FixedDeltaTime = step;
        var body = PhysicsScenes.Box("puck", Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        body.Drag = 0.5f;
        body.Velocity = new Vector3(10f, 0f, 0f);
        host.RunSeconds(2f, step);
        // The curve is evaluated at the time physics has really simulated, which may differ from
        // the 2 s asked for by a step.
        float t = (float)host.Clock.PhysicsTime;
        float expected = 10f * MathF.Exp(-0.5f * t);
        // At t = 2 the speed should be 10 * e^-1 = 3.679. Scaling by (1 - 0.5 * step) each step
        // would give 3.660 at 0.02 and 3.670 at 0.01, both outside the 0.1 % band.
        Assert.InRange(body.Velocity.X, expected * 0.999f, expected * 1.001f);
        // The distance covered is the integral of the same curve (sum of steps, semi-implicit).
        Assert.InRange(body.Transform.Position.X, 20f * (1f - MathF.Exp(-0.5f * t)) * 0.98f, 20f * (1f - MathF.Exp(-0.5f * t)) * 1.01f);
    }

    [Fact]
    public void Kinematic_body_ignores_forces_and_contacts_but_pushes_dynamic_bodies()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Ground();
        var wall = PhysicsScenes.Box("pusher", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 4f), mass: 5f);
        wall.IsKinematic = true;
        var ball = PhysicsScenes.Box("crate", new Vector3(2f, 0.5f, 0f), Vector3.One, mass: 1f);
        host.RunSeconds(0.5f);

        // On a dynamic body of 5 kg this force would add 4000 m/s in one 0.02 s step, so any leak
        // through the kinematic flag is plain to see. The asserts below can therefore ask for
        // exact equality.
        wall.AddForce(new Vector3(1e6f, 0f, 0f));
        wall.AddTorque(new Vector3(0f, 1e6f, 0f), ForceMode.Impulse);
        host.RunSeconds(0.5f);
        Assert.Equal(new Vector3(0f, 1f, 0f), wall.Transform.Position);
        Assert.Equal(Vector3.Zero, wall.Velocity);

        // A heavy dynamic body thrown at the kinematic one does not move it.
        var rock = PhysicsScenes.Box("rock", new Vector3(-3f, 1f, 0f), Vector3.One, mass: 1000f);
        // The facing sides are 2 m apart, so at 10 m/s the rock hits after about 0.2 s, well
        // within the second that follows.
        rock.Velocity = new Vector3(10f, 0f, 0f);
        host.RunSeconds(1f);
        Assert.InRange(wall.Transform.Position.X, -1e-4f, 1e-4f);

        // Moved by game code, it shoves the crate along.
        for (int i = 1; i <= 50; i++)
        {
            // Each target lies 0.04 further on, which is 2 m/s over 0.02 s steps, and ends at x =
            // 2.
            wall.MovePosition(new Vector3(i * 0.04f, 1f, 0f));
            host.RunFrame(0.02f);
        }
        // Frames and steps need not pair one to one: a frame with no step drops its target.
        wall.MovePosition(new Vector3(2f, 1f, 0f));
        host.RunFrames(3, 0.02f);
        Assert.InRange(wall.Transform.Position.X, 1.99f, 2.01f);
        // With the wall at x = 2 its front face is at 2.5, so a crate of half width 0.5 must have
        // its centre near 3 or beyond. The 0.1 of slack allows for contact overlap.
        Assert.True(ball.Transform.Position.X > 2.9f, $"crate at {ball.Transform.Position.X}");

        // Made dynamic again, it falls over or moves under a push.
        wall.IsKinematic = false;
        // 500 N s on 5 kg is worth about 100 m/s, so the 1 m/s asked for below only tells a
        // dynamic body from one still held.
        wall.AddForce(new Vector3(0f, 0f, 500f), ForceMode.Impulse);
        host.RunSeconds(0.2f);
        Assert.True(wall.Velocity.Length() > 1f);
    }

    [Fact]
    public void Force_modes_change_velocity_by_the_expected_amounts()
    {
        using var host = PhysicsScenes.Host();
        var body = PhysicsScenes.Box("b", Vector3.Zero, Vector3.One, mass: 4f);
        body.UseGravity = false;
        body.AngularDrag = 0f;
        host.RunFrame(0.02f);

        // Impulse and VelocityChange act on the velocity at once, so they are read back with no
        // step between: 8 / 4 = 2 m/s, and 3 m/s whatever the mass. Force and Acceleration wait
        // for the next step.
        body.AddForce(new Vector3(8f, 0f, 0f), ForceMode.Impulse);
        Assert.Equal(2f, body.Velocity.X, 4);
        body.AddForce(new Vector3(0f, 3f, 0f), ForceMode.VelocityChange);
        Assert.Equal(3f, body.Velocity.Y, 4);
        body.AddForce(new Vector3(0f, 0f, 400f)); // 400 N on 4 kg over one 0.02 s step: +2 m/s
        body.AddForce(new Vector3(0f, 0f, 50f), ForceMode.Acceleration); // +1 m/s
        host.RunFrame(0.02f);
        Assert.Equal(3f, body.Velocity.Z, 3);

        // A push off the centre also spins the body; point velocity follows.
        body.Velocity = Vector3.Zero;
        // The arm (0.5, 0, 0) crossed with the impulse (0, 0, 1) gives (0, -0.5, 0), hence a
        // negative spin about Y. That spin carries the tip towards +Z, on top of the body's own
        // motion.
        body.AddForceAtPosition(new Vector3(0f, 0f, 1f), body.WorldCenterOfMass + new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        Assert.True(body.AngularVelocity.Y < -0.1f, $"spin {body.AngularVelocity}");
        var tip = body.WorldCenterOfMass + new Vector3(0.5f, 0f, 0f);
        Assert.True(body.GetPointVelocity(tip).Z > body.Velocity.Z);

        body.AngularVelocity = Vector3.Zero;
        // The body has not turned by now, as no step has run since it got its spin, so its own Y
        // axis is still the world's.
        body.AddRelativeTorque(new Vector3(0f, 2f, 0f), ForceMode.VelocityChange);
        Assert.Equal(2f, body.AngularVelocity.Y, 4);
    }

    [Fact]
    public void Explosion_pushes_away_from_its_centre_and_fades_to_nothing_at_the_radius()
    {
        using var host = PhysicsScenes.Host();
        var near = PhysicsScenes.Sphere("near", new Vector3(2f, 0f, 0f), 0.5f);
        var far = PhysicsScenes.Sphere("far", new Vector3(6f, 0f, 0f), 0.5f);
        var outside = PhysicsScenes.Sphere("outside", new Vector3(0f, 0f, 11f), 0.5f);
        foreach (var b in new[] { near, far, outside })
            b.UseGravity = false;
        host.RunFrame(0.02f);

        foreach (var b in new[] { near, far, outside })
            b.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        // Distances to the nearest surface points: 1.5 and 5.5 of 10.
        Assert.Equal(100f * (1f - 0.15f), near.Velocity.X, 2);
        // The spheres weigh 1 kg, so the impulse left after the falloff is also the speed: 85 for
        // the near one and 45 for the far one. The third sphere's surface starts at 10.5, beyond
        // the radius.
        Assert.Equal(100f * (1f - 0.55f), far.Velocity.X, 2);
        Assert.Equal(0f, near.Velocity.Y, 4);
        Assert.Equal(Vector3.Zero, outside.Velocity);

        // The upward modifier lowers the centre: bodies level with it fly up as well as out.
        near.Velocity = Vector3.Zero;
        near.AddExplosionForce(100f, Vector3.Zero, 10f, 2f, ForceMode.Impulse);
        // Seen from a centre lowered by 2, a body 2 m out lies 45 degrees up, so Y should about
        // match X. Half of X is a loose lower bound.
        Assert.True(near.Velocity.Y > 0.5f * near.Velocity.X, $"{near.Velocity}");
    }

    [Fact]
    public void Lower_centre_of_mass_makes_a_tall_box_harder_to_tip()
    {
        // Drops a tower, moves its centre of mass to the given local height, strikes it at the top
        // and tells whether it ended leaning more than 60 degrees (up axis dot world up below
        // 0.5).
        static bool Tips(float comHeight)
        {
            using var host = PhysicsScenes.Host();
            PhysicsScenes.Ground();
            var box = PhysicsScenes.Box("tower", new Vector3(0f, 1.5f, 0f), new Vector3(1f, 3f, 1f), mass: 10f);
            host.RunSeconds(0.5f);
            var before = box.Transform.Position;
            box.CenterOfMass = new Vector3(0f, comHeight, 0f);
            Assert.Equal(before, box.Transform.Position); // the object does not jump
            box.AddForceAtPosition(new Vector3(35f, 0f, 0f), box.Transform.TransformPoint(new Vector3(0f, 1.5f, 0f)), ForceMode.Impulse);
            host.RunSeconds(3f);
            return Vector3.Dot(box.Transform.Up, Vector3.UnitY) < 0.5f;
        }

        // With the centre 1.5 above the base and 0.5 from the edge, the tower topples past about
        // 18 degrees. At -1.3 the centre is only 0.2 above the base and the limit is about 68
        // degrees.
        Assert.True(Tips(0f));
        Assert.False(Tips(-1.3f));
    }

    [Fact]
    public void Bad_numbers_are_refused_with_one_warning_and_the_world_goes_on()
    {
        using var host = PhysicsScenes.Host();
        var lines = new List<string>();
        // The sink keeps warnings only and is removed when the test ends, so it does not collect
        // lines from later tests.
        using var sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Warning)
                lines.Add(line);
        });
        var body = PhysicsScenes.Box("Crate", new Vector3(0f, 5f, 0f), Vector3.One);
        host.RunFrame(0.02f);
        body.AddForce(new Vector3(float.NaN, 0f, 0f));
        // The same bad call is made twice on purpose: the count below must still be one, while
        // Velocity and Position each get a warning of their own.
        body.AddForce(new Vector3(float.NaN, 0f, 0f));
        body.Velocity = new Vector3(0f, float.PositiveInfinity, 0f);
        body.Position = new Vector3(float.NaN, 0f, 0f);
        host.RunSeconds(0.5f);
        var p = body.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.True(p.Y < 5f); // still falling under gravity
        Assert.Equal(1, lines.Count(l => l.Contains("AddForce") && l.Contains("Crate")));
        Assert.Contains(lines, l => l.Contains("Velocity") && l.Contains("Crate"));
        Assert.Contains(lines, l => l.Contains("Position") && l.Contains("Crate"));
    }

    [Fact]
    public void A_body_that_falls_below_the_level_is_reported_lost_once()
    {
        using var host = PhysicsScenes.Host();
        var lost = new List<RigidBody>();
        host.Physics.BodyLost += lost.Add;
        var body = PhysicsScenes.Box("faller", new Vector3(0f, -190f, 0f), Vector3.One);
        // This speed alone covers 60 m in the 3 s run, so the body passes the lower limit early
        // and many steps follow in which a second report would show up.
        body.Velocity = new Vector3(0f, -20f, 0f);
        host.RunSeconds(3f);
        Assert.Equal([body], lost);
    }

    [Fact]
    public void Teleporting_the_transform_moves_the_body_and_render_poses_are_interpolated()
    {
        using var host = PhysicsScenes.Host();
        var body = PhysicsScenes.Box("b", Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        host.RunFrame(0.02f);
        body.Transform.Position = new Vector3(5f, 0f, 0f);
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // Position must notice that game code moved the transform, even though no step has copied
        // the move into the body yet.
        Assert.Equal(5f, body.Position.X, 4); // read back before any step
        Assert.Equal(5f, body.WorldCenterOfMass.X, 4);
        Assert.Equal(body.Transform.Rotation, body.Rotation);
        host.RunFrame(0.02f);
        Assert.Equal(5f, body.Position.X, 4);

        body.Velocity = new Vector3(1f, 0f, 0f);
        host.RunFrame(0.02f); // one step: physics at 5.02
        host.RunFrame(0.01f); // no step, half way to the next one
        // The body reports the pose of the last step, while the transform shows the blend: half
        // way from 5.00 to 5.02.
        Assert.Equal(5.02f, body.Position.X, 4);
        Assert.Equal(0.5f, host.Clock.InterpolationAlpha, 3);
        Assert.Equal(5.01f, body.Transform.Position.X, 4); // between the last two step poses
        host.RunFrame(0.01f);
        // The two 0.01 frames add up to one step, from 5.02 to 5.04. Had the blended 5.01 been
        // taken for a teleport, the body would end at 5.03.
        Assert.Equal(5.04f, body.Position.X, 4);
    }

    [Fact]
    public void The_pose_read_in_one_go_is_the_position_and_rotation_read_apart()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Ground();
        var chassis = PhysicsScenes.Box("chassis", new Vector3(0f, 2f, 0f), new Vector3(2f, 0.5f, 4f), mass: 50f);
        // An off-centre mass together with a spin on all three axes keeps the object's origin
        // apart from the centre of mass, so a pose that mixes up the two, or pairs values from
        // different moments, shows.
        chassis.CenterOfMass = new Vector3(0.2f, -0.3f, 0.5f);
        chassis.AngularVelocity = new Vector3(0.5f, 2f, 1f);
        var panel = new SceneObject("panel", chassis.Transform);
        panel.Transform.LocalPosition = new Vector3(1f, 0.3f, 0.5f);
        panel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        panel.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.4f, 1f);
        var rider = panel.AddComponent<RigidBody>();
        rider.Mass = 2f;
        var weld = panel.AddComponent<ConfigurableJoint>();
        weld.ConnectedBody = chassis;
        weld.XMotion = weld.YMotion = weld.ZMotion = JointMotion.Locked;
        weld.AngularXMotion = weld.AngularYMotion = weld.AngularZMotion = JointMotion.Locked;
        host.RunFrames(12, 0.02f);
        // Confirms that the fully locked joint has really become a weld, so that the rider below
        // covers the pose of a welded body.
        Assert.True(weld.Welded);

        // Compares exactly, without tolerance: both ways of reading must give the very same
        // numbers.
        void Same(RigidBody b)
        {
            b.GetPose(out var position, out var rotation);
            Assert.Equal(b.Position, position);
            Assert.Equal(b.Rotation, rotation);
        }
        Same(chassis);
        Same(rider);
        host.RunFrame(0.01f); // between steps: the transforms hold a blend, the bodies the step's pose
        Same(chassis);
        Same(rider);

        // Game code moved it: the one read sees the move as a teleport, as each read apart does.
        var moved = new Vector3(7f, 3f, -2f);
        chassis.Transform.Position = moved;
        // GetPose comes before any read of Position or Rotation, so it has to pick up the move
        // itself. The rider is a child of the chassis, so its pose is checked after the move too.
        chassis.GetPose(out var at, out _);
        Assert.Equal(moved.X, at.X, 4);
        Assert.Equal(moved.Z, at.Z, 4);
        Same(chassis);
        Same(rider);
    }
}

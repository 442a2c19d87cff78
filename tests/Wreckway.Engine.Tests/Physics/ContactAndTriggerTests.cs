/*
 * Plays small physics scenes and checks which contact and trigger hooks fire, how often, in what
 * order and with what data. A test opens a host, builds its objects, attaches a recording
 * component, advances time through the host and then reads the lists that component filled. Where
 * bodies are launched, one frame runs first and the velocity is set after it. Time has to pass
 * between set-up and assertion, because the hooks add to the lists only while the host runs.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Engine.Tests.Physics;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others that carry the same collection name.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class ContactAndTriggerTests
{
    /// <summary>
    /// Copies the values out of the contact while its hook runs, so the assertions after the run
    /// read plain tuples and do not go back to the Contact.
    /// </summary>
    private sealed class ContactLog : Component
    {
        public readonly List<(SceneObject Other, Vector3 Impulse, Vector3 Relative, int Points, Vector3 Normal, RigidBody? OtherBody)> Contacts = [];
        public readonly List<Collider> Triggers = [];

        /// <summary>
        /// A contact without points is stored with a zero normal, so GetPoint(0) is only called
        /// when there is a point to get.
        /// </summary>
        protected internal override void OnContact(Contact contact) =>
            Contacts.Add((contact.Other, contact.Impulse, contact.RelativeVelocity, contact.PointCount,
                contact.PointCount > 0 ? contact.GetPoint(0).Normal : Vector3.Zero, contact.OtherBody));

        protected internal override void OnTriggerEnter(Collider other) => Triggers.Add(other);
    }

    [Fact]
    public void Heavy_box_driven_into_a_wall_reports_one_contact_with_the_momentum_it_lost()
    {
        using var host = PhysicsScenes.Host();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0.5f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 4f, 4f);
        var wallLog = wall.AddComponent<ContactLog>();
        var box = PhysicsScenes.Box("Car", new Vector3(-3f, 0f, 0f), Vector3.One, mass: 1000f);
        box.UseGravity = false;
        var boxLog = box.Object.AddComponent<ContactLog>();
        host.RunFrame(0.02f);
        // The box's front face starts at x = -2.5 and the wall's near face is at 0.5 - 0.5 = 0, so
        // at 10 m/s the hit comes after about 0.25 s, well inside the 1.5 s run.
        box.Velocity = new Vector3(10f, 0f, 0f);
        host.RunSeconds(1.5f);

        var hit = Assert.Single(boxLog.Contacts);
        Assert.Same(wall, hit.Other);
        // The wall has a collider but no body, so the box sees the wall's object and a null body,
        // while the wall's own log further down sees both.
        Assert.Null(hit.OtherBody);
        Assert.InRange(hit.Impulse.Length(), 7500f, 12500f); // m·Δv = 1000 × 10
        Assert.True(hit.Impulse.X < 0f, $"the wall pushes back: {hit.Impulse}");
        Assert.InRange(hit.Relative.X, 9.5f, 10.5f);
        Assert.True(hit.Points > 0);
        Assert.True(hit.Normal.X < -0.9f, $"normal points from the wall to the box: {hit.Normal}");
        Assert.True(box.Velocity.X < 1f);

        var seen = Assert.Single(wallLog.Contacts);
        Assert.Same(box.Object, seen.Other);
        Assert.Same(box, seen.OtherBody);
        // Compared exactly, without a tolerance: both sides must be told of one impulse with its
        // sign turned, not of two separately computed ones.
        Assert.Equal(-hit.Impulse, seen.Impulse);
    }

    [Fact]
    public void A_knock_that_parts_within_the_step_still_reports_its_points()
    {
        using var host = PhysicsScenes.Host();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0.5f, 0f, 0f);
        var wallCollider = wall.AddComponent<BoxCollider>();
        wallCollider.Size = new Vector3(1f, 4f, 4f);
        wallCollider.Bounciness = 1f;
        var ball = PhysicsScenes.Sphere("ball", new Vector3(-2f, 0f, 0f), 0.25f, mass: 0.5f);
        ball.UseGravity = false;
        // Both colliders get full bounciness, so the ball leaves the wall again instead of staying
        // in touch with it. That makes the contact short enough to begin and end within a step.
        ball.Object.GetComponent<SphereCollider>()!.Bounciness = 1f;
        var log = ball.Object.AddComponent<ContactLog>();
        host.RunFrame(0.02f);
        ball.Velocity = new Vector3(15f, 0f, 0f);
        // The ball's surface has 1.75 m to go, which takes about 0.12 s at 15 m/s and leaves ample
        // time to fly back.
        host.RunSeconds(0.5f);

        var hit = Assert.Single(log.Contacts);
        Assert.True(ball.Velocity.X < -5f, $"bounced back: {ball.Velocity}");
        Assert.True(hit.Points > 0, "points of a contact that is already over");
        Assert.True(hit.Normal.X < -0.9f, $"normal from the wall to the ball: {hit.Normal}");
        // Stopping the ball takes 0.5 × 15 = 7.5 and a full reversal 0.5 × 30 = 15; with ten
        // percent of slack the range runs from 6.75 to 16.5.
        Assert.InRange(-hit.Impulse.X, 0.5f * 15f * 0.9f, 0.5f * 30f * 1.1f); // stopped, and up to thrown back
    }

    /// <summary>A prop that leaves the physics world the moment something hits it.</summary>
    private sealed class Shatter : Component
    {
        public int Hits;

        /// <summary>
        /// Contacts with body-less colliders, such as the ground, are ignored, and so are those
        /// that arrive once the body is disabled. The body is switched off inside the hook, while
        /// other contacts of the same step may still be waiting for their turn.
        /// </summary>
        protected internal override void OnContact(Contact contact)
        {
            var body = Object.GetComponent<RigidBody>();
            if (body is not { Enabled: true } || contact.OtherBody == null)
                return;
            Hits++;
            body.Enabled = false; // its collider stays behind as a fixed one

        }
    }

    [Fact]
    public void A_contact_hook_that_takes_bodies_out_of_the_world_leaves_the_other_contacts_of_the_step_intact()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Ground();
        var left = PhysicsScenes.Box("left", new Vector3(-0.6f, 0.5f, 0f), Vector3.One);
        var right = PhysicsScenes.Box("right", new Vector3(0.6f, 0.5f, 0f), Vector3.One);
        var leftShatter = left.Object.AddComponent<Shatter>();
        var rightShatter = right.Object.AddComponent<Shatter>();
        host.RunSeconds(1f); // both rest on the ground (a static collider: no body, nothing shatters)
        Assert.True(left.Enabled && right.Enabled);
        // The crate spans x from -1.25 to 1.25 and the boxes from -1.1 to 1.1, so it covers both.
        // Its underside at 1.75 falls 0.75 m onto their tops at 1, which takes about 0.4 s.
        var crate = PhysicsScenes.Box("crate", new Vector3(0f, 2f, 0f), new Vector3(2.5f, 0.5f, 1f), mass: 5f);
        var crateLog = crate.Object.AddComponent<ContactLog>();
        host.RunSeconds(1f); // lands on both in the same step

        Assert.Equal(1, leftShatter.Hits);
        Assert.Equal(1, rightShatter.Hits);
        Assert.False(left.Enabled);
        Assert.False(right.Enabled);
        // Matched by body, so other contacts the crate may log do not count. Losing one of these
        // two would mean that a body disabled in a hook took its neighbour's report with it.
        Assert.Single(crateLog.Contacts, c => c.OtherBody == left);
        Assert.Single(crateLog.Contacts, c => c.OtherBody == right);
    }

    [Fact]
    public void Bodies_touching_again_after_parting_report_a_new_contact()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Ground();
        var ball = PhysicsScenes.Sphere("ball", new Vector3(0f, 1f, 0f), 0.5f, mass: 2f);
        var log = ball.Object.AddComponent<ContactLog>();
        host.RunSeconds(1.5f);
        Assert.Single(log.Contacts);
        host.RunSeconds(1f); // resting on the ground: no more contacts
        Assert.Single(log.Contacts);
        // Thrown up at 6 m/s the ball is back after about 2 × 6 / 9.81 = 1.2 s, so the 3 s run
        // covers the flight and the landing.
        ball.Velocity = new Vector3(0f, 6f, 0f);
        host.RunSeconds(3f);
        Assert.Equal(2, log.Contacts.Count);
    }

    [Fact]
    public void Trigger_enter_fires_once_per_entering_collider_on_both_sides_and_never_for_disabled_colliders()
    {
        using var host = PhysicsScenes.Host();
        var zone = new SceneObject("Finish");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 2f);
        trigger.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();

        RigidBody Runner(string name, float z)
        {
            var b = PhysicsScenes.Box(name, new Vector3(-5f, 0f, z), new Vector3(0.5f, 0.5f, 0.5f));
            b.UseGravity = false;
            return b;
        }

        var a = Runner("a", 0f);
        var b = Runner("b", 0.3f);
        var ghost = Runner("ghost", -0.3f);
        // The box stays attached and its body still moves through the zone; only the disabled flag
        // keeps it out of the trigger's list.
        ghost.Object.GetComponent<BoxCollider>()!.Enabled = false;
        var aLog = a.Object.AddComponent<ContactLog>();
        host.RunFrame(0.02f);
        // Each leading face starts at x = -4.75 and meets the zone's face at -1 after 3.75 m,
        // about 1.9 s at 2 m/s.
        foreach (var r in new[] { a, b, ghost })
            r.Velocity = new Vector3(2f, 0f, 0f);
        host.RunSeconds(3f); // through the zone and out again

        Assert.Equal(2, zoneLog.Triggers.Count);
        Assert.Contains(a.Object.GetComponent<BoxCollider>(), zoneLog.Triggers);
        Assert.Contains(b.Object.GetComponent<BoxCollider>(), zoneLog.Triggers);
        // The runner's side receives the zone's collider, the zone's side the runners' colliders:
        // each gets the other one, not its own.
        Assert.Equal([trigger], aLog.Triggers);
        Assert.Empty(zoneLog.Contacts); // a trigger never pushes
        Assert.Equal(2f, a.Velocity.X, 3);
    }

    [Fact]
    public void Hooks_of_one_step_run_in_creation_order_not_in_the_order_the_broad_phase_found_the_pairs()
    {
        // The broad phase's pair order is seeded per process: hooks in that order would let one
        // seed replay differently (which of two cars crossed the finish first).
        using var host = PhysicsScenes.Host();
        var ground = PhysicsScenes.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var zone = new SceneObject("Finish");
        zone.Transform.Position = new Vector3(0f, 5f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1f, 1f, 20f);
        trigger.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var runners = new List<RigidBody>();
        var fallers = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
        {
            // The runners share one x and one speed, so they reach the zone in the same step, and
            // the fallers share one height and land together. Spacing of 1.5 m keeps neighbours
            // from touching. Only the engine's ordering can then decide who is reported first.
            var runner = PhysicsScenes.Box($"runner {i}", new Vector3(-3f, 5f, i * 1.5f - 4f), new Vector3(0.5f, 0.5f, 0.5f));
            runner.UseGravity = false;
            runners.Add(runner);
            fallers.Add(PhysicsScenes.Box($"faller {i}", new Vector3(i * 1.5f - 4f, 1f, 8f), Vector3.One));
        }
        host.RunFrame(0.02f);
        foreach (var r in runners)
            r.Velocity = new Vector3(4f, 0f, 0f);
        // Runners need 2.25 m at 4 m/s, about 0.56 s, and fallers drop 0.5 m in about 0.32 s, so
        // both groups arrive within the second.
        host.RunSeconds(1f);

        // Comparing whole sequences checks order and number together: a swapped, missing or
        // repeated report fails.
        Assert.Equal(runners.Select(r => r.Object.Name), zoneLog.Triggers.Select(c => c.Object.Name));
        Assert.Equal(fallers.Select(f => f.Object.Name), groundLog.Contacts.Select(c => c.Other.Name));
    }

    [Fact]
    public void Layers_that_do_not_collide_and_disabled_colliders_pass_through()
    {
        using var host = PhysicsScenes.Host();
        var ground = PhysicsScenes.Ground();
        ground.Layer = 3;
        var ghost = PhysicsScenes.Box("ghost", new Vector3(0f, 1f, 0f), Vector3.One);
        ghost.Object.Layer = 5;
        var solid = PhysicsScenes.Box("solid", new Vector3(3f, 1f, 0f), Vector3.One);
        var switchedOff = PhysicsScenes.Box("switched off", new Vector3(-3f, 1f, 0f), Vector3.One);
        // Both colliders have to be off for the body to drop; with either one enabled it could
        // still come to rest on the ground.
        switchedOff.Object.AddComponent<SphereCollider>().Enabled = false; // a second collider, disabled too
        switchedOff.Object.GetComponent<BoxCollider>()!.Enabled = false;
        host.Physics.SetLayerCollision(3, 5, false);
        // Set as (3, 5) and read as (5, 3): the pair has no direction, and the layer's collision
        // with itself stays on.
        Assert.False(host.Physics.GetLayerCollision(5, 3));
        Assert.True(host.Physics.GetLayerCollision(3, 3));
        host.RunSeconds(1.5f);
        // Free fall for 1.5 s covers about 11 m, so -2 is passed easily by a body the ground does
        // not stop, while the solid box rests with its centre at half its height, 0.5.
        Assert.True(ghost.Transform.Position.Y < -2f);
        Assert.True(switchedOff.Transform.Position.Y < -2f, "disabled colliders do not collide");
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);
    }
}

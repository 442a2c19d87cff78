using System.Numerics;
using Arbiter = Jitter2.Dynamics.Arbiter;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Engine.Tests.Physics;

/// <summary>What the windowed game sizes behind the loading screen leaves a race's first crashes, trigger entries and blasts without garbage.</summary>
[Collection(HostCollection.Name)]
public sealed class PhysicsWarmUpTests
{
    private const int Boxes = 40;

    /// <summary>A row of boxes resting on the ground, each inside a trigger of its own.</summary>
    private static (GameHost Host, List<RigidBody> Bodies, List<(Collider Trigger, Collider Other)> Overlaps) Scene()
    {
        var host = PhysicsScenes.Host();
        PhysicsScenes.Ground(400f);
        var bodies = new List<RigidBody>();
        var overlaps = new List<(Collider, Collider)>();
        for (int i = 0; i < Boxes; i++)
        {
            var box = PhysicsScenes.Box("Box " + i, new Vector3(i * 3f - 60f, 0.5f, 0f), Vector3.One);
            bodies.Add(box);
            var zone = new SceneObject("Zone " + i);
            zone.Transform.Position = box.Transform.Position;
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(2f, 2f, 2f);
            trigger.IsTrigger = true;
            overlaps.Add((trigger, box.Object.GetComponent<Collider>()!));
        }
        host.RunFrame(0.02f);
        host.RunSeconds(0.5f);
        return (host, bodies, overlaps);
    }

    [Fact]
    public void After_warm_up_a_step_where_every_contact_and_trigger_entry_begins_allocates_nothing()
    {
        var (host, bodies, overlaps) = Scene();
        using var _ = host;
        var arbiters = new List<(Arbiter Arbiter, Jitter2.Dynamics.RigidBody On)>();
        foreach (var b in bodies)
        {
            foreach (var arb in b.JBody!.Contacts)
                arbiters.Add((arb, b.JBody));
        }
        Assert.True(arbiters.Count >= Boxes, $"every box rests on the ground: {arbiters.Count} contacts");

        // Fresh bookkeeping, as a new scene's world has: every contact begins at once.
        long Step(ContactEvents events)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var (arb, on) in arbiters)
                events.OnBeginCollide(arb, on);
            events.OnPostSubStep(default);
            foreach (var (trigger, other) in overlaps)
                events.RecordTrigger(trigger, other);
            events.DeliverTriggers();
            events.DeliverContacts();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Step(new ContactEvents(host.Physics)); // the code paths' own first-call costs
        Assert.True(Step(new ContactEvents(host.Physics)) > 0, "cold bookkeeping grows on the first contacts");
        var warmed = new ContactEvents(host.Physics);
        warmed.WarmUp();
        Assert.Equal(0, Step(warmed));
    }

    [Fact]
    public void After_warm_up_the_first_overlap_query_builds_its_index_without_allocating()
    {
        var results = new List<Collider>(4 * Boxes);
        long FirstQuery(bool warmUp)
        {
            var (host, _, _) = Scene();
            using var h = host;
            if (warmUp)
                host.WarmUpPending();
            // A crash turns props into bodies: the index is built again, larger, at the next query.
            PhysicsScenes.Box("Prop", new Vector3(0f, 0.5f, 6f), Vector3.One);
            host.RunFrame(0.02f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            int found = host.Physics.OverlapSphere(new Vector3(-60f, 0.5f, 0f), 4f, results);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(found >= 2, $"the query finds the first boxes and their ground: {found}");
            return bytes;
        }

        FirstQuery(warmUp: false); // the code paths' own first-call costs
        Assert.True(FirstQuery(warmUp: false) > 0, "a cold index grows at its first build");
        Assert.Equal(0, FirstQuery(warmUp: true));
    }

    [Fact]
    public void After_warm_up_a_new_world_makes_its_first_pairs_without_allocating_and_steps_as_a_cold_one()
    {
        // Boxes about to land on the road and on each other: a new world, so its arbiter pool and pair table are empty.
        (GameHost Host, List<(Jitter2.Dynamics.RigidBody A, Jitter2.Dynamics.RigidBody B, ulong IdA, ulong IdB)> Pairs) Drop()
        {
            var host = PhysicsScenes.Host();
            var ground = PhysicsScenes.Ground(400f).GetComponent<Collider>()!;
            var pairs = new List<(Jitter2.Dynamics.RigidBody, Jitter2.Dynamics.RigidBody, ulong, ulong)>();
            for (int i = 0; i < Boxes; i++)
            {
                var low = PhysicsScenes.Box("Low " + i, new Vector3(i * 3f - 60f, 0.6f, 0f), Vector3.One);
                var high = PhysicsScenes.Box("High " + i, new Vector3(i * 3f - 60.2f, 1.8f, 0.1f), Vector3.One);
                host.RunFrame(0f);
                pairs.Add((ground.Owner!, low.JBody!, ground.Shapes[0].ShapeId, low.Object.GetComponent<Collider>()!.Shapes[0].ShapeId));
                pairs.Add((low.JBody!, high.JBody!, low.Object.GetComponent<Collider>()!.Shapes[0].ShapeId, high.Object.GetComponent<Collider>()!.Shapes[0].ShapeId));
            }
            return (host, pairs);
        }

        long FirstPairs(bool warmUp)
        {
            var (host, pairs) = Drop();
            using var _ = host;
            if (warmUp)
                host.WarmUpPending();
            var world = host.Physics.JitterWorld;
            var made = new Arbiter[pairs.Count];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < pairs.Count; i++)
                world.GetOrCreateArbiter(pairs[i].IdA, pairs[i].IdB, pairs[i].A, pairs[i].B, out made[i]);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = made.Length - 1; i >= 0; i--)
                world.Remove(made[i]);
            return bytes;
        }

        ulong Digest(bool warmUp)
        {
            var (host, _) = Drop();
            using var _ = host;
            if (warmUp)
                host.WarmUpPending();
            host.RunSeconds(2f, 0.02f);
            Assert.True(host.Physics.JitterWorld.RawData.ActiveContacts.Length + host.Physics.JitterWorld.RawData.InactiveContacts.Length >= 2 * Boxes, "the boxes landed");
            return host.Physics.PoseDigest();
        }

        FirstPairs(warmUp: true); // the code paths' own first-call costs
        Assert.True(FirstPairs(warmUp: false) > 40L * 2 * Boxes, "cold, every pair takes a new arbiter and grows the table");
        Assert.Equal(0, FirstPairs(warmUp: true));
        Assert.Equal(Digest(warmUp: false), Digest(warmUp: true));
    }

    /// <summary>
    /// Stacks of boxes dropping onto a road of many triangles beside a wall, balls thrown into them:
    /// the bodies touch the road, the wall and each other for the first time, their islands merge as
    /// the stacks land and split again as they are knocked apart. Returns the scene's roots.
    /// </summary>
    private static List<SceneObject> Pile(GameHost host)
    {
        const int Cells = 12;
        const float Half = 24f;
        var vertices = new Vector3[(Cells + 1) * (Cells + 1)];
        for (int z = 0; z <= Cells; z++)
        {
            for (int x = 0; x <= Cells; x++)
                vertices[z * (Cells + 1) + x] = new Vector3(x * 2f * Half / Cells - Half, 0f, z * 2f * Half / Cells - Half);
        }
        var triangles = new List<int>();
        for (int z = 0; z < Cells; z++)
        {
            for (int x = 0; x < Cells; x++)
            {
                int i = z * (Cells + 1) + x, j = i + Cells + 1;
                triangles.AddRange([i, j, i + 1, i + 1, j, j + 1]);
            }
        }
        var road = new SceneObject("Road");
        road.AddComponent<MeshCollider>().SetMesh(vertices, [.. triangles]);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(40f, 2f, 1f);
        var roots = new List<SceneObject> { road, wall };
        var balls = new List<RigidBody>();
        for (int s = 0; s < 6; s++)
        {
            for (int k = 0; k < 3; k++)
                roots.Add(PhysicsScenes.Box($"Stack {s}.{k}", new Vector3(s * 6f - 15f + k * 0.15f, 0.7f + k * 1.3f, 0.1f * k), Vector3.One).Object);
            balls.Add(PhysicsScenes.Sphere($"Ball {s}", new Vector3(s * 6f - 15f, 2.5f, -4f), 0.5f, 3f));
            roots.Add(balls[^1].Object);
        }
        host.RunFrame(0f);
        foreach (var b in balls)
            b.Velocity = new Vector3(0.3f, 1f, 9f);
        return roots;
    }

    [Fact]
    public void After_warm_up_a_new_scenes_first_contacts_merges_and_splits_allocate_nothing_inside_the_world_step_and_step_as_cold()
    {
        (long Bytes, ulong Digest, bool Merged, bool Split) FirstSteps(bool warmUp)
        {
            using var host = PhysicsScenes.Host();
            // A scene before this one in the same world, as a race follows the menu or the last race:
            // the world's own broad phase and pair table have grown already, the new bodies' sets have not.
            var earlier = Pile(host);
            host.RunSeconds(3f, 0.02f);
            foreach (var root in earlier)
                Component.Destroy(root);
            host.RunFrame(0.02f);

            Pile(host);
            if (warmUp)
                host.WarmUpPending();
            var world = host.Physics.JitterWorld;
            long bytes = 0, start = 0;
            int islands = world.Islands.Count;
            bool merged = false, split = false;
            void Before(Jitter2.TimeStep _) => start = GC.GetAllocatedBytesForCurrentThread();
            void After(Jitter2.TimeStep _)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - start;
                merged |= world.Islands.Count < islands;
                split |= world.Islands.Count > islands;
                islands = world.Islands.Count;
            }
            world.PreStep += Before;
            world.PostStep += After;
            host.RunSeconds(3f, 0.02f);
            world.PreStep -= Before;
            world.PostStep -= After;
            return (bytes, host.Physics.PoseDigest(), merged, split);
        }

        FirstSteps(warmUp: true); // the code paths' own first-call costs
        var cold = FirstSteps(warmUp: false);
        var warm = FirstSteps(warmUp: true);
        Assert.True(cold.Merged && cold.Split, $"the stacks' islands merge ({cold.Merged}) and split ({cold.Split})");
        Assert.True(cold.Bytes > 2000, $"cold, the bodies' contact sets, links and islands grow inside the step: {cold.Bytes} B");
        Assert.Equal(0, warm.Bytes);
        Assert.Equal(cold.Digest, warm.Digest);
    }

    [Fact]
    public void After_warm_up_the_first_step_builds_every_joint_without_growing_its_lists()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Ground();
        var (chassis, wheels, joints) = JointTests.Cart(20000f, 2000f);
        var welded = new List<ConfigurableJoint>();
        for (int i = 0; i < 6; i++)
        {
            var panel = new SceneObject($"panel{i}", chassis.Transform);
            panel.Transform.LocalPosition = new Vector3(i * 0.3f - 0.75f, 0.3f, 0f);
            panel.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.05f, 0.2f);
            panel.AddComponent<RigidBody>().Mass = 1f;
            var weld = panel.AddComponent<ConfigurableJoint>();
            weld.ConnectedBody = chassis;
            weld.XMotion = weld.YMotion = weld.ZMotion = JointMotion.Locked;
            weld.AngularXMotion = weld.AngularYMotion = weld.AngularZMotion = JointMotion.Locked;
            welded.Add(weld);
        }
        host.WarmUpPending();
        var all = joints.Concat(welded).ToArray();
        int[] built = all.Select(j => j.Built.Capacity).ToArray();
        var bodies = wheels.Append(chassis).ToArray();
        (int, int, int)[] lists = bodies.Select(b => (b.Joints.Capacity, b.Joined.Capacity, b.Riders.Capacity)).ToArray();

        host.RunFrame(0.02f);

        Assert.All(joints, j => Assert.NotEmpty(j.Built));
        Assert.All(welded, j => Assert.True(j.Welded));
        Assert.Equal(10, chassis.Joints.Count);
        Assert.Equal(6, chassis.Riders.Count);
        Assert.Equal(built, all.Select(j => j.Built.Capacity));
        Assert.Equal(lists, bodies.Select(b => (b.Joints.Capacity, b.Joined.Capacity, b.Riders.Capacity)));
    }

    [Fact]
    public void After_warm_up_the_first_steps_joint_builds_allocate_little_beyond_the_constraints_themselves()
    {
        // Three carts on sprung wheels, each chassis also held to the world.
        static (List<SceneObject> Roots, List<ConfigurableJoint> Joints) Carts()
        {
            var roots = new List<SceneObject>();
            var joints = new List<ConfigurableJoint>();
            for (int c = 0; c < 3; c++)
            {
                var (chassis, _, wheels) = JointTests.Cart(20000f, 2000f);
                chassis.Transform.Position = new Vector3(c * 10f, 5f, 0f);
                joints.AddRange(wheels);
                var pin = chassis.Object.AddComponent<ConfigurableJoint>();
                pin.XMotion = JointMotion.Limited;
                pin.LinearLimit = new SoftJointLimit(3f);
                joints.Add(pin);
                roots.Add(chassis.Object);
            }
            return (roots, joints);
        }

        (long Bytes, long Constraints, int Built) FirstBuild(bool warmUp)
        {
            using var host = PhysicsScenes.Host();
            // A race before this one in the same world: what its steps grew is there already.
            var (earlier, _) = Carts();
            host.RunFrames(2, 0.02f);
            foreach (var root in earlier)
                Component.Destroy(root);
            host.RunFrames(2, 0.02f);

            var (_, joints) = Carts();
            if (warmUp)
                host.WarmUpPending();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame(0.02f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long constraints = 0;
            foreach (var c in joints.SelectMany(j => j.Built))
            {
                Activator.CreateInstance(c.GetType());
                long start = GC.GetAllocatedBytesForCurrentThread();
                Activator.CreateInstance(c.GetType());
                constraints += GC.GetAllocatedBytesForCurrentThread() - start;
            }
            return (bytes, constraints, joints.Sum(j => j.Built.Count));
        }

        FirstBuild(warmUp: true); // the code paths' own first-call costs
        var cold = FirstBuild(warmUp: false);
        var warm = FirstBuild(warmUp: true);
        Assert.True(warm.Built >= 30, $"the joints were built: {warm.Built} constraints");
        Assert.Equal(cold.Built, warm.Built);
        // Cold, the world's body sets, links and islands grow with every few constraints. Warmed, what
        // is left beyond the constraints themselves is an island or two taken from the world's pool
        // smaller than the one it merges into.
        Assert.True(cold.Bytes - cold.Constraints > 100L * cold.Built, $"cold: {cold.Bytes} B, constraints {cold.Constraints} B");
        Assert.InRange(warm.Bytes - warm.Constraints, 0L, 16L * warm.Built);
    }

    private sealed class ContactCount : Component
    {
        public int Contacts;

        protected internal override void OnContact(Contact contact) => Contacts++;
    }

    /// <summary>
    /// What Jitter2 itself allocates for a new body, for one box shape placed on it (as a collider
    /// places it), and for a second shape on the same body (its shape list grows).
    /// </summary>
    private static (long Body, long Box, long Placed, long SecondShape) JitterCosts(PhysicsWorld physics)
    {
        var world = physics.JitterWorld;
        long t0 = GC.GetAllocatedBytesForCurrentThread();
        var jb = world.CreateRigidBody();
        long t1 = GC.GetAllocatedBytesForCurrentThread();
        var box = new Jitter2.Collision.Shapes.BoxShape(1f, 1f, 1f);
        long t2 = GC.GetAllocatedBytesForCurrentThread();
        var placed = new ColliderShape(box, Jitter2.LinearMath.JVector.Zero, Jitter2.LinearMath.JMatrix.Identity, null!);
        long t3 = GC.GetAllocatedBytesForCurrentThread();
        var second = new Jitter2.Collision.Shapes.SphereShape(1f);
        jb.AddShape(placed, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        long t4 = GC.GetAllocatedBytesForCurrentThread();
        jb.AddShape(second, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        long t5 = GC.GetAllocatedBytesForCurrentThread();
        world.Remove(jb);
        return (t1 - t0, t2 - t1, t3 - t2, t5 - t4);
    }

    [Fact]
    public void Switching_bodies_off_and_on_puts_every_collider_back_and_switching_off_allocates_nothing()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Ground();
        // A train: the body on the parent, the colliders on its cars below.
        var train = new SceneObject("Train");
        train.Transform.Position = new Vector3(0f, 3f, 0f);
        var trainBody = train.AddComponent<RigidBody>();
        var wagons = new List<Collider>();
        for (int i = 0; i < 2; i++)
        {
            var wagon = new SceneObject("Wagon " + i, train.Transform);
            wagon.Transform.LocalPosition = new Vector3(0f, 0f, i * 4f);
            var box = wagon.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 2f, 3.5f);
            wagons.Add(box);
        }
        // A cone: the collider before the body on one object.
        var cone = new SceneObject("Cone");
        cone.Transform.Position = new Vector3(10f, 2f, 0f);
        var coneCollider = cone.AddComponent<BoxCollider>();
        var coneBody = cone.AddComponent<RigidBody>();
        var coneContacts = cone.AddComponent<ContactCount>();
        // A cone whose body stays off keeps its collider as a static one.
        var post = new SceneObject("Post");
        post.Transform.Position = new Vector3(-10f, 0.5f, 0f);
        var postCollider = post.AddComponent<BoxCollider>();
        post.AddComponent<RigidBody>().Enabled = false;
        host.RunFrame(0.02f);
        var switched = new[] { train, cone, post };
        int statics = host.Physics.Statics.Count;

        long Off()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var o in switched)
                o.SetActive(false);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Switching on makes Jitter bodies and shapes again (fresh ones keep the world's ids in order):
        // the train's body and two placed boxes, the cone's static body and box, then its body and a
        // placed box, the post's static body and box. Anything more is ours.
        JitterCosts(host.Physics);
        var jitter = JitterCosts(host.Physics);
        long jitterOn = 4 * jitter.Body + 5 * jitter.Box + 3 * jitter.Placed + jitter.SecondShape;
        // What switching on costs objects with no physics at all, a train-like one and a single one.
        var plainTrain = new SceneObject("Plain train");
        for (int i = 0; i < 2; i++)
            new SceneObject("Plain wagon " + i, plainTrain.Transform).AddComponent<ContactCount>();
        var plainSingle = new SceneObject("Plain single");
        plainSingle.AddComponent<ContactCount>();
        long PlainOn(SceneObject o)
        {
            o.SetActive(false);
            long before = GC.GetAllocatedBytesForCurrentThread();
            o.SetActive(true);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        PlainOn(plainTrain);
        PlainOn(plainSingle);
        long lifecycleOn = PlainOn(plainTrain) + 2 * PlainOn(plainSingle);
        for (int cycle = 0; cycle < 3; cycle++)
        {
            long off = Off();
            Assert.All(wagons.Append(coneCollider).Append(postCollider), c => Assert.Null(c.Owner));
            Assert.Equal(statics - 1, host.Physics.Statics.Count);
            // The first cycle pays the code paths' own first-call costs.
            if (cycle > 0)
                Assert.Equal(0, off);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var o in switched)
                o.SetActive(true);
            long on = GC.GetAllocatedBytesForCurrentThread() - before;
            // The bodies keep their collision callbacks across a switch-off (two callbacks a body, 160 B, when made anew).
            if (cycle > 0)
                Assert.True(on <= jitterOn + lifecycleOn, $"switching on: {on} B, Jitter's bodies and shapes {jitterOn} B, the objects' own switch-on {lifecycleOn} B");
            Assert.All(wagons, c => Assert.Same(trainBody, c.AttachedBody));
            Assert.Same(coneBody, coneCollider.AttachedBody);
            Assert.Contains(postCollider, host.Physics.Statics);
            Assert.Equal(statics, host.Physics.Statics.Count);
        }
        // Switched on again, both bodies fall as they did, and the cone reports landing.
        host.RunSeconds(0.3f);
        Assert.True(trainBody.Position.Y < 2.9f && coneBody.Position.Y < 1.9f, $"train {trainBody.Position.Y}, cone {coneBody.Position.Y}");
        host.RunSeconds(1f);
        Assert.True(coneContacts.Contacts > 0, "the cone's landing is reported through the callbacks it kept");

        // A body switched off on its own leaves its colliders to fall back as static ones.
        coneBody.Enabled = false;
        Assert.Contains(coneCollider, host.Physics.Statics);
    }
}

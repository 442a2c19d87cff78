/*
 * Follows a hinged car part through its life: locked at start, loose at half strength, off the car
 * at zero, hidden after a delay, and put back by a repair. Most tests build a PartRig, whose
 * constructor runs one frame so that the part has saved its joint's settings and locked it before
 * the test acts. They then lower the strength through OnCollision or directly, and read the
 * outcome from the joint's motions, the parent and the active flag. The last two go wider, to
 * contacts that reach parts through VehicleDamage and to the memory taken by first starts.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Content.World;
using Wreckway.Game.Damage;

namespace Wreckway.Game.Tests.Damage;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because the console switch
/// and the sinks of Log are static and shared.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class DetachablePartTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A car body with one hinged door part whose joint swings about y within limits.</summary>
    private sealed class PartRig : IDisposable
    {
        /// <summary>
        /// Both options must be given here because the part starts within the constructor; taking
        /// the joint away later would not show the same case.
        /// </summary>
        public PartRig(bool isDetachable = true, bool withJoint = true)
        {
            Log.ConsoleEnabled = false;
            Host = new GameHost { RethrowErrors = true };
            Car = new SceneObject(Host, "Car");
            // Off the origin so that local and world positions differ: the door's local (0.9, 0.5,
            // 0.2) is (3.9, 0.5, 1.2) in the world. A mix-up of the two would show when the part
            // leaves its parent.
            Car.Transform.Position = new Vector3(3f, 0f, 1f);
            Body = Car.AddComponent<RigidBody>();
            PartObject = new SceneObject(Host, "Door", Car.Transform);
            PartObject.Transform.SetLocalPose(new Vector3(0.9f, 0.5f, 0.2f), MathX.Euler(0f, 10f, 0f));
            PartObject.AddComponent<RigidBody>();
            // The collider sits on a child, so the part has to look below its own object to find
            // it.
            var box = new SceneObject(Host, "DoorCollider", PartObject.Transform).AddComponent<BoxCollider>();
            box.Size = new Vector3(0.1f, 0.8f, 1.1f);
            if (withJoint)
            {
                var joint = PartObject.AddComponent<ConfigurableJoint>();
                joint.ConnectedBody = Body;
                joint.Anchor = new Vector3(0f, 0f, 0.5f);
                joint.Axis = Vector3.UnitY;
                joint.XMotion = JointMotion.Locked;
                joint.YMotion = JointMotion.Locked;
                joint.ZMotion = JointMotion.Locked;
                // The one motion left free to move: a swing about the joint's y axis between -70
                // and 0 degrees. It must agree with Configured below.
                joint.AngularXMotion = JointMotion.Limited;
                joint.AngularYMotion = JointMotion.Locked;
                joint.AngularZMotion = JointMotion.Locked;
                joint.LowAngularXLimit = new SoftJointLimit { Limit = -70f };
                joint.HighAngularXLimit = new SoftJointLimit { Limit = 0f };
            }
            Part = PartObject.AddComponent<DetachablePart>();
            Part.isDetachable = isDetachable;
            Part.partType = DetachablePartType.Door;
            // This frame runs the part's start, which saves the joint's settings and then locks
            // it.
            Host.RunFrame(Frame);
        }

        public GameHost Host { get; }

        public SceneObject Car { get; }

        public RigidBody Body { get; }

        public SceneObject PartObject { get; }

        public DetachablePart Part { get; }

        /// <summary>
        /// Looked up afresh on each read, because coming off removes the joint and a repair adds a
        /// new one. It is null in between.
        /// </summary>
        public ConfigurableJoint? Joint => PartObject.GetComponent<ConfigurableJoint>();

        public void Dispose()
        {
            Host.Dispose();
            Log.ConsoleEnabled = true;
        }
    }

    /// <summary>
    /// Angular motions come first, then linear ones. Configured lists its values in the same order,
    /// so the two must change together.
    /// </summary>
    private static JointMotion[] Motions(ConfigurableJoint j) =>
        [j.AngularXMotion, j.AngularYMotion, j.AngularZMotion, j.XMotion, j.YMotion, j.ZMotion];

    private static readonly JointMotion[] AllLocked = [.. Enumerable.Repeat(JointMotion.Locked, 6)];
    private static readonly JointMotion[] Configured =
        [JointMotion.Limited, JointMotion.Locked, JointMotion.Locked, JointMotion.Locked, JointMotion.Locked, JointMotion.Locked];

    [Fact]
    public void Start_snapshots_the_joint_and_locks_it()
    {
        using var rig = new PartRig();
        Assert.Equal(AllLocked, Motions(rig.Joint!));
        Assert.Equal(rig.Body, rig.Part.jointProperties.connectedBody);
        Assert.Equal(Vector3.UnitY, rig.Part.jointProperties.axis);
        Assert.Equal(-70f, rig.Part.jointProperties.lowAngularXLimit.Limit);
        Assert.Same(rig.Car.Transform, rig.Part.jointProperties.orgParent);
        // The saved motion is Limited although the live joint is locked, which shows that the
        // snapshot is taken before the locking. In the other order a loosened part could never
        // swing.
        Assert.Equal(JointMotion.Limited, rig.Part.jointProperties.jointMotionAngularX);
        Assert.Equal(100f, rig.Part.orgStrength);
        Assert.NotNull(rig.Part.partCollider);
    }

    [Theory]
    [InlineData(50.1f, false, false)]
    [InlineData(50f, true, false)] // exactly the loose point
    [InlineData(0.1f, true, false)]
    [InlineData(0f, false, true)] // exactly the detach point
    public void Strength_thresholds_are_inclusive(float strength, bool loose, bool off)
    {
        using var rig = new PartRig();
        // Strength is set directly and CheckJoint called alone, so the thresholds are tested apart
        // from the damage sum. At 50.1 the joint stays locked, at 50 it takes its configured
        // motions, and at 0 the part comes off.
        rig.Part.strength = strength;
        rig.Part.CheckJoint();
        Assert.Equal(off, rig.Part.broken);
        Assert.Equal(off, rig.Joint == null);
        // A part that came off has no joint left to read, so the motions are compared only in the
        // other rows.
        if (!off)
            Assert.Equal(loose ? Configured : AllLocked, Motions(rig.Joint!));
    }

    [Fact]
    public void Two_square_hits_of_five_loosen_and_four_take_the_part_off_then_it_hides_after_five_seconds()
    {
        using var rig = new PartRig();
        // Taken before the hits, with no frame run until they are compared, so physics cannot move
        // the door and a difference would come from the change of parent.
        var worldPos = rig.PartObject.Transform.Position;
        var worldRot = rig.PartObject.Transform.Rotation;
        // A hit of 5 costs 25 strength: 100 to 75 is still locked, 50 is loose, then 25, and 0
        // takes the part off.
        rig.Part.OnCollision(5f);
        Assert.Equal(AllLocked, Motions(rig.Joint!));
        rig.Part.OnCollision(5f);
        Assert.Equal(50f, rig.Part.strength);
        Assert.Equal(Configured, Motions(rig.Joint!));
        rig.Part.OnCollision(5f);
        rig.Part.OnCollision(5f);

        Assert.True(rig.Part.broken);
        Assert.Equal(0f, rig.Part.strength);
        Assert.Null(rig.Joint);
        Assert.Null(rig.PartObject.Transform.Parent);
        Assert.True(Vector3.Distance(worldPos, rig.PartObject.Transform.Position) < 1e-5f);
        Assert.True(Quaternion.Dot(worldRot, rig.PartObject.Transform.Rotation) > 0.99999f);

        rig.Part.OnCollision(5f); // a broken part takes no more damage
        Assert.Equal(0f, rig.Part.strength);

        // The two runs bracket the five seconds, at 4.9 and about 5.1, so the result does not hang
        // on the exact frame.
        rig.Host.RunSeconds(4.9f, Frame);
        Assert.True(rig.PartObject.ActiveSelf);
        rig.Host.RunSeconds(0.2f, Frame);
        Assert.False(rig.PartObject.ActiveSelf);
    }

    [Fact]
    public void A_part_that_may_not_come_off_only_works_loose()
    {
        using var rig = new PartRig(isDetachable: false);
        // Far more than the part can take. Strength stops at 0 and does not go negative, and
        // although that is the detach point the part only hangs loose.
        rig.Part.OnCollision(100f);
        Assert.Equal(0f, rig.Part.strength);
        Assert.False(rig.Part.broken);
        Assert.NotNull(rig.Joint);
        Assert.Equal(Configured, Motions(rig.Joint!));
        Assert.Same(rig.Car.Transform, rig.PartObject.Transform.Parent);
    }

    [Fact]
    public void Repair_of_a_loose_part_locks_it_where_it_hangs()
    {
        using var rig = new PartRig();
        // At 25 strength for a hit of 5, this one costs 60 and leaves 40: under the loose point of
        // 50 but above the detach point.
        rig.Part.OnCollision(12f);
        Assert.Equal(Configured, Motions(rig.Joint!));
        var hanging = MathX.Euler(0f, 40f, 0f);
        // Stands in for the door having swung open; it was built at 10 degrees. The repair must
        // lock it at 40 and not turn it back.
        rig.PartObject.Transform.LocalRotation = hanging;

        rig.Part.OnRepair();

        Assert.Equal(100f, rig.Part.strength);
        Assert.Equal(AllLocked, Motions(rig.Joint!));
        Assert.True(Quaternion.Dot(hanging, rig.PartObject.Transform.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void Repair_of_a_part_that_came_off_rebuilds_it_in_place_and_cancels_the_hiding()
    {
        using var rig = new PartRig();
        // The local pose is what the repair must bring back, since the part loses its parent in
        // the meantime.
        var localPos = rig.PartObject.Transform.LocalPosition;
        var localRot = rig.PartObject.Transform.LocalRotation;
        // Costs the whole 100 strength, so one hit takes the part off and starts the countdown to
        // hiding.
        rig.Part.OnCollision(20f);
        rig.Host.RunFrame(Frame);
        rig.PartObject.Transform.Position += new Vector3(0f, -1f, 2f); // it fell

        // Still inside the five seconds, so the repair meets a part that is off but visible, with
        // its hiding pending.
        rig.Host.RunSeconds(2f, Frame);
        rig.Part.OnRepair();

        Assert.False(rig.Part.broken);
        Assert.Equal(100f, rig.Part.strength);
        Assert.Same(rig.Car.Transform, rig.PartObject.Transform.Parent);
        Assert.True(Vector3.Distance(localPos, rig.PartObject.Transform.LocalPosition) < 1e-5f);
        Assert.True(Quaternion.Dot(localRot, rig.PartObject.Transform.LocalRotation) > 0.99999f);
        var joint = rig.Joint!;
        // Unlike a loose part, which a repair locks, one that came off gets a new joint with its
        // configured motions, so it can swing.
        Assert.Equal(Configured, Motions(joint));
        Assert.Same(rig.Body, joint.ConnectedBody);
        Assert.Equal(new Vector3(0f, 0f, 0.5f), joint.Anchor);
        Assert.Equal(-70f, joint.LowAngularXLimit.Limit);

        // Brings the time since the part came off to about six seconds. A countdown that the
        // repair had not cancelled would have hidden it by now.
        rig.Host.RunSeconds(4f, Frame);
        Assert.True(rig.PartObject.ActiveSelf);
    }

    [Fact]
    public void Repair_of_a_hidden_part_shows_it_again()
    {
        using var rig = new PartRig();
        rig.Part.OnCollision(20f);
        // Past the five seconds, so the repair is called on an object that is already inactive and
        // has to activate it as well as rebuild the joint.
        rig.Host.RunSeconds(5.2f, Frame);
        Assert.False(rig.PartObject.ActiveSelf);
        rig.Part.OnRepair();
        Assert.True(rig.PartObject.ActiveSelf);
        Assert.NotNull(rig.Joint);
    }

    [Fact]
    public void Without_a_joint_the_part_warns_and_switches_itself_off()
    {
        var lines = new List<string>();
        // Added before the rig, because the warning is logged during the frame run in the rig's
        // constructor.
        using var sink = Log.AddSink((_, l) => lines.Add(l));
        using var rig = new PartRig(withJoint: false);
        Assert.Contains("Configurable Joint not found for Door!", lines);
        Assert.False(rig.Part.Enabled);
        // Zero strength would normally take the part off; with no joint CheckJoint leaves it
        // alone. The repair below still restores the strength but makes no joint.
        rig.Part.strength = 0f;
        rig.Part.CheckJoint();
        Assert.False(rig.Part.broken);
        rig.Part.OnRepair();
        Assert.Equal(100f, rig.Part.strength);
        Assert.Null(rig.Joint);
    }

    [Fact]
    public void Set_up_on_add_makes_a_centre_of_mass_marker_a_joint_and_finds_the_collider()
    {
        using var host = new GameHost { RethrowErrors = true };
        var obj = new SceneObject(host, "Hood");
        new SceneObject(host, "Shape", obj.Transform).AddComponent<BoxCollider>();
        var part = obj.AddComponent<DetachablePart>();
        // Called directly and with no frame run, so what is checked below is the work of this call
        // and not of the part's start.
        part.SetUpOnAdd();
        Assert.Equal("COM", part.COM!.Object.Name);
        Assert.Same(obj.Transform, part.COM.Parent);
        Assert.NotNull(obj.GetComponent<ConfigurableJoint>());
        Assert.NotNull(part.partCollider);
    }

    [Fact]
    public void Part_damage_from_a_contact_falls_off_with_distance_to_the_part_collider()
    {
        using var f = new DamageFixture();
        var door = new SceneObject(f.Host, "Door", f.Car.Transform);
        door.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        door.AddComponent<RigidBody>();
        door.AddComponent<ConfigurableJoint>();
        var box = door.AddComponent<BoxCollider>();
        // With the door at x = 1 and a box 0.2 wide, the outer face is at x = 1.1, from which the
        // contact distances below are measured.
        box.Size = new Vector3(0.2f, 1f, 1f);
        var part = door.AddComponent<DetachablePart>();
        var far = new SceneObject(f.Host, "Far", f.Car.Transform);
        far.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);
        var farPart = far.AddComponent<DetachablePart>();
        far.AddComponent<ConfigurableJoint>();
        // The null entry checks that an empty slot between two parts is passed over and the parts
        // around it are still handled.
        f.Damage.parts = [part, null, farPart];
        // The fixture's own first frame has already passed, so the parts added here need another
        // one to start.
        f.Host.RunFrame(Frame);

        // 0.375 from the box face, radius 0.75: half the impulse counts. s = 5 -> 5 * 2.5 = 12.5.
        f.Hit(50f, f.Car.Transform.TransformPoint(new Vector3(1.1f + 0.375f, 0f, 0f)));
        Assert.Equal(87.5f, part.strength, 3);
        Assert.Equal(100f, farPart.strength);

        // The second contact lies on the box face itself, where the full impulse would cost 25, so
        // an unchanged 87.5 shows that the switch stops part damage altogether.
        f.Damage.allowDamage = false;
        f.Hit(50f, f.Car.Transform.TransformPoint(new Vector3(1.1f, 0f, 0f)));
        Assert.Equal(87.5f, part.strength, 3);
    }

    [Fact]
    public void After_warm_up_the_first_start_of_a_cars_parts_and_a_figures_limbs_allocates_nothing()
    {
        // A car with four hinged panels and two figures by the road, as a level builds them, not started yet.
        long Starts(bool warmUp)
        {
            Log.ConsoleEnabled = false;
            using var host = new GameHost { RethrowErrors = true };
            var car = new SceneObject(host, "Car");
            var body = car.AddComponent<RigidBody>();
            var parts = new List<DetachablePart>();
            for (int i = 0; i < 4; i++)
            {
                var panel = new SceneObject(host, "Panel " + i, car.Transform);
                panel.Transform.LocalPosition = new Vector3(i - 1.5f, 0.5f, 0f);
                panel.AddComponent<RigidBody>();
                new SceneObject(host, "PanelCollider", panel.Transform).AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.8f, 1.1f);
                var joint = panel.AddComponent<ConfigurableJoint>();
                joint.ConnectedBody = body;
                joint.Axis = Vector3.UnitY;
                joint.AngularXMotion = JointMotion.Limited;
                joint.LowAngularXLimit = new SoftJointLimit { Limit = -70f };
                parts.Add(panel.AddComponent<DetachablePart>());
            }
            var figures = new[]
            {
                RagdollBuilder.Build(host, "Figure", null, new Vector3(0f, 0f, 20f), Quaternion.Identity, forest: true),
                RagdollBuilder.Build(host, "Figure2", null, new Vector3(5f, 0f, 20f), Quaternion.Identity, forest: false),
            };
            // Happens before the first reading, so whatever the warm-up allocates is not counted.
            if (warmUp)
                host.WarmUpPending();
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The only call between the two readings; building the scene and checking it both stay
            // outside the measured span.
            host.Lifecycle.RunStarts();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            // The starts did their work: the joints' settings saved and locked, the limbs held still with colliders off.
            Assert.All(parts, p => Assert.Same(body, p.jointProperties.connectedBody));
            Assert.All(parts, p => Assert.Equal(JointMotion.Limited, p.jointProperties.jointMotionAngularX));
            Assert.All(parts, p => Assert.Equal(AllLocked, Motions(p.GetComponent<ConfigurableJoint>()!)));
            foreach (var limb in figures.SelectMany(f => f.GetComponent<RagdollLimbs>()!.limbs))
            {
                Assert.True(limb!.IsKinematic);
                Assert.False(limb.GetComponent<Collider>()!.Enabled);
            }
            Log.ConsoleEnabled = true;
            return bytes;
        }

        // The order of the three runs matters. The first result is thrown away, as it includes
        // one-time costs such as compiling the methods. The second, without warm-up, must be above
        // zero, which proves that the measurement notices allocations at all. Only then does the
        // zero of the third mean something.
        Starts(warmUp: true); // the code paths' own first-call costs
        Assert.True(Starts(warmUp: false) > 0, "a cold start sizes its lists");
        Assert.Equal(0, Starts(warmUp: true));
    }
}

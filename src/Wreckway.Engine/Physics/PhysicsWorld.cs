using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Wreckway.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wreckway.Engine.Physics;

/// <summary>
/// The rigid-body world of one host, over Jitter2. Each fixed step: teleports and forces of game code
/// go in, the world steps, poses come back to the transforms, then trigger and contact hooks run.
/// </summary>
public sealed partial class PhysicsWorld
{
    public const int AllLayers = ~0;

    /// <summary>Bodies below this height are reported through <see cref="BodyLost"/>, once.</summary>
    public const float LostHeight = -200f;

    private readonly World world;
    private readonly int[] layerMasks = new int[32];
    private readonly List<RigidBody> bodies = [];
    private readonly List<Collider> statics = [];
    private readonly List<ConfigurableJoint> joints = [];
    private readonly List<ConfigurableJoint> dirtyJoints = [];
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly List<RigidBodyShape> shapeScratch = [];
    private readonly List<Collider> colliderScratch = [];

    // A removed body's colliders while they fall back; null while in use (a removal inside a removal makes its own).
    private List<Collider>? formerScratch = [];
    // The step's parts, each keeping its own state; this class calls them in step order.
    private readonly ContactEvents contacts;
    private readonly MeshContacts meshes;
    private readonly PhysicsQueries queries;
    private readonly Welds welds;
    private readonly LimitBounce bounces;
    private int nextColliderId;
    private float stepDt = FrameClock.DefaultFixedDeltaTime;
    private bool writingPoses;
    // The depth order (and who has a body above) holds until the hierarchy or the body set changes.
    private int bodyChanges, sortedHierarchy = -1, sortedBodies = -1;
    // Counts bodies, colliders and joints joining the world. With the host's destroy requests it tells
    // when the last release left nothing marked for destruction behind.
    private int members;
    private int releasedRequests = -1, releasedMembers = -1;

    public PhysicsWorld(GameHost host)
    {
        Host = host;
        Array.Fill(layerMasks, AllLayers);
        world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 1,
            AllowDeactivation = true,
            // The broad phase hands pairs over in an order seeded per process; the regular solver
            // keeps that order, so one seed would not replay the same race. This mode solves each
            // island's contacts in shape-id order.
            SolveMode = SolveMode.Deterministic,
        };
        contacts = new ContactEvents(this);
        meshes = new MeshContacts(this, contacts);
        queries = new PhysicsQueries(this);
        welds = new Welds(this, contacts);
        bounces = new LimitBounce(this);
        world.BroadPhaseFilter = new ContactEvents.PairFilter(this);
        world.DynamicTree.Filter = ContactEvents.TreePairFilter;
        world.PostSubStep += contacts.OnPostSubStep;
    }

    public GameHost Host { get; }

    /// <summary>Raised once for a body that falls below <see cref="LostHeight"/>.</summary>
    public event Action<RigidBody>? BodyLost;

    public Vector3 Gravity
    {
        get => world.Gravity.ToV();
        set
        {
            if (JConvert.IsFinite(value))
                world.Gravity = value.ToJ();
        }
    }

    /// <summary>Solver iterations per step (default 6).</summary>
    public int SolverIterations
    {
        get => world.SolverIterations.solver;
        set => world.SolverIterations = (Math.Max(1, value), world.SolverIterations.relaxation);
    }

    /// <summary>Substeps per step (default 1).</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Spread the world step over worker threads (off by default: small scenes step faster on one).</summary>
    public bool MultiThreaded { get; set; }

    public int BodyCount => bodies.Count;

    /// <summary>
    /// A digest of every body's simulated pose, to the last bit, in the world's own body order: two
    /// runs with equal digests are in the same state, so a replay can be checked within a process and
    /// across processes without keeping the poses.
    /// </summary>
    public ulong PoseDigest()
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            h = Mix(h, b.CurrPos.X);
            h = Mix(h, b.CurrPos.Y);
            h = Mix(h, b.CurrPos.Z);
            h = Mix(h, b.CurrRot.X);
            h = Mix(h, b.CurrRot.Y);
            h = Mix(h, b.CurrRot.Z);
            h = Mix(h, b.CurrRot.W);
        }
        return h;

        // FNV-1a over the float's bits, four bytes at a time.
        static ulong Mix(ulong h, float v)
        {
            uint bits = BitConverter.SingleToUInt32Bits(v);
            for (int k = 0; k < 4; k++, bits >>= 8)
                h = (h ^ (bits & 0xFF)) * 1099511628211UL;
            return h;
        }
    }

    public int StaticColliderCount => statics.Count;

    /// <summary>The underlying Jitter world, for diagnostics and the step's parts.</summary>
    internal World JitterWorld => world;

    internal ContactEvents Contacts => contacts;

    internal MeshContacts Meshes => meshes;

    // What the step's parts share: the bodies in depth order, the static colliders, who owns each
    // shape id, and which layers meet.
    internal List<RigidBody> Bodies => bodies;

    internal List<Collider> Statics => statics;

    internal Dictionary<ulong, Collider> ShapeOwners => shapeOwners;

    internal int[] LayerMasks => layerMasks;

    internal float StepDt => stepDt;

    /// <summary>Counts the changes of the bodies' poses: each step, and each teleport between steps.</summary>
    internal int PoseVersion { get; private set; }

    /// <summary>Bodies were placed by hand: what indexes their boxes looks again.</summary>
    internal void PosesMoved() => PoseVersion++;

    // ---- queries ----

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>; triggers are skipped unless asked for.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, int layerMask = AllLayers, bool hitTriggers = false) =>
        queries.RayCast(origin, direction, maxDistance, out hit, layerMask, hitTriggers);

    /// <summary>Sweeps a sphere along the direction; the hit is the first solid collider it touches.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RayHit hit, int layerMask = AllLayers) =>
        queries.SphereCast(origin, radius, direction, maxDistance, out hit, layerMask);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the solid colliders overlapping the sphere; returns their count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers) =>
        queries.OverlapSphere(center, radius, results, layerMask);

    /// <summary>The triangle tree of a static mesh collider in the world (triangle i is its mesh's i-th), else null.</summary>
    internal StaticMeshTree? MeshTreeFor(Collider c) => queries.MeshTreeFor(c);

    // ---- layers ----

    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            layerMasks[a] |= 1 << b;
            layerMasks[b] |= 1 << a;
        }
        else
        {
            layerMasks[a] &= ~(1 << b);
            layerMasks[b] &= ~(1 << a);
        }
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerMasks[a] & (1 << b)) != 0;
    }

    // ---- the step ----

    /// <summary>Sizes the contact and query bookkeeping ahead of a race (behind a loading screen); changes no result.</summary>
    internal void WarmUp()
    {
        contacts.WarmUp();
        queries.WarmUp();
        SizeJointLists();
        SizeJitterSets(RehearseArbiters());
        int most = 0;
        foreach (var b in bodies)
            most = Math.Max(most, b.Colliders.Count);
        formerScratch?.EnsureCapacity(most);
    }

    // Pairs a race may hold at once for each shape on a moving body, and the least and most the
    // rehearsal makes (a race holds some tens at once; the most stays within the contact buffer's first size).
    private const int ArbitersPerMovingShape = 4;
    private const int FewestRehearsedArbiters = 64;
    private const int MostRehearsedArbiters = 512;

    /// <summary>
    /// A new pair's arbiter comes from the world's pool, goes into its pair table and waits in its list
    /// of new pairs: on a world's first race all three grow mid-race. Its API cannot size them, so a
    /// throw-away body makes arbiters with keys no shape pair can have, and they are removed again,
    /// last first, with the body: the pool keeps the arbiters, the table and the list their room, and
    /// the buffers, body and island sets are as they were. The table is only ever looked up, never
    /// walked, so the room it keeps changes no order. Only a step takes a pair into the bodies' own
    /// contact sets: <see cref="SizeJitterSets"/> gives those their room.
    /// </summary>
    private int RehearseArbiters()
    {
        int moving = 0;
        foreach (var b in bodies)
        {
            foreach (var c in b.Colliders)
                moving += c.Shapes.Count;
        }
        int count = Math.Clamp(moving * ArbitersPerMovingShape, FewestRehearsedArbiters, MostRehearsedArbiters);
        var probe = world.CreateRigidBody();
        for (int i = 0; i < count; i++)
            world.GetOrCreateArbiter(ulong.MaxValue - 1 - (ulong)i, ulong.MaxValue, probe, probe, out _);
        // Removing the body removes its waiting arbiters, last first.
        world.Remove(probe);
        return count;
    }

    // The allocation ledger's name for Jitter2's part of a step (with our collision callbacks it calls).
    private const string EngineStage = "physics engine (Jitter2)";

    /// <summary>Advances the simulation one fixed step and delivers contact and trigger events.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
            return;
        stepDt = dt;
        BeforeStep(dt);
        if (bounces.Any)
            bounces.MeasureSpeeds();
        meshes.NextStep();
        var ledger = Host.Hooks.Ledger;
        ledger.Enter();
        world.Step(dt, MultiThreaded);
        ledger.Exit(null, EngineStage);
        PosesMoved();
        if (bounces.Any)
            bounces.Apply();
        AfterStep();
        contacts.DeliverTriggers();
        contacts.DeliverContacts();
    }

    /// <summary>Updates interpolated render poses for the current frame.</summary>
    internal void Interpolate(float alpha)
    {
        if (!float.IsFinite(alpha))
            return;
        alpha = Math.Clamp(alpha, 0f, 1f);
        // Game code may have moved transforms since the last step (a respawn, a scene reset): take those
        // as teleports now, before any write below shifts the children of a written parent.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (NeedsTeleport(b))
                TeleportOne(b);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.PrevPos == b.CurrPos && b.PrevRot == b.CurrRot && !b.HasBodyAbove)
                continue;
            if (b.Weld != null && Welds.RidesBelowCarrier(b))
                continue;
            var pos = Vector3.Lerp(b.PrevPos, b.CurrPos, alpha);
            var rot = Quaternion.Slerp(b.PrevRot, b.CurrRot, alpha);
            WritePose(b, pos, rot);
        }
    }

    internal void Clear()
    {
        foreach (var j in joints)
        {
            j.Welded = false;
            j.Built.Clear();
            j.BuiltBody = null;
            j.BuiltConnected = null;
            j.Registered = false;
            for (int i = 0; i < 3; i++)
                j.Servos[i] = null;
        }
        foreach (var b in bodies)
        {
            b.JBody = null;
            b.Weld = null;
            b.Riders.Clear();
            b.Colliders.Clear();
            b.Joints.Clear();
            b.Joined.Clear();
        }
        foreach (var c in statics)
        {
            meshes.Drop(c);
            ForgetCollider(c);
        }
        joints.Clear();
        dirtyJoints.Clear();
        bounces.Clear();
        bodies.Clear();
        bodyChanges++;
        statics.Clear();
        shapeOwners.Clear();
        queries.Clear();
        contacts.Clear();
        world.Clear();
    }

    private void BeforeStep(float dt)
    {
        // Teleports first. A moved parent moves its children's world poses, so they follow too.
        if (sortedHierarchy != Transform.HierarchyVersion || sortedBodies != bodyChanges)
            SortBodiesByDepth();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (NeedsTeleport(b))
                TeleportOne(b);
        }
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Transform;
            // An unchanged stamp means the same world values as at the last look, which found it in place.
            int stamp = t.ChangeStamp;
            if (c.StaticBody == null || stamp == c.StaticCheckedStamp)
                continue;
            if (t.Position != c.StaticPosition || t.Rotation != c.StaticRotation)
                MoveStatic(c);
            c.StaticCheckedStamp = stamp;
        }

        var lifecycle = Host.Lifecycle;
        if (lifecycle.DestroyRequests != releasedRequests || members != releasedMembers)
        {
            // Taken before the release: anything it sets off itself is looked at again next step.
            int requests = lifecycle.DestroyRequests, joined = members;
            ReleaseDestroyed();
            releasedRequests = requests;
            releasedMembers = joined;
        }
        if (dirtyJoints.Count > 0)
            BuildDirtyJoints();
        float h = dt / world.SubstepCount;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.BuiltStep != h && j.IsBuilt)
                RetuneServos(j, h);
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.JBody!;
            if (b.IsKinematic)
            {
                if (b.HasMoveTarget)
                    StartKinematicMove(b, jb, dt);
                continue;
            }
            // A welded part's pushes went to its carrier, and the carrier's drag moves it.
            if (b.Weld != null)
                continue;
            ref RigidBodyData d = ref jb.Data;
            if (b.HasForces)
            {
                d.Velocity += (b.ForceAccum * (dt / jb.Mass)).ToJ();
                var dw = JConvert.Mul(d.InverseInertiaWorld, b.TorqueAccum) * dt + b.AngularAccelAccum * dt;
                d.AngularVelocity += dw.ToJ();
                b.ForceAccum = b.TorqueAccum = b.AngularAccelAccum = Vector3.Zero;
                b.HasForces = false;
            }
            if (!d.IsActive)
                continue;
            if (b.Drag > 0f)
                d.Velocity *= MathF.Exp(-b.Drag * dt);
            if (b.AngularDrag > 0f)
                d.AngularVelocity *= MathF.Exp(-b.AngularDrag * dt);
        }
    }

    /// <summary>
    /// Joints, bodies and colliders whose destruction was requested this frame leave the world before
    /// the next step: a part torn off lets go at once, a destroyed car stops pushing.
    /// </summary>
    private void ReleaseDestroyed()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.DestroyQueued && j.IsBuilt)
                Teardown(j);
        }
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            var b = bodies[i];
            if (b.DestroyQueued)
            {
                RemoveBody(b);
                continue;
            }
            var cs = b.Colliders;
            for (int k = cs.Count - 1; k >= 0; k--)
            {
                if (k < cs.Count && cs[k].DestroyQueued)
                    RemoveCollider(cs[k]);
            }
        }
        for (int i = statics.Count - 1; i >= 0; i--)
        {
            if (i < statics.Count && statics[i].DestroyQueued)
                RemoveCollider(statics[i]);
        }
    }

    private void AfterStep()
    {
        writingPoses = true;
        try
        {
            WriteStepPoses();
            welds.WriteRiderPoses();
        }
        finally
        {
            writingPoses = false;
        }
    }

    private void WriteStepPoses()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.JBody!;
            if (b.Weld != null)
                continue;
            if (!jb.IsActive && !b.KinematicMoved)
            {
                b.PrevPos = b.CurrPos;
                b.PrevRot = b.CurrRot;
                // A resting body under a moving one stays where physics has it, not where its parent takes it.
                if (b.HasBodyAbove)
                    WritePose(b, b.CurrPos, b.CurrRot);
                continue;
            }
            ref RigidBodyData d = ref jb.Data;
            var rot = d.Orientation.ToQ();
            var com = d.Position.ToV();
            if (!JConvert.IsFinite(com) || !JConvert.IsFinite(rot) || !JConvert.IsFinite(d.Velocity.ToV()) || !JConvert.IsFinite(d.AngularVelocity.ToV()))
            {
                // The solver blew up: put the body back where it last was, at rest.
                b.RefuseBadNumber("simulated pose");
                jb.Position = (b.CurrPos + Vector3.Transform(b.CenterOfMass, b.CurrRot)).ToJ();
                jb.Orientation = b.CurrRot.ToJ();
                PosesMoved();
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                b.PrevPos = b.CurrPos;
                b.PrevRot = b.CurrRot;
                continue;
            }
            var origin = com - Vector3.Transform(b.CenterOfMass, rot);
            b.PrevPos = b.CurrPos;
            b.PrevRot = b.CurrRot;
            b.CurrPos = origin;
            b.CurrRot = rot;
            WritePose(b, origin, rot);
            if (b.KinematicMoved)
            {
                b.KinematicMoved = false;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            if (origin.Y < LostHeight && !b.LostReported)
            {
                b.LostReported = true;
                var handler = BodyLost;
                if (handler != null)
                    Host.Invoke(b, handler, static (x, h) => h(x), "BodyLost");
            }
        }
    }

    internal static void WritePose(RigidBody b, Vector3 pos, Quaternion rot)
    {
        b.Transform.SetPositionAndRotation(pos, rot);
        b.WrittenPos = pos;
        b.WrittenRot = rot;
    }

    /// <summary>Whether game code moved the body's transform since the physics last wrote it.</summary>
    private static bool NeedsTeleport(RigidBody b)
    {
        if (b.Weld != null)
            return Welds.RiderMoved(b);
        var t = b.Transform;
        t.GetWorldPose(out var pos, out var rot);
        return Moved(pos, rot, b.WrittenPos, b.WrittenRot);
    }

    // Re-parenting and the local/world round trip leave rounding behind: that is not a move.
    internal static bool Moved(Vector3 pos, Quaternion rot, Vector3 writtenPos, Quaternion writtenRot) =>
        Vector3.DistanceSquared(pos, writtenPos) > 1e-8f || MathF.Abs(Quaternion.Dot(rot, writtenRot)) < 1f - 1e-6f;

    private void StartKinematicMove(RigidBody b, JBody jb, float dt)
    {
        b.HasMoveTarget = false;
        var rot = jb.Orientation.ToQ();
        var targetCom = b.MoveTargetPos + Vector3.Transform(b.CenterOfMass, b.MoveTargetRot);
        jb.Velocity = ((targetCom - jb.Position.ToV()) / dt).ToJ();
        var dq = Quaternion.Normalize(b.MoveTargetRot * Quaternion.Inverse(rot));
        if (dq.W < 0f)
            dq = Quaternion.Negate(dq);
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
        var w = s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt) : Vector3.Zero;
        jb.AngularVelocity = w.ToJ();
        jb.SetActivationState(true);
        b.KinematicMoved = true;
    }

    // ---- bodies ----

    internal void AddBody(RigidBody b)
    {
        if (b.JBody != null)
            return;
        var t = b.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (!JConvert.IsFinite(pos) || !JConvert.IsFinite(rot))
        {
            b.RefuseBadNumber("position");
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
            t.SetPositionAndRotation(pos, rot);
        }
        var jb = world.CreateRigidBody();
        jb.Tag = b;
        jb.Damping = (0f, 0f);
        jb.AffectedByGravity = b.UseGravity;
        jb.Orientation = rot.ToJ();
        PosesMoved();
        b.JBody = jb;
        HookCollisions(b, jb);

        // Claim the colliders below that have no nearer body.
        colliderScratch.Clear();
        b.Object.GetComponentsInChildren(false, colliderScratch);
        foreach (var c in colliderScratch)
        {
            if (!c.Registered || NearestBody(c) != b)
                continue;
            DetachCollider(c);
            if (c.StaticOnly)
            {
                WarnStaticOnly(c);
                MakeStatic(c);
                continue;
            }
            AttachShapes(b, c);
        }
        colliderScratch.Clear();

        var com = b.CenterOfMassSet ? b.CenterOfMass : AutoCenterOfMass(b);
        b.StoreCenterOfMass(com);
        PlaceShapes(b);
        jb.Position = (pos + Vector3.Transform(com, rot)).ToJ();
        PosesMoved();
        ApplyMass(b);
        RefreshBodyMaterial(b);
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!b.IsKinematic)
        {
            jb.Velocity = b.PendingVelocity.ToJ();
            jb.AngularVelocity = b.PendingAngularVelocity.ToJ();
        }
        b.PrevPos = b.CurrPos = pos;
        b.PrevRot = b.CurrRot = rot;
        b.WrittenPos = pos;
        b.WrittenRot = rot;
        b.LostReported = false;
        b.Depth = DepthOf(t);
        bodies.Add(b);
        bodyChanges++;
        members++;
        SortBodiesByDepth();
        foreach (var j in joints)
        {
            if (j.Object == b.Object || j.ConnectedBody == b)
                JointDirty(j);
        }
    }

    private void HookCollisions(RigidBody b, JBody jb)
    {
        b.BeginCollideHandler ??= BeginCollideOf(b);
        b.EndCollideHandler ??= EndCollideOf(b);
        jb.BeginCollide += b.BeginCollideHandler;
        jb.EndCollide += b.EndCollideHandler;
    }

    // Jitter raises these only inside a step, from a body in the world: the component's current one.
    private Action<Arbiter> BeginCollideOf(RigidBody b) => arb =>
    {
        if (b.JBody is { } on)
            contacts.OnBeginCollide(arb, on);
    };

    private Action<Arbiter> EndCollideOf(RigidBody b) => arb =>
    {
        if (b.JBody is { } on)
            contacts.OnEndCollide(arb, on);
    };

    internal void RemoveBody(RigidBody b)
    {
        var jb = b.JBody;
        if (jb == null)
            return;
        // Joints go first: their constraints die with the body.
        for (int i = b.Joints.Count - 1; i >= 0; i--)
        {
            var j = b.Joints[i];
            Teardown(j);
            if (j.Registered)
                JointDirty(j);
        }
        b.StoreVelocities();
        contacts.ForgetBodyContacts(jb);
        var former = formerScratch ?? new List<Collider>(b.Colliders.Count);
        formerScratch = null;
        former.AddRange(b.Colliders);
        foreach (var c in former)
            ForgetCollider(c);
        b.Colliders.Clear();
        world.Remove(jb);
        b.JBody = null;
        bodies.Remove(b);
        bodyChanges++;
        b.HasForces = false;
        b.ForceAccum = b.TorqueAccum = b.AngularAccelAccum = Vector3.Zero;
        // Colliders that stay in the scene fall back to a parent body or become static.
        foreach (var c in former)
        {
            if (c.Registered && !c.DestroyQueued && !c.Object.DestroyQueued && !c.Object.IsDestroyed && !SwitchingOff(c))
            {
                c.Registered = false;
                AddCollider(c);
            }
        }
        former.Clear();
        formerScratch = former;
    }

    /// <summary>Takes a transform moved by game code since the last write as a teleport, now.</summary>
    internal void SyncMovedTransform(RigidBody b)
    {
        if (writingPoses || b.JBody == null)
            return;
        if (NeedsTeleport(b))
            TeleportOne(b);
    }

    internal void Teleport(RigidBody b)
    {
        if (b.JBody != null)
            TeleportOne(b);
    }

    /// <summary>Moves the body to its transform's pose.</summary>
    private void TeleportOne(RigidBody b)
    {
        var jb = b.JBody!;
        var t = b.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (!JConvert.IsFinite(pos) || !JConvert.IsFinite(rot))
        {
            b.RefuseBadNumber("position");
            WritePose(b, b.CurrPos, b.CurrRot);
            return;
        }
        if (b.Weld != null)
            welds.TeleportRider(b, pos, rot);
        jb.Orientation = rot.ToJ();
        jb.Position = (pos + Vector3.Transform(b.CenterOfMass, rot)).ToJ();
        PosesMoved();
        if (b.Weld == null)
            jb.SetActivationState(true);
        b.PrevPos = b.CurrPos = pos;
        b.PrevRot = b.CurrRot = rot;
        b.WrittenPos = pos;
        b.WrittenRot = rot;
        if (pos.Y >= LostHeight)
            b.LostReported = false;
    }

    internal void UpdateMass(RigidBody b) => ApplyMass(b);

    /// <summary>Lets the part go if it rides on a weld, and has the weld rebuilt before the next step.</summary>
    internal void ReleaseWeld(RigidBody b) => welds.ReleaseWeld(b);

    /// <summary>Lets every part riding on <paramref name="carrier"/> go, each weld to be rebuilt before the next step.</summary>
    internal void ReleaseRiders(RigidBody carrier) => welds.ReleaseRiders(carrier);

    internal void MoveCenterOfMass(RigidBody b, Vector3 com)
    {
        welds.ReleaseWeld(b);
        var jb = b.JBody!;
        var rot = jb.Orientation.ToQ();
        var origin = jb.Position.ToV() - Vector3.Transform(b.CenterOfMass, rot);
        var v = jb.Velocity.ToV();
        var w = jb.AngularVelocity.ToV();
        b.StoreCenterOfMass(com);
        PlaceShapes(b);
        // The object stays put; the centre of mass moves inside it, carrying the velocity of that point.
        var newCom = origin + Vector3.Transform(com, rot);
        var vNew = v + Vector3.Cross(w, newCom - jb.Position.ToV());
        jb.Position = newCom.ToJ();
        PosesMoved();
        ApplyMass(b);
        if (!b.IsKinematic)
        {
            jb.Velocity = vNew.ToJ();
            jb.AngularVelocity = w.ToJ();
        }
    }

    internal Vector3 AutoCenterOfMass(RigidBody b)
    {
        float total = 0f;
        var sum = Vector3.Zero;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger)
                continue;
            foreach (var s in c.Shapes)
            {
                if (s is not TransformedShape ts)
                    continue;
                ts.OriginalShape.CalculateMassInertia(out _, out var com, out float m);
                if (!(m > 0f) || !float.IsFinite(m))
                    continue;
                var local = c.BodyOffset + Vector3.Transform(com.ToV(), c.BodyRotation);
                sum += local * m;
                total += m;
            }
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    /// <summary>The inertia of the body's solid shapes as placed, at unit density; returns their volume.</summary>
    internal static float ShapeInertia(RigidBody b, out JSymmetricMatrix inertia)
    {
        inertia = default;
        float volume = 0f;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger)
                continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var si, out _, out float m);
                if (!(m > 0f) || !float.IsFinite(m))
                    continue;
                inertia = JSymmetricMatrix.Add(inertia, si);
                volume += m;
            }
        }
        return volume;
    }

    internal void ApplyMass(RigidBody b)
    {
        var jb = b.JBody!;
        float volume = ShapeInertia(b, out var inertia);
        float mass = b.Mass;
        if (b.Weld == null && volume > 0f && inertia.Determinant() > 0f)
            inertia = JSymmetricMatrix.Multiply(inertia, mass / volume);
        else
            // No solid shape (or all of them riding on a carrier): a unit sphere's worth of inertia for the mass.
            inertia = JSymmetricMatrix.CreateScale(0.4f * mass * 0.25f, 0.4f * mass * 0.25f, 0.4f * mass * 0.25f);
        if (b.Riders.Count > 0)
            Welds.AddRiderMass(b, ref inertia, ref mass);
        jb.SetMassInertia(inertia, mass, false);
        if (b.Weld?.BuiltConnected is { JBody: not null } carrier)
            ApplyMass(carrier);
    }

    private void RefreshBodyMaterial(RigidBody b)
    {
        float friction = 0f, restitution = 0f;
        bool any = false;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger)
                continue;
            friction = any ? MathF.Max(friction, c.Friction) : c.Friction;
            restitution = any ? MathF.Max(restitution, c.Bounciness) : c.Bounciness;
            any = true;
        }
        var jb = b.JBody!;
        jb.Friction = any ? friction : 0.6f;
        jb.Restitution = any ? restitution : 0f;
    }

    internal void RefreshMaterial(Collider c)
    {
        if (c.AttachedBody?.JBody != null)
        {
            RefreshBodyMaterial(c.AttachedBody);
        }
        else if (c.StaticBody != null)
        {
            c.StaticBody.Friction = c.Friction;
            c.StaticBody.Restitution = c.Bounciness;
        }
    }

    private void SortBodiesByDepth()
    {
        sortedHierarchy = Transform.HierarchyVersion;
        sortedBodies = bodyChanges;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.Depth = DepthOf(b.Transform);
            b.HasBodyAbove = HasBodyAbove(b.Transform);
        }
        for (int i = 1; i < bodies.Count; i++)
        {
            var b = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].Depth > b.Depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }
            bodies[j + 1] = b;
        }
    }

    private static bool HasBodyAbove(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var comps = p.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody rb && rb.JBody != null)
                    return true;
            }
        }
        return false;
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
            d++;
        return d;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }
}

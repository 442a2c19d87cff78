using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Wreckway.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wreckway.Engine.Physics;

/// <summary>
/// Contact and trigger events: which body pairs started touching this step, with the impulse and the
/// points the solver used, and which triggers something entered; delivered after the step in an order
/// that does not depend on the order the world raised them in.
/// </summary>
internal sealed class ContactEvents(PhysicsWorld owner)
{
    private const float TouchSeparation = 0.005f;

    // Shape pairs in contact per body pair: a body pair starts touching when its count leaves 0.
    private readonly Dictionary<(ulong, ulong), int> pairCounts = [];
    private readonly List<PendingContact> pending = [];
    // Taken out of the pending list while their hooks run: a hook may remove bodies and colliders.
    private readonly List<PendingContact> delivering = [];
    private readonly Stack<PendingContact> pendingPool = new();
    private readonly Contact contactForA = new();
    private readonly Contact contactForB = new();
    private readonly List<Arbiter> arbiterScratch = [];

    private Dictionary<long, (Collider Trigger, Collider Other)> triggersNow = [];
    private Dictionary<long, (Collider Trigger, Collider Other)> triggersBefore = [];
    private readonly List<(Collider Trigger, Collider Other)> triggerEnters = [];

    private sealed class PendingContact
    {
        public JBody Body1 = null!;
        public JBody Body2 = null!;
        // In shape-key order, as are the colliders reported: the world raises new arbiters in an
        // order seeded per process.
        public readonly List<Arbiter> Arbiters = [];
        public Vector3 ImpulseOnBody2;
        public Vector3 RelativeVelocity21;
        public Collider? Collider1;
        public Collider? Collider2;
        public ArbiterKey Collider1Key;
        public ArbiterKey Collider2Key;
        // Taken right after the solver pushed, normals from body 1 towards body 2: a brief knock has
        // parted again by the end of the step, and its points with it.
        public readonly List<ContactPoint> Points = [];
        public float MinSeparation = float.MaxValue;
    }

    private static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private static bool IsOurs(JBody body) => body.Tag is RigidBody;

    private static int CompareKeys(in ArbiterKey a, in ArbiterKey b) =>
        a.Key1 != b.Key1 ? a.Key1.CompareTo(b.Key1) : a.Key2.CompareTo(b.Key2);

    private static int ComparePairs(PendingContact a, PendingContact b)
    {
        var ka = PairKey(a.Body1, a.Body2);
        var kb = PairKey(b.Body1, b.Body2);
        return ka.Item1 != kb.Item1 ? ka.Item1.CompareTo(kb.Item1) : ka.Item2.CompareTo(kb.Item2);
    }

    public void OnBeginCollide(Arbiter arb, JBody raisedOn)
    {
        // Both bodies raise the event; count it once: on body 1, or on body 2 when body 1 is static.
        if (IsOurs(arb.Body1) && arb.Body1 != raisedOn)
            return;
        var key = PairKey(arb.Body1, arb.Body2);
        pairCounts.TryGetValue(key, out int count);
        pairCounts[key] = count + 1;
        PendingContact? entry = null;
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if ((p.Body1 == arb.Body1 && p.Body2 == arb.Body2) || (p.Body1 == arb.Body2 && p.Body2 == arb.Body1))
            {
                entry = p;
                break;
            }
        }
        if (entry == null)
        {
            if (count > 0)
                return;
            entry = pendingPool.Count > 0 ? pendingPool.Pop() : new PendingContact();
            entry.Body1 = arb.Body1;
            entry.Body2 = arb.Body2;
            entry.ImpulseOnBody2 = Vector3.Zero;
            entry.RelativeVelocity21 = (arb.Body2.Velocity - arb.Body1.Velocity).ToV();
            entry.Collider1 = null;
            entry.Collider2 = null;
            pending.Add(entry);
        }
        ref ContactData cd = ref arb.Handle.Data;
        var arbs = entry.Arbiters;
        int at = arbs.Count;
        while (at > 0 && CompareKeys(arbs[at - 1].Handle.Data.Key, cd.Key) > 0)
            at--;
        arbs.Insert(at, arb);
        owner.ShapeOwners.TryGetValue(cd.Key.Key1, out var k1);
        owner.ShapeOwners.TryGetValue(cd.Key.Key2, out var k2);
        // Match the shapes to the bodies (the key order is the shape order, not the body order).
        if (k1 != null && k1.Owner != entry.Body1 && k2 != null && k2.Owner == entry.Body1)
            (k1, k2) = (k2, k1);
        if (entry.Body1 != arb.Body1)
            (k1, k2) = (k2, k1);
        if (k1 != null && (entry.Collider1 == null || CompareKeys(cd.Key, entry.Collider1Key) < 0))
        {
            entry.Collider1 = k1;
            entry.Collider1Key = cd.Key;
        }
        if (k2 != null && (entry.Collider2 == null || CompareKeys(cd.Key, entry.Collider2Key) < 0))
        {
            entry.Collider2 = k2;
            entry.Collider2Key = cd.Key;
        }
    }

    public void OnEndCollide(Arbiter arb, JBody raisedOn)
    {
        if (IsOurs(arb.Body1) && arb.Body1 != raisedOn)
            return;
        ReleaseArbiter(arb);
    }

    private void ReleaseArbiter(Arbiter arb)
    {
        var key = PairKey(arb.Body1, arb.Body2);
        if (pairCounts.TryGetValue(key, out int count))
        {
            if (count <= 1)
                pairCounts.Remove(key);
            else
                pairCounts[key] = count - 1;
        }
        for (int i = 0; i < pending.Count; i++)
            pending[i].Arbiters.Remove(arb);
        for (int i = 0; i < delivering.Count; i++)
            delivering[i].Arbiters.Remove(arb);
    }

    public void OnPostSubStep(Jitter2.TimeStep timeStep)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            p.Points.Clear();
            p.MinSeparation = float.MaxValue;
            foreach (var arb in p.Arbiters)
            {
                ref ContactData cd = ref arb.Handle.Data;
                bool flip = arb.Body1 != p.Body1;
                var pos1 = arb.Body1.Position.ToV();
                var pos2 = arb.Body2.Position.ToV();
                CapturePoint(p, ref cd.Contact0, cd.UsageMask, ContactData.MaskContact0, pos1, pos2, flip);
                CapturePoint(p, ref cd.Contact1, cd.UsageMask, ContactData.MaskContact1, pos1, pos2, flip);
                CapturePoint(p, ref cd.Contact2, cd.UsageMask, ContactData.MaskContact2, pos1, pos2, flip);
                CapturePoint(p, ref cd.Contact3, cd.UsageMask, ContactData.MaskContact3, pos1, pos2, flip);
                var sum = Vector3.Zero;
                SumImpulse(ref cd.Contact0, cd.UsageMask, ContactData.MaskContact0, ref sum);
                SumImpulse(ref cd.Contact1, cd.UsageMask, ContactData.MaskContact1, ref sum);
                SumImpulse(ref cd.Contact2, cd.UsageMask, ContactData.MaskContact2, ref sum);
                SumImpulse(ref cd.Contact3, cd.UsageMask, ContactData.MaskContact3, ref sum);
                // The solver pushes body 2 by +impulse and body 1 by −impulse.
                p.ImpulseOnBody2 += arb.Body2 == p.Body2 ? sum : -sum;
            }
        }
    }

    private static void SumImpulse(ref ContactData.Contact c, uint usage, uint mask, ref Vector3 sum)
    {
        if ((usage & mask) == 0)
            return;
        sum += c.Normal.ToV() * c.Impulse + c.Tangent1.ToV() * c.TangentImpulse1 + c.Tangent2.ToV() * c.TangentImpulse2;
    }

    public void DeliverContacts()
    {
        int n = pending.Count;
        for (int i = 0; i < n; i++)
        {
            var p = pending[i];
            if (p.Arbiters.Count == 0 && p.ImpulseOnBody2 == Vector3.Zero)
            {
                // Parted again before touching.
                Recycle(p);
                pending[i] = null!;
                continue;
            }
            float minSeparation = p.MinSeparation;
            if (p.ImpulseOnBody2.LengthSquared() <= 1e-12f && minSeparation > TouchSeparation && p.Arbiters.Count > 0)
            {
                // A contact predicted ahead of touching: wait until the bodies really meet.
                p.ImpulseOnBody2 = Vector3.Zero;
                continue;
            }
            pending[i] = null!;
            delivering.Add(p);
        }
        pending.RemoveAll(static p => p == null);
        if (delivering.Count == 0)
            return;
        // Hooks run in body-id order, whatever order the world raised the contacts in.
        delivering.Sort(static (a, b) => ComparePairs(a, b));
        try
        {
            for (int i = 0; i < delivering.Count; i++)
            {
                var p = delivering[i];
                FillPoints(p);
                Deliver(p);
            }
        }
        finally
        {
            foreach (var p in delivering)
                Recycle(p);
            delivering.Clear();
        }
    }

    private void Recycle(PendingContact p)
    {
        p.Arbiters.Clear();
        p.Points.Clear();
        p.MinSeparation = float.MaxValue;
        p.Collider1 = null;
        p.Collider2 = null;
        pendingPool.Push(p);
    }

    /// <summary>Fills both contact records' points from those taken at the solve; returns the smallest separation.</summary>
    private float FillPoints(PendingContact p)
    {
        contactForA.ClearPoints();
        contactForB.ClearPoints();
        foreach (var point in p.Points)
        {
            // Record A is for the pending entry's body 1, whose normal points from body 2 towards it.
            contactForA.AddPoint(new ContactPoint(point.Point, -point.Normal, point.Separation));
            contactForB.AddPoint(point);
        }
        return p.MinSeparation;
    }

    private static void CapturePoint(PendingContact p, ref ContactData.Contact c, uint usage, uint mask, Vector3 pos1, Vector3 pos2, bool flip)
    {
        if ((usage & mask) == 0)
            return;
        var p1 = pos1 + c.RelativePosition1.ToV();
        var p2 = pos2 + c.RelativePosition2.ToV();
        var n = c.Normal.ToV(); // from arbiter body 1 towards arbiter body 2
        float separation = Vector3.Dot(p2 - p1, n);
        p.MinSeparation = MathF.Min(p.MinSeparation, separation);
        p.Points.Add(new ContactPoint((p1 + p2) * 0.5f, flip ? -n : n, separation));
    }

    private void Deliver(PendingContact p)
    {
        var c1 = p.Collider1;
        var c2 = p.Collider2;
        if (c1 == null || c2 == null || c1.Object == null || c2.Object == null)
            return;
        var body1 = p.Body1.Tag as RigidBody;
        var body2 = p.Body2.Tag as RigidBody;

        contactForA.ThisCollider = c1;
        contactForA.OtherCollider = c2;
        contactForA.OtherBody = body2;
        contactForA.Impulse = -p.ImpulseOnBody2;
        contactForA.RelativeVelocity = -p.RelativeVelocity21;

        contactForB.ThisCollider = c2;
        contactForB.OtherCollider = c1;
        contactForB.OtherBody = body1;
        contactForB.Impulse = p.ImpulseOnBody2;
        contactForB.RelativeVelocity = p.RelativeVelocity21;

        CallContact(body1?.Object ?? c1.Object, contactForA);
        CallContact(body2?.Object ?? c2.Object, contactForB);
    }

    private void CallContact(SceneObject target, Contact contact) =>
        Broadcast(target, contact, static (x, c) => x.OnContact(c), "OnContact");

    /// <summary>Hands a physics event to every active component of a live object.</summary>
    private void Broadcast<TArg>(SceneObject target, TArg arg, Action<Component, TArg> hook, string name)
    {
        if (target.IsDestroyed)
            return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.IsActiveAndEnabled)
                owner.Host.Invoke(comp, arg, hook, name);
        }
    }

    /// <summary>Drops the contact bookkeeping of a body that leaves the world (its removal raises no end events).</summary>
    public void ForgetBodyContacts(JBody body)
    {
        arbiterScratch.Clear();
        foreach (var arb in body.Contacts)
            arbiterScratch.Add(arb);
        foreach (var arb in arbiterScratch)
            ReleaseArbiter(arb);
        arbiterScratch.Clear();
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var p = pending[i];
            if (p.Body1 == body || p.Body2 == body)
            {
                pending.RemoveAt(i);
                Recycle(p);
            }
        }
    }

    /// <summary>Removes the contacts of one collider's shapes before they leave their body.</summary>
    public void ForgetShapeContacts(JBody body, Collider c)
    {
        arbiterScratch.Clear();
        foreach (var arb in body.Contacts)
        {
            ref ContactData cd = ref arb.Handle.Data;
            if (OwnsShape(c, cd.Key.Key1) || OwnsShape(c, cd.Key.Key2))
                arbiterScratch.Add(arb);
        }
        foreach (var arb in arbiterScratch)
        {
            ReleaseArbiter(arb);
            owner.JitterWorld.Remove(arb);
        }
        arbiterScratch.Clear();
    }

    /// <summary>Removes every contact of the body (a static mesh whose triangles moved).</summary>
    public void RemoveAllContacts(JBody body)
    {
        arbiterScratch.Clear();
        foreach (var arb in body.Contacts)
            arbiterScratch.Add(arb);
        foreach (var arb in arbiterScratch)
        {
            ReleaseArbiter(arb);
            owner.JitterWorld.Remove(arb);
        }
        arbiterScratch.Clear();
    }

    /// <summary>Removes the contacts between two bodies that a joint now holds together.</summary>
    public void ForgetContactsBetween(JBody a, JBody b)
    {
        arbiterScratch.Clear();
        foreach (var arb in a.Contacts)
        {
            if ((arb.Body1 == a && arb.Body2 == b) || (arb.Body1 == b && arb.Body2 == a))
                arbiterScratch.Add(arb);
        }
        foreach (var arb in arbiterScratch)
        {
            ReleaseArbiter(arb);
            owner.JitterWorld.Remove(arb);
        }
        arbiterScratch.Clear();
    }

    private bool OwnsShape(Collider c, ulong shapeId) => owner.ShapeOwners.TryGetValue(shapeId, out var shapeOwner) && shapeOwner == c;

    // Sizes reached in a busy race: made up front, the first crashes of a race make no garbage.
    internal const int ReadyPairs = 512;
    internal const int ReadyContacts = 64;
    internal const int ReadyArbiters = 16;
    internal const int ReadyPoints = 64;
    internal const int ReadyTriggers = 64;

    /// <summary>Makes the pool and the tables the first contacts and triggers of a race would grow (no event changes).</summary>
    public void WarmUp()
    {
        pairCounts.EnsureCapacity(ReadyPairs);
        pending.EnsureCapacity(ReadyContacts);
        delivering.EnsureCapacity(ReadyContacts);
        arbiterScratch.EnsureCapacity(ReadyArbiters * 4);
        for (int i = pendingPool.Count + pending.Count; i < ReadyContacts; i++)
        {
            var p = new PendingContact();
            p.Arbiters.EnsureCapacity(ReadyArbiters);
            p.Points.EnsureCapacity(ReadyPoints);
            pendingPool.Push(p);
        }
        contactForA.ReservePoints(ReadyPoints);
        contactForB.ReservePoints(ReadyPoints);
        triggersNow.EnsureCapacity(ReadyTriggers);
        triggersBefore.EnsureCapacity(ReadyTriggers);
        triggerEnters.EnsureCapacity(ReadyTriggers);
    }

    public void Clear()
    {
        pairCounts.Clear();
        foreach (var p in pending)
            Recycle(p);
        pending.Clear();
        triggersNow.Clear();
        triggersBefore.Clear();
        triggerEnters.Clear();
    }

    // ---- triggers ----

    private static long TriggerKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Called from the pair filter when a trigger and a solid collider really overlap.</summary>
    public void RecordTrigger(Collider trigger, Collider other)
    {
        // A multi-threaded step runs the pair filter on worker threads.
        lock (triggerEnters)
            triggersNow[TriggerKey(trigger, other)] = (trigger, other);
    }

    public void DeliverTriggers()
    {
        // Pairs whose bodies fell asleep are not revisited by the broad phase: they still overlap.
        foreach (var (key, pair) in triggersBefore)
        {
            if (triggersNow.ContainsKey(key))
                continue;
            if (pair.Trigger.Registered && pair.Other.Registered && !IsAwake(pair.Trigger) && !IsAwake(pair.Other))
                triggersNow[key] = pair;
        }
        triggerEnters.Clear();
        foreach (var (key, pair) in triggersNow)
        {
            if (!triggersBefore.ContainsKey(key))
                triggerEnters.Add(pair);
        }
        (triggersBefore, triggersNow) = (triggersNow, triggersBefore);
        triggersNow.Clear();
        // The broad phase finds the pairs in an order seeded per process; a finish line crossed by
        // two cars in one step must pick the same winner every run.
        triggerEnters.Sort(static (a, b) => TriggerKey(a.Trigger, a.Other).CompareTo(TriggerKey(b.Trigger, b.Other)));
        foreach (var (trigger, other) in triggerEnters)
        {
            if (!trigger.Registered || !other.Registered)
                continue;
            CallTrigger(trigger, other);
            CallTrigger(other, trigger);
        }
        triggerEnters.Clear();
    }

    private static bool IsAwake(Collider c) => c.Owner != null && c.Owner.MotionType != MotionType.Static && c.Owner.IsActive;

    private void CallTrigger(Collider self, Collider other)
    {
        CallTriggerOn(self.Object, other);
        var body = self.AttachedBody;
        if (body != null && body.Object != self.Object)
            CallTriggerOn(body.Object, other);
    }

    private void CallTriggerOn(SceneObject target, Collider other) =>
        Broadcast(target, other, static (x, o) => x.OnTriggerEnter(o), "OnTriggerEnter");

    public void ForgetTriggerPairs(Collider c)
    {
        RemovePairsOf(triggersBefore, c);
        RemovePairsOf(triggersNow, c);
    }

    private static void RemovePairsOf(Dictionary<long, (Collider Trigger, Collider Other)> pairs, Collider c)
    {
        foreach (var (key, pair) in pairs)
        {
            if (pair.Trigger == c || pair.Other == c)
                pairs.Remove(key);
        }
    }

    /// <summary>
    /// The broadphase's own pair test: pairs that can never collide (a car's body, wheels and held
    /// panels, static against static) stay out of the pair set instead of being refused every step.
    /// </summary>
    public static bool TreePairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Most pairs are two body shapes, which an exact type test finds without the class walk.
        if (proxyA is ColliderShape ca && proxyB is ColliderShape cb)
            return ShapesMayTouch(ca, cb);
        if (proxyA is MeshProxy ma)
            return MeshMayTouch(ma, proxyB);
        if (proxyB is MeshProxy mb)
            return MeshMayTouch(mb, proxyA);
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb)
            return true;
        return ShapesMayTouch(sa, sb);
    }

    private static bool ShapesMayTouch(RigidBodyShape sa, RigidBodyShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb)
            return false;
        // Two static shapes never touch (a road laid over the terrain would otherwise be thousands of
        // triangle pairs visited every step); a static trigger still reports what it was placed over.
        if (ba != null && bb != null && ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static)
            return ba.Tag is Collider { IsTrigger: true } || bb.Tag is Collider { IsTrigger: true };
        return ba?.Tag is not RigidBody ra || bb?.Tag is not RigidBody rb || !AreJoined(ra, rb);
    }

    /// <summary>
    /// Whether a joint links the two bodies. Each keeps the other in its list, so the shorter list
    /// answers: a car's body lists every wheel, roller and part, a roller only its body and wheel.
    /// </summary>
    internal static bool AreJoined(RigidBody a, RigidBody b)
    {
        var (list, other) = a.Joined.Count <= b.Joined.Count ? (a.Joined, b) : (b.Joined, a);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == other)
                return true;
        }
        return false;
    }

    /// <summary>A mesh meets moving shapes, and static ones only where a trigger is involved.</summary>
    private static bool MeshMayTouch(MeshProxy mesh, IDynamicTreeProxy other)
    {
        RigidBodyShape s;
        if (other is ColliderShape placed)
            s = placed;
        else if (other is RigidBodyShape plain)
            s = plain;
        else
            return false;
        if (s.RigidBody == null)
            return false;
        if (s.RigidBody.MotionType != MotionType.Static)
            return true;
        return mesh.Mesh.Collider.IsTrigger || s.RigidBody.Tag is Collider { IsTrigger: true };
    }

    /// <summary>A pair the tree filter kept out is looked for again once the joint between them is gone.</summary>
    public void RecheckPairs(RigidBody b)
    {
        var jb = b.JBody;
        if (jb == null || jb.World != owner.JitterWorld)
            return;
        foreach (var s in jb.Shapes)
            owner.JitterWorld.DynamicTree.Update(s);
    }

    /// <summary>Layers, triggers and joints decide which shape pairs reach the narrow phase; meshes make their own contacts.</summary>
    internal sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is MeshProxy ma)
                return owner.Meshes.Pair(ma.Mesh, proxyB);
            if (proxyB is MeshProxy mb)
                return owner.Meshes.Pair(mb.Mesh, proxyA);
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb)
                return false;
            // The tree pairs shapes by boxes grown for motion; most such pairs (a car's shapes over the
            // road triangles around it) are apart, and a box test is far cheaper than the lookups and
            // the convex test below. Without swept (CCD) contacts, shapes whose boxes are apart cannot touch.
            if (JBoundingBox.Disjoint(sa.WorldBoundingBox, sb.WorldBoundingBox)
                && !(sa.RigidBody?.EnableCcd ?? false) && !(sb.RigidBody?.EnableCcd ?? false))
                return false;
            var map = owner.ShapeOwners;
            if (!map.TryGetValue(sa.ShapeId, out var ca) || !map.TryGetValue(sb.ShapeId, out var cb))
                return true;
            if ((owner.LayerMasks[ca.Object.Layer] & (1 << cb.Object.Layer)) == 0)
                return false;
            if (ca.IsTrigger || cb.IsTrigger)
            {
                if (ca.IsTrigger && cb.IsTrigger)
                    return false;
                if (Overlaps(sa, sb))
                {
                    if (ca.IsTrigger)
                        owner.Contacts.RecordTrigger(ca, cb);
                    else
                        owner.Contacts.RecordTrigger(cb, ca);
                }
                return false;
            }
            // The bodies the shapes are on: a welded part's shapes ride on its carrier.
            var ra = sa.RigidBody?.Tag as RigidBody;
            var rb = sb.RigidBody?.Tag as RigidBody;
            if (ra != null && rb != null && AreJoined(ra, rb))
                return false;
            return true;
        }

        private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
        {
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            if (ba == null || bb == null)
                return false;
            var boxA = a.WorldBoundingBox;
            var boxB = b.WorldBoundingBox;
            if (JBoundingBox.Disjoint(boxA, boxB))
                return false;
            return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
        }
    }
}

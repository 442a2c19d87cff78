/*
 * Answers ray, sphere-sweep and sphere-overlap questions against the colliders of the physics
 * world. Both casts go through BeginCast, which checks the input and stores the layer mask and
 * trigger choice in fields that AcceptProxy reads while Jitter2's tree is walked; one cast must
 * finish before the next begins. A ray also tests the static mesh colliders' own triangle trees
 * and keeps the nearer hit. The overlap query filters its candidates itself and uses neither
 * field. InitQueries has to run before the casts, as it creates their filters.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wreckway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> queryHits = [];
    /// <summary>
    /// Kept as fields because turning AcceptProxy into a delegate at each cast would allocate.
    /// </summary>
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private int queryMask;
    private bool queryTriggers;

    private void InitQueries()
    {
        rayPre = AcceptProxy;
        sweepPre = AcceptProxy;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        // A collider queued for destruction stays in the world until the next step releases it, so
        // it is refused here.
        if (proxy is not RigidBodyShape s || !shapeOwners.TryGetValue(s.ShapeId, out var c) || c.DestroyQueued)
            return false;
        // Layers are bits: a collider on layer 3 passes only if the mask contains 8.
        if ((queryMask & (1 << c.Object.Layer)) == 0)
            return false;
        return queryTriggers || !c.IsTrigger;
    }

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>; triggers are skipped unless asked for.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, int layerMask = AllLayers, bool hitTriggers = false)
    {
        hit = default;
        if (!BeginCast(origin, direction, maxDistance, layerMask, hitTriggers, out var dir, out float max))
            return false;
        bool any = false;
        if (world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, rayPre, null, out var proxy, out var normal, out float lambda)
            && proxy is RigidBodyShape s && shapeOwners.TryGetValue(s.ShapeId, out var c))
        {
            hit = new RayHit(origin + dir * lambda, normal.ToV(), lambda, c);
            // The hit distance becomes the limit for the meshes below: after a hit at 12 on a ray
            // of 50, they are searched only up to 12, so a mesh hit at 7 replaces it.
            max = lambda;
            any = true;
        }
        foreach (var sc in statics)
        {
            var mesh = sc.Mesh;
            // These meshes are tested outside the tree's filter, so its mask, trigger and
            // destruction rules are repeated.
            if (mesh == null || sc.DestroyQueued || (queryMask & (1 << sc.Object.Layer)) == 0 || (sc.IsTrigger && !queryTriggers))
                continue;
            if (mesh.Tree.RayCast(origin, dir, max, out float d, out var n, out _))
            {
                hit = new RayHit(origin + dir * d, n, d, sc);
                max = d;
                any = true;
            }
        }
        return any;
    }

    /// <summary>
    /// Checks a cast's input and sets the filter up: false for a non-finite origin or direction, a zero
    /// direction or no distance; an endless cast runs as far as the tree allows.
    /// </summary>
    private bool BeginCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers, out Vector3 dir, out float max)
    {
        dir = default;
        max = 0f;
        // NaN needs its own test, since comparing it with zero is false.
        if (!JConvert.IsFinite(origin) || !JConvert.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f)
            return false;
        float len = direction.Length();
        if (len < 1e-9f)
            return false;
        // With a unit direction, the casts' lambda is a distance: (0, 0, 4) becomes (0, 0, 1).
        dir = direction / len;
        queryMask = layerMask;
        queryTriggers = triggers;
        max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        return true;
    }

    /// <summary>Sweeps a sphere along the direction; the hit is the first solid collider it touches.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RayHit hit, int layerMask = AllLayers)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius <= 0f || !BeginCast(origin, direction, maxDistance, layerMask, false, out var dir, out float max))
            return false;
        var o = origin.ToJ();
        var d = dir.ToJ();
        if (!world.DynamicTree.SweepCastSphere(radius, o, d, max, sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        // The filter only answers yes or no, so the owner is looked up again from the proxy.
        if (proxy is not RigidBodyShape s || !shapeOwners.TryGetValue(s.ShapeId, out var c))
            return false;
        // The sweep's normal points from the sphere into what it hit; the surface faces the other way.
        var n = -normal.ToV();
        hit = new RayHit(pointB.ToV(), n, lambda, c);
        return true;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the solid colliders overlapping the sphere; returns their count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!JConvert.IsFinite(center) || !float.IsFinite(radius) || radius < 0f)
            return 0;
        queryHits.Clear();
        // The box only gathers candidates; its corners reach beyond the sphere, so each shape is
        // tested exactly below.
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        world.DynamicTree.Query(queryHits, box);
        // A zero radius is allowed and tests a tiny sphere, in effect a point.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        var c0 = center.ToJ();
        foreach (var proxy in queryHits)
        {
            if (proxy is not RigidBodyShape s || !shapeOwners.TryGetValue(s.ShapeId, out var c) || c.IsTrigger || c.DestroyQueued)
                continue;
            // A collider may own several shapes; it is listed once however many overlap.
            if ((layerMask & (1 << c.Object.Layer)) == 0 || results.Contains(c))
                continue;
            var body = s.RigidBody;
            if (body == null)
                continue;
            if (NarrowPhase.Overlap(sphere, s, identity, body.Orientation, c0, body.Position))
                results.Add(c);
        }
        // Emptied so the list holds no shapes between queries.
        queryHits.Clear();
        return results.Count;
    }
}

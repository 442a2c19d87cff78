using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Engine.Tests.Physics;

[Collection(HostCollection.Name)]
public sealed class QueryTests
{
    /// <summary>A ground at y = 0 (layer 0), a crate at x = 5 (layer 2, tag "Crate") and a trigger at x = -5.</summary>
    private static GameHost Scene()
    {
        var host = PhysicsScenes.Host();
        PhysicsScenes.Ground();
        var crate = new SceneObject("crate") { Tag = "Crate", Layer = 2 };
        crate.Transform.Position = new Vector3(5f, 1f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(-5f, 1f, 0f);
        var t = zone.AddComponent<BoxCollider>();
        t.Size = new Vector3(2f, 2f, 2f);
        t.IsTrigger = true;
        host.RunFrame(0.02f);
        return host;
    }

    public static TheoryData<string, Vector3, Vector3, float, int, bool, string?, float> Rays => new()
    {
        // name, origin, direction, max, mask, hitTriggers, expected object (null: miss), expected distance
        { "down onto the ground", new(0f, 3f, 0f), -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, false, "Ground", 3f },
        { "sideways into the crate", new(0f, 1f, 0f), Vector3.UnitX * 3f, 20f, PhysicsWorld.AllLayers, false, "crate", 4f },
        { "too short", new(0f, 1f, 0f), Vector3.UnitX, 3.9f, PhysicsWorld.AllLayers, false, null, 0f },
        { "crate layer masked out", new(0f, 1f, 0f), Vector3.UnitX, 20f, ~(1 << 2), false, null, 0f },
        { "only the crate layer", new(5f, 5f, 0f), -Vector3.UnitY, 20f, 1 << 2, false, "crate", 3f },
        { "trigger ignored by default", new(0f, 1f, 0f), -Vector3.UnitX, 20f, PhysicsWorld.AllLayers, false, null, 0f },
        { "trigger when asked", new(0f, 1f, 0f), -Vector3.UnitX, 20f, PhysicsWorld.AllLayers, true, "zone", 4f },
        { "up into nothing", new(0f, 1f, 0f), Vector3.UnitY, 100f, PhysicsWorld.AllLayers, false, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_casts(string name, Vector3 origin, Vector3 direction, float max, int mask, bool triggers, string? expected, float distance)
    {
        using var host = Scene();
        bool found = host.Physics.RayCast(origin, direction, max, out var hit, mask, triggers);
        Assert.True(found == (expected != null), name);
        if (expected == null)
            return;
        Assert.Equal(expected, hit.Object.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(origin + Vector3.Normalize(direction) * distance, hit.Point);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.Normalize(direction)) < -0.99f, $"{name}: normal {hit.Normal}");
        if (expected == "crate")
            Assert.Equal("Crate", hit.Tag);
    }

    public static TheoryData<string, Vector3, float, Vector3, float, int, string?, float> Sweeps => new()
    {
        { "sphere down onto the ground", new(0f, 3f, 0f), 0.5f, -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, "Ground", 2.5f },
        { "sphere into the crate", new(0f, 1f, 0f), 0.5f, Vector3.UnitX, 10f, PhysicsWorld.AllLayers, "crate", 3.5f },
        { "crate masked out", new(0f, 1.5f, 0f), 0.5f, Vector3.UnitX, 10f, ~(1 << 2), null, 0f },
        { "trigger never stops a sphere", new(0f, 1.5f, 0f), 0.5f, -Vector3.UnitX, 10f, PhysicsWorld.AllLayers, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void Sphere_casts(string name, Vector3 origin, float radius, Vector3 direction, float max, int mask, string? expected, float distance)
    {
        using var host = Scene();
        bool found = host.Physics.SphereCast(origin, radius, direction, max, out var hit, mask);
        Assert.True(found == (expected != null), name);
        if (expected == null)
            return;
        Assert.Equal(expected, hit.Object.Name);
        Assert.Equal(distance, hit.Distance, 2);
        Assert.True(Vector3.Dot(hit.Normal, direction) < -0.99f, $"{name}: normal {hit.Normal}");
    }

    [Fact]
    public void Sphere_overlap_lists_each_solid_collider_once_with_layer_masks()
    {
        using var host = Scene();
        var found = new List<Collider>();
        Assert.Equal(2, host.Physics.OverlapSphere(new Vector3(4f, 0.5f, 0f), 1.2f, found));
        Assert.Contains(found, c => c.Object.Name == "crate");
        Assert.Contains(found, c => c.Object.Name == "Ground");
        Assert.Equal(1, host.Physics.OverlapSphere(new Vector3(4f, 0.5f, 0f), 1.2f, found, 1 << 2));
        Assert.Equal(0, host.Physics.OverlapSphere(new Vector3(0f, 5f, 0f), 1f, found));
        Assert.Equal(1, host.Physics.OverlapSphere(new Vector3(-5f, 0.5f, 0f), 1.2f, found)); // the trigger is not listed
    }

    [Fact]
    public void Mesh_colliders_take_part_like_any_other_collider()
    {
        using var host = Scene();
        var road = PhysicsScenes.Road(3f, 1f); // a 6 m square at y = 1 above the ground
        road.Object.Layer = 3;
        var ramp = PhysicsScenes.Road(1f, 3f);
        ramp.Object.Transform.Position = new Vector3(5f, 0f, 0f); // on top of the crate, 1 m above it
        var zone = PhysicsScenes.Road(1f, 4f);
        zone.Object.Transform.Position = new Vector3(-2f, 0f, 0f);
        zone.IsTrigger = true;
        host.RunFrame(0.02f);
        var physics = host.Physics;

        Assert.True(physics.RayCast(new Vector3(0.5f, 3f, -0.5f), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(road, hit.Collider);
        Assert.Equal(2f, hit.Distance, 4);
        Assert.Equal(new Vector3(0.5f, 1f, -0.5f), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.True(physics.RayCast(new Vector3(0.5f, 3f, -0.5f), -Vector3.UnitY, 10f, out hit, ~(1 << 3)));
        Assert.Equal("Ground", hit.Object.Name); // the road's layer masked out
        Assert.True(physics.RayCast(new Vector3(3.5f, 3f, 0f), -Vector3.UnitY, 10f, out hit));
        Assert.Equal("Ground", hit.Object.Name); // beside the road
        Assert.True(physics.RayCast(new Vector3(5f, 5f, 0f), -Vector3.UnitY, 10f, out hit));
        Assert.Same(ramp, hit.Collider); // the mesh above the crate is nearer than the crate
        Assert.True(physics.RayCast(new Vector3(5f, 2.5f, 0f), -Vector3.UnitY, 10f, out hit));
        Assert.Equal("crate", hit.Object.Name); // and the crate nearer than the ground below it
        // Faces are hit from the front only: upwards the ray passes the road and the trigger above it.
        Assert.False(physics.RayCast(new Vector3(-1.5f, 0.5f, 0f), Vector3.UnitY, 10f, out _, PhysicsWorld.AllLayers, true));
        Assert.False(physics.RayCast(new Vector3(-1.5f, 6f, 0f), -Vector3.UnitY, 3f, out _));
        Assert.True(physics.RayCast(new Vector3(-1.5f, 6f, 0f), -Vector3.UnitY, 3f, out hit, PhysicsWorld.AllLayers, true));
        Assert.Same(zone, hit.Collider);
        Assert.Equal(2f, hit.Distance, 4);

        Assert.True(physics.SphereCast(new Vector3(0f, 3f, 0f), 0.5f, -Vector3.UnitY, 10f, out hit));
        Assert.Same(road, hit.Collider);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.9999f, $"normal {hit.Normal}");
        Assert.True(physics.SphereCast(new Vector3(0f, 0.5f, 0f), 0.25f, Vector3.UnitY, 10f, out hit));
        Assert.Same(road, hit.Collider); // spheres meet either side
        Assert.Equal(0.25f, hit.Distance, 3);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitY) > 0.9999f, $"normal {hit.Normal}");
        Assert.False(physics.SphereCast(new Vector3(-1.5f, 6f, 0f), 0.5f, -Vector3.UnitY, 3f, out _)); // triggers never stop spheres

        var found = new List<Collider>();
        Assert.Equal(1, physics.OverlapSphere(new Vector3(0f, 1.2f, 0f), 0.5f, found)); // both triangles, listed once
        Assert.Same(road, found[0]);
        Assert.Equal(0, physics.OverlapSphere(new Vector3(0f, 1.2f, 0f), 0.5f, found, ~(1 << 3)));
        Assert.Equal(0, physics.OverlapSphere(new Vector3(-2f, 4f, 0f), 0.5f, found)); // the trigger mesh is not listed
    }

    [Fact]
    public void Queries_follow_colliders_as_they_move_come_and_go()
    {
        using var host = Scene();
        var road = PhysicsScenes.Road(3f, 1f);
        host.RunFrame(0.02f);
        var physics = host.Physics;
        var down = -Vector3.UnitY;
        Assert.True(physics.RayCast(new Vector3(0.5f, 5f, 0f), down, 10f, out var hit));
        Assert.Equal(4f, hit.Distance, 4);

        road.Object.Transform.Position = new Vector3(0f, 2f, 0f);
        host.RunFrame(0.02f);
        Assert.True(physics.RayCast(new Vector3(0.5f, 5f, 0f), down, 10f, out hit));
        Assert.Same(road, hit.Collider);
        Assert.Equal(2f, hit.Distance, 4);

        // The tree's triangle numbers are the mesh's own triangles, where they are now.
        var tree = physics.MeshTreeFor(road)!;
        Assert.True(tree.RayCast(new Vector3(0.5f, 5f, -1f), down, 10f, out _, out _, out int tri));
        var mesh = road.Mesh!;
        var (a, b, c) = (mesh.A[tri], mesh.B[tri], mesh.C[tri]);
        Assert.Equal(3f, a.Y, 4);
        Assert.True(InTriangle(a, b, c, new Vector3(0.5f, 3f, -1f)), "the hit lies in another triangle");
        var inBox = new List<int>();
        Assert.Equal(2, tree.QueryBox(new Vector3(-1f, 2.5f, -1f), new Vector3(1f, 3.5f, 1f), inBox));

        road.Enabled = false;
        Assert.True(physics.RayCast(new Vector3(0.5f, 5f, 0f), down, 10f, out hit));
        Assert.Equal("Ground", hit.Object.Name);
        road.Enabled = true;
        Assert.True(physics.RayCast(new Vector3(0.5f, 5f, 0f), down, 10f, out hit));
        Assert.Same(road, hit.Collider);

        // A body made between steps, and a static box, are found before the next step.
        var box = PhysicsScenes.Box("fresh", new Vector3(-20f, 5f, 0f), Vector3.One);
        Assert.True(physics.RayCast(new Vector3(-20f, 10f, 0f), down, 10f, out hit));
        Assert.Same(box, hit.Body);
        Assert.Equal(4.5f, hit.Distance, 3);
        var post = new SceneObject("post");
        post.Transform.Position = new Vector3(20f, 1f, 0f);
        post.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        Assert.True(physics.RayCast(new Vector3(20f, 10f, 0f), down, 10f, out hit));
        Assert.Equal("post", hit.Object.Name);
        Assert.Equal(8f, hit.Distance, 3);
        Component.Destroy(post);
        Assert.True(physics.RayCast(new Vector3(20f, 10f, 0f), down, 11f, out hit));
        Assert.Equal("Ground", hit.Object.Name);
    }

    [Fact]
    public void Rays_over_many_meshes_find_the_nearest_as_meshes_come_go_and_move()
    {
        // Nineteen tiles at their own heights, more than one vector's worth of mesh bounds: each ray's
        // answer is held to the nearest hit among the tiles' own triangle trees.
        using var host = PhysicsScenes.Host();
        var tiles = new List<MeshCollider>();
        for (int i = 0; i < 19; i++)
        {
            var tile = PhysicsScenes.Road(3f);
            tile.Object.Name = "tile " + i;
            tile.Object.Transform.Position = new Vector3(i % 5 * 7f, 1f + 0.1f * i, i / 5 * 7f);
            tiles.Add(tile);
        }
        host.RunFrame(0.02f);
        var physics = host.Physics;
        var random = new Random(3);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);

        void Check(string stage)
        {
            int hits = 0;
            for (int k = 0; k < 3000; k++)
            {
                var origin = new Vector3(R(-5f, 35f), R(2f, 6f), R(-5f, 25f));
                var dir = Vector3.Normalize(new Vector3(R(-1f, 1f), R(-1f, -0.05f), R(-1f, 1f)));
                float max = R(0.5f, 30f);
                MeshCollider? nearest = null;
                float best = max;
                foreach (var tile in tiles)
                {
                    if (tile.Enabled && physics.MeshTreeFor(tile)!.RayCast(origin, dir, best, out float t, out _, out _))
                    {
                        best = t;
                        nearest = tile;
                    }
                }
                bool found = physics.RayCast(origin, dir, max, out var hit);
                Assert.True(found == (nearest != null), $"{stage}, ray {k}: {(found ? hit.Object.Name : "a miss")} against {nearest?.Object.Name ?? "a miss"}");
                if (nearest == null)
                    continue;
                hits++;
                Assert.Same(nearest, hit.Collider);
                // The query makes the direction unit once more, which may move its last bit.
                Assert.True(MathF.Abs(best - hit.Distance) < 1e-4f, $"{stage}, ray {k}: {hit.Distance} against {best}");
            }
            Assert.True(hits > 1000, $"{stage}: only {hits} rays met a tile");
        }

        Check("as built");
        tiles[3].Enabled = false; // the tiles after it move up the list
        Check("one switched off");
        tiles[11].Object.Transform.Position += new Vector3(0f, 2f, 3f);
        host.RunFrame(0.02f);
        Check("one moved");
        tiles[3].Enabled = true; // back at the end of the list
        Check("switched on again");
        Component.Destroy(tiles[16].Object);
        host.RunFrame(0.02f);
        tiles.RemoveAt(16);
        Check("one destroyed");
    }

    [Fact]
    public void Bodies_are_found_where_they_are_now_as_they_drive_apart_and_when_placed_by_hand()
    {
        using var host = Scene();
        var physics = host.Physics;
        var down = -Vector3.UnitY;
        // A grid of boxes that spread at different speeds, for well over the hundred steps between
        // rebuilds of the index: each must be found where it is, every step, and nothing where it was.
        var boxes = new List<RigidBody>();
        for (int i = 0; i < 24; i++)
        {
            var b = PhysicsScenes.Box("mover" + i, new Vector3(-30f + 2.5f * (i % 6), 20f, -10f + 2.5f * (i / 6)), Vector3.One);
            b.UseGravity = false;
            b.Velocity = new Vector3(0f, 0f, 1f + 0.5f * i);
            boxes.Add(b);
        }
        for (int f = 0; f < 150; f++)
        {
            host.RunFrame(0.02f);
            if (f % 10 != 0)
                continue;
            foreach (var b in boxes)
            {
                var at = b.Position;
                Assert.True(physics.RayCast(at + new Vector3(0f, 5f, 0f), down, 10f, out var hit), $"{b.Object.Name} at step {f}");
                Assert.Same(b, hit.Body);
                Assert.Equal(4.5f, hit.Distance, 3);
                Assert.True(physics.SphereCast(at + new Vector3(0f, 5f, 0f), 0.25f, down, 10f, out hit));
                Assert.Same(b, hit.Body);
            }
        }

        // Placed by hand between steps: found at the new place at once, gone from the old.
        var moved = boxes[0];
        var was = moved.Position;
        Assert.True(physics.RayCast(was + new Vector3(0f, 5f, 0f), down, 10f, out var before));
        Assert.Same(moved, before.Body);
        moved.Position = new Vector3(40f, 20f, 40f);
        Assert.True(physics.RayCast(new Vector3(40f, 30f, 40f), down, 20f, out var there));
        Assert.Same(moved, there.Body);
        Assert.False(physics.RayCast(was + new Vector3(0f, 5f, 0f), down, 10f, out var old) && old.Body == moved);
        var found = new List<Collider>();
        Assert.Equal(1, physics.OverlapSphere(new Vector3(40f, 20f, 40f), 0.2f, found));
        Assert.Same(moved, found[0].AttachedBody);

        // An overlap lists the bodies' colliders in the order the bodies were made, wherever they stand.
        physics.OverlapSphere(boxes[5].Position, 500f, found);
        var listed = found.Where(c => c.AttachedBody != null && c.AttachedBody.Object.Name.StartsWith("mover", StringComparison.Ordinal))
            .Select(c => boxes.IndexOf(c.AttachedBody!)).ToList();
        Assert.Equal(Enumerable.Range(0, boxes.Count), listed);
    }

    private static bool InTriangle(Jitter2.LinearMath.JVector a, Jitter2.LinearMath.JVector b, Jitter2.LinearMath.JVector c, Vector3 p)
    {
        Vector3 va = new(a.X, a.Y, a.Z), vb = new(b.X, b.Y, b.Z), vc = new(c.X, c.Y, c.Z);
        var n = Vector3.Cross(vb - va, vc - va);
        return Vector3.Dot(Vector3.Cross(vb - va, p - va), n) >= 0f && Vector3.Dot(Vector3.Cross(vc - vb, p - vb), n) >= 0f
            && Vector3.Dot(Vector3.Cross(va - vc, p - vc), n) >= 0f;
    }

    [Fact]
    public void A_collider_or_body_being_destroyed_is_gone_for_queries_at_once_and_for_contacts_from_the_next_step()
    {
        using var host = Scene();
        var found = new List<Collider>();
        Assert.Equal(1, host.Physics.OverlapSphere(new Vector3(5f, 1f, 0f), 0.5f, found));
        Component.Destroy(found[0]);
        Assert.False(host.Physics.RayCast(new Vector3(0f, 1f, 0f), Vector3.UnitX, 20f, out _));
        Assert.False(host.Physics.SphereCast(new Vector3(0f, 1.5f, 0f), 0.5f, Vector3.UnitX, 10f, out _));

        // A box destroyed mid-frame stops holding up the one resting on it from the next step.
        var below = PhysicsScenes.Box("below", new Vector3(10f, 0.5f, 0f), Vector3.One);
        var above = PhysicsScenes.Box("above", new Vector3(10f, 1.5f, 0f), Vector3.One);
        host.RunSeconds(1f);
        float rest = above.Transform.Position.Y;
        Component.Destroy(below.Object);
        Assert.Equal(0, host.Physics.OverlapSphere(new Vector3(10f, 0.5f, 0f), 0.3f, found));
        host.RunFrame(0.1f); // five steps before the frame's end carries out the destruction
        Assert.True(above.Position.Y < rest - 0.03f, $"fell {rest - above.Position.Y} m");
    }

    [Fact]
    public void Collider_bounds_follow_the_body()
    {
        using var host = Scene();
        var box = PhysicsScenes.Box("b", new Vector3(0f, 10f, 0f), new Vector3(2f, 1f, 1f));
        box.UseGravity = false;
        var col = box.Object.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(0f, 10f, 0f), col.Bounds.Center);
        Assert.Equal(new Vector3(2f, 1f, 1f), col.Bounds.Size);
        Assert.Same(box, col.AttachedBody);
        box.Transform.Position = new Vector3(3f, 10f, 0f);
        host.RunFrame(0.02f);
        Assert.Equal(new Vector3(4f, 10f, 0f), col.ClosestPointOnBounds(new Vector3(9f, 10f, 0f)));
    }

    public static TheoryData<string, Vector3, Vector3, Quaternion, Vector3, Quaternion, float> BoxPlacements => new()
    {
        // name, box size, shape offset on the body, shape turn on the body, body position, body turn, sphere radius (0: a ray)
        { "plain box on a static body", new(2f, 1f, 4f), Vector3.Zero, Quaternion.Identity, new(3f, 0.5f, -2f), Quaternion.Identity, 0f },
        { "offset and turned on a turned body", new(1.8f, 0.9f, 4.4f), new(0.1f, -0.3f, 0.4f),
            Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, -0.2f), new(120f, 4f, -340f), Quaternion.CreateFromYawPitchRoll(2.1f, -0.3f, 0.7f), 0f },
        { "thin panel far out", new(1.2f, 0.02f, 0.6f), new(0f, 0.5f, 1.9f), Quaternion.CreateFromYawPitchRoll(-1f, 0.6f, 0f),
            new(-800f, 30f, 950f), Quaternion.CreateFromYawPitchRoll(-0.8f, 0f, 0.05f), 0f },
        { "sphere past a plain box", new(2f, 1f, 4f), Vector3.Zero, Quaternion.Identity, new(3f, 0.5f, -2f), Quaternion.Identity, 0.3f },
        { "sphere past a turned box", new(1.8f, 0.9f, 4.4f), new(0.1f, -0.3f, 0.4f),
            Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, -0.2f), new(120f, 4f, -340f), Quaternion.CreateFromYawPitchRoll(2.1f, -0.3f, 0.7f), 0.3f },
        { "small sphere past a thin panel", new(1.2f, 0.02f, 0.6f), new(0f, 0.5f, 1.9f), Quaternion.CreateFromYawPitchRoll(-1f, 0.6f, 0f),
            new(-800f, 30f, 950f), Quaternion.CreateFromYawPitchRoll(-0.8f, 0f, 0.05f), 0.05f },
    };

    /// <summary>
    /// The cast tests' shortcut for boxes: a ray or sphere it clears never meets the box within the reach,
    /// whether it passes far off, grazes a face or an edge by a hair, starts inside or stops short. (The
    /// general test also reports some rays that pass a turned box by centimetres as hits hundreds of metres
    /// on, nowhere near it; the shortcut clears those, so only hits on the box itself are held to it.)
    /// </summary>
    [Theory]
    [MemberData(nameof(BoxPlacements))]
    public void A_box_cast_the_shortcut_clears_never_meets_the_box(string name, Vector3 size, Vector3 offset, Quaternion turn, Vector3 at, Quaternion bodyTurn,
        float radius)
    {
        var world = new Jitter2.World();
        var body = world.CreateRigidBody();
        Jitter2.Collision.Shapes.RigidBodyShape shape = offset == Vector3.Zero && turn == Quaternion.Identity
            ? new Jitter2.Collision.Shapes.BoxShape(size.X, size.Y, size.Z)
            : new Jitter2.Collision.Shapes.TransformedShape(new Jitter2.Collision.Shapes.BoxShape(size.X, size.Y, size.Z), offset.ToJ(),
                Jitter2.LinearMath.JMatrix.CreateFromQuaternion(turn.ToJ()));
        body.AddShape(shape);
        body.Position = at.ToJ();
        body.Orientation = bodyTurn.ToJ();
        if (shape is Jitter2.Collision.Shapes.BoxShape)
            body.MotionType = Jitter2.Dynamics.MotionType.Static;

        var random = new Random(7);
        float R() => (float)random.NextDouble();
        Vector3 Unit() => Vector3.Normalize(new Vector3(R() - 0.5f, R() - 0.5f, R() - 0.5f) + new Vector3(1e-4f));
        Vector3 World(Vector3 local) => at + Vector3.Transform(offset + Vector3.Transform(local, turn), bodyTurn);
        Vector3 Local(Vector3 world) => Vector3.Transform(Vector3.Transform(world - at, Quaternion.Conjugate(bodyTurn)) - offset, Quaternion.Conjugate(turn));
        var half = size / 2f;
        var sphere = Jitter2.Collision.SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-3f)); // used only for a sphere
        // A cast meets the box when the sphere's centre comes within its radius of it (a ray: on it).
        var near = half + new Vector3(radius + 0.01f);
        int cleared = 0, misses = 0;
        for (int k = 0; k < 30000; k++)
        {
            Vector3 origin, dir;
            float reach = k % 5 == 0 ? 0.5f + R() * 3f : float.MaxValue;
            if (k % 3 == 0)
            {
                // Anywhere round the box, any way.
                origin = World((new Vector3(R(), R(), R()) - new Vector3(0.5f)) * 4f * size);
                dir = Unit();
            }
            else
            {
                // Grazing: along a face (k % 3 == 1) or past an edge, 0 to 8 cm off it, tilted by a hair.
                int axis = random.Next(3);
                var normal = new Vector3(axis == 0 ? 1 : 0, axis == 1 ? 1 : 0, axis == 2 ? 1 : 0) * (R() < 0.5f ? -1f : 1f);
                var point = (new Vector3(R(), R(), R()) * 2f - Vector3.One) * half;
                point = point * (Vector3.One - Vector3.Abs(normal)) + normal * (half + new Vector3(radius + R() * 0.08f));
                if (k % 3 == 2)
                {
                    int other = (axis + 1 + random.Next(2)) % 3;
                    point = new Vector3(other == 0 ? MathF.CopySign(half.X, point.X) : point.X, other == 1 ? MathF.CopySign(half.Y, point.Y) : point.Y,
                        other == 2 ? MathF.CopySign(half.Z, point.Z) : point.Z);
                }
                var along = Vector3.Normalize(Vector3.Cross(normal, Unit()));
                dir = Vector3.Normalize(World(along - normal * ((R() - 0.5f) * 2e-3f)) - World(Vector3.Zero));
                origin = World(point) - dir * (0.2f + R() * 5f);
            }
            var identity = Jitter2.LinearMath.JQuaternion.Identity;
            float lambda;
            bool hit = (radius > 0f
                ? shape.Sweep(sphere, identity, origin.ToJ(), dir.ToJ(), out _, out _, out _, out lambda)
                : shape.RayCast(origin.ToJ(), dir.ToJ(), out _, out lambda)) && lambda <= reach;
            bool onBox = hit && Vector3.Abs(Local(origin + dir * lambda)) is var l && l.X <= near.X && l.Y <= near.Y && l.Z <= near.Z;
            bool skip = PhysicsQueries.SurelyMissesBox(shape, origin.ToJ(), dir.ToJ(), reach, radius);
            Assert.False(onBox && skip, $"{name}: ray {k} from {origin} along {dir} meets the box at {lambda} but was cleared");
            misses += hit ? 0 : 1;
            cleared += skip ? 1 : 0;
        }
        // Most rays that miss are cleared without the general test: that is what the shortcut is for.
        Assert.True(cleared > misses / 2, $"{name}: {cleared} of {misses} misses cleared");
    }
}

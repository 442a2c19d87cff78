/*
 * Checks contacts between spheres and triangles at two levels. The first tests call
 * SphereTriangleContact.Test directly on one fixed triangle with hand-worked answers, first alone
 * and then with a neighbour across its long edge. The later ones start a physics host, lay a mesh
 * road, drop or push bodies on it, step the simulation and bound where they end up. One more
 * compares the two overloads of Test on the triangles of a built mesh, where the results must
 * match to the bit. Grid supplies the road for most of the scene tests.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Wreckway.Engine.Physics;

namespace Wreckway.Engine.Tests.Physics;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so the hosts created
/// here do not overlap with those of other classes in the same collection.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class SphereOnMeshTests
{
    // Triangle (0,0,0) (0,0,2) (2,0,0): its normal (b − a) × (c − a) faces up.
    public static TheoryData<string, Vector3, float, bool, Vector3> Cases => new()
    {
        // name, sphere centre, radius, touches, expected point on the triangle
        { "over the face", new(0.5f, 0.3f, 0.5f), 0.4f, true, new(0.5f, 0f, 0.5f) },
        { "beside the long edge", new(1.5f, 0.1f, 1.5f), 1.1f, true, new(1f, 0f, 1f) },
        { "beyond a corner", new(-0.2f, 0.1f, -0.2f), 0.4f, true, Vector3.Zero },
        { "out of reach", new(0.5f, 0.5f, 0.5f), 0.4f, false, default },
        { "behind the face", new(0.5f, -0.3f, 0.5f), 0.4f, false, default },
        { "beside but too far", new(3f, 0.1f, 0f), 0.4f, false, default },
    };

    /// <summary>
    /// With no neighbours given, an edge or corner contact is not limited by any adjoining face.
    /// For "beyond a corner" the closest point is the origin, at √(0.04 + 0.01 + 0.04) = 0.3,
    /// inside the radius of 0.4. The sphere 0.3 behind the face is just as near, yet must not
    /// touch: triangles are one-sided.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Sphere_against_one_triangle(string name, Vector3 center, float radius, bool touches, Vector3 expected)
    {
        var a = new JVector(0f, 0f, 0f);
        var b = new JVector(0f, 0f, 2f);
        var c = new JVector(2f, 0f, 0f);
        bool hit = SphereTriangleContact.Test(a, b, c, center.ToJ(), radius, [null, null, null], out var onTriangle, out var onSphere, out var normal);
        Assert.True(hit == touches, name);
        // On a miss the out values are not checked, so the table can leave the expected point at
        // its default.
        if (!touches)
            return;
        Assert.InRange(Vector3.Distance(onTriangle.ToV(), expected), 0f, 1e-5f);
        Assert.InRange(normal.ToV().Length(), 0.9999f, 1.0001f);
        // The point on the sphere is tied to the returned normal: one radius from the centre,
        // against the normal. It differs from the point on the triangle by the penetration depth.
        Assert.InRange(Vector3.Distance(onSphere.ToV(), center - normal.ToV() * radius), 0f, 1e-5f);
        Assert.True(Vector3.Dot(normal.ToV(), center - onTriangle.ToV()) > 0f, $"{name}: normal faces the sphere");
    }

    public static TheoryData<string, float, bool, Vector3?> Edges => new()
    {
        // name, slope of the neighbour across the long edge b–c (its normal leans outwards by this much),
        // sphere straight above the edge (else beyond it), expected normal (null: no contact)
        { "no neighbour: the edge itself", float.NaN, false, Vector3.Normalize(new Vector3(0.5f, 0.1f, 0.5f)) },
        { "flat neighbour: left to it", 0f, false, null },
        { "rising neighbour: left to it", -0.3f, false, null },
        { "falling neighbour: no further than its face", 0.05f, false, Vector3.Normalize(new Vector3(0.05f, 1f, 0.05f)) },
        { "steep crest: the edge itself", 10f, false, Vector3.Normalize(new Vector3(0.5f, 0.1f, 0.5f)) },
        { "centred on a flat seam: the face normal", 0f, true, Vector3.UnitY },
    };

    /// <summary>
    /// The centre beyond the edge is √0.51 ≈ 0.714 from (1, 0, 1), so a radius of 0.8 reaches it
    /// and only the neighbour decides the outcome. The raw direction leans out about 7 to 1. A
    /// neighbour of slope 0.05 permits far less, so its own normal is expected; slope 10 permits
    /// about 14 to 1, so the raw direction stands.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edges))]
    public void Sphere_beside_a_shared_edge(string name, float slope, bool onSeam, Vector3? expected)
    {
        var a = new JVector(0f, 0f, 0f);
        var b = new JVector(0f, 0f, 2f);
        var c = new JVector(2f, 0f, 0f);
        // NaN marks an open edge and becomes null. Otherwise the neighbour's normal leans along
        // (1, 0, 1), which points out of the triangle across b–c: a positive slope falls away, a
        // negative one rises.
        JVector? across = float.IsNaN(slope) ? null : Vector3.Normalize(new Vector3(slope, 1f, slope)).ToJ();
        // Closest to the middle of b–c, (1, 0, 1), either straight above it or beyond it.
        var center = onSeam ? new Vector3(1f, 0.5f, 1f) : new Vector3(1.5f, 0.1f, 1.5f);
        // The first of the three neighbour slots belongs to edge b–c, opposite corner a. The other
        // two edges stay open.
        bool hit = SphereTriangleContact.Test(a, b, c, center.ToJ(), 0.8f, [across, null, null], out var onTriangle, out _, out var normal);
        Assert.True(hit == expected.HasValue, name);
        if (expected is not Vector3 n)
            return;
        // Limiting the normal must not move the contact point, which stays on the edge even when
        // the normal is the neighbour's.
        Assert.InRange(Vector3.Distance(onTriangle.ToV(), new Vector3(1f, 0f, 1f)), 0f, 1e-5f);
        Assert.InRange(Vector3.Distance(normal.ToV(), n), 0f, 1e-4f);
    }

    [Theory]
    [InlineData(3f, 5f)] // inside one triangle
    [InlineData(4f, 4f)] // on the diagonal two triangles share
    [InlineData(8f, 8f)] // on a vertex four cells share
    public void A_ball_dropped_on_a_mesh_road_rests_at_its_radius(float x, float z)
    {
        using var host = PhysicsScenes.Host();
        Grid(16f, 4f);
        var ball = PhysicsScenes.Sphere("ball", new Vector3(x, 1.5f, z), 0.35f, mass: 20f);
        host.RunSeconds(2f);
        Assert.InRange(ball.Transform.Position.Y, 0.33f, 0.36f);
        // Sideways drift is bounded too: a contact normal tilted by an edge or vertex would push
        // the ball off its drop point.
        Assert.InRange(ball.Transform.Position.X, x - 0.02f, x + 0.02f);
        Assert.InRange(ball.Transform.Position.Z, z - 0.02f, z + 0.02f);
    }

    [Fact]
    public void A_ball_rolls_across_the_triangle_edges_of_a_flat_road_without_bumps()
    {
        using var host = PhysicsScenes.Host();
        Grid(40f, 4f);
        var ball = PhysicsScenes.Sphere("ball", new Vector3(2f, 0.35f, 2.3f), 0.35f, mass: 20f);
        // The ball settles before it is pushed, so the heights measured below come from rolling
        // and not from landing.
        host.RunSeconds(0.5f);
        // The speed is 15, so 100 frames of 0.02 s cover at most about 24 m in x and 18 m in z.
        // From (2, 2.3) that ends near (26, 20), still on the 40 m grid.
        ball.Velocity = new Vector3(12f, 0f, 9f); // crosses cell edges and diagonals
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            // Stepping frame by frame catches a hop that is over before the end, which a single
            // long run would hide.
            host.RunFrame(0.02f);
            low = MathF.Min(low, ball.Position.Y);
            high = MathF.Max(high, ball.Position.Y);
        }
        Assert.InRange(low, 0.345f, 0.351f);
        Assert.InRange(high, 0.345f, 0.351f);
        Assert.True(ball.Position.X > 15f, $"rolled to {ball.Position}");
    }

    [Fact]
    public void A_box_rests_on_a_mesh_road_and_slides_across_its_triangle_edges_without_catching()
    {
        using var host = PhysicsScenes.Host();
        Grid(40f, 4f);
        var box = PhysicsScenes.Box("box", new Vector3(6f, 1f, 6f), new Vector3(1f, 0.5f, 2f), mass: 50f);
        host.RunSeconds(1.5f);
        // Half the box's height of 0.5 is 0.25, so its centre rests there, with a little room for
        // sinking in.
        Assert.InRange(box.Position.Y, 0.23f, 0.26f);
        Assert.True(Vector3.Dot(box.Transform.Up, Vector3.UnitY) > 0.999f);

        box.Velocity = new Vector3(8f, 0f, 6f); // over cell edges and diagonals
        float low = float.MaxValue, high = float.MinValue, tilt = 1f;
        for (int i = 0; i < 40; i++)
        {
            host.RunFrame(0.02f);
            low = MathF.Min(low, box.Position.Y);
            high = MathF.Max(high, box.Position.Y);
            tilt = MathF.Min(tilt, Vector3.Dot(box.Transform.Up, Vector3.UnitY));
        }
        Assert.InRange(low, 0.23f, 0.26f);
        Assert.InRange(high, 0.23f, 0.26f);
        Assert.True(tilt > 0.999f, $"tipped to {tilt}");
        // Friction slows the box, so only 3 m of the 6.4 m it could cover in 0.8 s is demanded:
        // enough to show that no edge stopped it.
        Assert.True(box.Position.X > 9f, $"slid to {box.Position}");
    }

    [Fact]
    public void A_mesh_road_moved_by_game_code_holds_bodies_where_it_now_is()
    {
        using var host = PhysicsScenes.Host();
        var road = PhysicsScenes.Road(5f);
        // One frame runs with the road in its first place, so the move below happens to a road
        // that has already been stepped.
        host.RunFrame(0.02f);
        road.Transform.Position = new Vector3(20f, 3f, 0f);
        var ball = PhysicsScenes.Sphere("ball", new Vector3(20f, 5f, 0f), 0.5f, mass: 5f);
        // This sphere falls where the road used to be. If the old triangles stayed behind, it
        // would come to rest near 0.5 instead of dropping below -2.
        var missed = PhysicsScenes.Sphere("missed", new Vector3(0f, 2f, 0f), 0.5f, mass: 5f);
        host.RunSeconds(1.5f);
        Assert.InRange(ball.Position.Y, 3.48f, 3.52f);
        Assert.True(missed.Position.Y < -2f, $"the old place still holds: {missed.Position}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_of_several_shapes_dropped_on_a_mesh_road_rests_on_the_one_that_reaches_it(bool keelFirst)
    {
        // Most steps every shape of such a body (a car's box and its panels) rides clear of the road, and
        // the road is asked once for them all: that answer must hold for one step only, and for each shape.
        using var host = PhysicsScenes.Host();
        // A road with a wall at its far edge, so the body falls inside the mesh's box and is asked from the start.
        var road = new Wreckway.Engine.Core.SceneObject("road");
        // The last triangle stands at x = 5 and reaches y = 6, which stretches the mesh's bounds
        // above the body's start at y = 3. The first two form the floor, wound to face up.
        road.AddComponent<MeshCollider>().SetMesh(
            [new(-5f, 0f, -5f), new(5f, 0f, -5f), new(5f, 0f, 5f), new(-5f, 0f, 5f), new(5f, 6f, 0f)],
            [0, 2, 1, 0, 3, 2, 1, 2, 4]);
        var obj = new Wreckway.Engine.Core.SceneObject("car");
        obj.Transform.Position = new Vector3(0.3f, 3f, 0.2f);
        var keel = new BoxCollider { Size = new Vector3(1f, 0.2f, 1f), Center = new Vector3(0f, -0.5f, 0f) };
        // The hull's bottom is only 0.3 below the origin, so it hangs 0.3 above the road once the
        // keel rests. Adding the two in either order shows that the result does not depend on
        // which shape is asked first.
        var hull = new BoxCollider { Size = new Vector3(2f, 0.6f, 3f) };
        obj.Add(keelFirst ? keel : hull);
        obj.Add(keelFirst ? hull : keel);
        var body = obj.AddComponent<RigidBody>();
        body.Mass = 40f;
        host.RunSeconds(2.5f);
        // The keel's bottom, 0.6 below the origin, on the road.
        Assert.InRange(body.Position.Y, 0.58f, 0.62f);
        Assert.True(Vector3.Dot(body.Transform.Up, Vector3.UnitY) > 0.99f, $"tipped to {body.Transform.Up}");
    }

    /// <summary>A flat grid of square cells, two triangles each, from (0, 0) to (size, size).</summary>
    [Fact]
    public void A_mesh_keeps_faces_that_answer_as_its_corners_do_and_follow_it_when_it_moves()
    {
        // Both overloads of Test are run on the same spheres: one works from the corners alone,
        // the other is also handed the face stored with the mesh.
        using var host = PhysicsScenes.Host();
        var road = Grid(8f, 2f, bumps: 0.7f);
        host.RunFrame(0.02f);
        SameAsFromCorners(road.Mesh!);
        // Moved and tilted: the mesh is built again where it stands, faces and all.
        road.Transform.Position = new Vector3(0.5f, 1f, -0.3f);
        road.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 0f, 1f)), 0.4f);
        host.RunFrame(0.02f);
        // The mesh is read from the road again, since a reference kept from before the move would
        // still describe the old place.
        SameAsFromCorners(road.Mesh!);
        // A degenerate triangle keeps a zero face and is never touched, as from its corners.
        var p = new JVector(1f, 0f, 1f);
        Assert.Equal(JVector.Zero, SphereTriangleContact.UnitFace(p, p * 2f, p * 3f));
        Assert.False(SphereTriangleContact.Test(p, p * 2f, p * 3f, JVector.Zero, p, 5f, [null, null, null], out _, out _, out _));

        static void SameAsFromCorners(StaticMesh mesh)
        {
            var rng = new Random(5);
            int touched = 0;
            for (int i = 0; i < mesh.A.Length; i++)
            {
                // Neighbors holds three entries per triangle, one for each edge; a negative entry
                // means an open edge and becomes null here.
                JVector?[] across = [.. Enumerable.Range(0, 3).Select(e => mesh.Neighbors[3 * i + e] is int n && n >= 0 ? mesh.Normal[n] : (JVector?)null)];
                var middle = (mesh.A[i] + mesh.B[i] + mesh.C[i]) * (1f / 3f);
                for (int k = 0; k < 40; k++)
                {
                    // Centres are spread up to 1.5 to each side of the triangle's middle and from
                    // 0.2 below to 1 above it, which mixes face, edge and corner contacts with
                    // misses.
                    var centre = middle + new JVector((float)rng.NextDouble() * 3f - 1.5f, (float)rng.NextDouble() * 1.2f - 0.2f, (float)rng.NextDouble() * 3f - 1.5f);
                    float r = 0.2f + (float)rng.NextDouble();
                    bool fromCorners = SphereTriangleContact.Test(mesh.A[i], mesh.B[i], mesh.C[i], centre, r, across, out var p1, out var s1, out var n1);
                    bool fromFace = SphereTriangleContact.Test(mesh.A[i], mesh.B[i], mesh.C[i], mesh.Face[i], centre, r, across, out var p2, out var s2, out var n2);
                    Assert.Equal(fromCorners, fromFace);
                    // Bit for bit: the contacts feed a replay that must come out the same.
                    Assert.True(Bits(p1) == Bits(p2) && Bits(s1) == Bits(s2) && Bits(n1) == Bits(n2), $"triangle {i}, sphere at {centre} r {r}");
                    touched += fromCorners ? 1 : 0;
                }
            }
            // Guards against agreement on misses alone: the 32 triangles get 1280 spheres, and
            // more than 32 of them must touch.
            Assert.True(touched > mesh.A.Length, $"only {touched} spheres touched");
        }

        static (int, int, int) Bits(JVector v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
    }

    private static MeshCollider Grid(float size, float cell, float bumps = 0f)
    {
        // A size that is not a multiple of the cell is cut down to whole cells.
        int n = (int)(size / cell);
        // The fixed seed gives the same bumps on each run; with bumps at 0 the heights are all 0.
        var rng = new Random(9);
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
                verts[z * (n + 1) + x] = new Vector3(x * cell, (float)rng.NextDouble() * bumps, z * cell);
        }
        var tris = new List<int>();
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // Vertices lie in rows along x. With n = 4, the cell x = 1, z = 2 has a = 11, b =
                // 12, c = 16, d = 17 and gives 11, 16, 12 and 12, 16, 17. Both triangles face up
                // and share the diagonal b–c; swapping two indices would turn a face down, and the
                // one-sided contact would let bodies through.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                tris.AddRange([a, c, b, b, c, d]);
            }
        }
        var road = new Wreckway.Engine.Core.SceneObject("road").AddComponent<MeshCollider>();
        road.SetMesh(verts, [.. tris]);
        return road;
    }
}

/*
 * Collects geometry in growing lists until ToMesh copies them into a Mesh; the static helpers run
 * a fresh builder through one Add call and that final step. Each Add method bakes its placement
 * into the vertices as it appends them, offsets its indices by the vertex count it started from,
 * and returns the builder so calls chain. Vertices pass through AddVertex, which keeps the
 * attribute lists in step. Winding is settled in two ways: flat faces and merged meshes swap
 * corners when the placement mirrors, while spheres, cylinders and caps test each triangle against
 * an outward direction. ToMesh leaves the lists filled, so a builder meant for a new mesh needs
 * Clear first.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// Builds meshes from parts: boxes, spheres, cylinders, planes and other meshes, each placed by a
/// matrix and tinted by a vertex colour. The static helpers make single primitives. Every face is
/// wound clockwise seen from outside.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Parallel with normals and uvs: index i in each describes the same vertex, so append through
    /// AddVertex rather than to one list alone.
    /// </summary>
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    /// <summary>
    /// Stays empty until a vertex arrives with a colour; from then on it holds one entry per
    /// vertex.
    /// </summary>
    private readonly List<Color> colors = [];
    /// <summary>
    /// Three indices per triangle, absolute within this builder's vertex list.
    /// </summary>
    private readonly List<int> triangles = [];
    /// <summary>
    /// Set by the first coloured vertex and cleared only by Clear; decides whether ToMesh passes a
    /// colour array or null.
    /// </summary>
    private bool anyColor;

    public int VertexCount => vertices.Count;

    // ---- single primitives ----

    public static Mesh Box(Vector3 size, Color? color = null) => new MeshBuilder().AddBox(Vector3.Zero, size, Quaternion.Identity, color).ToMesh("Box");

    public static Mesh Box(float size) => Box(new Vector3(size));

    /// <summary>A box whose faces are grids of <paramref name="divisions"/> squares a side, sharing vertices inside each face (dents smoothly).</summary>
    public static Mesh SubdividedBox(Vector3 size, int divisions, Color? color = null) =>
        new MeshBuilder().AddBox(Vector3.Zero, size, Quaternion.Identity, color, divisions).ToMesh("SubdividedBox");

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, Color? color = null) =>
        new MeshBuilder().AddSphere(Vector3.Zero, radius, segments, rings, color).ToMesh("Sphere");

    /// <summary>Upright cylinder centred on the origin, along y.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, Color? color = null) =>
        new MeshBuilder().AddCylinder(Matrix4x4.Identity, radius, height, segments, color).ToMesh("Cylinder");

    /// <summary>Flat ground facing up, centred on the origin, in <paramref name="divisions"/> squares a side.</summary>
    public static Mesh Plane(float width, float depth, int divisions = 1, Color? color = null) =>
        new MeshBuilder().AddPlane(Matrix4x4.Identity, width, depth, divisions, color).ToMesh("Plane");

    // ---- composing ----

    public MeshBuilder AddBox(Vector3 center, Vector3 size, Quaternion rotation, Color? color = null, int divisions = 1) =>
        AddBox(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), size, color, divisions);

    /// <summary>
    /// Faces share no vertices with each other, so edges stay hard: one division gives 6 x 4 = 24
    /// vertices and 12 triangles, two give 6 x 9 = 54 and 48.
    /// </summary>
    public MeshBuilder AddBox(Matrix4x4 placement, Vector3 size, Color? color = null, int divisions = 1)
    {
        var h = size * 0.5f;
        divisions = Math.Max(1, divisions);
        // Normal, "up" on the face as seen from outside.
        AddFace(placement, new Vector3(0, 0, -h.Z), Vector3.UnitY * h.Y, -Vector3.UnitZ, h, divisions, color);
        AddFace(placement, new Vector3(0, 0, h.Z), Vector3.UnitY * h.Y, Vector3.UnitZ, h, divisions, color);
        AddFace(placement, new Vector3(-h.X, 0, 0), Vector3.UnitY * h.Y, -Vector3.UnitX, h, divisions, color);
        AddFace(placement, new Vector3(h.X, 0, 0), Vector3.UnitY * h.Y, Vector3.UnitX, h, divisions, color);
        // The upright faces use y as "up"; here that would be parallel to the normal and leave no
        // right direction, so z serves instead.
        AddFace(placement, new Vector3(0, h.Y, 0), Vector3.UnitZ * h.Z, Vector3.UnitY, h, divisions, color);
        AddFace(placement, new Vector3(0, -h.Y, 0), -Vector3.UnitZ * h.Z, -Vector3.UnitY, h, divisions, color);
        return this;
    }

    public MeshBuilder AddSphere(Vector3 center, float radius, int segments = 24, int rings = 16, Color? color = null)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        // Taken before anything is added, so the indices below stay right when the builder already
        // holds other parts.
        int start = vertices.Count;
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings; // 0 at the top
            // Runs one step past the last segment: the seam column is stored twice, with u = 0 and
            // u = 1, so the texture does not run backwards across the final strip. The defaults
            // give 25 x 17 = 425 vertices.
            for (int s = 0; s <= segments; s++)
            {
                float lon = MathF.PI * 2f * s / segments;
                var n = new Vector3(MathF.Sin(lat) * MathF.Sin(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Cos(lon));
                AddVertex(center + n * radius, n, new Vector2((float)s / segments, (float)r / rings), color);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s;
                int b = a + 1;
                int c = a + row;
                int d = c + 1;
                // In the top ring a and b both lie on the pole, so this triangle would have no
                // area; in the bottom ring the same holds for c and d below. The defaults thus
                // give 2 x 24 x 15 = 720 triangles.
                if (r > 0)
                    AddTriangleFacing(a, b, c, center);
                if (r < rings - 1)
                    AddTriangleFacing(b, d, c, center);
            }
        }
        return this;
    }

    public MeshBuilder AddCylinder(Matrix4x4 placement, float radius, float height, int segments = 24, Color? color = null)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        int start = vertices.Count;
        // Each step adds a bottom and then a top vertex, so step s starts at start + 2s; the seam
        // pair is repeated for its own u.
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.PI * 2f * s / segments;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            AddVertex(Place(placement, n * radius + new Vector3(0, -h, 0)), PlaceNormal(placement, n), new Vector2((float)s / segments, 0), color);
            AddVertex(Place(placement, n * radius + new Vector3(0, h, 0)), PlaceNormal(placement, n), new Vector2((float)s / segments, 1), color);
        }
        var axisCentre = Place(placement, Vector3.Zero);
        for (int s = 0; s < segments; s++)
        {
            int b0 = start + s * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            // The offset from the centre to b0 also has a part along the axis, but the side's
            // normal is perpendicular to the axis, so only the radial part decides. Positions are
            // already placed, so a mirroring placement is corrected by the same test.
            AddTriangleFacing(b0, t0, t1, axisCentre, vertices[b0] - axisCentre);
            AddTriangleFacing(b0, t1, b1, axisCentre, vertices[b0] - axisCentre);
        }
        // Caps add their own rim vertices because their normals point along the axis, not outwards
        // like the side's.
        AddCap(placement, radius, h, segments, Vector3.UnitY, color);
        AddCap(placement, radius, -h, segments, -Vector3.UnitY, color);
        return this;
    }

    public MeshBuilder AddPlane(Matrix4x4 placement, float width, float depth, int divisions = 1, Color? color = null)
    {
        // The length of "up" carries half the depth and the half vector supplies half the width,
        // as AddFace expects.
        AddFace(placement, Vector3.Zero, Vector3.UnitZ * (depth * 0.5f), Vector3.UnitY, new Vector3(width * 0.5f, 0, depth * 0.5f), Math.Max(1, divisions), color);
        return this;
    }

    /// <summary>Adds another mesh moved by <paramref name="placement"/>; <paramref name="tint"/> multiplies its colours.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 placement, Color? tint = null)
    {
        int start = vertices.Count;
        var src = mesh.Vertices;
        var ns = mesh.Normals;
        var us = mesh.Uvs;
        var cs = mesh.Colors;
        // A negative determinant means the placement mirrors an odd number of axes, which turns
        // clockwise triangles anticlockwise.
        bool flip = placement.GetDeterminant() < 0f;
        for (int i = 0; i < src.Length; i++)
        {
            // Missing normals become straight up and missing uvs zero, but a colour array, when
            // present, must cover every vertex.
            var n = i < ns.Length ? PlaceNormal(placement, ns[i]) : Vector3.UnitY;
            var c = cs != null ? cs[i] : Color.White;
            if (tint is { } t)
                c = new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
            // Passes null when neither the mesh nor the tint has a colour, so merging plain meshes
            // does not switch colours on. A tinted mesh without colours starts from white and so
            // takes the tint itself.
            AddVertex(Place(placement, src[i]), n, i < us.Length ? us[i] : Vector2.Zero, cs != null || tint != null ? c : null);
        }
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            // A mirroring placement reverses winding; swap to keep faces outwards.
            triangles.Add(start + tris[i]);
            triangles.Add(start + (flip ? tris[i + 2] : tris[i + 1]));
            triangles.Add(start + (flip ? tris[i + 1] : tris[i + 2]));
        }
        return this;
    }

    public Mesh ToMesh(string name = "mesh")
    {
        // Null rather than an all-white array when no part had a colour. The arrays are copies, so
        // adding more or clearing afterwards does not alter the mesh.
        Color[]? cols = null;
        if (anyColor)
            cols = colors.ToArray();
        var mesh = new Mesh(name, vertices.ToArray(), triangles.ToArray(), normals.ToArray(), uvs.ToArray(), cols);
        return mesh;
    }

    public void Clear()
    {
        vertices.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        triangles.Clear();
        // Must be reset along with the list, or the next uncoloured mesh would still get a white
        // colour array.
        anyColor = false;
    }

    private void AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color? color)
    {
        if (color != null && !anyColor)
        {
            // Vertices added before the first coloured one are given white now. This has to run
            // before the new vertex is appended: after a plain 24-vertex box it adds 24 whites,
            // and the new colour then lands at index 24.
            anyColor = true;
            for (int i = colors.Count; i < vertices.Count; i++)
                colors.Add(Color.White);
        }
        vertices.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        if (anyColor)
            colors.Add(color ?? Color.White);
    }

    /// <summary>One face: a grid of divisions² squares around <paramref name="centre"/>.</summary>
    private void AddFace(Matrix4x4 placement, Vector3 centre, Vector3 up, Vector3 normal, Vector3 half, int divisions, Color? color)
    {
        // Right as seen from outside; with up this winds clockwise from the front.
        var rightDir = Vector3.Cross(normal, Vector3.Normalize(up));
        // "up" is already scaled to half the face's height and must not be zero, since it is
        // normalised above; the width comes from whichever axis of the half size lies along right.
        // For the +x face right is +z, so its length is half.Z.
        var right = rightDir * MathF.Abs(Vector3.Dot(rightDir, half));
        int start = vertices.Count;
        var n = PlaceNormal(placement, normal);
        for (int j = 0; j <= divisions; j++)
        {
            float v = (float)j / divisions;
            for (int i = 0; i <= divisions; i++)
            {
                float u = (float)i / divisions;
                var p = centre + right * (u * 2f - 1f) + up * (v * 2f - 1f);
                // The texture's v is turned over, so the row at the "up" edge has v = 0.
                AddVertex(Place(placement, p), n, new Vector2(u, 1f - v), color);
            }
        }
        int row = divisions + 1;
        bool flip = placement.GetDeterminant() < 0f;
        for (int j = 0; j < divisions; j++)
        {
            for (int i = 0; i < divisions; i++)
            {
                // Rows run along "up", columns along right. With 2 divisions a row is 3 vertices,
                // so square i = 1, j = 1 uses start + 4, 5, 7 and 8.
                int p00 = start + j * row + i;
                int p10 = p00 + 1;
                int p01 = p00 + row;
                int p11 = p01 + 1;
                AddTri(p00, p01, p11, flip);
                AddTri(p00, p11, p10, flip);
            }
        }
    }

    private void AddCap(Matrix4x4 placement, float radius, float y, int segments, Vector3 normal, Color? color)
    {
        // The hub comes first and the rim follows from centre + 1, with its first point repeated
        // at the end, so the last triangle needs no wrap-around.
        int centre = vertices.Count;
        var n = PlaceNormal(placement, normal);
        var c = Place(placement, new Vector3(0, y, 0));
        AddVertex(c, n, new Vector2(0.5f, 0.5f), color);
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.PI * 2f * s / segments;
            var local = new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
            AddVertex(Place(placement, local), n, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f), color);
        }
        for (int s = 0; s < segments; s++)
            AddTriangleFacing(centre, centre + 1 + s, centre + 2 + s, c - n, n);
    }

    private void AddTri(int a, int b, int c, bool flip)
    {
        // Swapping the last two corners reverses the winding and keeps the first corner in place.
        triangles.Add(a);
        triangles.Add(flip ? c : b);
        triangles.Add(flip ? b : c);
    }

    /// <summary>Adds a triangle wound so that it faces away from <paramref name="inside"/> (or along <paramref name="outward"/>).</summary>
    private void AddTriangleFacing(int a, int b, int c, Vector3 inside, Vector3? outward = null)
    {
        var pa = vertices[a];
        // For a triangle wound as this class wants, this cross product points outwards; a negative
        // dot product below therefore means the order must be reversed. A given outward direction
        // takes precedence over the inside point.
        var n = Vector3.Cross(vertices[b] - pa, vertices[c] - pa);
        var o = outward ?? ((pa + vertices[b] + vertices[c]) / 3f - inside);
        if (Vector3.Dot(n, o) >= 0f)
            AddTri(a, b, c, false);
        else
            AddTri(a, c, b, false);
    }

    private static Vector3 Place(Matrix4x4 m, Vector3 p) => Vector3.Transform(p, m);

    private static Vector3 PlaceNormal(Matrix4x4 m, Vector3 n)
    {
        // Normals go through the inverse transpose so non-uniform scale keeps them perpendicular.
        if (!Matrix4x4.Invert(m, out var inv))
            return Vector3.Normalize(n);
        // Example: doubling x turns a normal of (0.71, 0.71, 0) into (0.35, 0.71, 0), normalised
        // to (0.45, 0.89, 0). Translation plays no part. A matrix without an inverse leaves the
        // direction unturned, and a result too short to normalise falls back to the input.
        var t = Vector3.TransformNormal(n, Matrix4x4.Transpose(inv));
        return t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : n;
    }
}

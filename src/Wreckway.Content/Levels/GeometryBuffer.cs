using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>
/// Vertex data built on the CPU before it becomes a mesh: positions, normals, texture coordinates and
/// triangles. Shapes are added flat-shaded (one normal per face) for the game's low-poly look.
/// </summary>
internal sealed class GeometryBuffer
{
    public readonly List<Vector3> Positions = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Vector2> Uvs = [];
    public readonly List<int> Triangles = [];

    /// <summary>Per-vertex tints (multiplied with the material colour); null until the first tinted vertex.</summary>
    public List<Engine.Core.Color>? Colors;

    public int VertexCount => Positions.Count;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Triangles.Add(a);
        Triangles.Add(b);
        Triangles.Add(c);
    }

    /// <summary>A flat triangle; the winding is clockwise seen from the side it faces (left-handed frame).</summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = FaceNormal(a, b, c);
        int i = AddVertex(a, n, new Vector2(a.X, a.Z) * 0.25f);
        AddVertex(b, n, new Vector2(b.X, b.Z) * 0.25f);
        AddVertex(c, n, new Vector2(c.X, c.Z) * 0.25f);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A flat quad a-b-c-d, going round clockwise seen from the side it faces.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float uvScale = 0.25f)
    {
        var n = FaceNormal(a, b, c);
        if (n == Vector3.Zero)
            n = FaceNormal(a, c, d);
        int i = AddVertex(a, n, new Vector2(0f, 0f));
        AddVertex(b, n, new Vector2(0f, Vector3.Distance(a, b) * uvScale));
        AddVertex(c, n, new Vector2(Vector3.Distance(b, c) * uvScale, Vector3.Distance(a, b) * uvScale));
        AddVertex(d, n, new Vector2(Vector3.Distance(a, d) * uvScale, 0f));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>A box of full size <paramref name="size"/> centred at the origin, then moved by <paramref name="m"/>.</summary>
    public void AddBox(Vector3 size, Matrix4x4 m)
    {
        var h = size * 0.5f;
        Span<Vector3> c =
        [
            new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z),
            new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z),
        ];
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(c[i], m);
        AddQuad(c[0], c[3], c[2], c[1]); // back (-z)
        AddQuad(c[5], c[6], c[7], c[4]); // front (+z)
        AddQuad(c[4], c[7], c[3], c[0]); // left (-x)
        AddQuad(c[1], c[2], c[6], c[5]); // right (+x)
        AddQuad(c[3], c[7], c[6], c[2]); // top
        AddQuad(c[4], c[0], c[1], c[5]); // bottom
    }

    /// <summary>An upright prism or frustum with <paramref name="sides"/> faces, base centre at the origin, moved by <paramref name="m"/>.</summary>
    public void AddCylinder(float bottomRadius, float topRadius, float height, int sides, Matrix4x4 m, bool caps = true, float twist = 0f)
    {
        var bottom = new Vector3[sides];
        var top = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (i / (float)sides) * MathF.Tau + twist;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            bottom[i] = Vector3.Transform(dir * bottomRadius, m);
            top[i] = Vector3.Transform(dir * topRadius + new Vector3(0f, height, 0f), m);
        }
        var topCentre = Vector3.Transform(new Vector3(0f, height, 0f), m);
        var bottomCentre = Vector3.Transform(Vector3.Zero, m);
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            if (topRadius <= 1e-4f)
                AddFlatTriangle(bottom[j], topCentre, bottom[i]);
            else
                AddQuad(bottom[j], top[j], top[i], bottom[i]);
            if (caps)
            {
                if (topRadius > 1e-4f)
                    AddFlatTriangle(top[j], topCentre, top[i]);
                AddFlatTriangle(bottom[i], bottomCentre, bottom[j]);
            }
        }
    }

    /// <summary>A lumpy low-poly ball (an octahedron split <paramref name="subdivisions"/> times, its points pushed in or out by <paramref name="lumpiness"/>).</summary>
    public void AddBlob(Vector3 radii, Matrix4x4 m, int seed, float lumpiness, int subdivisions = 2)
    {
        var rng = new Random(seed);
        var verts = new List<Vector3> { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        var tris = new List<(int, int, int)>
        {
            (2, 4, 0), (2, 0, 5), (2, 5, 1), (2, 1, 4), (3, 0, 4), (3, 5, 0), (3, 1, 5), (3, 4, 1),
        };
        for (int level = 0; level < subdivisions; level++)
        {
            var cache = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (!cache.TryGetValue(key, out int idx))
                {
                    verts.Add(Vector3.Normalize(verts[a] + verts[b]));
                    idx = verts.Count - 1;
                    cache[key] = idx;
                }
                return idx;
            }
            var next = new List<(int, int, int)>(tris.Count * 4);
            foreach (var (a, b, c) in tris)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca));
                next.Add((ab, b, bc));
                next.Add((ca, bc, c));
                next.Add((ab, bc, ca));
            }
            tris = next;
        }
        var pts = new Vector3[verts.Count];
        for (int i = 0; i < verts.Count; i++)
        {
            float k = 1f + ((float)rng.NextDouble() * 2f - 1f) * lumpiness;
            pts[i] = Vector3.Transform(verts[i] * radii * k, m);
        }
        foreach (var (a, b, c) in tris)
            AddFlatTriangle(pts[a], pts[b], pts[c]);
    }

    public void Append(GeometryBuffer other)
    {
        int offset = Positions.Count;
        if (other.Colors != null || Colors != null)
        {
            // Untinted vertices on either side stay white, so the tints keep lining up with the vertices.
            Colors ??= [.. Enumerable.Repeat(Engine.Core.Color.White, offset)];
            if (other.Colors != null && other.Colors.Count == other.VertexCount)
                Colors.AddRange(other.Colors);
            else
                Colors.AddRange(Enumerable.Repeat(Engine.Core.Color.White, other.VertexCount));
        }
        Positions.AddRange(other.Positions);
        Normals.AddRange(other.Normals);
        Uvs.AddRange(other.Uvs);
        foreach (int t in other.Triangles)
            Triangles.Add(t + offset);
    }

    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        // Left-handed frame: a-b-c clockwise seen from outside gives the outward normal (b - a) x (c - a).
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 1e-12f ? n / len : Vector3.Zero;
    }
}

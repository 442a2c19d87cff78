using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Cars;

/// <summary>Procedural pieces of the stylised car: subdivided, rounded boxes and wheel cylinders.</summary>
internal static class CarMeshes
{
    /// <summary>
    /// A box of <paramref name="size"/> centred on <paramref name="center"/>, with each face split
    /// into a grid (so a dent can be smooth), corners rounded by <paramref name="round"/> and the
    /// top optionally narrowed (<paramref name="topInset"/> metres each side). Vertices on shared
    /// edges are welded, so the surface is one smooth skin.
    /// </summary>
    public static Mesh RoundedBox(string name, Vector3 size, Vector3 center, float round, int sx, int sy, int sz, float topInset = 0f, Func<Vector3, Vector3>? shape = null)
    {
        var half = size * 0.5f;
        round = MathF.Min(round, MathF.Min(half.X, MathF.Min(half.Y, half.Z)) * 0.95f);
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var index = new Dictionary<(int, int, int), int>();

        // Each face: origin corner, two edge axes (in unit-cube coordinates) and their subdivisions.
        void Face(Vector3 origin, Vector3 du, Vector3 dv, int nu, int nv)
        {
            var ids = new int[(nu + 1) * (nv + 1)];
            for (int j = 0; j <= nv; j++)
            {
                for (int i = 0; i <= nu; i++)
                {
                    var unit = origin + du * (i / (float)nu) + dv * (j / (float)nv);
                    var key = (Key(unit.X), Key(unit.Y), Key(unit.Z));
                    if (!index.TryGetValue(key, out int id))
                    {
                        id = vertices.Count;
                        index[key] = id;
                        vertices.Add(Place(unit));
                        uvs.Add(new Vector2(i / (float)nu, j / (float)nv));
                    }
                    ids[j * (nu + 1) + i] = id;
                }
            }
            for (int j = 0; j < nv; j++)
            {
                for (int i = 0; i < nu; i++)
                {
                    int a = ids[j * (nu + 1) + i], b = ids[j * (nu + 1) + i + 1];
                    int c = ids[(j + 1) * (nu + 1) + i], d = ids[(j + 1) * (nu + 1) + i + 1];
                    triangles.Add(a);
                    triangles.Add(c);
                    triangles.Add(b);
                    triangles.Add(b);
                    triangles.Add(c);
                    triangles.Add(d);
                }
            }
        }

        Vector3 Place(Vector3 unit)
        {
            // unit in [-1, 1]^3 -> the rounded, narrowed box.
            var p = unit * half;
            var inner = Vector3.Clamp(p, -half + new Vector3(round), half - new Vector3(round));
            var offset = p - inner;
            float len = offset.Length();
            if (len > 1e-6f)
                p = inner + offset / len * round;
            float up = (unit.Y + 1f) * 0.5f;
            if (topInset > 0f && half.X > 0f)
                p.X *= 1f - topInset / half.X * up;
            if (shape != null)
                p = shape(p);
            return p + center;
        }

        // Faces wound counter-clockwise seen from outside (x right, y up, z forward).
        Face(new Vector3(-1, 1, -1), new Vector3(0, 0, 2), new Vector3(2, 0, 0), sz, sx); // top
        Face(new Vector3(-1, -1, -1), new Vector3(2, 0, 0), new Vector3(0, 0, 2), sx, sz); // bottom
        Face(new Vector3(1, -1, -1), new Vector3(0, 2, 0), new Vector3(0, 0, 2), sy, sz); // right
        Face(new Vector3(-1, -1, -1), new Vector3(0, 0, 2), new Vector3(0, 2, 0), sz, sy); // left
        Face(new Vector3(-1, -1, 1), new Vector3(2, 0, 0), new Vector3(0, 2, 0), sx, sy); // front
        Face(new Vector3(-1, -1, -1), new Vector3(0, 2, 0), new Vector3(2, 0, 0), sy, sx); // back

        var tris = triangles.ToArray();
        var verts = vertices.ToArray();
        FaceOutwards(verts, tris, center);
        return new Mesh(name, verts, tris, null, uvs.ToArray());
    }

    /// <summary>A closed cylinder along the x axis (a wheel), <paramref name="segments"/> round.</summary>
    public static Mesh Cylinder(string name, float radius, float width, int segments)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        float hw = width * 0.5f;
        // Tread: its own ring of vertices with outward normals.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var n = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            vertices.Add(new Vector3(-hw, 0, 0) + n * radius);
            vertices.Add(new Vector3(hw, 0, 0) + n * radius);
            normals.Add(n);
            normals.Add(n);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            triangles.AddRange([a, b, c, c, b, d]);
        }
        // Caps.
        foreach (float side in new[] { -1f, 1f })
        {
            int centre = vertices.Count;
            vertices.Add(new Vector3(side * hw, 0, 0));
            normals.Add(new Vector3(side, 0, 0));
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                vertices.Add(new Vector3(side * hw, MathF.Cos(a) * radius, MathF.Sin(a) * radius));
                normals.Add(new Vector3(side, 0, 0));
            }
            for (int i = 0; i < segments; i++)
            {
                int a = centre + 1 + i, b = centre + 1 + (i + 1) % segments;
                if (side > 0)
                    triangles.AddRange([centre, b, a]);
                else
                    triangles.AddRange([centre, a, b]);
            }
        }
        var tris = triangles.ToArray();
        var verts = vertices.ToArray();
        FaceOutwards(verts, tris, Vector3.Zero);
        return new Mesh(name, verts, tris, normals.ToArray());
    }

    /// <summary>
    /// Winds every triangle of a convex shape clockwise seen from outside (the mesh convention:
    /// cross(b - a, c - a) points out), whatever order the faces were built in.
    /// </summary>
    internal static void FaceOutwards(Vector3[] vertices, int[] triangles, Vector3 inside)
    {
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            var a = vertices[triangles[t]];
            var b = vertices[triangles[t + 1]];
            var c = vertices[triangles[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f)
                (triangles[t + 1], triangles[t + 2]) = (triangles[t + 2], triangles[t + 1]);
        }
    }

    private static int Key(float v) => (int)MathF.Round(v * 10000f);

    public static Material Paint(string name, Color color, MaterialKind kind = MaterialKind.Lit) => new(name, color, kind);
}

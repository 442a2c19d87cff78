using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

// Minimal stand-in; the owning component replaces this file.

public sealed class Mesh
{
    public string Name { get; set; } = "mesh";

    public Vector3[] Vertices { get; set; } = [];

    public Vector3[] Normals { get; set; } = [];

    public Vector2[] Uvs { get; set; } = [];

    public Color[]? Colors { get; set; }

    public int[] Triangles { get; set; } = [];

    public Bounds Bounds { get; set; }

    public bool IsDynamic { get; private set; }

    public bool IsReadable { get; set; } = true;

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void MarkDynamic() => IsDynamic = true;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var f = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += f;
            n[b] += f;
            n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    public Mesh Clone() => new()
    {
        Name = Name,
        Vertices = (Vector3[])Vertices.Clone(),
        Normals = (Vector3[])Normals.Clone(),
        Uvs = (Vector2[])Uvs.Clone(),
        Colors = (Color[]?)Colors?.Clone(),
        Triangles = (int[])Triangles.Clone(),
        Bounds = Bounds,
        IsReadable = IsReadable,
    };
}

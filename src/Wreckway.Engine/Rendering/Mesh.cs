// Minimal stand-in; the owning layer replaces this file.
using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        Name = name;
        Vertices = vertices;
        Triangles = triangles;
        Normals = normals ?? new Vector3[vertices.Length];
        Uvs = uvs ?? new Vector2[vertices.Length];
        Colors = colors;
    }

    public string Name { get; set; }

    public Vector3[] Vertices { get; set; }

    public Vector3[] Normals { get; set; }

    public Vector2[] Uvs { get; set; }

    public Color[]? Colors { get; set; }

    public int[] Triangles { get; set; }

    public void RecalculateNormals()
    {
    }

    public void RecalculateBounds()
    {
    }
}

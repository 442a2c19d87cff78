using System.Numerics;
using Wreckway.Engine.Core;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// Triangle mesh with CPU-side arrays the game may read and write. Triangles wind clockwise seen
/// from the front (our left-handed frame). The GPU copy is made on first draw and refreshed only
/// after <see cref="MarkChanged()"/>: dynamic meshes update their vertex buffers in place, others
/// are uploaded again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices;
    private Vector3[] normals;
    private Vector2[] uvs;
    private Color[]? colors;
    private int[] triangles;

    public Mesh(string name = "mesh")
    {
        Name = name;
        vertices = [];
        normals = [];
        uvs = [];
        triangles = [];
    }

    public Mesh(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        Name = name;
        this.vertices = vertices;
        this.triangles = triangles;
        this.normals = normals ?? new Vector3[vertices.Length];
        this.uvs = uvs ?? new Vector2[vertices.Length];
        this.colors = colors;
        Validate();
        if (normals == null)
            RecalculateNormals();
        RecalculateBounds();
    }

    public string Name { get; set; }

    /// <summary>Positions in the mesh's own space. After writing into the array call <see cref="MarkChanged()"/>.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != vertices.Length)
                TopologyVersion++;
            vertices = value;
            MarkChanged();
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            normals = value;
            MarkChanged();
        }
    }

    public Vector2[] Uvs
    {
        get => uvs;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            uvs = value;
            TopologyVersion++;
        }
    }

    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public Color[]? Colors
    {
        get => colors;
        set
        {
            bool layoutChanged = (value == null) != (colors == null);
            colors = value;
            if (layoutChanged)
                TopologyVersion++;
            else
                MarkChanged();
        }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            triangles = value;
            TopologyVersion++;
        }
    }

    public int VertexCount => vertices.Length;

    public int TriangleCount => triangles.Length / 3;

    /// <summary>Bounds of the vertices in mesh space, as of the last <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Updated in place on the GPU when changed (the game deforms it).</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>Whether game code may deform this mesh; meshes are readable unless a builder says otherwise.</summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>Bumped on a change of vertex count, triangles, UVs or colour layout: the GPU copy is rebuilt.</summary>
    internal int TopologyVersion { get; private set; }

    /// <summary>Bumped on a change of vertex values.</summary>
    internal int DataVersion { get; private set; }

    internal int DirtyFirst { get; private set; } = int.MaxValue;

    internal int DirtyEnd { get; private set; }

    internal GpuMesh? Gpu { get; set; }

    /// <summary>The cells a large static mesh is drawn in (made by the renderer when first needed).</summary>
    internal MeshChunks? Chunks { get; set; }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Vertex values changed: the GPU copy is refreshed before the next draw.</summary>
    public void MarkChanged() => MarkChanged(0, vertices.Length);

    /// <summary>Only vertices <paramref name="first"/> .. first + count - 1 changed (a partial buffer update).</summary>
    public void MarkChanged(int first, int count)
    {
        if (count <= 0)
            return;
        first = Math.Clamp(first, 0, vertices.Length);
        int end = Math.Clamp(first + count, first, vertices.Length);
        DirtyFirst = Math.Min(DirtyFirst, first);
        DirtyEnd = Math.Max(DirtyEnd, end);
        DataVersion++;
    }

    internal void ClearDirty()
    {
        DirtyFirst = int.MaxValue;
        DirtyEnd = 0;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of the faces that share it.</summary>
    public void RecalculateNormals()
    {
        Validate();
        if (normals.Length != vertices.Length)
            normals = new Vector3[vertices.Length];
        else
            Array.Clear(normals);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // Clockwise from the front in a left-handed frame: this cross product faces the viewer.
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        MarkChanged();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>A deep copy with its own arrays and no GPU copy (for per-car meshes that dent on their own).</summary>
    public Mesh Clone()
    {
        var copy = new Mesh(Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uvs = (Vector2[])uvs.Clone(),
            colors = (Color[]?)colors?.Clone(),
            triangles = (int[])triangles.Clone(),
            Bounds = Bounds,
            IsDynamic = IsDynamic,
            IsReadable = IsReadable,
        };
        return copy;
    }

    /// <summary>Throws a clear error if the arrays do not fit together.</summary>
    public void Validate()
    {
        if (triangles.Length % 3 != 0)
            throw new InvalidOperationException($"Mesh '{Name}': {triangles.Length} triangle indices is not a multiple of 3.");
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)vertices.Length)
                throw new InvalidOperationException($"Mesh '{Name}': triangle index {triangles[i]} at {i} is outside 0..{vertices.Length - 1}.");
        }
        if (colors != null && colors.Length != vertices.Length)
            throw new InvalidOperationException($"Mesh '{Name}': {colors.Length} colours for {vertices.Length} vertices.");
    }

    public override string ToString() => $"{Name} ({vertices.Length} vertices, {TriangleCount} triangles)";
}

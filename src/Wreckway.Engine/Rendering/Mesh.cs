using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
    private Bounds bounds;
    private bool boundsPending;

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
            ApplyPendingNormals();
            ApplyPendingBounds();
            if (value.Length != vertices.Length)
                TopologyVersion++;
            vertices = value;
            MarkChanged();
        }
    }

    /// <summary>The normals, with any recalculation asked for by <see cref="RecalculateNormalsLater()"/> done first.</summary>
    public Vector3[] Normals
    {
        get
        {
            if (normalsPending)
                ApplyPendingNormals();
            return normals;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            DropPendingNormals();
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
            ApplyPendingNormals();
            triangles = value;
            TopologyVersion++;
        }
    }

    public int VertexCount => vertices.Length;

    public int TriangleCount => triangles.Length / 3;

    /// <summary>
    /// Bounds of the vertices in mesh space, as of the last <see cref="RecalculateBounds"/> (a pending
    /// <see cref="RecalculateBoundsLater"/> is worked out here first).
    /// </summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsPending)
                RecalculateBounds();
            return bounds;
        }
        set
        {
            boundsPending = false;
            bounds = value;
        }
    }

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
        DropPendingNormals();
        if (normals.Length != vertices.Length)
            normals = new Vector3[vertices.Length];
        else
            Array.Clear(normals);
        // With face lists prepared, the face normals are kept for the partial pass below.
        var known = vertexFaces;
        var faceNormals = known != null && known.Fits(this) ? known.FaceNormals : null;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // Clockwise from the front in a left-handed frame: this cross product faces the viewer.
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            if (faceNormals != null)
                faceNormals[t / 3] = n;
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        if (known != null)
            known.Current = faceNormals != null ? (normals, vertices) : default;
        MarkChanged();
    }

    /// <summary>
    /// <see cref="RecalculateNormals()"/> for the faces around <paramref name="changedVertices"/> only,
    /// with the same sums in the same order: the result is the full pass's when only those vertices
    /// moved since the last normal pass of either kind. Without such a pass to build on (or with most
    /// vertices changed) it runs the full pass.
    /// </summary>
    public void RecalculateNormals(ReadOnlySpan<int> changedVertices)
    {
        ApplyPendingNormals();
        var known = Adjacency();
        if (!ReferenceEquals(known.Current.Normals, normals) || !ReferenceEquals(known.Current.Vertices, vertices)
            || normals.Length != vertices.Length || changedVertices.Length * 2 > vertices.Length)
        {
            RecalculateNormals();
            return;
        }
        if (changedVertices.IsEmpty)
            return;
        var starts = known.Starts;
        var faces = known.Faces;
        var marks = known.Marks;
        var affected = known.Affected;
        var faceNormals = known.FaceNormals;
        var faceMarks = known.FaceMarks;
        int stamp = ++known.Stamp;
        if (stamp == int.MaxValue)
        {
            Array.Clear(marks);
            Array.Clear(faceMarks);
            known.Stamp = stamp = 1;
        }
        int count = 0;
        foreach (int changed in changedVertices)
        {
            if ((uint)changed >= (uint)vertices.Length)
            {
                // The face normals may be half updated now: the next pass starts over.
                known.Current = default;
                throw new ArgumentOutOfRangeException(nameof(changedVertices), $"Mesh '{Name}': vertex {changed} is outside 0..{vertices.Length - 1}.");
            }
            for (int f = starts[changed]; f < starts[changed + 1]; f++)
            {
                int t = faces[f];
                if (faceMarks[t / 3] == stamp)
                    continue;
                faceMarks[t / 3] = stamp;
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                faceNormals[t / 3] = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                for (int corner = t; corner < t + 3; corner++)
                {
                    int v = triangles[corner];
                    if (marks[v] == stamp)
                        continue;
                    marks[v] = stamp;
                    affected[count++] = v;
                }
            }
        }
        int first = int.MaxValue, last = -1;
        for (int i = 0; i < count; i++)
        {
            int v = affected[i];
            // A vertex's faces in triangle order: the full pass adds them up the same way.
            var sum = Vector3.Zero;
            for (int f = starts[v]; f < starts[v + 1]; f++)
                sum += faceNormals[faces[f] / 3];
            float len = sum.Length();
            normals[v] = len > 1e-12f ? sum / len : Vector3.UnitY;
            first = Math.Min(first, v);
            last = Math.Max(last, v);
        }
        if (count > 0)
            MarkChanged(first, last - first + 1);
    }

    /// <summary>
    /// <see cref="RecalculateNormals()"/>, done when the normals are next read (the renderer reads them
    /// once a frame), so a mesh written several times between draws is worked out once. The work uses
    /// the vertices as they are then: ask again after every write.
    /// </summary>
    public void RecalculateNormalsLater()
    {
        normalsPending = true;
        pendingAll = true;
        MarkChanged();
    }

    /// <summary><see cref="RecalculateNormals(ReadOnlySpan{int})"/>, done when the normals are next read; requests add up.</summary>
    public void RecalculateNormalsLater(ReadOnlySpan<int> changedVertices)
    {
        MarkChanged();
        if (pendingAll)
            return;
        var known = Adjacency();
        if (changedVertices.Length * 2 > vertices.Length || known.PendingCount + changedVertices.Length > vertices.Length)
        {
            normalsPending = true;
            pendingAll = true;
            return;
        }
        var marks = known.PendingMarks;
        foreach (int v in changedVertices)
        {
            if ((uint)v >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(changedVertices), $"Mesh '{Name}': vertex {v} is outside 0..{vertices.Length - 1}.");
            if (marks[v])
                continue;
            marks[v] = true;
            known.Pending[known.PendingCount++] = v;
        }
        normalsPending = known.PendingCount > 0;
        if (known.PendingCount * 2 > vertices.Length)
            pendingAll = true;
    }

    /// <summary>Does the normal recalculation asked for by the Later calls now, if any.</summary>
    public void ApplyPendingNormals()
    {
        if (!normalsPending)
            return;
        var known = vertexFaces;
        if (pendingAll || known == null || !known.Fits(this))
        {
            RecalculateNormals();
            return;
        }
        normalsPending = false;
        var pending = known.Pending.AsSpan(0, known.PendingCount);
        try
        {
            RecalculateNormals(pending);
        }
        finally
        {
            foreach (int v in pending)
                known.PendingMarks[v] = false;
            known.PendingCount = 0;
        }
    }

    private bool normalsPending;
    private bool pendingAll;

    private void DropPendingNormals()
    {
        normalsPending = false;
        pendingAll = false;
        var known = vertexFaces;
        if (known == null || known.PendingCount == 0)
            return;
        foreach (int v in known.Pending.AsSpan(0, known.PendingCount))
            known.PendingMarks[v] = false;
        known.PendingCount = 0;
    }

    /// <summary>Builds the per-vertex face lists now, so the first partial normal update does not allocate.</summary>
    public void PrepareNormalUpdates() => Adjacency();

    // Which triangles use each vertex, and the face normals of the last normal pass; kept while the
    // triangles and the vertex count stay the same.
    private sealed class VertexFaces
    {
        public required int[] Triangles;
        public required int VertexCount;
        public required int[] Starts;
        public required int[] Faces;
        public required Vector3[] FaceNormals;
        public required int[] FaceMarks;
        public required int[] Marks;
        public required int[] Affected;
        public int Stamp;

        // Vertices changed since the last pass, waiting for the normals to be read.
        public required int[] Pending;
        public required bool[] PendingMarks;
        public int PendingCount;

        /// <summary>The arrays the face normals were last computed for; empty when they are not to be trusted.</summary>
        public (Vector3[]? Normals, Vector3[]? Vertices) Current;

        public bool Fits(Mesh mesh) => ReferenceEquals(Triangles, mesh.triangles) && VertexCount == mesh.vertices.Length;
    }

    private VertexFaces? vertexFaces;

    private VertexFaces Adjacency()
    {
        var known = vertexFaces;
        if (known != null && known.Fits(this))
            return known;
        Validate();
        var starts = new int[vertices.Length + 1];
        foreach (int v in triangles)
            starts[v + 1]++;
        for (int v = 0; v < vertices.Length; v++)
            starts[v + 1] += starts[v];
        var faces = new int[triangles.Length];
        var fill = (int[])starts.Clone();
        // Corners in triangle order, so each vertex's list is sorted by triangle.
        for (int corner = 0; corner < triangles.Length; corner++)
            faces[fill[triangles[corner]]++] = corner - corner % 3;
        known = new VertexFaces
        {
            Triangles = triangles,
            VertexCount = vertices.Length,
            Starts = starts,
            Faces = faces,
            FaceNormals = new Vector3[triangles.Length / 3],
            FaceMarks = new int[triangles.Length / 3],
            Marks = new int[vertices.Length],
            Affected = new int[vertices.Length],
            Pending = new int[vertices.Length],
            PendingMarks = new bool[vertices.Length],
        };
        vertexFaces = known;
        return known;
    }

    public void RecalculateBounds()
    {
        boundsPending = false;
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        var (min, max) = MinMax(vertices);
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// <see cref="RecalculateBounds"/>, done when the bounds are next read (the renderer reads them once
    /// a frame), so a mesh written several times between draws, or never drawn, is measured at most
    /// once. The work uses the vertices as they are then: ask again after every write.
    /// </summary>
    public void RecalculateBoundsLater() => boundsPending = true;

    /// <summary>Does a recalculation asked for by <see cref="RecalculateBoundsLater"/> now, if any.</summary>
    public void ApplyPendingBounds()
    {
        if (boundsPending)
            RecalculateBounds();
    }

    /// <summary>
    /// Vector3.Min and Max folded over the vertices, eight at a time: three 8-wide rows cover eight
    /// interleaved positions, and per lane the fold is the same. Min and Max treat NaN and -0 the same
    /// whatever the order, so the result is the one-by-one fold's.
    /// </summary>
    internal static (Vector3 Min, Vector3 Max) MinMax(ReadOnlySpan<Vector3> points)
    {
        var min = points[0];
        var max = points[0];
        int i = 1;
        const int Block = 8;
        if (Vector256.IsHardwareAccelerated && points.Length >= 2 * Block)
        {
            var f = MemoryMarshal.Cast<Vector3, float>(points);
            ref float r = ref MemoryMarshal.GetReference(f);
            var lo0 = Vector256.LoadUnsafe(ref r, 0);
            var lo1 = Vector256.LoadUnsafe(ref r, 8);
            var lo2 = Vector256.LoadUnsafe(ref r, 16);
            var hi0 = lo0;
            var hi1 = lo1;
            var hi2 = lo2;
            int blocks = points.Length / Block;
            for (int b = 1; b < blocks; b++)
            {
                nuint o = (nuint)(b * Block * 3);
                var a0 = Vector256.LoadUnsafe(ref r, o);
                var a1 = Vector256.LoadUnsafe(ref r, o + 8);
                var a2 = Vector256.LoadUnsafe(ref r, o + 16);
                lo0 = Vector256.Min(lo0, a0);
                lo1 = Vector256.Min(lo1, a1);
                lo2 = Vector256.Min(lo2, a2);
                hi0 = Vector256.Max(hi0, a0);
                hi1 = Vector256.Max(hi1, a1);
                hi2 = Vector256.Max(hi2, a2);
            }
            Span<float> lanes = stackalloc float[Block * 3 * 2];
            lo0.CopyTo(lanes);
            lo1.CopyTo(lanes[8..]);
            lo2.CopyTo(lanes[16..]);
            hi0.CopyTo(lanes[24..]);
            hi1.CopyTo(lanes[32..]);
            hi2.CopyTo(lanes[40..]);
            var lows = MemoryMarshal.Cast<float, Vector3>(lanes[..24]);
            var highs = MemoryMarshal.Cast<float, Vector3>(lanes[24..]);
            for (int k = 0; k < Block; k++)
            {
                min = Vector3.Min(min, lows[k]);
                max = Vector3.Max(max, highs[k]);
            }
            i = blocks * Block;
        }
        for (; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return (min, max);
    }

    /// <summary>A deep copy with its own arrays and no GPU copy (for per-car meshes that dent on their own).</summary>
    public Mesh Clone()
    {
        var copy = new Mesh(Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])Normals.Clone(),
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

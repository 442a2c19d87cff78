using System.Numerics;
using Wreckway.Engine.Core;
using Color = Wreckway.Engine.Core.Color;
using NativeMesh = Raylib_cs.Mesh;
using Raylib = Raylib_cs.Raylib;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>. Uploaded once; a changed dynamic mesh updates only the
/// changed vertex range of its position, normal and colour buffers; a changed static mesh or a new
/// topology is uploaded again. Meshes beyond 16-bit indices are uploaded unindexed.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int BufferPositions = 0;
    private const int BufferNormals = 2;
    private const int BufferColors = 3;

    private static readonly ushort* IndexMarker = (ushort*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(16);
    private static byte[] colorScratch = [];
    private static ushort[] indexScratch = [];
    private NativeMesh native;
    private int topologyVersion = -1;
    private int dataVersion = -1;
    private bool uploaded;
    private bool indexed;
    private bool dynamic;
    private bool hasColors;
    private int generation = -1;

    public NativeMesh Native => native;

    public bool IsEmpty => native.VertexCount == 0 || native.TriangleCount == 0;

    /// <summary>Made under the window open now (a copy from a closed one is stale).</summary>
    public bool IsCurrent => generation == GpuContext.Generation;

    /// <summary>Full uploads so far (for tests and the benchmark).</summary>
    public static int Uploads { get; private set; }

    /// <summary>Partial buffer updates so far.</summary>
    public static int PartialUpdates { get; private set; }

    public static GpuMesh Sync(Mesh mesh)
    {
        var gpu = mesh.Gpu ??= new GpuMesh();
        gpu.Update(mesh);
        return gpu;
    }

    public void Dispose()
    {
        if (!uploaded || generation != GpuContext.Generation)
        {
            uploaded = false;
            return;
        }
        native.Indices = null;
        Raylib.UnloadMesh(native);
        native = default;
        uploaded = false;
    }

    private void Update(Mesh mesh)
    {
        if (uploaded && generation != GpuContext.Generation)
        {
            // Made under a window that has closed: its buffers died with it.
            uploaded = false;
            native = default;
        }
        if (uploaded && topologyVersion == mesh.TopologyVersion && dataVersion == mesh.DataVersion && dynamic == mesh.IsDynamic)
            return;
        if (uploaded && topologyVersion == mesh.TopologyVersion && dynamic == mesh.IsDynamic && dynamic && indexed && hasColors == (mesh.Colors != null))
        {
            UpdateRange(mesh);
            return;
        }
        Dispose();
        Upload(mesh);
    }

    private void Upload(Mesh mesh)
    {
        mesh.Validate();
        if (mesh.Normals.Length != mesh.VertexCount)
        {
            Log.Warning($"Mesh '{mesh.Name}' has {mesh.Normals.Length} normals for {mesh.VertexCount} vertices; recalculating them.");
            mesh.RecalculateNormals();
        }
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs.Length == verts.Length ? mesh.Uvs : null;
        var colors = mesh.Colors;
        var tris = mesh.Triangles;
        indexed = verts.Length <= ushort.MaxValue + 1;
        dynamic = mesh.IsDynamic;
        hasColors = colors != null;
        var nm = new NativeMesh { VertexCount = indexed ? verts.Length : tris.Length, TriangleCount = tris.Length / 3 };
        if (nm.VertexCount > 0 && nm.TriangleCount > 0)
        {
            if (indexed)
            {
                byte[]? cols = colors != null ? PackColors(colors, 0, colors.Length) : null;
                var idx = Scratch(ref indexScratch, tris.Length);
                // Our clockwise front faces, seen through the z flip, are still clockwise on screen;
                // the library culls clockwise ones, so each triangle goes up in reverse order.
                for (int i = 0; i < tris.Length; i++)
                    idx[i] = (ushort)tris[FrameConversion.LibraryCorner(i)];
                Upload(ref nm, verts, normals, uvs, cols, idx, dynamic);
            }
            else
            {
                // Too many vertices for 16-bit indices: one vertex per corner.
                var ev = new Vector3[tris.Length];
                var en = new Vector3[tris.Length];
                var eu = uvs != null ? new Vector2[tris.Length] : null;
                var ec = colors != null ? new Color[tris.Length] : null;
                for (int i = 0; i < tris.Length; i++)
                {
                    int k = tris[FrameConversion.LibraryCorner(i)];
                    ev[i] = verts[k];
                    en[i] = normals[k];
                    if (eu != null)
                        eu[i] = uvs![k];
                    if (ec != null)
                        ec[i] = colors![k];
                }
                byte[]? cols = ec != null ? PackColors(ec, 0, ec.Length) : null;
                Upload(ref nm, ev, en, eu, cols, null, dynamic);
            }
            // The CPU arrays are ours, not the library's: it must never free them.
            nm.Vertices = null;
            nm.Normals = null;
            nm.TexCoords = null;
            nm.Colors = null;
            // The library's draw call picks indexed drawing by this pointer alone and never reads it
            // (the indices live on the GPU), so it points at a marker we own.
            nm.Indices = indexed ? IndexMarker : null;
            uploaded = true;
            Uploads++;
        }
        native = nm;
        generation = GpuContext.Generation;
        topologyVersion = mesh.TopologyVersion;
        dataVersion = mesh.DataVersion;
        mesh.ClearDirty();
    }

    private void UpdateRange(Mesh mesh)
    {
        int first = Math.Max(0, mesh.DirtyFirst);
        int end = Math.Min(mesh.VertexCount, mesh.DirtyEnd);
        if (end > first)
        {
            int count = end - first;
            fixed (Vector3* pv = &mesh.Vertices[first])
                Raylib.UpdateMeshBuffer(native, BufferPositions, pv, count * sizeof(Vector3), first * sizeof(Vector3));
            if (mesh.Normals.Length == mesh.VertexCount)
            {
                fixed (Vector3* pn = &mesh.Normals[first])
                    Raylib.UpdateMeshBuffer(native, BufferNormals, pn, count * sizeof(Vector3), first * sizeof(Vector3));
            }
            if (mesh.Colors != null)
            {
                var cols = PackColors(mesh.Colors, first, count);
                fixed (byte* pc = cols)
                    Raylib.UpdateMeshBuffer(native, BufferColors, pc, count * 4, first * 4);
            }
            PartialUpdates++;
        }
        dataVersion = mesh.DataVersion;
        mesh.ClearDirty();
    }

    // Points the mesh at our arrays for the upload; a null index array uploads unindexed corners.
    private static void Upload(ref NativeMesh nm, Vector3[] verts, Vector3[] normals, Vector2[]? uvs, byte[]? colors, ushort[]? indices, bool dynamic)
    {
        fixed (Vector3* pv = verts)
        fixed (Vector3* pn = normals)
        fixed (Vector2* pu = uvs)
        fixed (byte* pc = colors)
        fixed (ushort* pi = indices)
        {
            nm.Vertices = (float*)pv;
            nm.Normals = (float*)pn;
            nm.TexCoords = (float*)pu;
            nm.Colors = pc;
            nm.Indices = pi;
            Raylib.UploadMesh(ref nm, dynamic);
        }
    }

    private static byte[] PackColors(Color[] colors, int first, int count)
    {
        var bytes = Scratch(ref colorScratch, count * 4);
        for (int i = 0; i < count; i++)
        {
            var c = colors[first + i];
            bytes[i * 4] = ToByte(c.R);
            bytes[i * 4 + 1] = ToByte(c.G);
            bytes[i * 4 + 2] = ToByte(c.B);
            bytes[i * 4 + 3] = ToByte(c.A);
        }
        return bytes;
    }

    private static T[] Scratch<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length)
            buffer = new T[Math.Max(length, buffer.Length * 2)];
        return buffer;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

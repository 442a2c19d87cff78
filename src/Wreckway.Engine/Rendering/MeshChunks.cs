using System.Numerics;
using Wreckway.Engine.Core;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// A large static mesh cut into square cells on the ground plane, so the renderer can cull a merged
/// level piece by piece: one mesh per material is a few draw calls, but without cells every frame
/// would process every vertex of the level twice (shadow map and view), wherever the camera is.
/// Each triangle goes to the cell of its centre, whole; the parts keep the original winding.
/// </summary>
internal sealed class MeshChunks
{
    /// <summary>Side of a cell in the mesh's own units (metres for level scenery).</summary>
    public const float CellSize = 96f;

    /// <summary>Smaller meshes are drawn whole.</summary>
    public const int MinVertices = 4096;

    private int topologyVersion;
    private int dataVersion;

    private MeshChunks(Mesh[] parts, int topologyVersion, int dataVersion)
    {
        Parts = parts;
        this.topologyVersion = topologyVersion;
        this.dataVersion = dataVersion;
    }

    public Mesh[] Parts { get; private set; }

    /// <summary>The parts to draw for a mesh, or null when it is drawn whole.</summary>
    public static MeshChunks? For(Mesh mesh)
    {
        if (mesh.IsDynamic || mesh.VertexCount < MinVertices)
            return null;
        var size = mesh.Bounds.Size;
        if (MathF.Max(size.X, size.Z) < CellSize * 2f)
            return null;
        var chunks = mesh.Chunks;
        if (chunks != null && chunks.topologyVersion == mesh.TopologyVersion && chunks.dataVersion == mesh.DataVersion)
            return chunks;
        var parts = Split(mesh, CellSize);
        if (chunks == null)
            mesh.Chunks = chunks = new MeshChunks(parts, mesh.TopologyVersion, mesh.DataVersion);
        else
        {
            foreach (var old in chunks.Parts)
            {
                old.Gpu?.Dispose();
                old.Gpu = null;
            }
            chunks.Parts = parts;
            chunks.topologyVersion = mesh.TopologyVersion;
            chunks.dataVersion = mesh.DataVersion;
        }
        return chunks;
    }

    /// <summary>Cuts a mesh into per-cell meshes (cells in x and z of its own space), in cell order.</summary>
    internal static Mesh[] Split(Mesh mesh, float cellSize)
    {
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var min = mesh.Bounds.Min;
        int columns = Math.Max(1, (int)MathF.Ceiling(mesh.Bounds.Size.X / cellSize));
        var cells = new SortedDictionary<int, List<int>>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var c = (verts[tris[t]] + verts[tris[t + 1]] + verts[tris[t + 2]]) / 3f;
            int cx = Math.Clamp((int)((c.X - min.X) / cellSize), 0, columns - 1);
            int cz = Math.Max(0, (int)((c.Z - min.Z) / cellSize));
            int key = cz * columns + cx;
            if (!cells.TryGetValue(key, out var list))
                cells[key] = list = [];
            list.Add(t);
        }

        bool uvs = mesh.Uvs.Length == verts.Length;
        bool normals = mesh.Normals.Length == verts.Length;
        var colors = mesh.Colors;
        var map = new int[verts.Length];
        var parts = new Mesh[cells.Count];
        int p = 0;
        foreach (var (_, list) in cells)
        {
            Array.Fill(map, -1);
            var pv = new List<Vector3>();
            var pn = new List<Vector3>();
            var pu = new List<Vector2>();
            var pc = new List<Color>();
            var pt = new int[list.Count * 3];
            int k = 0;
            foreach (int t in list)
            {
                for (int corner = 0; corner < 3; corner++)
                {
                    int v = tris[t + corner];
                    if (map[v] < 0)
                    {
                        map[v] = pv.Count;
                        pv.Add(verts[v]);
                        pn.Add(normals ? mesh.Normals[v] : Vector3.UnitY);
                        pu.Add(uvs ? mesh.Uvs[v] : Vector2.Zero);
                        if (colors != null)
                            pc.Add(colors[v]);
                    }
                    pt[k++] = map[v];
                }
            }
            parts[p++] = new Mesh($"{mesh.Name} cell {p}", [.. pv], pt, [.. pn], [.. pu], colors != null ? [.. pc] : null);
        }
        return parts;
    }
}

/*
 * Converts GeometryBuffer contents into engine meshes and hands out one cached Material per
 * palette key. ToMeshes copies a small buffer straight into one mesh; a larger one is cut into
 * parts, with Remap renumbering the vertices and Make copying each part out. An empty buffer gives
 * an empty list, so callers that index the result need at least one triangle.
 */
using Wreckway.Content.Environments;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Levels;

/// <summary>Turns gathered geometry into engine meshes and palette colours into shared materials.</summary>
internal static class MeshFactory
{
    /// <summary>Meshes stay under the 16-bit index limit of the graphics layer.</summary>
    public const int MaxVertices = 60000;

    /// <summary>
    /// Guarded by locking the dictionary itself. Callers with the same key get the same Material
    /// instance, so changing one changes it for all of them.
    /// </summary>
    private static readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);

    public static Material MaterialFor(string paletteKey)
    {
        lock (Materials)
        {
            if (!Materials.TryGetValue(paletteKey, out var m))
            {
                var colour = Palette.Get(paletteKey);
                // Alpha below 0.999 selects the transparent kind; the small slack keeps a nearly
                // full alpha opaque.
                m = new Material
                {
                    Color = colour,
                    Kind = colour.A < 0.999f ? MaterialKind.Transparent : MaterialKind.Lit,
                };
                Materials[paletteKey] = m;
            }
            return m;
        }
    }

    /// <summary>One or more meshes holding all of <paramref name="g"/>, each under <see cref="MaxVertices"/>.</summary>
    public static List<Mesh> ToMeshes(GeometryBuffer g, string name)
    {
        var result = new List<Mesh>();
        if (g.Triangles.Count == 0)
            return result;
        if (g.VertexCount <= MaxVertices)
        {
            result.Add(Make(name, g));
            return result;
        }
        // Split by triangles, re-indexing the vertices each part uses.
        var part = new GeometryBuffer();
        var map = new Dictionary<int, int>();
        for (int t = 0; t < g.Triangles.Count; t += 3)
        {
            // A triangle adds at most three new vertices, so the part is closed while there is
            // still room. At 59,998 vertices a new part starts. The map is cleared with it,
            // because its indices point into the old part.
            if (part.VertexCount + 3 > MaxVertices)
            {
                result.Add(Make($"{name} {result.Count}", part));
                part = new GeometryBuffer();
                map.Clear();
            }
            int a = Remap(g, part, map, g.Triangles[t]);
            int b = Remap(g, part, map, g.Triangles[t + 1]);
            int c = Remap(g, part, map, g.Triangles[t + 2]);
            part.AddTriangle(a, b, c);
        }
        if (part.Triangles.Count > 0)
            result.Add(Make($"{name} {result.Count}", part));
        return result;
    }

    /// <summary>
    /// Returns the part's index for a source vertex, copying it on first use. Triangles in one part
    /// keep sharing vertices, while a vertex used in two parts is copied into both.
    /// </summary>
    private static int Remap(GeometryBuffer from, GeometryBuffer to, Dictionary<int, int> map, int index)
    {
        if (!map.TryGetValue(index, out int mapped))
        {
            mapped = to.AddVertex(from.Positions[index], from.Normals[index], from.Uvs[index]);
            if (from.Colors != null)
                (to.Colors ??= []).Add(from.Colors[index]);
            map[index] = mapped;
        }
        return mapped;
    }

    /// <summary>
    /// Copies the lists into arrays, so the buffer can change later without touching the mesh.
    /// Colours are dropped unless there is exactly one per vertex.
    /// </summary>
    private static Mesh Make(string name, GeometryBuffer g)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = [.. g.Positions],
            Normals = [.. g.Normals],
            Uvs = [.. g.Uvs],
            Triangles = [.. g.Triangles],
            Colors = g.Colors is { } c && c.Count == g.VertexCount ? [.. c] : null,
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}

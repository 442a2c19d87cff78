using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// Merges the scenery under a root into one mesh per material (and shadow setting), so a level is a
/// few draw calls. The merged meshes become children of the root; the meshes they came from stop drawing.
/// Only for things that never move relative to the root.
/// </summary>
public static class StaticBatch
{
    /// <summary>Most vertices in one merged mesh, so it keeps 16-bit indices.</summary>
    public const int MaxVertices = 65_535;

    /// <summary>Returns the merged objects created.</summary>
    public static List<SceneObject> Combine(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var views = root.GetComponentsInChildren<MeshView>();
        var toRoot = root.Transform.WorldToLocal;
        var groups = new Dictionary<(int Material, bool Cast, bool Receive), List<MeshView>>();
        var order = new List<(int Material, bool Cast, bool Receive)>();
        foreach (var v in views)
        {
            if (v.Mesh == null || v.Material == null || !v.Visible || v.Mesh.IsDynamic || v.Mesh.TriangleCount == 0)
                continue;
            var key = (v.Material.Id, v.CastShadows, v.ReceiveShadows);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = [];
                order.Add(key);
            }
            list.Add(v);
        }
        var created = new List<SceneObject>();
        foreach (var key in order)
        {
            var list = groups[key];
            if (list.Count < 2)
                continue;
            var material = list[0].Material!;
            var builder = new MeshBuilder();
            int part = 0;
            foreach (var v in list)
            {
                if (builder.VertexCount > 0 && builder.VertexCount + v.Mesh!.VertexCount > MaxVertices)
                {
                    created.Add(Emit(root, builder, material, key.Cast, key.Receive, part++));
                    builder.Clear();
                }
                var m = v.Transform.LocalToWorld * toRoot;
                builder.AddMesh(v.Mesh!, m);
                v.Visible = false;
            }
            if (builder.VertexCount > 0)
                created.Add(Emit(root, builder, material, key.Cast, key.Receive, part));
        }
        return created;
    }

    private static SceneObject Emit(SceneObject root, MeshBuilder builder, Material material, bool cast, bool receive, int part)
    {
        var obj = new SceneObject(root.Host, $"Batch {material.Name} {part}", root.Transform);
        obj.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        obj.Transform.LocalScale = Vector3.One;
        var view = obj.AddComponent<MeshView>();
        view.Mesh = builder.ToMesh($"{material.Name} batch {part}");
        view.Material = material;
        view.CastShadows = cast;
        view.ReceiveShadows = receive;
        return obj;
    }
}

/*
 * Checks that static scenery under a root is merged into one mesh per material, split where the
 * vertex limit demands it, and that the drawing registry follows the state of the views. Combine
 * returns the merged objects and hides the views it took in, so the tests look at both sides: what
 * was made and what was left visible.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Engine.Tests.Rendering;

[Collection(HostCollection.Name)]
public sealed class StaticBatchTests
{
    [Fact]
    public void Scenery_merges_into_one_mesh_per_material_in_place()
    {
        using var host = new GameHost { RethrowErrors = true };
        var root = new SceneObject("level");
        // The offset root and the turned children make the corner check below fail if a merge
        // loses a transform or applies one twice.
        root.Transform.Position = new Vector3(100, 0, 0);
        var grass = new Material("grass");
        var rock = new Material("rock");
        var lone = new Material("lone");
        var box = MeshBuilder.Box(1f);
        var views = new List<MeshView>();
        for (int i = 0; i < 5; i++)
        {
            var o = new SceneObject($"p{i}", root.Transform);
            o.Transform.LocalPosition = new Vector3(i * 3, 0, 0);
            o.Transform.LocalEulerAngles = new Vector3(0, i * 30, 0);
            var v = o.AddComponent<MeshView>();
            v.Mesh = box;
            // Three boxes are grass, one is rock and one is lone. With the extra rock box below,
            // two materials have something to merge and the last has not.
            v.Material = i < 3 ? grass : i < 4 ? rock : lone;
            views.Add(v);
        }
        var extra = new SceneObject("r2", root.Transform).AddComponent<MeshView>();
        extra.Mesh = box;
        extra.Material = rock;
        extra.Transform.LocalPosition = new Vector3(0, 5, 0);

        var merged = StaticBatch.Combine(root);

        Assert.Equal(2, merged.Count);
        // Single also fails if the grass boxes were split over several meshes.
        var g = merged.Single(m => m.GetComponent<MeshView>()!.Material == grass).GetComponent<MeshView>()!;
        Assert.Equal(3 * box.VertexCount, g.Mesh!.VertexCount);
        Assert.All(views.Take(4), v => Assert.False(v.Visible));
        Assert.True(views[4].Visible); // nothing to merge with
        // The merged copy of a corner sits where the original drew it.
        var corner = views[1].Transform.TransformPoint(box.Vertices[0]);
        // Both points are compared in world space, because the merged mesh may be stored relative
        // to a different transform than the box was.
        Assert.Contains(g.Mesh.Vertices, p => Vector3.Distance(g.Transform.TransformPoint(p), corner) < 1e-4f);
    }

    [Fact]
    public void Merged_meshes_stay_within_sixteen_bit_indices_and_skip_dynamic_ones()
    {
        using var host = new GameHost { RethrowErrors = true };
        var root = new SceneObject("level");
        var mat = new Material("m");
        var big = MeshBuilder.SubdividedBox(Vector3.One, 40); // 6 * 41 * 41 = 10 086 vertices
        for (int i = 0; i < 8; i++)
        {
            var v = new SceneObject($"b{i}", root.Transform).AddComponent<MeshView>();
            v.Mesh = big;
            v.Material = mat;
        }
        var dented = new SceneObject("car", root.Transform).AddComponent<MeshView>();
        // Cloned before being marked, since the other eight views share the big mesh and would
        // become dynamic with it.
        dented.Mesh = big.Clone();
        dented.Mesh.MarkDynamic();
        dented.Material = mat;

        var merged = StaticBatch.Combine(root);

        // Six boxes make 60,516 vertices, but seven make 70,602, more than sixteen-bit indices can
        // reach, so eight need two meshes.
        Assert.Equal(2, merged.Count);
        Assert.All(merged, m => Assert.True(m.GetComponent<MeshView>()!.Mesh!.VertexCount <= StaticBatch.MaxVertices));
        // All eight boxes are accounted for, with nothing dropped at the split and nothing added
        // from the dynamic one.
        Assert.Equal(8 * big.VertexCount, merged.Sum(m => m.GetComponent<MeshView>()!.Mesh!.VertexCount));
        Assert.True(dented.Visible);
    }

    [Fact]
    public void Only_enabled_views_on_active_objects_are_registered_for_drawing()
    {
        using var host = new GameHost { RethrowErrors = true };
        var obj = new SceneObject("a");
        var v = obj.AddComponent<MeshView>();
        var world = RenderWorld.Of(host);
        Assert.Equal(1, world.Meshes.Count);
        obj.SetActive(false);
        Assert.Equal(0, world.Meshes.Count);
        obj.SetActive(true);
        v.Enabled = false;
        Assert.Equal(0, world.Meshes.Count);
        // Enabled again first, so the final zero is due to the destroyed object and not to the
        // disabled view.
        v.Enabled = true;
        Component.Destroy(obj);
        // The destroy takes effect only when a frame runs.
        host.RunFrame(0.01f);
        Assert.Equal(0, world.Meshes.Count);
    }
}

/*
 * Checks component lookup, delayed destruction, and tags and layers on scene objects. xUnit makes
 * a new instance of the class for each test, so every test gets its own host, disposed afterwards.
 * The lookup and destruction tests share one small tree with an inactive middle branch, which
 * separates results that honour the active state from those that ignore it.
 */
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class SceneObjectTests : IDisposable
{
    private readonly GameHost host = new() { RethrowErrors = true };

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Carried by Alpha and Beta but not Gamma, so a lookup by interface has both matches and
    /// misses.
    /// </summary>
    private interface IMarked;

    private sealed class Alpha : Component, IMarked;

    private sealed class Beta : Component, IMarked;

    private sealed class Gamma : Component;

    /// <summary>root [Alpha] / mid [Beta] (inactive) / leaf [Beta, Gamma]; root / side [Gamma].</summary>
    private (SceneObject Root, SceneObject Mid, SceneObject Leaf, SceneObject Side) Tree()
    {
        var root = new SceneObject("root");
        root.AddComponent<Alpha>();
        var mid = new SceneObject("mid", root.Transform);
        mid.AddComponent<Beta>();
        var leaf = new SceneObject("leaf", mid.Transform);
        leaf.AddComponent<Beta>();
        leaf.AddComponent<Gamma>();
        var side = new SceneObject("side", root.Transform);
        side.AddComponent<Gamma>();
        // Done last, so the components are added while the branch is still active. The leaf keeps
        // its own active flag and is inactive only through its parent.
        mid.SetActive(false);
        return (root, mid, leaf, side);
    }

    [Fact]
    public void Lookups_search_the_object_its_parents_or_its_children_and_skip_inactive_ones_unless_asked()
    {
        var (root, mid, leaf, side) = Tree();
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);

        Assert.Same(leaf.Components[0], leaf.GetComponent<Beta>());
        Assert.Same(leaf.Components[0], leaf.GetComponent<IMarked>()); // interfaces match too
        // GetComponent looks at the object alone; the Beta components further down do not count.
        Assert.Null(root.GetComponent<Beta>());

        Assert.Same(root.Components[0], leaf.GetComponentInParent<Alpha>());
        // The search starts at the leaf itself, but leaf and mid are both inactive and root has no
        // Beta. With inactive objects included, the leaf's own component wins over the one on mid.
        Assert.Null(leaf.GetComponentInParent<Beta>());
        Assert.Same(leaf.Components[0], leaf.GetComponentInParent<Beta>(includeInactive: true));
        Assert.Same(root.Components[0], side.GetComponentInParent<IMarked>());

        // Depth first, in child order: the inactive branch comes before "side" only on request.
        Assert.Same(side.Components[0], root.GetComponentInChildren<Gamma>());
        Assert.Same(leaf.Components[1], root.GetComponentInChildren<Gamma>(includeInactive: true));
        // The starting object is part of the result, and leaf appears twice below because it
        // carries two components.
        Assert.Equal(["root", "side"], root.GetComponentsInChildren<Component>().Select(c => c.Name));
        Assert.Equal(
            ["root", "mid", "leaf", "leaf", "side"],
            root.GetComponentsInChildren<Component>(includeInactive: true).Select(c => c.Name));
        Assert.Null(mid.GetComponentInChildren<Gamma>());
    }

    /// <summary>
    /// Separates two states: IsGone turns true when Destroy is called, while IsDestroyed and the
    /// removal from the object and tree are checked after the next frame.
    /// </summary>
    [Fact]
    public void A_destroyed_component_or_object_is_gone_at_once_and_lookups_no_longer_find_it()
    {
        var (root, _, leaf, side) = Tree();
        host.RunFrame(0.004f);
        var gamma = side.GetComponent<Gamma>()!;
        Component.Destroy(gamma);
        Assert.True(Component.IsGone(gamma)); // already while queued, before the frame ends
        Assert.Null(side.GetComponent<Gamma>());
        Component.Destroy(leaf);
        Assert.True(SceneObject.IsGone(leaf));
        // Both Gamma components are now queued, one directly and one through its object, so even a
        // search that includes inactive objects finds none.
        Assert.Null(root.GetComponentInChildren<Gamma>(includeInactive: true));
        Assert.True(Component.IsGone(null));
        Assert.True(SceneObject.IsGone(null));

        host.RunFrame(0.004f);
        Assert.True(gamma.IsDestroyed);
        Assert.Empty(side.Components);
        Assert.True(leaf.IsDestroyed);
        Assert.Null(root.Transform.FindDeep("leaf"));
        Assert.False(Component.IsGone(root.GetComponent<Alpha>()));
    }

    /// <summary>
    /// The wheel takes layer 8 from its parent when it is constructed but not the tag. Layers -1
    /// and 32 throw, and the refused writes leave the old value in place.
    /// </summary>
    [Fact]
    public void Tags_and_layers_are_plain_values_children_start_on_their_parents_layer_and_bad_layers_are_refused()
    {
        var car = new SceneObject("car") { Tag = "Player", Layer = 8 };
        var wheel = new SceneObject("wheel", car.Transform);
        Assert.True(car.CompareTag("Player"));
        Assert.False(car.CompareTag("player")); // case matters
        Assert.Equal(SceneObject.Untagged, wheel.Tag);
        Assert.Equal(8, wheel.Layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => car.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => car.Layer = -1);
        Assert.Equal(8, car.Layer);
    }
}

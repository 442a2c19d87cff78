/*
 * Keeps a scene node's components in step with the host's lifecycle, and caches whether the node
 * is on together with all its ancestors. A new node either registers as a scene root or takes its
 * place through Transform.SetParent, which calls back into OnParentChanged. That callback and
 * SetActive both end in PropagateActive, which walks down the tree and tells the lifecycle about
 * each component whose state flips. Components enter through Attach, and lookups pass over those
 * queued for destruction.
 */
namespace Wreckway.Engine.Core;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active switch, one transform and its components.
/// Created into the current host's scene.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of this switch and those above it. PropagateActive compares against it to
    /// detect a change, so writing it elsewhere would skip the lifecycle calls.
    /// </summary>
    private bool activeInHierarchy;

    public SceneObject(string name = "Object", Transform? parent = null)
        : this(GameHost.Current, name, parent)
    {
    }

    public SceneObject(GameHost host, string name, Transform? parent = null)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            // The flag is still false here, so OnParentChanged turns it on only if the parent is
            // active.
            Transform.SetParent(parent, keepWorldPose: false);
            // Copied once: a later change of the parent's layer, or a move to another parent,
            // leaves this value alone.
            Layer = parent.Object.Layer;
        }
        else
        {
            // Set directly, because there are no components or children to notify yet.
            activeInHierarchy = true;
            host.Scene.AddRoot(this);
        }
    }

    public GameHost Host { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics and rendering layer, 0 to 31.</summary>
    public int Layer
    {
        get;
        set => field = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
    }

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once destroyed (or queued for destruction at the end of the frame).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Set while destruction is pending. IsDestroyed stays false until MarkDestroyed runs, which is
    /// why IsGone tests both.
    /// </summary>
    internal bool DestroyQueued { get; set; }

    /// <summary>Survives scene loads.</summary>
    public bool KeepAlive { get; private set; }

    /// <summary>
    /// A view of the live list, so adding or removing a component during a foreach over it makes
    /// the enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The "gone" test: null, destroyed or queued for destruction.</summary>
    public static bool IsGone(SceneObject? obj) => obj is null || obj.IsDestroyed || obj.DestroyQueued;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Marks the root of the tree, so a call on a child leaves the child's own KeepAlive false.
    /// </summary>
    public void MarkKeepAlive()
    {
        var root = Transform.Root.Object;
        root.KeepAlive = true;
        Host.Scene.MarkKeepAlive(root);
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        // Under an inactive parent only the switch is stored: the result is false, which matches
        // the cached flag, and PropagateActive returns. The stored value counts when the parent
        // comes on.
        bool parentActive = Transform.Parent == null || Transform.Parent.Object.activeInHierarchy;
        PropagateActive(parentActive && activeSelf);
    }

    /// <summary>
    /// On an active object the component is activated before this returns. Values its hooks rely on
    /// must be set beforehand, by passing a built component to Add.
    /// </summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component built elsewhere (for example with an initialiser).</summary>
    public T Add<T>(T component)
        where T : Component
    {
        Attach(component);
        return component;
    }

    /// <summary>
    /// Returns the first match in the order added, even on an inactive object. T may be an
    /// interface.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.DestroyQueued)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which CollectInChildren relies on to gather a whole
    /// subtree.
    /// </summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.DestroyQueued)
                results.Add(t);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips this level but keeps climbing, since an object switched off by itself can
            // still have an active parent.
            if (!includeInactive && !t.Object.activeInHierarchy)
                continue;
            var found = t.Object.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Depth-first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // Nothing below an inactive object can be active, so the whole branch is skipped.
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        for (int i = 0; i < Transform.Children.Count; i++)
        {
            var found = Transform.Children[i].Object.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null)
        where T : class
    {
        results ??= [];
        CollectInChildren(results, includeInactive);
        return results;
    }

    public override string ToString() => Name;

    /// <summary>
    /// Called by SetParent once the new parent is in place but before a kept world pose is written
    /// back. Moving between two active parents leaves the state equal, so no component is notified.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.Object.activeInHierarchy;
        if (Transform.Parent == null)
            Host.Scene.AddRoot(this);
        else
            Host.Scene.RemoveRoot(this);
        bool now = parentActive && activeSelf;
        if (now != wasActive)
            PropagateActive(now);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        activeInHierarchy = false;
    }

    /// <summary>
    /// Only raises flags: the objects stay in the tree and keep their active state, while component
    /// lookups stop returning what they hold.
    /// </summary>
    internal void QueueDestroyTree()
    {
        DestroyQueued = true;
        foreach (var c in components)
            c.DestroyQueued = true;
        for (int i = 0; i < Transform.Children.Count; i++)
            Transform.Children[i].Object.QueueDestroyTree();
    }

    // Children are walked by index: a foreach over the read-only view boxes its enumerator on
    // every call, and these lookups run every frame.
    private void CollectInChildren<T>(List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        GetComponents(results);
        for (int i = 0; i < Transform.Children.Count; i++)
            Transform.Children[i].Object.CollectInChildren(results, includeInactive);
    }

    private void Attach(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.Object != null)
            throw new InvalidOperationException("A component belongs to one object.");
        component.Object = this;
        // Listed before activation, so a hook that searches this object finds the new component.
        // On an inactive object, activation waits for PropagateActive.
        components.Add(component);
        // Its hooks are looked up now, while the scene is built, even on an object that is first
        // switched on mid-race (a train, a result panel).
        Lifecycle.LearnHooks(component);
        if (activeInHierarchy)
            Host.Lifecycle.Activate(component);
    }

    private void PropagateActive(bool active)
    {
        if (activeInHierarchy == active || IsDestroyed)
            return;
        // Changed before the calls below, so a component that a hook adds here is activated by
        // Attach. The loop then reaches it as well, so Activate can be called for it twice.
        activeInHierarchy = active;
        if (active)
        {
            // Index loop: a component's hook may add components to this object.
            for (int i = 0; i < components.Count; i++)
                Host.Lifecycle.Activate(components[i]);
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
                Host.Lifecycle.Deactivate(components[i], objectDeactivated: true);
        }
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].Object;
            // A child that is switched off is already inactive with its whole subtree. With A on,
            // B off under it and C on under B, toggling A never reaches C.
            if (child.activeSelf)
                child.PropagateActive(active);
        }
    }
}

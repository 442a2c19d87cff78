using Wreckway.Engine.Core;

namespace Wreckway.Engine.Scenes;

/// <summary>The live scene: its name and its root objects (keep-alive ones included).</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];
    private readonly List<SceneObject> keepAlive = [];

    public string Name { get; internal set; } = "";

    public IReadOnlyList<SceneObject> Roots => roots;

    public IReadOnlyList<SceneObject> KeepAliveRoots => keepAlive;

    /// <summary>The first root (then descendant) object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in roots)
        {
            if (root.Name == name && !root.IsDestroyed)
                return root;
        }
        foreach (var root in roots)
        {
            var t = root.Transform.FindDeep(name);
            if (t != null && !t.Object.IsDestroyed)
                return t.Object;
        }
        return null;
    }

    /// <summary>Every component of type T on active objects (inactive too on request), roots in order, depth first.</summary>
    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class => FindAll(new List<T>(), includeInactive);

    /// <summary>As <see cref="FindAll{T}(bool)"/>, appending to <paramref name="results"/> (no garbage: hot paths and race starts).</summary>
    public List<T> FindAll<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (int i = 0; i < roots.Count; i++)
            roots[i].GetComponentsInChildren(includeInactive, results);
        return results;
    }

    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj))
            roots.Add(obj);
        if (obj.KeepAlive && !keepAlive.Contains(obj))
            keepAlive.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        roots.Remove(obj);
        keepAlive.Remove(obj);
    }

    internal void MarkKeepAlive(SceneObject root)
    {
        if (!keepAlive.Contains(root))
            keepAlive.Add(root);
    }

    /// <summary>The roots that a scene load destroys.</summary>
    internal List<SceneObject> DisposableRoots() => roots.Where(r => !r.KeepAlive).ToList();
}

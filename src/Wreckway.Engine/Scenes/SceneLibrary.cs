using Wreckway.Engine.Core;

namespace Wreckway.Engine.Scenes;

/// <summary>
/// Named scene builders. <see cref="Load"/> replaces the current scene at the end of the frame:
/// every object not kept alive is destroyed, then the builder of the new scene runs.
/// </summary>
public sealed class SceneLibrary
{
    private readonly GameHost host;
    private readonly Dictionary<string, Action<GameHost>> builders = new(StringComparer.Ordinal);
    private readonly List<string> order = [];
    private string? requested;

    internal SceneLibrary(GameHost host) => this.host = host;

    public string ActiveSceneName => host.Scene.Name;

    public bool IsLoadPending => requested != null;

    /// <summary>Registered scene names, in the order they were first registered.</summary>
    public IReadOnlyList<string> Names => order;

    public event Action<string>? Loaded;

    public void Register(string name, Action<GameHost> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (!builders.ContainsKey(name))
            order.Add(name);
        builders[name] = builder;
    }

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a scene load at the end of this frame; an unknown name logs an error and changes nothing.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not known. Known scenes: {string.Join(", ", order)}.");
            return;
        }
        requested = name;
    }

    /// <summary>Loads at once (start-up and tests); not from inside a hook.</summary>
    public void LoadNow(string name)
    {
        Load(name);
        ApplyPending();
    }

    internal void ApplyPending()
    {
        if (requested == null)
            return;
        var name = requested;
        requested = null;
        foreach (var root in host.Scene.DisposableRoots())
            host.Lifecycle.DestroyObjectNow(root);
        host.OnSceneUnloaded();
        host.Scene.Name = name;
        builders[name](host);
        Loaded?.Invoke(name);
    }
}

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
    private string? requested;

    internal SceneLibrary(GameHost host) => this.host = host;

    public string ActiveSceneName => host.Scene.Name;

    public bool IsLoadPending => requested != null;

    public IEnumerable<string> Names => builders.Keys;

    public event Action<string>? Loaded;

    public void Register(string name, Action<GameHost> builder) => builders[name] = builder;

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a scene load at the end of this frame; an unknown name logs an error and changes nothing.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not known. Known scenes: {string.Join(", ", builders.Keys)}.");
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

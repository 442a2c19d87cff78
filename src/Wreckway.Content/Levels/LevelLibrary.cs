using Wreckway.Engine.Core;
using Wreckway.Engine.Scenes;

namespace Wreckway.Content.Levels;

/// <summary>
/// The shipped levels in play order, each as a definition and as a level template whose copy is the
/// level's geometry tree with its markers (<see cref="LevelBuilder"/>). Game code that adds behaviour
/// wraps a template with <see cref="CreateTemplate(int, Action{LevelBuild})"/>.
/// </summary>
public sealed class LevelLibrary
{
    private static LevelLibrary? shipped;

    public LevelLibrary(IReadOnlyList<LevelDefinition> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        if (levels.Count == 0)
            throw new ArgumentException("A level library needs at least one level.", nameof(levels));
        Levels = levels;
    }

    private static readonly object ShippedGate = new();

    /// <summary>
    /// The shipped level files, loaded and checked once per process; a bad file throws <see cref="LevelFileException"/>
    /// (and the next call tries again). A caller arriving during a load waits for it.
    /// </summary>
    public static LevelLibrary Shipped
    {
        get
        {
            lock (ShippedGate)
                return shipped ??= new LevelLibrary(LevelCatalog.LoadShipped());
        }
    }

    /// <summary>
    /// Starts loading <see cref="Shipped"/> on a worker thread, so other start-up work (opening the
    /// window) goes on meanwhile. A fault is not reported here: the next read of <see cref="Shipped"/>
    /// loads again and throws it where the caller can handle it.
    /// </summary>
    public static void LoadShippedInBackground() => Task.Run(() =>
    {
        try
        {
            _ = Shipped;
        }
        catch (Exception)
        {
            // Read again on the caller's thread, which reports it.
        }
    });

    public static LevelLibrary FromFolder(string folder) => new(LevelCatalog.LoadFolder(folder));

    public IReadOnlyList<LevelDefinition> Levels { get; }

    public int Count => Levels.Count;

    public LevelDefinition this[int index] => Levels[index];

    /// <summary>The template of level <paramref name="index"/>: each copy is a fresh tree; <paramref name="decorate"/> runs on it after it is built.</summary>
    public LevelTemplate CreateTemplate(int index, Action<LevelBuild>? decorate = null)
    {
        var level = Levels[index];
        return new LevelTemplate($"Level {index + 1:00} {level.Name}", (host, parent) =>
        {
            var build = LevelBuilder.Build(host, level, parent);
            decorate?.Invoke(build);
            return build.Root;
        });
    }

    /// <summary>Templates of every level in order, indexed like the game's level index.</summary>
    public LevelTemplate[] CreateTemplates(Action<LevelBuild>? decorate = null)
    {
        var templates = new LevelTemplate[Levels.Count];
        for (int i = 0; i < templates.Length; i++)
            templates[i] = CreateTemplate(i, decorate);
        return templates;
    }

    /// <summary>The build behind a copy's root (the object a template copy returns).</summary>
    public static LevelBuild? BuildOf(SceneObject root) => root.GetComponent<LevelInfo>()?.Build;
}

namespace Wreckway.Engine.Audio;

/// <summary>
/// The game's sounds by name, synthesised on first use and shared: "engine", "skid", "crash1".."crash4",
/// "click", "upgrade1".."upgrade3", "finish", "win", "lose", "music". Thread-safe.
/// </summary>
public static class SoundBank
{
    private static readonly Dictionary<string, Lazy<SoundClip>> Made = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<float[]>> Recipes = new(StringComparer.Ordinal)
    {
        ["engine"] = SoundRecipes.Engine,
        ["skid"] = SoundRecipes.Skid,
        ["crash1"] = () => SoundRecipes.Crash(1),
        ["crash2"] = () => SoundRecipes.Crash(2),
        ["crash3"] = () => SoundRecipes.Crash(3),
        ["crash4"] = () => SoundRecipes.Crash(4),
        ["click"] = SoundRecipes.Click,
        ["upgrade1"] = () => SoundRecipes.Upgrade(1),
        ["upgrade2"] = () => SoundRecipes.Upgrade(2),
        ["upgrade3"] = () => SoundRecipes.Upgrade(3),
        ["finish"] = SoundRecipes.Finish,
        ["win"] = SoundRecipes.Win,
        ["lose"] = SoundRecipes.Lose,
        ["music"] = SoundRecipes.Music,
    };

    private static readonly HashSet<string> AddedLoops = new(StringComparer.Ordinal);

    /// <summary>Adds a clip made by content's own recipe (the music loops); registering a name again keeps the first.</summary>
    public static void Register(string name, Func<float[]> recipe, bool loop)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(recipe);
        lock (Made)
        {
            if (!Recipes.TryAdd(name, recipe))
                return;
            if (loop)
                AddedLoops.Add(name);
        }
    }

    /// <summary>The names of the built-in clips.</summary>
    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>The clips made to loop without a seam.</summary>
    public static bool IsLoop(string name)
    {
        lock (Made)
            return name is "engine" or "skid" or "music" || AddedLoops.Contains(name);
    }

    public static SoundClip Get(string name)
    {
        if (TryGet(name, out var clip))
            return clip;
        throw new KeyNotFoundException($"There is no sound named '{name}'. Sounds: {string.Join(", ", Recipes.Keys)}.");
    }

    public static bool TryGet(string name, out SoundClip clip)
    {
        Lazy<SoundClip>? lazy;
        lock (Made)
        {
            if (!Made.TryGetValue(name, out lazy))
            {
                if (!Recipes.TryGetValue(name, out var recipe))
                {
                    clip = null!;
                    return false;
                }
                // Made outside the lock, once, so different clips can be made in parallel.
                lazy = new Lazy<SoundClip>(() => SoundClip.FromSamples(name, recipe(), Synth.Rate), LazyThreadSafetyMode.ExecutionAndPublication);
                Made[name] = lazy;
            }
        }
        clip = lazy.Value;
        return true;
    }

    /// <summary>Makes every clip now, in parallel (a loading screen does this so the first crash does not stall a frame).</summary>
    public static void Warm()
    {
        string[] names;
        lock (Made)
            names = [.. Recipes.Keys];
        Parallel.ForEach(names, name => Get(name));
    }

    /// <summary>
    /// Starts making every clip on worker threads and returns at once, so none is synthesised on the
    /// game thread mid-race; a clip asked for meanwhile waits only for its own recipe.
    /// </summary>
    public static Task WarmInBackground() => Task.Run(() =>
    {
        try
        {
            Warm();
        }
        catch (Exception e)
        {
            Core.Log.Error($"Making the sounds failed: {e.Message}");
        }
    });
}

namespace Wreckway.Engine.Audio;

/// <summary>
/// Sounds by name, synthesised on first use and shared. The engine knows how to make and play a
/// sound; which sounds a game has, and their recipes, the game registers here. Thread-safe.
/// </summary>
public static class SoundBank
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);

    /// <summary>The names registered so far, in registration order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate)
                return [.. Order];
        }
    }

    private static readonly List<string> Order = [];

    /// <summary>
    /// Adds a sound made by <paramref name="recipe"/> (mono samples at <paramref name="sampleRate"/>).
    /// A name can be registered again with a new recipe until its clip has been made; after that,
    /// registering it again changes nothing (so content may register its sounds whenever it builds).
    /// </summary>
    public static void Register(string name, Func<float[]> recipe, bool loop = false, int sampleRate = Synth.Rate, SoundBus bus = SoundBus.Effects)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(recipe);
        lock (Gate)
        {
            if (Entries.TryGetValue(name, out var old))
            {
                if (old.Clip.IsValueCreated)
                    return;
            }
            else
            {
                Order.Add(name);
            }
            // Made outside the lock, once, so different clips can be made in parallel.
            var lazy = new Lazy<SoundClip>(() => SoundClip.FromSamples(name, recipe(), sampleRate, bus), LazyThreadSafetyMode.ExecutionAndPublication);
            Entries[name] = new Entry(lazy, loop);
        }
    }

    public static bool Has(string name)
    {
        lock (Gate)
            return Entries.ContainsKey(name);
    }

    /// <summary>The sounds registered to loop without a seam (engines, tyres, music).</summary>
    public static bool IsLoop(string name)
    {
        lock (Gate)
            return Entries.TryGetValue(name, out var e) && e.Loop;
    }

    public static SoundClip Get(string name)
    {
        if (TryGet(name, out var clip))
            return clip;
        throw new KeyNotFoundException($"There is no sound named '{name}'. Sounds: {string.Join(", ", Names)}.");
    }

    public static bool TryGet(string name, out SoundClip clip)
    {
        Entry entry;
        lock (Gate)
        {
            if (!Entries.TryGetValue(name, out entry))
            {
                clip = null!;
                return false;
            }
        }
        clip = entry.Clip.Value;
        return true;
    }

    /// <summary>Makes every clip now, in parallel (a loading screen does this so the first crash does not stall a frame).</summary>
    public static void Warm() => Parallel.ForEach(Names, name => Get(name));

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

    private readonly record struct Entry(Lazy<SoundClip> Clip, bool Loop);
}

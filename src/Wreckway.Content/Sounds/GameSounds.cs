using Wreckway.Engine.Audio;

namespace Wreckway.Content.Sounds;

/// <summary>
/// The game's sound list: every name the game plays, registered into the engine's <see cref="SoundBank"/>
/// with its recipe. Content asks for clips through <see cref="Get"/>, which registers them first.
/// </summary>
public static class GameSounds
{
    private static readonly object Gate = new();
    private static bool registered;

    /// <summary>Name, recipe and whether it loops, in the order the bank lists them.</summary>
    private static readonly (string Name, Func<float[]> Recipe, bool Loop)[] List =
    [
        ("engine", SoundRecipes.Engine, true),
        ("skid", SoundRecipes.Skid, true),
        ("crash1", () => SoundRecipes.Crash(1), false),
        ("crash2", () => SoundRecipes.Crash(2), false),
        ("crash3", () => SoundRecipes.Crash(3), false),
        ("crash4", () => SoundRecipes.Crash(4), false),
        ("click", SoundRecipes.Click, false),
        ("upgrade1", () => SoundRecipes.Upgrade(1), false),
        ("upgrade2", () => SoundRecipes.Upgrade(2), false),
        ("upgrade3", () => SoundRecipes.Upgrade(3), false),
        ("finish", SoundRecipes.Finish, false),
        ("win", SoundRecipes.Win, false),
        ("lose", SoundRecipes.Lose, false),
        ("music", SoundRecipes.Music, true),
        ("crash5", () => SoundRecipes.Crash(5), false),
        ("crash6", () => SoundRecipes.Crash(6), false),
        ("glass", SoundRecipes.Glass, false),
        ("panel-loose", SoundRecipes.PanelLoose, false),
        ("panel-off", SoundRecipes.PanelOff, false),
        ("scrape", SoundRecipes.Scrape, true),
    ];

    /// <summary>Gain of the whole mix: a race measures about -23 LUFS integrated with it.</summary>
    public const float MasterGain = 0.2f;

    /// <summary>Music under the effects.</summary>
    public const float MusicGain = 3.5f;

    /// <summary>The crash variants, in the order the damage model draws from.</summary>
    public static IReadOnlyList<string> CrashNames { get; } = [.. Enumerable.Range(1, SoundRecipes.CrashVariants).Select(i => "crash" + i)];

    /// <summary>The game's sound names.</summary>
    public static IEnumerable<string> Names => All().Select(s => s.Name);

    private static IEnumerable<(string Name, Func<float[]> Recipe, bool Loop)> All()
    {
        foreach (var entry in List)
            yield return entry;
        foreach (var loop in MusicScore.Loops())
            yield return loop;
        // Each garage car's engine: the idle-side layer and the throttle layer.
        foreach (var voice in EngineVoice.Garage)
        {
            var v = voice;
            yield return (v.ClipName, () => SoundRecipes.EngineVoice(v.Cylinders, v.ClipRpm, load: false), true);
            yield return (v.LoadClipName, () => SoundRecipes.EngineVoice(v.Cylinders, v.ClipRpm, load: true), true);
        }
    }

    /// <summary>Registers every sound of the game once; later calls do nothing.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (registered)
                return;
            foreach (var (name, recipe, loop) in All())
                SoundBank.Register(name, recipe, loop, bus: name.StartsWith("music", StringComparison.Ordinal) ? SoundBus.Music : SoundBus.Effects);
            SoundMix.MasterGain = MasterGain;
            SoundMix.MusicGain = MusicGain;
            registered = true;
        }
    }

    /// <summary>The clip of one of the game's sounds.</summary>
    public static SoundClip Get(string name)
    {
        Register();
        return SoundBank.Get(name);
    }
}

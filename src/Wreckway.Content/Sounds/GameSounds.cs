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
    ];

    /// <summary>The game's sound names.</summary>
    public static IEnumerable<string> Names => List.Select(s => s.Name);

    /// <summary>Registers every sound of the game once; later calls do nothing.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (registered)
                return;
            foreach (var (name, recipe, loop) in List)
                SoundBank.Register(name, recipe, loop);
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

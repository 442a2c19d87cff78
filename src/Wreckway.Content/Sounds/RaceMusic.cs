using Wreckway.Content.Levels;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;

namespace Wreckway.Content.Sounds;

/// <summary>The level's music loop: the environment's own when the game has one, else the shared loop. The audio manager plays it, under the effects.</summary>
public static class RaceMusic
{
    /// <summary>The music's volume in the gameplay scene.</summary>
    public const float Volume = 0.3f;

    public static string ClipFor(LevelEnvironment environment)
    {
        GameSounds.Register();
        string own = environment == LevelEnvironment.Dockyard ? "music-dockyard" : "music-forest";
        return SoundBank.Has(own) ? own : "music";
    }
}

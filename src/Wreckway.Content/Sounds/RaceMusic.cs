using Wreckway.Content.Levels;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;

namespace Wreckway.Content.Sounds;

/// <summary>The level's music loop: the environment's own when the game has one, else the shared loop; under the effects.</summary>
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

    /// <summary>Adds the music source to a level copy; it plays while the level is in the scene.</summary>
    public static SoundSource Add(SceneObject levelRoot, LevelEnvironment environment)
    {
        var music = new SceneObject(levelRoot.Host, "Music", levelRoot.Transform);
        return music.Add(new SoundSource { Clip = GameSounds.Get(ClipFor(environment)), Loop = true, Volume = Volume, PlayOnEnable = true, Bus = SoundBus.Music });
    }
}

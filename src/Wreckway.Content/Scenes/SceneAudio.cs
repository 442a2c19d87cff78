using Wreckway.Content.Sounds;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Game.Frontend;

namespace Wreckway.Content.Scenes;

/// <summary>A scene's audio manager: the click, a looping music track and the two jingles.</summary>
public static class SceneAudio
{
    public static AudioManager Build(SceneObject managers, string musicName)
    {
        ArgumentNullException.ThrowIfNull(managers);
        var host = managers.Host;
        var holder = new SceneObject(host, "Audio", managers.Transform);
        var click = Source(holder, "Click", "click");
        // Silent until the manager reads the switches, so a muted player never hears the first frame.
        var music = Source(holder, "Music", musicName, loop: true);
        return managers.Add(new AudioManager
        {
            soundAudioSource = click,
            musicAudioSource = music,
            winClip = Source(holder, "Win", "win"),
            loseClip = Source(holder, "Lose", "lose"),
        });
    }

    /// <summary>
    /// Starts making the clips <see cref="Build"/> takes (with <paramref name="musicName"/>) on a worker
    /// thread, so a scene built a little later finds them made; a clip asked for meanwhile waits only for itself.
    /// </summary>
    public static Task WarmInBackground(string musicName) => Task.Run(() =>
    {
        try
        {
            foreach (var clip in new[] { musicName, "win", "lose", "click" })
                _ = GameSounds.Get(clip);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            // The scene's own build asks again and reports it.
        }
    });

    private static SoundSource Source(SceneObject holder, string name, string clip, bool loop = false)
    {
        var obj = new SceneObject(holder.Host, name, holder.Transform);
        return obj.Add(new SoundSource
        {
            Clip = GameSounds.Get(clip),
            Loop = loop,
            PlayOnEnable = loop,
            Volume = loop ? 0f : 1f,
            Bus = loop ? SoundBus.Music : SoundBus.Effects,
            // The menus' click, the jingles and the music go on under the pause menu; the race's sounds hold.
            PlaysThroughPause = true,
        });
    }
}

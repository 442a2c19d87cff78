using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Game.Persistence;

namespace Wreckway.Game.Frontend;

/// <summary>
/// The button-click sound and the background music of a scene: applies the stored switches when the
/// scene starts and plays clicks only while sound is on.
/// </summary>
public sealed class AudioManager : SharedComponent<AudioManager>
{
    public const string GameplayScene = "Gameplay";
    public const string GameOverScene = "GameOver";

    /// <summary>Music volume in the gameplay scene, under the race's own sounds.</summary>
    public const float GameplayMusicVolume = 0.3f;

    public SoundSource? soundAudioSource;
    public SoundSource? musicAudioSource;
    public SoundSource? winClip;
    public SoundSource? loseClip;

    protected override void BeforeFirstUpdate()
    {
        CheckSettings();
        if (Host.Scenes.ActiveSceneName == GameOverScene && IsOn(SaveKeys.Music))
        {
            var jingle = Host.Preferences.GetInt(SaveKeys.GameStatus) != 0 ? loseClip : winClip;
            jingle?.Play();
        }
    }

    /// <summary>Sets the click and music sources' volumes from the store.</summary>
    public void CheckSettings()
    {
        if (soundAudioSource != null)
            soundAudioSource.Volume = IsOn(SaveKeys.Sound) ? 1f : 0f;
        if (musicAudioSource == null)
            return;
        if (!IsOn(SaveKeys.Music))
        {
            musicAudioSource.Volume = 0f;
            return;
        }
        musicAudioSource.Volume = 1f;
        if (Host.Scenes.ActiveSceneName == GameplayScene)
            musicAudioSource.Volume = GameplayMusicVolume;
    }

    /// <summary>The menus' click, while sound is on.</summary>
    public void BtnClickSound()
    {
        if (IsOn(SaveKeys.Sound) && soundAudioSource != null)
            soundAudioSource.Play();
    }

    /// <summary>Plays a caller's own source (an upgrade's sound), while sound is on.</summary>
    public void click(SoundSource? audio)
    {
        if (IsOn(SaveKeys.Sound) && audio != null)
            audio.Play();
    }

    private bool IsOn(string key) => Host.Preferences.GetInt(key) == 0;
}

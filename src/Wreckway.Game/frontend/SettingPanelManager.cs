/*
 * Turns the settings buttons into stored flags and matching button faces. Each on or off method
 * plays the click, swaps its objects through Faces and writes its flag; the music pair also sets
 * SoundListener.Volume. The Check methods go the other way and set faces from the stored flags,
 * which OpenSettingPanel does for music and vibration. PauseMenu reads dialouge to tell whether
 * this panel is open.
 */
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Game.Persistence;

namespace Wreckway.Game.Frontend;

/// <summary>
/// The settings panel: music, sound and vibration switches kept in the store (0 means on), and two
/// entries that open the privacy-policy page. Switching music off silences every sound in the game.
/// </summary>
public sealed class SettingPanelManager : SharedComponent<SettingPanelManager>
{
    public SceneObject? dialouge;
    public Engine.UI.RectTransform? panel;
    public SceneObject? musicOn;
    public SceneObject? musicOff;
    public SceneObject? musicOffIcon;
    public SceneObject? soundOn;
    public SceneObject? soundOff;
    public SceneObject? soundOffIcon;
    public SceneObject? vibrationOn;
    public SceneObject? vibrationOff;
    public SceneObject? vibrationOffIcon;

    /// <summary>
    /// Music and vibration faces are set before the panel is shown, so these two appear in their
    /// saved state. CheckMusicSettings also reapplies the listener volume.
    /// </summary>
    public void OpenSettingPanel()
    {
        Click();
        CheckMusicSettings();
        CheckVibrationSettings();
        dialouge?.SetActive(true);
    }

    public void CloseSettingPanel()
    {
        Click();
        dialouge?.SetActive(false);
    }

    public void MusicOn()
    {
        Click();
        Faces(musicOn, true, musicOffIcon, musicOff);
        Host.Preferences.SetInt(SaveKeys.Music, 0);
        SoundListener.Volume = 1f;
    }

    /// <summary>
    /// Mutes the listener directly, because storing the flag alone changes no volume until a Check
    /// method reads it.
    /// </summary>
    public void MusicOff()
    {
        Click();
        Faces(musicOn, false, musicOffIcon, musicOff);
        Host.Preferences.SetInt(SaveKeys.Music, 1);
        SoundListener.Volume = 0f;
    }

    public void SoundOn()
    {
        Click();
        Faces(soundOn, true, soundOffIcon, soundOff);
        Host.Preferences.SetInt(SaveKeys.Sound, 0);
    }

    /// <summary>
    /// Stores the flag and swaps the faces only; unlike MusicOff, it leaves SoundListener.Volume as
    /// it is.
    /// </summary>
    public void SoundOff()
    {
        Click();
        Faces(soundOn, false, soundOffIcon, soundOff);
        Host.Preferences.SetInt(SaveKeys.Sound, 1);
    }

    public void VibrationOn()
    {
        Click();
        Faces(vibrationOn, true, vibrationOffIcon, vibrationOff);
        Host.Preferences.SetInt(SaveKeys.Vibration, 0);
    }

    public void VibrationOff()
    {
        Click();
        Faces(vibrationOn, false, vibrationOffIcon, vibrationOff);
        Host.Preferences.SetInt(SaveKeys.Vibration, 1);
    }

    public void CheckMusicSettings()
    {
        bool on = isMusicAllow();
        musicOn?.SetActive(on);
        musicOff?.SetActive(!on);
        // The volume follows the stored flag: 0 gives 1f, any other value 0f.
        SoundListener.Volume = on ? 1f : 0f;
    }

    public void CheckSoundSettings()
    {
        bool on = isSoundAllow();
        soundOn?.SetActive(on);
        soundOff?.SetActive(!on);
        SoundListener.Volume = on ? 1f : 0f;
    }

    public void CheckVibrationSettings()
    {
        bool on = isVibrationAllow();
        vibrationOn?.SetActive(on);
        vibrationOff?.SetActive(!on);
    }

    /// <summary>
    /// Any value but 0 reads as off, not just the 1 that MusicOff writes.
    /// </summary>
    public bool isMusicAllow() => Host.Preferences.GetInt(SaveKeys.Music) == 0;

    public bool isSoundAllow() => Host.Preferences.GetInt(SaveKeys.Sound) == 0;

    public bool isVibrationAllow() => Host.Preferences.GetInt(SaveKeys.Vibration) == 0;

    /// <summary>The panel's privacy-policy entry.</summary>
    public void PrivacyPolicy() => Platform.PrivacyPolicy.Open();

    /// <summary>The panel's consent entry: the same page.</summary>
    public void Conset() => Platform.PrivacyPolicy.Open();

    /// <summary>
    /// Without an audio manager the click is skipped and the caller's switch still takes effect.
    /// </summary>
    private static void Click()
    {
        var audio = AudioManager.instance;
        if (!IsGone(audio))
            audio!.BtnClickSound();
    }

    // An on face shown alone, or the off face and its marker shown together.
    private static void Faces(SceneObject? onFace, bool on, SceneObject? offIcon, SceneObject? offFace)
    {
        // With on false, the on face hides and both off objects show; a null object is skipped.
        onFace?.SetActive(on);
        offIcon?.SetActive(!on);
        offFace?.SetActive(!on);
    }
}

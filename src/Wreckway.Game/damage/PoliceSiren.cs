using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;

namespace Wreckway.Game.Damage;

/// <summary>
/// A police car's light bar: the red and blue lights take turns on two repeating calls whose periods
/// differ a little (0.3 s and 0.32 s), so the flashing never settles into a plain beat.
/// </summary>
public class PoliceSiren : Component
{
    public const float RedPeriod = 0.3f;
    public const float BlueDelay = 0.32f;
    public const float BluePeriod = 0.32f;

    public bool isGarage;
    public SceneObject? red;
    public SceneObject? blue;

    /// <summary>The wail; started with the lights. It falls silent with the siren's object.</summary>
    public SoundSource? sirenSound;

    protected override void OnCreated()
    {
        red?.SetActive(false);
        blue?.SetActive(false);
        if (isGarage)
            SirenOn();
    }

    public void SirenOn()
    {
        red?.SetActive(false);
        blue?.SetActive(false);
        CallRepeating("SirenRed", 0f, RedPeriod);
        CallRepeating("SirenBlue", BlueDelay, BluePeriod);
        if (sirenSound != null && !sirenSound.IsPlaying)
        {
            sirenSound.Loop = true;
            sirenSound.Play();
        }
    }

    public void SirenRed()
    {
        blue?.SetActive(false);
        red?.SetActive(true);
    }

    public void SirenBlue()
    {
        red?.SetActive(false);
        blue?.SetActive(true);
    }

    /// <summary>Both lights off; the repeating calls go on, so the next one lights a lamp again.</summary>
    public void SirenOff()
    {
        red?.SetActive(false);
        blue?.SetActive(false);
    }
}

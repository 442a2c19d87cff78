using Wreckway.Content.Cars;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Game.Damage;
using Wreckway.Game.Vehicle;

namespace Wreckway.Content.Sounds;

/// <summary>A car's sound sources and its sound layer: the engine voice of its style, tyres, scrapes and damage cues.</summary>
public static class CarSoundSetup
{
    public const float EngineVolume = 0.55f;
    public const float LoadVolume = 0.45f;
    public const float SkidVolume = 0.7f;
    public const float ScrapeVolume = 0.8f;

    /// <summary>The controller's sound array: engine (entry 0), skid (entry 1) and the engine's throttle layer (entry 2).</summary>
    public static SoundSource[] Sources(GameHost host, SceneObject car, EngineVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        var engine = new SceneObject(host, "EngineSound", car.Transform)
            .Add(new SoundSource { Clip = GameSounds.Get(voice.ClipName), Loop = true, Volume = EngineVolume, PlayOnEnable = true });
        var skid = new SceneObject(host, "SkidSound", car.Transform)
            .Add(new SoundSource { Clip = GameSounds.Get("skid"), Loop = true, Volume = SkidVolume, PlayOnEnable = true });
        var load = new SceneObject(host, "EngineLoadSound", car.Transform)
            .Add(new SoundSource { Clip = GameSounds.Get(voice.LoadClipName), Loop = true, Volume = LoadVolume, PlayOnEnable = true });
        return [engine, skid, load];
    }

    /// <summary>Adds the sound layer, the scrape loop and the damage cues once the rig and its damage set-up exist.</summary>
    public static CarSounds Apply(CarRig rig, EngineVoice voice)
    {
        var car = rig.Object;
        var host = car.Host;
        var scrape = new SceneObject(host, "ScrapeSound", car.Transform)
            .Add(new SoundSource { Clip = GameSounds.Get("scrape"), Loop = true, Volume = ScrapeVolume, PlayOnEnable = true, Mute = true });
        var cues = new SceneObject(host, "DamageSound", car.Transform).Add(new SoundSource());
        car.Add(new DamageSounds
        {
            glassClip = GameSounds.Get("glass"),
            looseClip = GameSounds.Get("panel-loose"),
            fallOffClip = GameSounds.Get("panel-off"),
            source = cues,
        });
        var crash = car.GetComponent<VehicleDamage>()?.crashAudioSource;
        return car.Add(new CarSounds
        {
            cylinders = voice.Cylinders,
            idleRpm = voice.IdleRpm,
            redlineRpm = voice.RedlineRpm,
            clipRpm = voice.ClipRpm,
            controller = rig.Controller,
            readout = rig.Readout,
            scrapeSound = scrape,
            alsoPositioned = [crash, cues],
        });
    }
}

using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Game.Damage;

namespace Wreckway.Game.Vehicle;

// Minimal stand-in; the owning component replaces this file.
public class AiCarContrtoller : Component
{
    public bool allowDamage;
    public VehicleDamage? Damage;
    public SoundSource?[] engineSounds = [];
    public bool StopVehicle;
}

using Wreckway.Engine.Core;
using Wreckway.Game.Damage;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Race;

// Minimal stand-in; the owning component replaces this file.
public sealed class Vehicle : Component
{
    public AiCarContrtoller? aiControl;
    public VehicleDamage? damage;
}

using Wreckway.Engine.Core;

namespace Wreckway.Game.Damage;

// Minimal stand-in; the owning component replaces this file.
public class VehicleDamage : Component
{
    public float vehicleHealth = 500f;
    public bool isDead;
    public bool allowHeathHandling = true;
    public bool allowDamage;
}

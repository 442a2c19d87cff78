using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Damage;

// Minimal stand-in; the owning component replaces this file.
public class VehicleDamage : Component
{
    public float vehicleHealth = 500f;
    public bool isDead;
    public bool allowHeathHandling = true;
    public bool allowDamage;

    /// <summary>The damage model's contact handler, reached through the car controller's forward.</summary>
    public virtual void HandleContact(Contact contact)
    {
    }
}

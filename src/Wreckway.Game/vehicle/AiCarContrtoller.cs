using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;

namespace Wreckway.Game.Vehicle;

// Minimal stand-in; the owning component replaces this file.
public class AiCarContrtoller : Component
{
    public bool isPlayerVehicle;
    public SceneObject? lookAtAndFollowTarget;
    public bool allowDamage;
    public SceneObject? groundCheck;
    public float accelerationForce = 200f;
    public SoundSource?[] engineSounds = [];
    public bool StopVehicle;

    public void start_Vehicle() => StopVehicle = false;
}

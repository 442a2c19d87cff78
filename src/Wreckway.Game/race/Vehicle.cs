using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;
using Wreckway.Engine.Physics;
using Wreckway.Game.Damage;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Race;

/// <summary>The bundle of one car's components, on the car's root object.</summary>
public sealed class Vehicle : Component
{
    public AiCarContrtoller? aiControl;
    public VehicleDamage? damage;
    public WaypointProgressTracker? waypointTracker;
    public ReverseWhenStuck? reverseWhenStruck;
    public RigidBody? rigid;

    protected override void BeforeFirstUpdate()
    {
        rigid = GetComponent<RigidBody>();
    }

    /// <summary>Sets a rival car going; the player's car is released by the race button instead.</summary>
    public void StartMission()
    {
        if (aiControl == null || aiControl.isPlayerVehicle)
            return;
        if (waypointTracker != null)
            waypointTracker.Enabled = true;
        aiControl.start_Vehicle();
    }
}

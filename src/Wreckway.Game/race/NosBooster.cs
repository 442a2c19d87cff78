using System.Globalization;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Race;

/// <summary>A boost pad: pushes the player's car forward once, for one physics step.</summary>
public sealed class NosBooster : Component
{
    public const float ForceScale = 750f;

    private Vehicle? playerVehicle;
    private bool isTrigger;

    public bool IsSpent => isTrigger;

    protected override void BeforeFirstUpdate()
    {
        playerVehicle = GameplayManager.instance?.currentVehicle;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isTrigger || !other.Object.CompareTag(RaceTags.Player))
            return;
        playerVehicle = GameplayManager.instance?.currentVehicle;
        var control = playerVehicle?.aiControl;
        Log.Info("NOS");
        Log.Info("Acceleration Force: " + (control?.accelerationForce ?? 0f).ToString(CultureInfo.InvariantCulture));
        var groundCheck = control?.groundCheck;
        if (playerVehicle?.rigid != null && groundCheck != null)
        {
            var push = groundCheck.Transform.Forward * (control!.accelerationForce * ForceScale);
            playerVehicle.rigid.AddForceAtPosition(push, groundCheck.Transform.Position, ForceMode.Force);
        }
        isTrigger = true;
    }
}

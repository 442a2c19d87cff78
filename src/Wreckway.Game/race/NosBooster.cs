using System.Globalization;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Race;

/// <summary>A boost pad: pushes the player's car forward once, for one physics step.</summary>
public sealed class NosBooster : Component, IWarmUp
{
    public const float ForceScale = 750f;

    private Vehicle? playerVehicle;
    private bool isTrigger;

    public bool IsSpent => isTrigger;

    // The force line is made behind the loading screen for the car as it stands; made again only if
    // the force changed by the time the pad is hit.
    private string? forceLine;
    private float forceLineFor = float.NaN;

    public void WarmUp() => ForceLine(GameplayManager.instance?.currentVehicle?.aiControl?.accelerationForce ?? 0f);

    /// <summary>"Acceleration Force: " and the force, as the pad logs it.</summary>
    public string ForceLine(float force)
    {
        if (forceLine == null || BitConverter.SingleToInt32Bits(force) != BitConverter.SingleToInt32Bits(forceLineFor))
        {
            forceLine = "Acceleration Force: " + force.ToString(CultureInfo.InvariantCulture);
            forceLineFor = force;
        }
        return forceLine;
    }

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
        Log.Info(ForceLine(control?.accelerationForce ?? 0f));
        var groundCheck = control?.groundCheck;
        if (playerVehicle?.rigid != null && groundCheck != null)
        {
            var push = groundCheck.Transform.Forward * (control!.accelerationForce * ForceScale);
            playerVehicle.rigid.AddForceAtPosition(push, groundCheck.Transform.Position, ForceMode.Force);
        }
        isTrigger = true;
    }
}

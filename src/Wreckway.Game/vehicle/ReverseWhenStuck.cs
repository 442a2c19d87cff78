using System.Collections;
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Vehicle;

/// <summary>
/// Backs a self-driving car out when it has been nearly still for a while, and backs the player's
/// car out while the reverse button is held. While reversing the controller is switched off and
/// this component pushes the car backwards along its ground-check point's axis.
/// </summary>
public class ReverseWhenStuck : Component
{
    public AiCarContrtoller? AiCarContrtoller;
    public RigidBody? rb;
    public float minVelocityToReverse = 1f;
    public SceneObject? groundCheck;
    public float speedValue;
    public float reverseTime = 1.5f;
    public float velocity;
    public float timeToStartReverse;
    public float reverseStartTime = 3f;
    public bool TakingReverse;

    // Force of the last reverse step (world), for tests and tuning views.
    internal Vector3 lastReverseForce;

    protected override void BeforeFirstUpdate()
    {
        AiCarContrtoller = GetComponent<AiCarContrtoller>();
        rb = GetComponent<RigidBody>();
        if (AiCarContrtoller == null || rb == null)
            Log.Warning($"ReverseWhenStuck on '{Name}' has no {(rb == null ? "rigid body" : "car controller")}; it will not reverse the car.");
    }

    protected override void OnPhysicsStep()
    {
        if (rb == null || AiCarContrtoller == null)
            return;
        velocity = rb.Velocity.Length();
        if (AiCarContrtoller.isPlayerVehicle)
        {
            if (TakingReverse)
                StartPlayerReverse();
            return;
        }
        if (velocity < minVelocityToReverse)
            timeToStartReverse += Clock.FixedDeltaTime;
        else
            timeToStartReverse = 0f;
        if (timeToStartReverse > reverseStartTime)
        {
            StartRoutine(startReverse());
            timeToStartReverse = 0f;
        }
        if (TakingReverse)
            TakeReverse();
    }

    /// <summary>One step of automatic reverse.</summary>
    public void TakeReverse() => PushBackwards(1000f);

    /// <summary>The automatic reverse: about <see cref="reverseTime"/> seconds of frame time with the controller off.</summary>
    public IEnumerator startReverse()
    {
        float elapsed = 0f;
        while (elapsed < reverseTime)
        {
            TakingReverse = true;
            if (AiCarContrtoller != null)
                AiCarContrtoller.Enabled = false;
            elapsed += Clock.FrameDeltaTime;
            yield return null;
        }
        TakingReverse = false;
        if (AiCarContrtoller != null)
            AiCarContrtoller.Enabled = true;
        timeToStartReverse = 0f;
    }

    /// <summary>One step of the player's reverse: 1.5 times as strong as an automatic one.</summary>
    public void StartPlayerReverse()
    {
        TakingReverse = true;
        if (AiCarContrtoller != null)
            AiCarContrtoller.Enabled = false;
        PushBackwards(1500f);
    }

    public void StopPlayerReverse()
    {
        TakingReverse = false;
        if (AiCarContrtoller != null)
            AiCarContrtoller.Enabled = true;
    }

    private void PushBackwards(float factor)
    {
        var controller = AiCarContrtoller;
        lastReverseForce = Vector3.Zero;
        if (controller == null || rb == null)
            return;
        controller.carVelocity = Transform.InverseTransformDirection(rb.Velocity);
        controller.tireVisuals();
        speedValue = controller.accelerationForce * Clock.FixedDeltaTime * factor * controller.ReverseCurve.Evaluate(MathF.Abs(controller.carVelocity.Z) / 100f);
        var point = groundCheck ?? controller.groundCheck;
        var axis = point != null ? point.Transform.Forward : Transform.Forward;
        var at = point != null ? point.Transform.Position : rb.WorldCenterOfMass;
        lastReverseForce = -(axis * speedValue);
        rb.AddForceAtPosition(lastReverseForce, at);
    }
}

/*
 * Pushes one set of numbers into the car's controller, wheel objects, colliders and joints. Each
 * enabled frame writes them again, so values set by hand on those parts are overwritten.
 * ReferencesAI on the same object switches this component off when it is enabled and back on when
 * it is disabled, and also supplies the wheels to place.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Vehicle;

/// <summary>Lays out a car's four wheels and its ground-ray length from a handful of numbers, every frame while enabled.</summary>
public class VehicleEditorAI : Component
{
    public float wheelRadious = 0.34f;
    public float wheelYPosition = -0.5f;
    public float FrontWheelsZPosition = 1.5f;
    public float RearWheelsZPosition = -1.5f;
    public float GapBetweenWheels = 1f;
    public float SuspentionForce = 10000f;
    public float Damper = 100f;
    public float DeltaRayLength = 0.1f;

    protected override void OnUpdate() => ApplyLayout();

    /// <summary>One run of the layout (what every enabled frame does).</summary>
    public void ApplyLayout()
    {
        var controller = GetComponent<AiCarContrtoller>();
        // The wheel height is negative below the car's origin, so subtracting it lengthens the
        // ray: 0.34 + 0.1 + 0.5 = 0.94 with the defaults.
        if (controller != null)
            controller.maxRayLength = wheelRadious + DeltaRayLength - wheelYPosition;

        var refs = GetComponent<ReferencesAI>();
        if (refs == null)
            return;
        if (refs.wheels != null)
            refs.wheels.Transform.LocalPosition = new Vector3(0f, wheelYPosition, 0f);
        // The gap is measured from the centre line to each side, so a value of 1 puts left and
        // right wheels 2 apart.
        Place(refs.wheelFL, -GapBetweenWheels, FrontWheelsZPosition);
        Place(refs.wheelFR, GapBetweenWheels, FrontWheelsZPosition);
        Place(refs.wheelRL, -GapBetweenWheels, RearWheelsZPosition);
        Place(refs.wheelRR, GapBetweenWheels, RearWheelsZPosition);

        // The front left joint serves as the template: without it no wheel gets a new drive, and
        // its remaining drive settings are carried over to the other three.
        var frontLeftJoint = refs.wheelFL?.GetComponent<ConfigurableJoint>();
        if (frontLeftJoint == null)
            return;
        var drive = frontLeftJoint.YDrive;
        drive.PositionDamper = Damper;
        drive.PositionSpring = SuspentionForce;
        SetDrive(refs.wheelFL, drive);
        SetDrive(refs.wheelFR, drive);
        SetDrive(refs.wheelRL, drive);
        SetDrive(refs.wheelRR, drive);
    }

    private void Place(SceneObject? wheel, float x, float z)
    {
        if (wheel == null)
            return;
        wheel.Transform.LocalPosition = new Vector3(x, 0f, z);
        var sphere = wheel.GetComponent<SphereCollider>();
        if (sphere != null)
            sphere.Radius = wheelRadious;
    }

    private static void SetDrive(SceneObject? wheel, JointDrive drive)
    {
        // A missing wheel or one without a joint is skipped, so the others still get their drive.
        var joint = wheel?.GetComponent<ConfigurableJoint>();
        if (joint != null)
            joint.YDrive = drive;
    }
}

using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Vehicle;

/// <summary>
/// A ray-cast spring in place of a jointed wheel: a sphere cast down from the suspension point
/// pushes the car body up and places the (now purely visual) wheel where the cast touched ground.
/// </summary>
public class KorvoSuspension : Component
{
    public float suspensionRestDist;
    public float wheelRadius;
    public float springStrength = 40000f;
    public float springDamper = 2000f;
    public bool rayDidHit;
    public RayHit hit;
    public RigidBody? carRigidBody;
    public SceneObject? wheel;
    public float wheelRestDistance;

    // Force of the last spring step (world), for tests and tuning views.
    internal Vector3 lastSpringForce;

    protected override void OnCreated()
    {
        if (wheel == null)
            return;
        Transform.Position = wheel.Transform.Position;
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, 0f, local.Z);
        suspensionRestDist = wheelRestDistance = Vector3.Distance(Transform.Position, wheel.Transform.Position);

        var joint = wheel.GetComponent<ConfigurableJoint>();
        if (joint != null)
            Destroy(joint);
        var sphere = wheel.GetComponent<SphereCollider>();
        if (sphere != null)
        {
            wheelRadius = sphere.Radius;
            Destroy(sphere);
        }
        var body = wheel.GetComponent<RigidBody>();
        if (body != null)
            Destroy(body);
    }

    protected override void OnPhysicsStep()
    {
        rayDidHit = grounded();
        SuspensionLogic();
    }

    /// <summary>Casts the wheel's sphere down from the suspension point; true when it touched ground.</summary>
    public bool grounded()
    {
        bool didHit = Host.Physics.SphereCast(Transform.Position, wheelRadius, -Transform.Up, suspensionRestDist, out hit);
        if (!didHit)
            hit = default;
        return didHit;
    }

    public void SuspensionLogic()
    {
        lastSpringForce = Vector3.Zero;
        var up = Transform.Up;
        var p = Transform.Position;
        if (rayDidHit)
        {
            float d = hit.Distance;
            if (carRigidBody != null)
            {
                var v = carRigidBody.GetPointVelocity(p);
                lastSpringForce = up * ((suspensionRestDist - d) * springStrength - Vector3.Dot(up, v) * springDamper);
                carRigidBody.AddForceAtPosition(lastSpringForce, p);
            }
            if (wheel != null)
                wheel.Transform.Position = p - up * d;
        }
        else if (wheel != null)
        {
            var rest = p - up * wheelRestDistance;
            wheel.Transform.Position = Vector3.Lerp(wheel.Transform.Position, rest, 0.1f);
        }
    }
}

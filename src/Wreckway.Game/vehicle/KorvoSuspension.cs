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

        // Switched off at once as well: removal waits for the end of the frame, and the first
        // cast must not find the wheel's own sphere.
        var joint = wheel.GetComponent<ConfigurableJoint>();
        if (joint != null)
        {
            joint.Enabled = false;
            Destroy(joint);
        }
        var sphere = wheel.GetComponent<SphereCollider>();
        if (sphere != null)
        {
            wheelRadius = sphere.Radius;
            sphere.Enabled = false;
            Destroy(sphere);
        }
        var body = wheel.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Enabled = false;
            Destroy(body);
        }
    }

    // The suspension point from the car body's physics pose (its up axis is the body's).
    private BodyFrame PointFrame(out Vector3 point)
    {
        var root = carRigidBody != null ? carRigidBody.Transform : Transform;
        var frame = new BodyFrame(carRigidBody, root);
        point = frame.PointOf(Transform);
        return frame;
    }

    protected override void OnPhysicsStep()
    {
        rayDidHit = grounded();
        SuspensionLogic();
    }

    /// <summary>Casts the wheel's sphere down from the suspension point; true when it touched ground.</summary>
    public bool grounded()
    {
        var frame = PointFrame(out var p);
        bool didHit = Host.Physics.SphereCast(p, wheelRadius, -frame.Up, suspensionRestDist, out hit);
        if (!didHit)
            hit = default;
        return didHit;
    }

    public void SuspensionLogic()
    {
        lastSpringForce = Vector3.Zero;
        var frame = PointFrame(out var p);
        var up = frame.Up;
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

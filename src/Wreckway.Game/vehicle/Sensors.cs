using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Vehicle;

/// <summary>
/// A fan of forward rays that tells the car's controller whether its path is blocked and to which
/// side to steer away. Runs every physics step on its own, whatever the controller is doing.
/// </summary>
public class Sensors : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The rays in a fixed order; entry 1 is the forward-centre ray.</summary>
    public Sensor[] sensorArray = [];

    /// <summary>+1: obstacles to the right (steer left); -1: the mirror case.</summary>
    public float turnmultiplyer;

    public float sensorLength = 6f;

    public float SensorTurnAmount;

    public bool obstacleInPath;

    public float ObstacleAngle;

    public string IgnoreSensorTag = "IgnoreSensor";

    private RigidBody? body;

    /// <summary>True when any ray is blocked this step.</summary>
    public bool IsobstacleInPath()
    {
        var array = sensorArray;
        for (int i = 0; i < array.Length; i++)
        {
            if (array[i].weight == 1f)
                return true;
        }
        return false;
    }

    /// <summary>Sum of weight × side over the given rays.</summary>
    public static float SensorValue(Sensor[] sensors)
    {
        float sum = 0f;
        for (int i = 0; i < sensors.Length; i++)
            sum += sensors[i].weight * sensors[i].direction;
        return sum;
    }

    protected override void OnPhysicsStep()
    {
        var physics = Host.Physics;
        body ??= GetComponentInParent<RigidBody>();
        var frame = new BodyFrame(body, body != null ? body.Transform : Transform);
        var array = sensorArray;
        for (int i = 0; i < array.Length; i++)
        {
            var sensor = array[i];
            var point = sensor.sensorPoint;
            sensor.hit = default;
            sensor.weight = 0f;
            if (point == null)
            {
                sensor.direction = 0f;
                continue;
            }
            float x = point.Transform.LocalPosition.X;
            sensor.direction = x > 0f ? 1f : x < 0f ? -1f : 0f;
            if (physics.RayCast(frame.PointOf(point.Transform), frame.ForwardOf(point.Transform), sensorLength, out var hit))
            {
                sensor.hit = hit;
                sensor.weight = IsIgnored(hit) ? 0f : 1f;
            }
        }
        Decide();
    }

    /// <summary>Steps 2 to 5 of a sensor step: the outputs from the rays' weights, sides and hits.</summary>
    internal void Decide()
    {
        obstacleInPath = IsobstacleInPath();
        SensorTurnAmount = SensorValue(sensorArray);
        if (SensorTurnAmount == 0f && obstacleInPath)
        {
            // Balanced: the centre ray's surface decides. With fewer than two rays there is no centre
            // ray to read, so the side is left as it was.
            if (sensorArray.Length < 2)
                return;
            ObstacleAngle = Vector3.Dot(sensorArray[1].hit.Normal, RightAxis());
            if (ObstacleAngle > 0f)
                turnmultiplyer = -1f;
            else if (ObstacleAngle < 0f)
                turnmultiplyer = 1f;
        }
        else
        {
            turnmultiplyer = SensorTurnAmount >= 0f ? 1f : -1f;
        }
    }

    // This object's right axis from the physics pose of the body carrying it.
    private Vector3 RightAxis()
    {
        if (body == null)
            return Transform.Right;
        var frame = new BodyFrame(body, body.Transform);
        return Vector3.Transform(body.Transform.InverseTransformDirection(Transform.Right), frame.Rotation);
    }

    private bool IsIgnored(in RayHit hit)
    {
        // A tag counts for everything below it: a car is tagged on its root, and its wheels and
        // panels are objects of their own further down.
        var collider = hit.Collider;
        for (var t = collider?.Transform; t != null; t = t.Parent)
        {
            var tag = t.Object.Tag;
            if (tag == PlayerTag || tag == IgnoreSensorTag)
                return true;
        }
        return false;
    }

    /// <summary>One ray of the fan.</summary>
    public sealed class Sensor
    {
        /// <summary>1 when the ray is blocked this step, else 0.</summary>
        public float weight;

        /// <summary>The ray's origin and (forward axis) direction.</summary>
        public SceneObject? sensorPoint;

        /// <summary>Side of the ray: -1 left, +1 right, 0 centre.</summary>
        public float direction;

        public RayHit hit;
    }
}

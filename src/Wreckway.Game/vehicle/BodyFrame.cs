using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Vehicle;

/// <summary>
/// World positions and axes of a car body and of points fixed to it, from the body's physics pose.
/// Physics-step work must use these: between steps a transform holds the interpolated pose drawn on
/// screen, which trails the body by up to one step.
/// </summary>
internal readonly struct BodyFrame
{
    private readonly Transform root;

    public BodyFrame(RigidBody? body, Transform root)
    {
        this.root = root;
        if (body != null)
        {
            body.GetPose(out var position, out var rotation);
            Position = position;
            Rotation = rotation;
        }
        else
        {
            Position = root.Position;
            Rotation = root.Rotation;
        }
    }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Where a point carried by the body (<paramref name="point"/> at or below the root) is now.</summary>
    public Vector3 PointOf(Transform point) =>
        ReferenceEquals(point, root) ? Position : Position + Vector3.Transform(root.InverseTransformPoint(point.Position), Rotation);

    /// <summary>The forward axis of a transform carried by the body.</summary>
    public Vector3 ForwardOf(Transform point) =>
        ReferenceEquals(point, root) ? Forward : Vector3.Transform(root.InverseTransformDirection(point.Forward), Rotation);

    public Vector3 ToLocalDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));
}

using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// Camera rig: smooth-damps behind and above <see cref="Follow"/> (the offset turns with the target's
/// heading only, so a rolling car does not roll the view) and looks at <see cref="LookAt"/>. It runs in
/// the late pass, on the poses the frame draws, and keeps out of the target's bounds.
/// </summary>
public sealed class FollowCamera : Component
{
    private Vector3 velocity;
    private float yawVelocity;
    private float yaw;
    private Vector3 lookPoint;
    private Vector3 lookVelocity;
    private bool placed;
    private Transform? lastFollow;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    /// <summary>Camera position relative to the target, in the target's heading frame (x right, y up, z forward).</summary>
    public Vector3 Offset { get; set; } = new(0f, 3.2f, -7f);

    /// <summary>Point looked at, relative to <see cref="LookAt"/> in its heading frame.</summary>
    public Vector3 LookOffset { get; set; } = new(0f, 1f, 0f);

    /// <summary>Seconds to close most of the gap in position.</summary>
    public float PositionDamping { get; set; } = 0.18f;

    /// <summary>Seconds to close most of the gap in heading.</summary>
    public float HeadingDamping { get; set; } = 0.35f;

    public float LookDamping { get; set; } = 0.06f;

    /// <summary>Extra clearance kept from the followed object's bounds.</summary>
    public float Clearance { get; set; } = 0.6f;

    /// <summary>Jumps to the target pose on the next late pass (after a respawn or a car change).</summary>
    public void Snap() => placed = false;

    protected internal override void OnLateUpdate()
    {
        var follow = Follow;
        if (follow == null || follow.Object.IsDestroyed)
            return;
        if (follow != lastFollow)
        {
            lastFollow = follow;
            placed = false;
        }
        var look = LookAt != null && !LookAt.Object.IsDestroyed ? LookAt : follow;
        float dt = Clock.FrameDeltaTime;
        float targetYaw = HeadingOf(follow);
        if (!placed)
        {
            yaw = targetYaw;
            yawVelocity = 0f;
        }
        else
        {
            // Damp the heading along the short way round.
            float delta = MathX.WrapSigned(targetYaw - yaw);
            yaw = MathX.WrapSigned(MathX.SmoothDamp(yaw, yaw + delta, ref yawVelocity, HeadingDamping, dt));
        }
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
        var desired = follow.Position + Vector3.Transform(Offset, heading);
        var desiredLook = look.Position + Vector3.Transform(LookOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, HeadingOf(look) * MathX.Deg2Rad));

        Vector3 pos;
        if (!placed)
        {
            pos = desired;
            lookPoint = desiredLook;
            velocity = Vector3.Zero;
            lookVelocity = Vector3.Zero;
            placed = true;
        }
        else
        {
            pos = MathX.SmoothDamp(Transform.Position, desired, ref velocity, PositionDamping, dt);
            lookPoint = MathX.SmoothDamp(lookPoint, desiredLook, ref lookVelocity, LookDamping, dt);
        }
        pos = KeepClear(follow, pos);
        Transform.Position = pos;
        if (Vector3.DistanceSquared(lookPoint, pos) > 1e-6f)
            Transform.Rotation = MathX.LookRotation(lookPoint - pos, Vector3.UnitY);
    }

    /// <summary>Heading of a transform in degrees (positive turns z towards x).</summary>
    internal static float HeadingOf(Transform t)
    {
        var f = t.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-8f)
            f = t.Up * -MathF.Sign(f.Y); // pointing straight up or down: the roof shows the way
        return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
    }

    /// <summary>Pushes the camera out of a sphere around the followed object's meshes.</summary>
    private Vector3 KeepClear(Transform follow, Vector3 pos)
    {
        float radius = 0f;
        var centre = follow.Position;
        Gather(follow, scratch);
        var views = scratch;
        bool any = false;
        Bounds all = default;
        foreach (var v in views)
        {
            if (v.Mesh == null)
                continue;
            var b = v.WorldBounds;
            if (!any)
            {
                all = b;
                any = true;
            }
            else
            {
                all.Encapsulate(b.Min);
                all.Encapsulate(b.Max);
            }
        }
        scratch.Clear();
        if (any)
        {
            centre = all.Center;
            radius = all.Extents.Length();
        }
        float min = radius + Clearance;
        var away = pos - centre;
        float d = away.Length();
        if (d >= min)
            return pos;
        if (d < 1e-4f)
            away = Vector3.Transform(-Vector3.UnitZ, follow.Rotation);
        return centre + Vector3.Normalize(away) * min;
    }

    /// <summary>The active mesh views under a transform, walked by index so a frame allocates nothing.</summary>
    private static void Gather(Transform t, List<MeshView> into)
    {
        if (!t.Object.ActiveInHierarchy)
            return;
        t.Object.GetComponents(into);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Gather(children[i], into);
    }

    private readonly List<MeshView> scratch = [];
}

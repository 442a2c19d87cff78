using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// Camera rig: smooth-damps behind and above <see cref="Follow"/> (the offset turns with the target's
/// heading only, so a rolling car does not roll the view) and looks at <see cref="LookAt"/>. It runs in
/// the late pass, on the poses the frame draws, and keeps out of the target's bounds.
/// Scenery that would come between the camera and the target pulls the camera in: a sphere is cast
/// from the target towards the camera, past other bodies and the layers in <see cref="SeeThroughLayers"/>
/// (the road), and the camera stops short of the first solid thing it meets. Other bodies that come
/// between (rival cars) are skipped: their meshes are hidden until they are out of the way.
/// In <see cref="CameraView.Bumper"/> view the camera rides on the target's front instead.
/// </summary>
public sealed class FollowCamera : Component
{
    private readonly List<MeshView> hidden = [];
    private readonly List<MeshView> blockerViews = [];
    private float pullIn = float.PositiveInfinity;
    private Vector3 basePosition;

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

    /// <summary>Which camera: behind the car, or on its bumper.</summary>
    public CameraView View { get; set; } = CameraView.Follow;

    /// <summary>Bumper view: where the camera sits, in the target's frame.</summary>
    public Vector3 BumperOffset { get; set; } = new(0f, 1.1f, 2.3f);

    /// <summary>Layers the pull-in cast passes through (the road).</summary>
    public int SeeThroughLayers { get; set; }

    /// <summary>Radius of the cast that finds scenery between the target and the camera.</summary>
    public float CastRadius { get; set; } = 0.35f;

    /// <summary>Closest the camera is pulled to the target, metres.</summary>
    public float MinDistance { get; set; } = 1.5f;

    /// <summary>Seconds the camera takes to ease back out once the way is clear.</summary>
    public float PullOutDamping { get; set; } = 0.4f;

    /// <summary>Whether scenery stood between target and camera at the last late pass.</summary>
    public bool PulledIn { get; private set; }

    /// <summary>Bodies hidden because they stood between target and camera at the last late pass.</summary>
    public int SkippedBodies => hidden.Count;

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
        if (View == CameraView.Bumper)
        {
            RideBumper(follow);
            return;
        }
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
            // Damp from where the camera would be without the pull-in, so easing back out is one smooth move.
            pos = MathX.SmoothDamp(basePosition, desired, ref velocity, PositionDamping, dt);
            lookPoint = MathX.SmoothDamp(lookPoint, desiredLook, ref lookVelocity, LookDamping, dt);
        }
        pos = KeepClear(follow, pos);
        basePosition = pos;
        pos = PullIn(follow, pos, dt);
        Transform.Position = pos;
        if (Vector3.DistanceSquared(lookPoint, pos) > 1e-6f)
            Transform.Rotation = MathX.LookRotation(lookPoint - pos, Vector3.UnitY);
    }

    private void RideBumper(Transform follow)
    {
        Unhide();
        PulledIn = false;
        float heading = HeadingOf(follow);
        var flat = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathX.Deg2Rad);
        // The car's own pitch is kept (a hill tilts the view), its roll is not.
        var forward = follow.Forward;
        var pos = follow.Position + Vector3.Transform(BumperOffset, flat);
        Transform.Position = pos;
        var ahead = forward.LengthSquared() > 1e-6f ? forward : Vector3.Transform(Vector3.UnitZ, flat);
        Transform.Rotation = MathX.LookRotation(ahead, Vector3.UnitY);
        yaw = heading;
        placed = false; // back in follow view, the camera starts behind the car at once
    }

    /// <summary>
    /// Casts from the target's centre towards the camera: the first scenery hit caps the distance;
    /// bodies met on the way are passed and hidden.
    /// </summary>
    private Vector3 PullIn(Transform follow, Vector3 pos, float dt)
    {
        var centre = followCentre;
        var toCamera = pos - centre;
        float want = toCamera.Length();
        Unhide();
        if (want < 1e-3f || Host.Physics == null)
            return pos;
        var dir = toCamera / want;
        float start = MathF.Min(followRadius, want * 0.5f);
        float reach = want - start;
        int mask = ~SeeThroughLayers;
        float travelled = start;
        float wall = float.PositiveInfinity;
        for (int i = 0; i < 6 && reach > 1e-3f; i++)
        {
            if (!Host.Physics.SphereCast(centre + dir * travelled, CastRadius, dir, reach, out var hit, mask))
                break;
            var body = hit.Body;
            if (body == null)
            {
                wall = travelled + hit.Distance;
                break;
            }
            if (!IsUnder(body.Transform, CarRoot(follow)))
                HideBody(body.Transform);
            // Step past what was hit and look again behind it.
            float step = hit.Distance + CastRadius * 2f + 0.05f;
            travelled += step;
            reach -= step;
        }
        PulledIn = float.IsFinite(wall);
        float limit = PulledIn ? MathF.Max(MinDistance, wall - CastRadius) : want;
        // In at once, so no frame shows the wall; back out gently, so the view does not jump.
        if (limit < pullIn || !float.IsFinite(pullIn))
            pullIn = limit;
        else
            pullIn = MathF.Min(limit, MathX.SmoothDamp(pullIn, limit, ref pullOutVelocity, PullOutDamping, dt));
        if (!PulledIn && pullIn >= want - 1e-3f)
        {
            pullIn = float.PositiveInfinity;
            pullOutVelocity = 0f;
            return pos;
        }
        return centre + dir * MathF.Min(pullIn, want);
    }

    private float pullOutVelocity;

    /// <summary>The followed car: the highest body at or above the follow target (the target may be a marker on it).</summary>
    private static Transform CarRoot(Transform follow)
    {
        var root = follow;
        for (var p = follow; p != null; p = p.Parent)
        {
            if (p.Object.GetComponent<Physics.RigidBody>() != null)
                root = p;
        }
        return root;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == root)
                return true;
        }
        return false;
    }

    private void HideBody(Transform body)
    {
        blockerViews.Clear();
        Gather(body, blockerViews);
        foreach (var v in blockerViews)
        {
            if (v.Visible)
            {
                v.Visible = false;
                hidden.Add(v);
            }
        }
        blockerViews.Clear();
    }

    private void Unhide()
    {
        foreach (var v in hidden)
        {
            if (!v.IsDestroyed)
                v.Visible = true;
        }
        hidden.Clear();
    }

    protected internal override void OnDisabled() => Unhide();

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
        followCentre = centre;
        followRadius = radius;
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
    private Vector3 followCentre;
    private float followRadius;
}

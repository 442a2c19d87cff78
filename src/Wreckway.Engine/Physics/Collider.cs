using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="RigidBody"/> on its
/// object or a parent (several colliders of one body form a compound); with none it is static.
/// Disabled colliders neither collide nor trigger.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private float friction = 0.6f;
    private float bounciness;

    /// <summary>A trigger volume reports overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Friction coefficient (0 slides freely). A body uses the largest of its colliders'.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = float.IsFinite(value) ? MathF.Max(0f, value) : friction;
            MaterialChanged();
        }
    }

    /// <summary>Restitution 0..1. A body uses the largest of its colliders'.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : bounciness;
            MaterialChanged();
        }
    }

    /// <summary>The body this collider moves with; null for a static collider.</summary>
    public RigidBody? AttachedBody { get; internal set; }

    /// <summary>World-space axis-aligned bounds of the shape (a point at the object when not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shapes.Count == 0 || Owner == null)
                return new Bounds(Object.Transform.Position, Vector3.Zero);
            var pos = Owner.Position;
            var rot = Owner.Orientation;
            bool any = false;
            JBoundingBox total = default;
            foreach (var s in Shapes)
            {
                JBoundingBox box;
                if (Owner.MotionType == Jitter2.Dynamics.MotionType.Static)
                    box = s.WorldBoundingBox;
                else
                    s.CalculateBoundingBox(rot, pos, out box);
                if (!any)
                {
                    total = box;
                    any = true;
                }
                else
                {
                    total = JBoundingBox.CreateMerged(total, box);
                }
            }
            return Bounds.FromMinMax(total.Min.ToV(), total.Max.ToV());
        }
    }

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    /// <summary>The Jitter shapes currently built for this collider.</summary>
    internal List<RigidBodyShape> Shapes { get; } = [];

    /// <summary>The Jitter body carrying <see cref="Shapes"/> (the attached body's, or a static one of its own).</summary>
    internal Jitter2.Dynamics.RigidBody? Owner { get; set; }

    /// <summary>The static Jitter body this collider owns while it has no rigid body.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody { get; set; }

    internal bool Registered { get; set; }

    /// <summary>The triangles of a static mesh collider in the world, while it is in.</summary>
    internal StaticMesh? Mesh { get; set; }

    /// <summary>Identity for pair bookkeeping, unique per world.</summary>
    internal int Id;

    /// <summary>Where the shape sits in its body's frame (object origin based, before the centre-of-mass shift).</summary>
    internal Vector3 BodyOffset;

    internal Quaternion BodyRotation = Quaternion.Identity;

    /// <summary>Static collider's pose when its body was placed, to notice moves by game code.</summary>
    internal Vector3 StaticPosition;

    internal Quaternion StaticRotation;

    /// <summary>The transform's change stamp when it was last found where its static body is (0: look again).</summary>
    internal int StaticCheckedStamp;

    /// <summary>Only a static body may carry this shape kind.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>
    /// Builds the shapes in the collider object's own frame (scale applied, no rotation or translation);
    /// <paramref name="scale"/> is the object's world scale.
    /// </summary>
    internal abstract void BuildLocalShapes(List<RigidBodyShape> into, Vector3 scale);

    /// <summary>Offset of the shape in the object's local frame, before scaling.</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    protected internal override void OnEnabled() => Host.Physics.AddCollider(this);

    protected internal override void OnDisabled() => Host.Physics.RemoveCollider(this);

    /// <summary>Called when a size, centre or flag changes: the shapes are rebuilt.</summary>
    protected void ShapeChanged()
    {
        if (Registered)
            Host.Physics.RebuildCollider(this);
    }

    /// <summary>Stores a finite, different value and rebuilds the shapes; anything else is ignored.</summary>
    protected void SetShape(ref float field, float value)
    {
        if (!float.IsFinite(value) || field == value)
            return;
        field = value;
        ShapeChanged();
    }

    /// <inheritdoc cref="SetShape(ref float, float)"/>
    protected void SetShape(ref Vector3 field, Vector3 value)
    {
        if (!JConvert.IsFinite(value) || field == value)
            return;
        field = value;
        ShapeChanged();
    }

    private void MaterialChanged()
    {
        if (Registered)
            Host.Physics.RefreshMaterial(this);
    }

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));

    internal static float MaxComponent(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    internal static JVector J(Vector3 v) => v.ToJ();
}

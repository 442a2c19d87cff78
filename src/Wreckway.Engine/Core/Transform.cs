using System.Numerics;
using System.Runtime.InteropServices;

namespace Wreckway.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// cached and recomputed only when this transform or one of its parents changed.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private bool dirty = true;

    // The inverse is asked for far less often than the world matrix, and often many times per pose
    // (a body's children all write their pose through it): made on first use after a change.
    private bool inverseStale = true;

    internal Transform(SceneObject owner) => Object = owner;

    /// <summary>Goes up whenever any transform changes parent, so hierarchy-derived caches know to refresh.</summary>
    internal static int HierarchyVersion { get; private set; }

    /// <summary>
    /// Goes up each time this transform turns dirty: while it stays the same, the world values read
    /// since are still the ones it holds. A clean transform has clean parents, so a change to it or to
    /// any of them reaches it and counts here. Starts at 1, so 0 can stand for "never read".
    /// </summary>
    internal int ChangeStamp { get; private set; } = 1;

    public SceneObject Object { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
                t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>The product of the scales up the hierarchy, ignoring any shear.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (inverseStale)
            {
                Matrix4x4.Invert(localToWorld, out worldToLocal);
                inverseStale = false;
            }
            return worldToLocal;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent == null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
            MarkDirty();
            return;
        }
        // The position and rotation setters' own sums, with one dirty walk for the two, and one look
        // at the parent's cache for both.
        var parent = Parent;
        parent.Refresh();
        if (parent.inverseStale)
        {
            Matrix4x4.Invert(parent.localToWorld, out parent.worldToLocal);
            parent.inverseStale = false;
        }
        localPosition = Vector3.Transform(position, parent.worldToLocal);
        localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.worldRotation) * rotation);
        MarkDirty();
    }

    /// <summary>World position and rotation with one look at the cache.</summary>
    internal void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        Refresh();
        position = localToWorld.Translation;
        rotation = worldRotation;
    }

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    /// <summary>Turns so that forward points at <paramref name="worldPoint"/>, with up leaning towards world up.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        if (inWorldSpace)
            Rotation = q * Rotation;
        else
            LocalRotation = localRotation * q;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: the scene root). With
    /// <paramref name="keepWorldPose"/> the world pose stays; otherwise the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"Cannot parent '{Object.Name}' under its own descendant '{parent!.Object.Name}'.");
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (keepWorldPose)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        bool wasActive = Object.ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        HierarchyVersion++;
        Object.OnParentChanged(wasActive);
        if (keepWorldPose)
        {
            if (parent == null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(worldPos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
    }

    public Transform? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.Object.Name == name)
                return child;
        }
        return null;
    }

    /// <summary>Depth-first search of the whole subtree, this transform excluded.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in children)
        {
            if (child.Object.Name == name)
                return child;
            var found = child.FindDeep(name);
            if (found != null)
                return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    internal void RemoveChildForDestroy(Transform child) => children.Remove(child);

    internal void DetachFromParentForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Scale, then rotation, then translation, without the two matrix products: each entry of
    /// those products is one scaled rotation entry (or the position) plus exact zeros, so it is that
    /// value, with a zero always coming out as +0, which adding +0 gives. Where an entry is not finite
    /// the products spread it into others, so that case takes the products.
    /// </summary>
    internal static Matrix4x4 LocalMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        var m = default(Matrix4x4);
        m.X = r.X * scale.X + Vector4.Zero;
        m.Y = r.Y * scale.Y + Vector4.Zero;
        m.Z = r.Z * scale.Z + Vector4.Zero;
        m.W = new Vector4(position + Vector3.Zero, 1f);
        // A finite sum means every entry is finite (an overflow only sends a finite case the long way).
        var sum = m.X + m.Y + m.Z + m.W;
        if (!float.IsFinite(sum.X + sum.Y + sum.Z + sum.W))
            return Matrix4x4.CreateScale(scale) * r * Matrix4x4.CreateTranslation(position);
        return m;
    }

    private void MarkDirty()
    {
        if (dirty)
            return;
        dirty = true;
        ChangeStamp++;
        // A dirty transform's subtree is dirty already, so the walk stops there, without a call for
        // each dirty child: a body's pose write meets many of them in a car's subtree.
        foreach (var k in CollectionsMarshal.AsSpan(children))
        {
            if (!k.dirty)
                k.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty)
            return;
        var local = LocalMatrix(localPosition, localRotation, localScale);
        var parent = Parent;
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            parent.Refresh();
            localToWorld = local * parent.localToWorld;
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
        }
        dirty = false;
        inverseStale = true;
    }
}

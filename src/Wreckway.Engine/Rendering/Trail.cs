using System.Numerics;
using Wreckway.Engine.Core;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// A ribbon left behind its object while <see cref="Emitting"/> (skid marks). Points older than
/// <see cref="Lifetime"/> drop off and the ribbon fades towards its old end. The ribbon lies flat,
/// its width across the direction of travel, parallel to the ground.
/// </summary>
public sealed class Trail : Component, ISlotted
{
    private TrailPoint[] points = new TrailPoint[256];
    private int head;
    private bool emitting = true;
    private bool gap = true;

    public bool Emitting
    {
        get => emitting;
        set
        {
            if (emitting && !value)
                gap = true;
            emitting = value;
        }
    }

    public float StartWidth { get; set; } = 0.25f;

    /// <summary>Width at the old end; negative means the same as <see cref="StartWidth"/>.</summary>
    public float EndWidth { get; set; } = -1f;

    /// <summary>Seconds a point stays.</summary>
    public float Lifetime { get; set; } = 6f;

    public Color Color { get; set; } = new(0.08f, 0.08f, 0.08f, 0.75f);

    /// <summary>A new point is added once the object has moved this far.</summary>
    public float MinVertexDistance { get; set; } = 0.15f;

    /// <summary>Lift above the surface to keep the ribbon out of the ground.</summary>
    public float Lift { get; set; } = 0.01f;

    public int MaxPoints
    {
        get => points.Length;
        set
        {
            int n = Math.Clamp(value, 2, 65_536);
            if (n != points.Length)
            {
                points = new TrailPoint[n];
                Clear();
            }
        }
    }

    /// <summary>Points currently in the ribbon.</summary>
    public int PointCount { get; private set; }

    int ISlotted.Slot { get; set; } = -1;

    public void Clear()
    {
        PointCount = 0;
        head = 0;
        gap = true;
    }

    /// <summary>The i-th point, oldest first.</summary>
    internal ref TrailPoint Point(int i) => ref points[(head + i) % points.Length];

    internal float Now => Clock.TimeF;

    protected internal override void OnEnabled() => RenderWorld.Of(Host).Trails.Add(this);

    protected internal override void OnDisabled()
    {
        RenderWorld.Of(Host).Trails.Remove(this);
        gap = true;
    }

    protected internal override void OnDestroyed() => RenderWorld.Of(Host).Trails.Remove(this);

    protected internal override void OnLateUpdate()
    {
        // Nothing to age and nothing to add (a car not skidding): reading the position would only
        // bring the transforms above it up to date for nothing.
        if (!emitting && PointCount == 0)
            return;
        Sample(Transform.Position, Clock.TimeF);
    }

    internal void Sample(Vector3 position, float now)
    {
        while (PointCount > 0 && now - points[head].Time > Lifetime)
        {
            head = (head + 1) % points.Length;
            PointCount--;
        }
        if (!emitting)
            return;
        position.Y += Lift;
        if (!gap && PointCount > 0)
        {
            ref var last = ref Point(PointCount - 1);
            if (Vector3.DistanceSquared(last.Position, position) < MinVertexDistance * MinVertexDistance)
                return;
        }
        if (PointCount == points.Length)
        {
            head = (head + 1) % points.Length;
            PointCount--;
        }
        ref var p = ref points[(head + PointCount) % points.Length];
        p.Position = position;
        p.Time = now;
        p.StartsSegment = gap;
        PointCount++;
        gap = false;
    }

    internal struct TrailPoint
    {
        public Vector3 Position;
        public float Time;
        public bool StartsSegment;
    }
}

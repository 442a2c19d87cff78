using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Navigation;

/// <summary>
/// Follows a car's progress round a <see cref="WaypointCircuit"/> and keeps its look-ahead
/// <see cref="target"/> on the circuit ahead of it, further ahead the faster the car goes.
/// Progress only ever moves forward: a car that swerves, spins or reverses never drags its
/// target back, and the target never moves back along the circuit either.
/// </summary>
public sealed class WaypointProgressTracker : Component
{
    /// <summary>The circuit to follow; setting another one restarts the progress from the car's position.</summary>
    public WaypointCircuit? circuit;

    /// <summary>The look-ahead target; made at the scene root when none is given.</summary>
    public Transform? target;

    /// <summary>How far ahead of the car's progress the target sits when standing still, metres.</summary>
    public float LookAheadDistance = 6f;

    /// <summary>Extra look-ahead per m/s of speed, seconds.</summary>
    public float LookAheadTime = 0.45f;

    /// <summary>The target is never more than this far ahead of the car's progress, metres.</summary>
    public float MaxLookAhead = 30f;

    /// <summary>How far back and ahead of the last progress the car's position is looked for, metres.</summary>
    public float SearchBack = 4f;

    public float SearchAhead = 40f;

    /// <summary>Response of the speed estimate, seconds.</summary>
    public float SpeedSmoothing = 0.15f;

    private WaypointCircuit? trackedCircuit;
    private float progress;
    private float targetDistance;
    private float speed;
    private float startDistance;
    private Vector3 lastPosition;
    private bool hasLastPosition;
    // Where on the circuit the last searches ended: the next ones start there.
    private int searchSegment;
    private int targetSegment;

    /// <summary>Distance travelled along the circuit since the progress started; grows past one lap.</summary>
    public float ProgressDistance => progress;

    /// <summary>Distance along the circuit where the progress started (the car's grid spot).</summary>
    public float StartDistance => startDistance;

    /// <summary>Distance travelled along the circuit since the progress started.</summary>
    public float Travelled => progress - startDistance;

    /// <summary>The circuit the progress is measured on.</summary>
    public WaypointCircuit? TrackedCircuit => trackedCircuit;

    /// <summary>Distance along the circuit (not wrapped) at which the target was last placed.</summary>
    public float TargetDistance => targetDistance;

    /// <summary>Whole laps completed since the progress started.</summary>
    public int Laps => trackedCircuit == null || trackedCircuit.Length <= 0f ? 0 : (int)MathF.Floor((progress - startDistance) / trackedCircuit.Length);

    /// <summary>The car's speed as the tracker measured it, m/s.</summary>
    public float Speed => speed;

    /// <summary>Restarts the progress at the point of the circuit closest to the car.</summary>
    public void ResetProgress()
    {
        trackedCircuit = circuit;
        hasLastPosition = false;
        speed = 0f;
        if (circuit == null || circuit.Length <= 0f)
        {
            progress = targetDistance = startDistance = 0f;
            return;
        }
        progress = circuit.GetClosestDistance(Transform.Position);
        startDistance = progress;
        targetDistance = progress + LookAheadDistance;
        PlaceTarget();
    }

    protected internal override void OnEnabled()
    {
        if (circuit != trackedCircuit)
            ResetProgress();
        hasLastPosition = false;
    }

    protected internal override void OnUpdate()
    {
        if (circuit != trackedCircuit)
            ResetProgress();
        if (circuit == null)
            return;
        float length = circuit.Length;
        if (length <= 0f)
            return;

        var position = Transform.Position;
        float dt = Clock.FrameDeltaTime;
        if (hasLastPosition && dt > 0f)
        {
            float measured = Vector3.Distance(position, lastPosition) / dt;
            float k = SpeedSmoothing <= 0f ? 1f : 1f - MathF.Exp(-dt / SpeedSmoothing);
            speed += (measured - speed) * k;
        }
        lastPosition = position;
        hasLastPosition = true;

        float wrapped = Wrap(progress, length);
        float along = circuit.GetClosestDistance(position, wrapped, SearchBack, SearchAhead, ref searchSegment);
        float delta = along - wrapped;
        // Shortest way round the loop; only forward moves count.
        if (delta > length * 0.5f)
            delta -= length;
        else if (delta < -length * 0.5f)
            delta += length;
        if (delta > 0f)
            progress += delta;

        float ahead = MathF.Min(MaxLookAhead, LookAheadDistance + MathF.Max(0f, speed) * LookAheadTime);
        targetDistance = MathF.Max(targetDistance, progress + ahead);
        PlaceTarget();
    }

    private void PlaceTarget()
    {
        if (circuit == null)
            return;
        if (target == null || SceneObject.IsGone(target.Object))
            target = new SceneObject(Host, Name + " target").Transform;
        var point = circuit.GetRoutePoint(targetDistance, ref targetSegment);
        target.SetPositionAndRotation(point.Position, MathX.LookRotation(point.Direction, Vector3.UnitY));
    }

    private static float Wrap(float d, float length)
    {
        // Already on the loop (the usual case): the remainder would give it back unchanged.
        if (d >= 0f && d < length)
            return d;
        d %= length;
        return d < 0f ? d + length : d;
    }
}

using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;
using Wreckway.Engine.Physics;
using Wreckway.Game.Damage;
using Wreckway.Game.Frontend;

namespace Wreckway.Game.Vehicle;

/// <summary>Why a car was set back on the road.</summary>
public enum RecoveryReason
{
    Overturned,
    Stuck,
}

/// <summary>
/// Sets a car that lies on its roof or side, or that has been stuck against something while trying to
/// drive, back on its wheels on the circuit at its progress tracker's point, facing along the road and
/// dropped from a metre. Rivals are set back by themselves; the player's car also by the reset action
/// (R or the pad's left bumper unless rebound) once it has been over for a moment. A reset moves the
/// car only: health, dents and panels stay.
/// </summary>
public sealed class CarRecovery : Component
{
    /// <summary>Seconds over (roof or side) before a car is set back by itself.</summary>
    public float overturnedSeconds = 3f;

    /// <summary>Seconds over after which the player's reset key works.</summary>
    public float playerResetAfter = 1f;

    /// <summary>Seconds of trying to drive without getting anywhere before a car is set back.</summary>
    public float stuckSeconds = 10f;

    /// <summary>A car trying to drive that stays within this distance (m) of where it was counts as stuck.</summary>
    public float stuckRadius = 2f;

    /// <summary>A stuck spell at least this long is worth reporting, seconds.</summary>
    public float reportStuckAfter = 3f;

    /// <summary>The car's up axis below this height (of 1) counts as over: tipped past about 70°.</summary>
    public float overturnedUp = 0.35f;

    /// <summary>Height of the car's origin above the road when it stands on its wheels, metres.</summary>
    public float rideHeight = 0.6f;

    /// <summary>How far the car falls back onto the road, metres.</summary>
    public float dropHeight = 1f;

    public AiCarContrtoller? controller;
    public WaypointProgressTracker? tracker;
    public ReverseWhenStuck? reverse;
    public VehicleDamage? damage;

    private RigidBody[] bodies = [];
    private long setBackFrame = -1;
    private float overFor;
    private float stuckFor;
    private Vector3 stuckAnchor;
    private bool reportedOver;

    /// <summary>Seconds the car has been over without a break.</summary>
    public float OverturnedFor => overFor;

    /// <summary>Seconds the car has been stuck without a break.</summary>
    public float StuckFor => stuckFor;

    /// <summary>True once the reset key would set the car back (the player's car has been over long enough).</summary>
    public bool CanReset => overFor >= playerResetAfter && CanRecover;

    /// <summary>Each time the car comes to lie on its roof or side.</summary>
    public event Action<CarRecovery>? Overturned;

    /// <summary>Each time the car is set back, with the reason.</summary>
    public event Action<CarRecovery, RecoveryReason>? SetBack;

    /// <summary>When a stuck spell of at least <see cref="reportStuckAfter"/> seconds ends, with its length.</summary>
    public event Action<CarRecovery, float>? StuckSpell;

    private bool IsPlayer => controller != null && controller.isPlayerVehicle;

    private bool CanRecover => tracker?.circuit != null && (damage == null || !damage.isDead);

    protected override void OnCreated()
    {
        controller ??= GetComponent<AiCarContrtoller>();
        tracker ??= GetComponent<WaypointProgressTracker>();
        reverse ??= GetComponent<ReverseWhenStuck>();
        damage ??= GetComponent<VehicleDamage>();
        bodies = [.. Object.GetComponentsInChildren<RigidBody>(includeInactive: true)];
    }

    protected override void OnPhysicsStep()
    {
        float dt = Clock.FixedDeltaTime;
        if (!CanRecover)
        {
            overFor = 0f;
            EndStuckSpell();
            return;
        }

        if (Transform.Up.Y < overturnedUp)
        {
            if (!reportedOver)
            {
                reportedOver = true;
                Overturned?.Invoke(this);
            }
            overFor += dt;
        }
        else
        {
            overFor = 0f;
            reportedOver = false;
        }

        // Pressed against a wall a car jitters back and forth, so stuck means "getting nowhere", not "slow".
        var here = Transform.Position;
        if (IsTryingToDrive() && overFor <= 0f && Vector3.DistanceSquared(here, stuckAnchor) < stuckRadius * stuckRadius)
        {
            stuckFor += dt;
        }
        else
        {
            EndStuckSpell();
            stuckAnchor = here;
        }

        if (overFor >= overturnedSeconds)
            Recover(RecoveryReason.Overturned);
        else if (stuckFor >= stuckSeconds)
            Recover(RecoveryReason.Stuck);
    }

    protected override void OnUpdate()
    {
        if (!IsPlayer || !CanReset)
            return;
        if (ControlBindings.Of(Host.Preferences).WasPressed(Host.Input, GameAction.Reset))
        {
            Recover(RecoveryReason.Overturned);
            setBackFrame = Clock.FrameCount;
        }
    }

    /// <summary>
    /// True while the reset key belongs to this car: it is over (the key sets it back, from
    /// <see cref="playerResetAfter"/>), or the key has just set it back this frame. The level restart on
    /// the same key then leaves it alone.
    /// </summary>
    public bool HoldsResetKey => IsPlayer && ((overFor > 0f && CanRecover) || setBackFrame == Clock.FrameCount);

    /// <summary>Whether the player's car in <paramref name="manager"/> holds the reset key now.</summary>
    public static bool PlayerHoldsResetKey(Race.GameplayManager? manager) =>
        manager?.currentVehicle?.GetComponent<CarRecovery>() is { } recovery && recovery.HoldsResetKey;

    /// <summary>
    /// Sets the car on its wheels at its tracker's point of the circuit, facing along the road, a
    /// little above it, at rest.
    /// </summary>
    public void Recover(RecoveryReason reason)
    {
        var circuit = tracker?.circuit;
        if (circuit == null)
            return;
        var point = circuit.GetRoutePoint(tracker!.ProgressDistance);
        var along = new Vector3(point.Direction.X, 0f, point.Direction.Z);
        along = along.LengthSquared() > 1e-8f ? Vector3.Normalize(along) : Vector3.UnitZ;
        var rotation = MathX.LookRotation(along, Vector3.UnitY);
        Transform.SetPositionAndRotation(point.Position + new Vector3(0f, rideHeight + dropHeight, 0f), rotation);
        foreach (var body in bodies)
        {
            // Panels that came off lie where they fell.
            if (body == null || IsGone(body) || (body.Object != Object && !body.Transform.IsChildOf(Transform)))
                continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (reverse != null)
            reverse.timeToStartReverse = 0f;
        overFor = 0f;
        reportedOver = false;
        EndStuckSpell();
        SetBack?.Invoke(this, reason);
    }

    private void EndStuckSpell()
    {
        if (stuckFor >= reportStuckAfter)
            StuckSpell?.Invoke(this, stuckFor);
        stuckFor = 0f;
    }

    private bool IsTryingToDrive()
    {
        if (controller == null)
            return false;
        if (reverse != null && reverse.TakingReverse && !IsPlayer)
            return true;
        return controller.Enabled && !controller.StopVehicle;
    }
}

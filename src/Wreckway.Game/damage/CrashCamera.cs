using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Game.Persistence;
using Wreckway.Game.Race;

namespace Wreckway.Game.Damage;

/// <summary>
/// The slow-motion crash camera. When the player's car takes a hit of scaled impulse
/// <see cref="minimumScaledImpulse"/> or more, game time runs at <see cref="slowRate"/> for
/// <see cref="slowSeconds"/> (real time) and the camera swings out to the side to frame the crash,
/// then eases back into the follow view. At most once per <see cref="cooldownSeconds"/>. Only the
/// clock's rate changes: physics keeps its fixed step, so a race stays the same race.
/// It sits on the camera after the follow rig and bends the pose that the rig has just set.
/// </summary>
public sealed class CrashCamera : SharedComponent<CrashCamera>
{
    public float minimumScaledImpulse = 6f;
    public float slowRate = 0.25f;
    public float slowSeconds = 1.2f;
    public float cooldownSeconds = 5f;

    /// <summary>Real seconds the swing out and the swing back each take.</summary>
    public float swingSeconds = 0.3f;

    /// <summary>Where the camera frames the crash from: to the side of the car and above it, metres.</summary>
    public float sideDistance = 6.5f;

    public float height = 2.6f;

    /// <summary>Switched off for the whole run (autoplay, unless asked for), whatever the setting says.</summary>
    public static bool SwitchedOff { get; set; }

    private VehicleDamage? watched;
    private double realTime;
    private double startedAt = double.NegativeInfinity;
    private double lastAt = double.NegativeInfinity;
    private Vector3 crashPoint;
    private Vector3 side;
    private bool slowing;

    /// <summary>True while game time is slowed for a crash.</summary>
    public bool IsSlowing => slowing;

    /// <summary>How far the view is swung towards the crash framing, 0 to 1.</summary>
    public float Swing { get; private set; }

    /// <summary>Each time a slow-motion crash starts.</summary>
    public event Action<CrashCamera, DamageHit>? Started;

    /// <summary>The setting: on unless the player turned it off (the stored flag is 0 for on).</summary>
    public bool IsOn => !SwitchedOff && Host.Preferences.GetInt(SaveKeys.CrashCamera) == 0;

    /// <summary>Turns the crash camera on or off in the saved settings.</summary>
    public static void SetOn(Engine.Services.IPreferences preferences, bool on)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.SetInt(SaveKeys.CrashCamera, on ? 0 : 1);
    }

    // Made once: following the player's car at the race's start makes no handler.
    private readonly Action<VehicleDamage, DamageHit> onDamaged;

    public CrashCamera() => onDamaged = OnDamaged;

    /// <summary>Follows the damage of <paramref name="car"/> (the player's; found by itself in the game).</summary>
    public void Watch(VehicleDamage? car)
    {
        if (ReferenceEquals(car, watched))
            return;
        if (watched != null)
            watched.Damaged -= onDamaged;
        watched = car;
        if (watched != null)
            watched.Damaged += onDamaged;
    }

    protected override void OnUpdate()
    {
        var manager = GameplayManager.instance;
        if (!IsGone(manager) && manager!.currentVehicle?.damage is { } car)
            Watch(car);
    }

    protected override void OnLateUpdate()
    {
        realTime += Host.UiClock.FrameDeltaTime;
        double since = realTime - startedAt;
        if (slowing && since >= slowSeconds)
            EndSlow();
        float target = slowing ? 1f : 0f;
        float step = swingSeconds > 0f ? Host.UiClock.FrameDeltaTime / swingSeconds : 1f;
        Swing = Swing < target ? MathF.Min(target, Swing + step) : MathF.Max(target, Swing - step);
        if (Swing <= 0f)
            return;

        // Smoothstep, so the swing starts and lands softly.
        float w = Swing * Swing * (3f - 2f * Swing);
        var followPos = Transform.Position;
        var followLook = followPos + Transform.Forward * 10f;
        var framePos = crashPoint + side * sideDistance + new Vector3(0f, height, 0f);
        var pos = Vector3.Lerp(followPos, framePos, w);
        var look = Vector3.Lerp(followLook, crashPoint, w);
        Transform.Position = pos;
        if (Vector3.DistanceSquared(look, pos) > 1e-6f)
            Transform.Rotation = MathX.LookRotation(look - pos, Vector3.UnitY);
    }

    protected override void OnDisabled()
    {
        if (slowing)
            EndSlow();
        Swing = 0f;
    }

    protected override void OnDestroyed()
    {
        Watch(null);
        if (slowing)
            EndSlow();
    }

    private void OnDamaged(VehicleDamage car, DamageHit hit)
    {
        if (!Enabled || hit.ScaledImpulse < minimumScaledImpulse || realTime - lastAt < cooldownSeconds || !IsOn)
            return;
        lastAt = startedAt = realTime;
        crashPoint = hit.Point;
        // Frame from the car's side that faces the camera, so the swing is short.
        var right = car.Transform.Right;
        right.Y = 0f;
        right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        side = Vector3.Dot(Transform.Position - crashPoint, right) >= 0f ? right : -right;
        slowing = true;
        Clock.Rate = slowRate;
        Started?.Invoke(this, hit);
    }

    private void EndSlow()
    {
        slowing = false;
        Clock.Rate = 1f;
    }
}

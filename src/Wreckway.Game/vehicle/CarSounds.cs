using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Vehicle;

/// <summary>
/// The car's sound layer over its controller's engine and skid sources: the engine's revs follow the
/// gear readout (rising through each gear, dropping at a shift) and its load the throttle; the tyre
/// squeal follows the lateral slip; a grinding loop sounds while the body scrapes along a wall; and
/// every sound of a rival is heard from where the car is, while the player's own stays centred.
/// </summary>
public sealed class CarSounds : Component
{
    /// <summary>Cylinders, idle and red line of this car's engine.</summary>
    public int cylinders = 4;
    public float idleRpm = 850f;
    public float redlineRpm = 6800f;

    /// <summary>The revs at which the engine clips sound at pitch 1.</summary>
    public float clipRpm = 2400f;

    public AiCarContrtoller? controller;
    public GetReference? readout;

    /// <summary>Grinding loop for wall scrapes (optional).</summary>
    public SoundSource? scrapeSound;

    /// <summary>Sources that follow the car's side of the camera as well (crash, damage cues).</summary>
    public SoundSource?[] alsoPositioned = [];

    /// <summary>Scrapes slower than this along a surface make no grind (m/s).</summary>
    public float scrapeSpeed = 1.5f;

    public float Rpm { get; private set; }

    public float Throttle { get; private set; }

    private Damage.DamageSounds? damageSounds;
    private double lastScrape = double.NegativeInfinity;
    private float scrapeLevel;
    private float scrapeTarget;

    protected override void BeforeFirstUpdate()
    {
        controller ??= GetComponent<AiCarContrtoller>();
        readout ??= GetComponent<GetReference>();
        damageSounds = GetComponent<Damage.DamageSounds>();
        Rpm = idleRpm;
    }

    protected override void OnUpdate()
    {
        var c = controller;
        if (c == null || c.engineSounds.Length < 2)
            return;
        float dt = Clock.FrameDeltaTime;
        bool player = c.isPlayerVehicle;
        float speed = readout?.CurrentSpeedMps ?? MathF.Abs(c.carVelocity.Z);
        int gear = readout?.currentGear ?? 1;
        Rpm = EngineRpm(speed, gear, readout?.gearShifts ?? [], idleRpm, redlineRpm);

        bool driving = c.Enabled && !c.StopVehicle && c.grounded;
        Throttle += ((driving ? 1f : 0f) - Throttle) * MathF.Min(1f, dt / 0.12f);

        var engine = c.engineSounds[0];
        if (engine != null)
        {
            engine.PitchScale = Rpm / clipRpm / MathF.Max(0.05f, engine.Pitch);
            engine.GainScale = 0.55f + 0.45f * Throttle;
            engine.Spatial = !player;
        }
        if (c.engineSounds.Length > 2 && c.engineSounds[2] is { } load)
        {
            load.PitchScale = Rpm / clipRpm / MathF.Max(0.05f, load.Pitch);
            load.GainScale = Throttle * (0.35f + 0.65f * Math.Clamp((Rpm - idleRpm) / (redlineRpm - idleRpm), 0f, 1f));
            load.Spatial = !player;
            // The throttle layer is part of the engine: it stops when the engine is silenced or switched off.
            load.Mute = engine == null || !engine.IsActiveAndEnabled || engine.Mute;
        }

        var skid = c.engineSounds[1];
        if (skid != null)
        {
            // The controller gates the squeal at its skid speed; above it the squeal grows with the slip.
            float slip = Squeal(MathF.Abs(c.carVelocity.X), c.SkidEnable);
            skid.GainScale = slip;
            skid.PitchScale = 0.92f + 0.16f * slip;
            skid.Spatial = !player;
        }

        if (scrapeSound != null)
        {
            bool touching = Clock.Time - lastScrape < 0.12;
            float target = touching ? scrapeTarget : 0f;
            scrapeLevel += (target - scrapeLevel) * MathF.Min(1f, dt / (touching ? 0.03f : 0.1f));
            scrapeSound.Mute = scrapeLevel < 0.01f;
            scrapeSound.GainScale = scrapeLevel;
            scrapeSound.PitchScale = 0.8f + 0.4f * scrapeLevel;
            scrapeSound.Spatial = !player;
        }
        foreach (var s in alsoPositioned)
        {
            if (s != null)
                s.Spatial = !player;
        }
    }

    protected override void OnContact(Contact contact)
    {
        // A big hit of anything ducks the music for a moment.
        if (damageSounds != null)
            damageSounds.Crashed(contact.Impulse.Length() / 10f);
        // A scrape: touching something that does not move with us while sliding along it.
        if (contact.OtherBody is { IsKinematic: false })
            return;
        var v = contact.RelativeVelocity;
        float along = v.Length();
        if (contact.PointCount > 0)
        {
            var n = contact.GetPoint(0).Normal;
            along = (v - n * System.Numerics.Vector3.Dot(v, n)).Length();
        }
        if (!(along > scrapeSpeed))
            return;
        lastScrape = Clock.Time;
        scrapeTarget = Math.Clamp((along - scrapeSpeed) / 14f, 0.2f, 1f);
    }

    /// <summary>Squeal level 0..1 for a sideways speed over the controller's skid speed (0 below it).</summary>
    public static float Squeal(float sideways, float skidEnable)
    {
        float over = sideways - (skidEnable - 0.1f);
        if (!(over > 0f))
            return 0f;
        return Math.Clamp(0.25f + over / MathF.Max(1f, 1.5f * skidEnable), 0f, 1f);
    }

    /// <summary>
    /// Engine revs at <paramref name="speed"/> in <paramref name="gear"/>: in first from idle towards the
    /// red line; in a higher gear in proportion to the speed over the gear's top, so each shift drops the revs.
    /// </summary>
    public static float EngineRpm(float speed, int gear, GetReference.GearShifts[] shifts, float idle, float redline)
    {
        speed = float.IsFinite(speed) ? MathF.Max(0f, speed) : 0f;
        if (shifts.Length == 0)
            return Math.Clamp(idle + (redline - idle) * speed / 40f, idle, redline);
        int g = Math.Clamp(gear, 1, shifts.Length + 1);
        float lo = g == 1 ? 0f : shifts[g - 2].ShiftAt * 100f;
        float hi = g <= shifts.Length ? shifts[g - 1].ShiftAt * 100f : lo + 1.3f * (lo - (g >= 3 ? shifts[g - 3].ShiftAt * 100f : 0f));
        hi = MathF.Max(hi, lo + 0.5f);
        float top = redline * 0.95f;
        float rpm = g == 1 ? idle + (top - idle) * speed / hi : top * speed / hi;
        return Math.Clamp(rpm, idle, redline);
    }
}

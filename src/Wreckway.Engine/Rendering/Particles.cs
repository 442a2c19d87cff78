/*
 * Simulates one particle effect on the CPU and keeps the result in an array that the renderer
 * reads. Play, Stop and Emit control births, Spawn fills one entry from the current look and
 * transform, and Simulate ages, moves and removes entries once per update. Live particles occupy
 * the first AliveCount entries of the pool in no fixed order, and adding, removing and resizing
 * all keep to that. Enabling registers the component with its host's RenderWorld, and disabling or
 * destroying it takes it out again.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// A particle effect: camera-facing billboards simulated on the CPU from a fixed pool, in world space
/// (smoke stays behind a moving car). Emits along its object's up axis.
/// </summary>
public sealed class Particles : Component, ISlotted
{
    /// <summary>
    /// Shared by all instances so that each new one gets its own seed: 7919 for the first, 15838
    /// for the second. The interlocked increment keeps seeds distinct even if components are
    /// created on several threads.
    /// </summary>
    private static int seedCounter;
    private readonly GameRandom random = new(Interlocked.Increment(ref seedCounter) * 7919);
    private ParticlePreset preset = ParticlePreset.Smoke;
    private ParticleLook look = ParticleLook.For(ParticlePreset.Smoke);
    private Particle[] pool = new Particle[256];
    /// <summary>
    /// Seconds since Play, advanced only while emitting and compared with Duration.
    /// </summary>
    private float elapsed;
    /// <summary>
    /// Fraction of a particle still owed from earlier steps, so low rates work at short time steps.
    /// </summary>
    private float emitDebt;
    /// <summary>
    /// Separate from IsPlaying: a non-looping effect stops emitting at Duration but still counts as
    /// playing until its last particle dies.
    /// </summary>
    private bool emitting;

    public Particles()
    {
        // The field initialiser only sets the look; without this call the rate, size, colour and
        // duration would start at zero.
        ApplyPreset();
    }

    public ParticlePreset Preset
    {
        get => preset;
        set
        {
            preset = value;
            look = ParticleLook.For(value);
            // Overwrites the rate, start colour, start size, looping and duration, so custom
            // values must be set after the preset. SpeedScale and live particles are left alone.
            ApplyPreset();
        }
    }

    /// <summary>Particles born per second while playing.</summary>
    public float EmissionRate { get; set; }

    public Color StartColor { get; set; }

    /// <summary>Billboard size at birth, metres.</summary>
    public float StartSize { get; set; }

    /// <summary>Multiplies the preset's speeds.</summary>
    public float SpeedScale { get; set; } = 1f;

    public bool Looping { get; set; }

    /// <summary>Seconds a non-looping effect emits for.</summary>
    public float Duration { get; set; }

    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Pool size; older particles are not replaced when it is full.</summary>
    public int MaxParticles
    {
        get => pool.Length;
        set
        {
            // At least one slot always remains, and the upper limit bounds the memory a single
            // effect can take.
            int n = Math.Clamp(value, 1, 100_000);
            if (n == pool.Length)
                return;
            Array.Resize(ref pool, n);
            // Shrinking cuts off the particles at the end of the array, so the count must follow
            // or the loops would run past it. The resize also makes a new array, so a reference
            // taken from Pool earlier goes stale.
            AliveCount = Math.Min(AliveCount, n);
        }
    }

    public bool IsPlaying { get; private set; }

    public bool IsEmitting => emitting;

    public int AliveCount { get; private set; }

    internal bool Additive => look.Additive;

    internal bool Streak => look.Streak;

    /// <summary>
    /// Only the first AliveCount entries are live; the rest hold leftovers from dead particles.
    /// </summary>
    internal Particle[] Pool => pool;

    /// <summary>
    /// Negative means not registered. SlotList.Add ignores an item whose slot is zero or more, so a
    /// default of 0 would keep the component from ever being added.
    /// </summary>
    int ISlotted.Slot { get; set; } = -1;

    /// <summary>Starts emitting (a burst effect emits its burst now).</summary>
    public void Play()
    {
        IsPlaying = true;
        emitting = true;
        elapsed = 0f;
        emitDebt = 0f;
        if (look.Burst > 0)
            Emit(look.Burst);
    }

    /// <summary>Stops emitting; particles already out fade away.</summary>
    public void Stop()
    {
        emitting = false;
        IsPlaying = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => AliveCount = 0;

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        // Without an object there is no transform to emit from, so the request is dropped.
        if (Object == null)
            return;
        var origin = Transform.Position;
        var up = Transform.Up;
        var rot = Transform.Rotation;
        // Particles that do not fit are lost, not queued; with 250 alive in a pool of 256, a burst
        // of 70 yields 6.
        for (int i = 0; i < count && AliveCount < pool.Length; i++)
            Spawn(ref pool[AliveCount++], origin, up, rot);
    }

    protected internal override void OnEnabled()
    {
        RenderWorld.Of(Host).Particles.Add(this);
        if (PlayOnEnable)
            Play();
    }

    protected internal override void OnDisabled()
    {
        RenderWorld.Of(Host).Particles.Remove(this);
        emitting = false;
        IsPlaying = false;
        // Dropping the live particles keeps old ones from reappearing in mid-air when the
        // component is enabled again.
        AliveCount = 0;
    }

    /// <summary>
    /// Does nothing if OnDisabled has already removed the component, because its slot is then -1.
    /// </summary>
    protected internal override void OnDestroyed() => RenderWorld.Of(Host).Particles.Remove(this);

    protected internal override void OnUpdate() => Simulate(Clock.FrameDeltaTime);

    internal void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        if (emitting)
        {
            elapsed += dt;
            emitDebt += EmissionRate * dt;
            // Only whole particles are emitted and the rest carries over. At 14 per second and
            // steps of 0.05 s the debt is 0.7, so none is born; the next step makes it 1.4, so one
            // is born and 0.4 stays.
            int n = (int)emitDebt;
            emitDebt -= n;
            if (n > 0)
                Emit(n);
            // Checked after emitting, so the step that crosses Duration still emits its full
            // share.
            if (!Looping && elapsed >= Duration)
                emitting = false;
        }
        var g = new Vector3(0f, look.Buoyancy - look.Gravity, 0f);
        // The floor matters on long steps: with a drag of 2.2 and a step of 0.5 s the factor would
        // be -0.1 and the particle would reverse.
        float drag = MathF.Max(0f, 1f - look.Drag * dt);
        // The index advances only when a particle survives, because removal puts another one into
        // the same slot.
        for (int i = 0; i < AliveCount;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap. It has not been stepped yet this time, so
                // the loop must visit this slot again.
                pool[i] = pool[--AliveCount];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            float t = p.Age / p.Life;
            p.Size = p.StartSize * (1f + (look.EndSizeFactor - 1f) * t);
            p.Color = Color.LerpUnclamped(p.StartColor, p.EndColor, t);
            i++;
        }
        // A looping effect stays playing even with no particles out, since more are due.
        if (!emitting && !Looping && AliveCount == 0)
            IsPlaying = false;
    }

    private void ApplyPreset()
    {
        EmissionRate = look.Rate;
        StartColor = look.StartColor;
        StartSize = look.Size;
        Looping = look.Looping;
        Duration = look.Duration;
    }

    private void Spawn(ref Particle p, Vector3 origin, Vector3 up, Quaternion rot)
    {
        var offset = RandomInSphere() * look.Radius;
        p.Position = origin + Vector3.Transform(offset, rot);
        float spread = look.Spread * MathX.Deg2Rad;
        float cosMax = MathF.Cos(spread);
        // Picking the height evenly between the cosine of the half-angle and 1 spreads directions
        // evenly over the cone's cap. At 180 degrees the cosine is -1, so the range covers the
        // whole sphere.
        float z = 1f - random.Value * (1f - cosMax);
        float phi = random.Value * MathF.PI * 2f;
        // Rounding can push z * z just above 1, and the square root of a negative number would
        // give NaN.
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(s * MathF.Cos(phi), z, s * MathF.Sin(phi));
        var dir = Vector3.Transform(local, rot);
        // A collapsed up vector gives no usable axis, so the cone then opens about world up.
        if (up.LengthSquared() < 1e-8f)
            dir = local;
        p.Velocity = dir * random.Range(look.SpeedMin, look.SpeedMax) * SpeedScale;
        p.Age = 0f;
        p.Life = random.Range(look.LifeMin, look.LifeMax);
        p.StartSize = StartSize * random.Range(0.75f, 1.25f);
        p.Size = p.StartSize;
        var c = look.Palette != null ? look.Palette[random.Range(0, look.Palette.Length)] : StartColor;
        p.StartColor = c;
        // The end colour keeps the preset's fade but follows a recoloured start.
        var e = look.EndColor;
        // Palette particles keep their own colour and take only the end alpha. Otherwise each end
        // channel is scaled by how far StartColor has moved from the preset: halving the red start
        // halves the red end.
        p.EndColor = look.Palette != null ? c.WithAlpha(e.A) : new Color(
            e.R * Ratio(c.R, look.StartColor.R), e.G * Ratio(c.G, look.StartColor.G), e.B * Ratio(c.B, look.StartColor.B), e.A);
        p.Color = c;
        p.Rotation = random.Range(0f, MathF.PI * 2f);
        p.Spin = random.Range(-look.SpinMax, look.SpinMax);
    }

    /// <summary>
    /// Change of one channel against the preset, capped at 4. A preset channel near zero gives 1,
    /// which leaves the end channel as it is and avoids a division by almost nothing.
    /// </summary>
    private static float Ratio(float a, float b) => b > 1e-4f ? Math.Clamp(a / b, 0f, 4f) : 1f;

    private Vector3 RandomInSphere()
    {
        // Points drawn in a cube are kept only if they lie in the sphere, which about half do.
        // Eight misses in a row are rare, and the centre is then used so the loop has a fixed
        // limit.
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f)
                return v;
        }
        return Vector3.Zero;
    }

    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float StartSize;
        public float Size;
        public float Rotation;
        public float Spin;
        public Color StartColor;
        public Color EndColor;
        public Color Color;
    }
}

using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Game.Race;

namespace Wreckway.Game.Damage;

/// <summary>
/// Keeps the last <see cref="Seconds"/> of every car's and every loose part's pose in a ring buffer,
/// one entry per physics step, so a crash can be watched again. Everything is allocated when the
/// race starts (the cars in the race are known then); recording a step allocates nothing. Besides
/// the poses it notes each car's dents (so a replay shows them as they were) and the player's hits
/// (so it knows the biggest). <see cref="ShowStep"/> puts every tracked body at its pose after a
/// recorded step; <see cref="Restore"/> puts the world back as it was before the replay.
/// </summary>
public sealed class CrashRecorder : SharedComponent<CrashRecorder>, IWarmUp
{
    /// <summary>How much race the buffer holds, seconds.</summary>
    public const float Seconds = 20f;

    /// <summary>Most dents remembered in one race (all cars together), and most player hits.</summary>
    public const int DentCapacity = 4096;

    public const int HitCapacity = 512;

    /// <summary>One dent of one car: enough to make it again on the same mesh.</summary>
    private struct Dent
    {
        public long Step;
        public int Car;
        public Vector3 Point;
        public float Impulse;
        public Vector3 CarPosition;
        public Quaternion CarRotation;
    }

    /// <summary>A hit on the player's car.</summary>
    public readonly record struct Hit(long Step, float ScaledImpulse, Vector3 Point);

    private VehicleDamage[] cars = [];
    private Action<VehicleDamage, DamageHit>[] onDamaged = [];
    private Transform[] objects = [];
    private RigidBody?[] bodies = [];
    private int[] carOf = [];
    private int slots;
    private Vector3[] positions = [];
    private Quaternion[] rotations = [];
    private bool[] active = [];
    private long[] stepOfSlot = [];
    private long newest = -1;
    private long count;
    private readonly Dent[] dents = new Dent[DentCapacity];
    private int dentCount;
    private readonly Hit[] hits = new Hit[HitCapacity];
    private int hitCount;
    private VehicleDamage? player;

    // The world as it was when a replay began, put back by Restore.
    private Vector3[] heldPositions = [];
    private Quaternion[] heldRotations = [];
    private bool[] heldActive = [];
    private (Vector3[][] Vertices, Vector3[][] Targets)[] heldDents = [];
    private bool holding;
    private long shownDentsUpTo = long.MinValue;

    /// <summary>True once the tracked cars are fixed and recording runs.</summary>
    public bool IsRecording => objects.Length > 0;

    /// <summary>Number of bodies recorded each step.</summary>
    public int TrackedCount => objects.Length;

    /// <summary>The tracked bodies' transforms, in recording order.</summary>
    public IReadOnlyList<Transform> Tracked => objects;

    /// <summary>Bytes the ring buffer holds for the tracked bodies.</summary>
    public long BufferBytes => (long)slots * objects.Length * (12 + 16 + 1) + slots * 8L;

    /// <summary>Bytes of the buffer for <paramref name="bodies"/> tracked bodies at the given step length.</summary>
    public static long BytesFor(int bodies, float fixedStep) => (long)StepsFor(fixedStep) * bodies * (12 + 16 + 1) + StepsFor(fixedStep) * 8L;

    /// <summary>The oldest and newest step still held (newest is −1 before the first).</summary>
    public long OldestStep => newest < 0 ? -1 : newest - Math.Min(count, slots) + 1;

    public long NewestStep => newest;

    /// <summary>True while the world shows a recorded step instead of the race's own state.</summary>
    public bool IsShowing => holding;

    private static int StepsFor(float fixedStep) => (int)MathF.Ceiling(Seconds / MathF.Max(fixedStep, 1e-3f)) + 1;

    /// <summary>
    /// Fixes the cars to record (their bodies, wheels and panels) and allocates the buffer; a buffer
    /// sized ahead for the same bodies (<see cref="WarmUp"/>) is reused, so the race start allocates nothing.
    /// <paramref name="playerCar"/> is the car whose hits are kept.
    /// </summary>
    public void Track(IReadOnlyList<VehicleDamage> raceCars, VehicleDamage? playerCar)
    {
        ArgumentNullException.ThrowIfNull(raceCars);
        Untrack();
        player = playerCar;
        Size(raceCars);
        cars = sizedCars;
        objects = sizedObjects;
        newest = -1;
        count = 0;
        dentCount = 0;
        hitCount = 0;
    }

    /// <summary>
    /// Behind the loading screen: sizes the buffer for the cars in the scene, the ones the race will
    /// start with unless the player changes car first.
    /// </summary>
    public void WarmUp()
    {
        if (IsRecording)
            return;
        sizeScratch.Clear();
        Host.Scene.FindAll(sizeScratch);
        Size(sizeScratch);
        sizeScratch.Clear();
    }

    // The buffer and the tracking lists as last sized, for these cars and bodies.
    private VehicleDamage[] sizedCars = [];
    private Transform[] sizedObjects = [];
    private readonly List<VehicleDamage> sizeScratch = [];
    private readonly List<Transform> objectList = [];
    private readonly List<RigidBody?> bodyList = [];
    private readonly List<int> carList = [];
    private readonly List<RigidBody> bodyScratch = [];

    /// <summary>Makes the buffer fit <paramref name="raceCars"/>' bodies, keeping it when it already does.</summary>
    private void Size(IReadOnlyList<VehicleDamage> raceCars)
    {
        objectList.Clear();
        bodyList.Clear();
        carList.Clear();
        for (int c = 0; c < raceCars.Count; c++)
        {
            bodyScratch.Clear();
            raceCars[c].Object.GetComponentsInChildren(includeInactive: true, bodyScratch);
            foreach (var body in bodyScratch)
            {
                objectList.Add(body.Transform);
                bodyList.Add(body);
                carList.Add(c);
            }
        }
        bodyScratch.Clear();
        int steps = StepsFor(Clock.FixedDeltaTime);
        if (steps == slots && Same(sizedCars, raceCars) && Same(sizedObjects, objectList) && Same(bodies, bodyList))
            return;
        Unsubscribe();
        sizedCars = [.. raceCars];
        sizedObjects = [.. objectList];
        bodies = [.. bodyList];
        carOf = [.. carList];
        slots = steps;
        positions = new Vector3[slots * sizedObjects.Length];
        rotations = new Quaternion[slots * sizedObjects.Length];
        active = new bool[slots * sizedObjects.Length];
        stepOfSlot = new long[slots];
        heldPositions = new Vector3[sizedObjects.Length];
        heldRotations = new Quaternion[sizedObjects.Length];
        heldActive = new bool[sizedObjects.Length];
        onDamaged = new Action<VehicleDamage, DamageHit>[sizedCars.Length];
        for (int c = 0; c < sizedCars.Length; c++)
        {
            int index = c;
            onDamaged[c] = (car, hit) => OnDamaged(index, car, hit);
            // Subscribed as long as the buffer fits these cars (OnDamaged ignores hits while not recording),
            // so starting a race adds no handler.
            sizedCars[c].Damaged += onDamaged[c];
        }
    }

    private void Unsubscribe()
    {
        for (int c = 0; c < sizedCars.Length && c < onDamaged.Length; c++)
            sizedCars[c].Damaged -= onDamaged[c];
    }

    private static bool Same<T>(T[] a, IReadOnlyList<T> b)
        where T : class?
    {
        if (a.Length != b.Count)
            return false;
        for (int i = 0; i < a.Length; i++)
        {
            if (!ReferenceEquals(a[i], b[i]))
                return false;
        }
        return true;
    }

    private void Untrack()
    {
        cars = [];
        objects = [];
    }

    /// <summary>Seconds recorded after the race is decided; then the buffer keeps the race's end for the replay.</summary>
    public float secondsAfterRace = 2.5f;

    private float sinceRaceOver = -1f;

    protected override void OnPhysicsStep()
    {
        if (IsRecording)
        {
            if (holding || RaceOverLongEnough())
                return;
            Record(Clock.PhysicsStepCount - 1);
            return;
        }
        // In the game: start once the race does, with the cars that are in it.
        var manager = GameplayManager.instance;
        if (IsGone(manager) || !manager!.isGameplayStart)
            return;
        sizeScratch.Clear();
        Host.Scene.FindAll(sizeScratch);
        Track(sizeScratch, manager.currentVehicle?.damage);
        sizeScratch.Clear();
        Record(Clock.PhysicsStepCount - 1);
    }

    protected override void OnDestroyed()
    {
        Untrack();
        Unsubscribe();
        sizedCars = [];
    }

    // The race screen goes when the race is decided; the waiting on a result panel is not recorded,
    // or the crash would scroll out of the buffer while the player reads the panel.
    private bool RaceOverLongEnough()
    {
        var manager = GameplayManager.instance;
        if (sinceRaceOver < 0f)
        {
            if (IsGone(manager) || !manager!.isGameplayStart || manager.gamePlayUI == null || manager.gamePlayUI.ActiveSelf)
                return false;
            sinceRaceOver = 0f;
        }
        sinceRaceOver += Clock.FixedDeltaTime;
        return sinceRaceOver > secondsAfterRace;
    }

    /// <summary>Stores every tracked body's pose as it stands after <paramref name="step"/>.</summary>
    public void Record(long step)
    {
        if (holding || objects.Length == 0)
            return;
        int slot = (int)(step % slots);
        stepOfSlot[slot] = step;
        int n = objects.Length;
        int at = slot * n;
        for (int i = 0; i < n; i++)
        {
            var body = bodies[i];
            var t = objects[i];
            if (body != null && !IsGone(body) && body.Object.ActiveInHierarchy)
            {
                body.GetPose(out positions[at + i], out rotations[at + i]);
            }
            else
            {
                positions[at + i] = t.Position;
                rotations[at + i] = t.Rotation;
            }
            active[at + i] = t.Object.ActiveSelf;
        }
        newest = step;
        count++;
    }

    private void OnDamaged(int car, VehicleDamage damage, DamageHit hit)
    {
        if (!IsRecording)
            return;
        // The step being simulated now: its result is recorded as this step.
        long step = Clock.PhysicsStepCount;
        if (dentCount < dents.Length)
        {
            dents[dentCount++] = new Dent
            {
                Step = step,
                Car = car,
                Point = hit.Point,
                Impulse = 100f * hit.ScaledImpulse,
                CarPosition = damage.Transform.Position,
                CarRotation = damage.Transform.Rotation,
            };
        }
        if (ReferenceEquals(damage, player) && hitCount < hits.Length)
            hits[hitCount++] = new Hit(step, hit.ScaledImpulse, hit.Point);
    }

    /// <summary>The player's hit with the largest scaled impulse whose moment is still in the buffer.</summary>
    public bool TryBiggestHit(out Hit biggest)
    {
        biggest = default;
        bool found = false;
        long oldest = OldestStep;
        for (int i = 0; i < hitCount; i++)
        {
            var h = hits[i];
            if (h.Step < oldest || h.Step > newest)
                continue;
            if (!found || h.ScaledImpulse > biggest.ScaledImpulse)
            {
                biggest = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>True if the buffer holds <paramref name="step"/>.</summary>
    public bool Holds(long step) => step >= OldestStep && step <= newest && newest >= 0 && stepOfSlot[(int)(step % slots)] == step;

    /// <summary>The recorded pose of tracked body <paramref name="index"/> after <paramref name="step"/>.</summary>
    public (Vector3 Position, Quaternion Rotation, bool Active) PoseAt(long step, int index)
    {
        if (!Holds(step))
            throw new ArgumentOutOfRangeException(nameof(step), step, $"the buffer holds steps {OldestStep} to {newest}");
        int at = (int)(step % slots) * objects.Length + index;
        return (positions[at], rotations[at], active[at]);
    }

    /// <summary>
    /// Shows the world as it was after <paramref name="step"/> (clamped to what the buffer holds): every
    /// tracked body at its recorded pose and visibility, every car's dents as they were then. The first
    /// call holds the world's present state for <see cref="Restore"/>. Physics should be held still
    /// meanwhile (the replay pauses the clock).
    /// </summary>
    public void ShowStep(long step)
    {
        if (objects.Length == 0 || newest < 0)
            return;
        step = Math.Clamp(step, OldestStep, newest);
        if (!holding)
            Hold();
        ShowDents(step);
        PoseAll(step, car: -1);
    }

    /// <summary>Puts every tracked body, its visibility and every car's dents back as before the replay.</summary>
    public void Restore()
    {
        if (!holding)
            return;
        for (int c = 0; c < cars.Length && c < heldDents.Length; c++)
            cars[c].Dents.Return(heldDents[c], cars[c].recalculateNormals, cars[c].recalculateBounds);
        heldDents = [];
        for (int i = 0; i < objects.Length; i++)
        {
            var t = objects[i];
            if (t.Object.ActiveSelf != heldActive[i])
                t.Object.SetActive(heldActive[i]);
            t.SetPositionAndRotation(heldPositions[i], heldRotations[i]);
        }
        holding = false;
        shownDentsUpTo = long.MinValue;
    }

    private void Hold()
    {
        for (int i = 0; i < objects.Length; i++)
        {
            var t = objects[i];
            heldPositions[i] = t.Position;
            heldRotations[i] = t.Rotation;
            heldActive[i] = t.Object.ActiveSelf;
        }
        // Taken once a replay, so the meshes come back mid-animation exactly as they were.
        heldDents = new (Vector3[][], Vector3[][])[cars.Length];
        for (int c = 0; c < cars.Length; c++)
            heldDents[c] = cars[c].Dents.Capture();
        holding = true;
        shownDentsUpTo = long.MinValue;
    }

    /// <summary>Every tracked body (of one car, or all for −1) at its recorded visibility and pose after <paramref name="step"/>.</summary>
    private void PoseAll(long step, int car)
    {
        int n = objects.Length;
        int at = (int)(step % slots) * n;
        // Parents first (tracking order lists a car's root before its children), so a child's world
        // pose is set after its parent has moved.
        for (int i = 0; i < n; i++)
        {
            if (car >= 0 && carOf[i] != car)
                continue;
            var t = objects[i];
            if (t.Object.ActiveSelf != active[at + i])
                t.Object.SetActive(active[at + i]);
            t.SetPositionAndRotation(positions[at + i], rotations[at + i]);
        }
    }

    /// <summary>
    /// Rebuilds each car's dents from its undamaged shape with every dent made up to <paramref name="step"/>,
    /// each made again with the car (and, while the buffer holds that moment, its panels) where they
    /// were then. Leaves the bodies wherever that put them: the caller poses them afterwards.
    /// </summary>
    private void ShowDents(long step)
    {
        if (step == shownDentsUpTo)
            return;
        bool forward = step > shownDentsUpTo && shownDentsUpTo != long.MinValue;
        for (int c = 0; c < cars.Length; c++)
        {
            var damage = cars[c];
            var dentMesh = damage.Dents;
            var car = damage.Transform;
            bool changed = false;
            if (!forward)
            {
                dentMesh.ResetToOriginal(damage.recalculateNormals, damage.recalculateBounds);
                changed = true;
            }
            for (int d = 0; d < dentCount; d++)
            {
                ref var dent = ref dents[d];
                if (dent.Car != c || dent.Step > step || (forward && dent.Step <= shownDentsUpTo))
                    continue;
                if (Holds(dent.Step))
                    PoseAll(dent.Step, c);
                car.SetPositionAndRotation(dent.CarPosition, dent.CarRotation);
                dentMesh.Dent(car, dent.Point, dent.Impulse, damage.Tuning);
                changed = true;
            }
            if (changed)
                dentMesh.Follow(1f, damage.recalculateNormals, damage.recalculateBounds);
        }
        shownDentsUpTo = step;
    }
}

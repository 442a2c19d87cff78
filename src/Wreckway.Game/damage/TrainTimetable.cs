using System.Numerics;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Game.Race;

namespace Wreckway.Game.Damage;

/// <summary>
/// Runs a train along its straight track on a timetable: the first departure <see cref="firstDeparture"/>
/// seconds after the race starts, then one every <see cref="interval"/> seconds. Between runs the train
/// is hidden; on a run it appears at the start of the track and drives until its tail leaves the far end.
/// Sits on the track; the train is a child object with a kinematic body.
/// </summary>
public class TrainTimetable : Component
{
    public RigidBody? train;
    public Vector3 trackStart;
    public Vector3 trackEnd;
    public float speed = 18f;
    public float firstDeparture = 8f;
    public float interval = 30f;

    /// <summary>Length of the train from nose to tail, in metres.</summary>
    public float length = 24f;

    /// <summary>Plays at every departure (the horn).</summary>
    public SoundSource? horn;

    private float clock;
    private float nextDeparture;
    private float travelled = -1f;

    /// <summary>True while the train is out on the track.</summary>
    public bool IsRunning => travelled >= 0f;

    /// <summary>How far the train's nose has come along the track on this run.</summary>
    public float Travelled => MathF.Max(0f, travelled);

    protected override void BeforeFirstUpdate()
    {
        nextDeparture = firstDeparture;
        Park();
    }

    protected override void OnPhysicsStep()
    {
        if (train == null || train.IsDestroyed)
            return;
        // The timetable counts from the race start; a scene without a race (a test, a preview) runs it at once.
        var manager = GameplayManager.instance;
        if (manager != null && !IsGone(manager) && !manager.isGameplayStart)
            return;
        float dt = Clock.FixedDeltaTime;
        clock += dt;
        var along = trackEnd - trackStart;
        float trackLength = along.Length();
        if (trackLength < 1e-3f)
            return;
        var dir = along / trackLength;
        if (!IsRunning)
        {
            if (clock < nextDeparture)
                return;
            travelled = length;
            train.Object.SetActive(true);
            train.IsKinematic = true;
            train.Position = trackStart + dir * travelled;
            train.Rotation = Heading(dir);
            horn?.PlayOneShot(horn.Clip);
            return;
        }
        travelled += speed * dt;
        if (travelled > trackLength)
        {
            Park();
            nextDeparture = interval > 0f ? nextDeparture + MathF.Max(interval, (trackLength - length) / MathF.Max(speed, 0.1f)) : float.PositiveInfinity;
            return;
        }
        train.MovePosition(trackStart + dir * travelled);
    }

    private void Park()
    {
        travelled = -1f;
        train?.Object.SetActive(false);
    }

    private static Quaternion Heading(Vector3 dir) => MathX.Euler(0f, MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg, 0f);
}

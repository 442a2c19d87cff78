/*
 * Sets up a train and its timetable on a railway marker. Build works out both ends of the run,
 * levels them to the road height found by CrossingHeight, and creates one kinematic body to which
 * Car adds an engine and a wagon. Both cars paint into one shared geometry, which becomes a single
 * mesh after the second call. The train object is left switched off, while the horn and timetable
 * sit on the track object and so stay independent of that.
 */
using System.Numerics;
using Wreckway.Content.Levels;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Damage;

namespace Wreckway.Content.World;

/// <summary>
/// A train on a level's railway: an engine and one wagon on one kinematic body, driven along the track
/// on the level's timetable, with the contact that totals the player's car.
/// </summary>
public static class TrainBuilder
{
    public const float Mass = 60000f;

    /// <summary>Adds the train and its timetable to the railway marker (at the track's start, facing along it).</summary>
    public static TrainTimetable Build(GameHost host, SceneObject track, LevelTrain data, LevelCircuit circuit)
    {
        // The end comes from the marker's child if there is one. Otherwise it lies straight ahead
        // at the distance between the level's two points: 200 apart gives 200 along the marker's
        // forward direction.
        var start = track.Transform.Position;
        var end = track.Transform.Find(LevelMarkers.TrainEnd)?.Position ?? start + track.Transform.Forward * Vector3.Distance(data.From, data.To);
        // The train runs level, at the height of the road where it crosses it, so it meets the cars there.
        float crossing = CrossingHeight(circuit, start, end);
        // Both ends get the same height before they are used for the starting pose and the
        // timetable, so the run has no slope.
        start.Y = crossing;
        end.Y = crossing;

        var train = new SceneObject(host, "Train", track.Transform);
        // Not switched on again in this method, so the train is returned inactive and whatever
        // runs it has to activate it.
        train.SetActive(false);
        train.Transform.SetPositionAndRotation(start, track.Transform.Rotation);
        // Kinematic and without gravity, so neither collisions nor its own weight move it off the
        // line; it goes only where it is driven.
        var body = train.Add(new RigidBody { Mass = Mass, IsKinematic = true, UseGravity = false });
        train.Add(new Train());
        train.AddComponent<SpecificSound>();

        // The body's origin is the nose; the cars trail behind it along -z.
        var look = new PaintedGeometry();
        // Engine from 0 to -12, wagon from -13 to -24, which leaves a gap of 1 and makes 24 in
        // all. The timetable takes its length from LevelTrain.TrainLength, not from these numbers,
        // so a change here has to be matched there.
        Car(host, train, look, -6f, 12f, "loco", engine: true);
        Car(host, train, look, -18.5f, 11f, "wagon", engine: false);
        var view = train.AddComponent<MeshView>();
        view.Mesh = MeshFactory.ToMeshes(look.Buffer, "Train")[0];
        view.Material = MeshFactory.MaterialFor("white");

        // On the track rather than the train, so the sound source is not disabled along with the
        // inactive train.
        var horn = track.Add(new SoundSource { Clip = WorldSounds.HornSound, Volume = 0.5f });
        return track.Add(new TrainTimetable
        {
            train = body,
            trackStart = start,
            trackEnd = end,
            speed = data.Speed,
            firstDeparture = data.FirstDeparture,
            interval = data.Interval,
            length = LevelTrain.TrainLength,
            horn = horn,
        });
    }

    /// <summary>
    /// Walks the line in steps of about one unit and returns the road height at the sample nearest
    /// to the circuit in plan. The road need not cross the line exactly; the closest approach
    /// decides.
    /// </summary>
    private static float CrossingHeight(LevelCircuit circuit, Vector3 from, Vector3 to)
    {
        float best = float.MaxValue, y = from.Y;
        // At least one step, so a line of zero length does not divide by zero. A length of 80.6
        // gives 80 steps and 81 samples, both ends included.
        int steps = Math.Max(1, (int)Vector3.Distance(from, to));
        for (int k = 0; k <= steps; k++)
        {
            var near = circuit.Nearest(Vector3.Lerp(from, to, k / (float)steps));
            // Strictly less, so of several equally near samples the first from the start wins.
            if (near.PlanDistance < best)
            {
                best = near.PlanDistance;
                y = near.Point.Y;
            }
        }
        return y;
    }

    /// <summary>
    /// Adds one car centred at `z` along the train. The collider goes on a child object without a
    /// body, so it counts towards the train's body, while the painted boxes are placed in the
    /// train's own space and need the full `z`.
    /// </summary>
    private static void Car(GameHost host, SceneObject train, PaintedGeometry look, float z, float length, string colour, bool engine)
    {
        var box = new SceneObject(host, engine ? "Engine" : "Wagon", train.Transform);
        box.Transform.LocalPosition = new Vector3(0f, 2f, z);
        box.Add(new BoxCollider { Size = new Vector3(3f, 3.2f, length), Friction = 0.4f });

        look.Box("black", new Vector3(2.7f, 0.7f, length - 0.6f), PaintedGeometry.At(new Vector3(0f, 0.75f, z)));
        for (int k = 0; k < 3; k++)
        {
            // Three axles, spread evenly about the centre: the engine's lie at -10.2, -6 and -1.8.
            // The sign of `side` mirrors the wheels from one rail to the other.
            float wz = z - length * 0.35f + k * length * 0.35f;
            foreach (float side in (ReadOnlySpan<float>)[-1.25f, 1.25f])
                look.Cylinder("rail", 0.5f, 0.5f, 0.2f, 10, PaintedGeometry.At(new Vector3(side - 0.1f * MathF.Sign(side), 0.55f, wz), new Vector3(0f, 0f, -90f * MathF.Sign(side))));
        }
        if (engine)
        {
            // Positions and lengths are fractions of `length`, so the parts keep their arrangement
            // if it changes. For the engine the hood spans -7.92 to -0.48 and the cab -11.88 to
            // -7.56, overlapping by 0.36 so no gap shows.
            look.Box(colour, new Vector3(2.9f, 2.2f, length * 0.62f), PaintedGeometry.At(new Vector3(0f, 2.2f, z + length * 0.15f)))
                .Box(colour, new Vector3(3f, 3f, length * 0.36f), PaintedGeometry.At(new Vector3(0f, 2.6f, z - length * 0.31f)))
                .Box("black", new Vector3(3.05f, 0.5f, length * 0.32f), PaintedGeometry.At(new Vector3(0f, 3.4f, z - length * 0.31f)))
                .Box("warehouse-roof", new Vector3(3.06f, 0.8f, 1.6f), PaintedGeometry.At(new Vector3(0f, 3.05f, z - length * 0.3f)))
                .Box("bollard-band", new Vector3(2.95f, 0.3f, length * 0.63f), PaintedGeometry.At(new Vector3(0f, 1.45f, z + length * 0.15f)))
                .Box("lamp-light", new Vector3(0.5f, 0.3f, 0.1f), PaintedGeometry.At(new Vector3(0f, 2.6f, z + length * 0.47f)))
                .Cylinder("black", 0.35f, 0.3f, 0.9f, 8, PaintedGeometry.At(new Vector3(0f, 3.2f, z + length * 0.32f)));
        }
        else
        {
            // The stripe is 0.05 wider than the wagon's body, so it stands out at the sides, but
            // 0.1 shorter, so it stays hidden at the ends.
            look.Box(colour, new Vector3(2.9f, 2.6f, length - 0.4f), PaintedGeometry.At(new Vector3(0f, 2.4f, z)))
                .Box("white", new Vector3(2.95f, 0.25f, length - 0.5f), PaintedGeometry.At(new Vector3(0f, 3.55f, z)));
        }
    }
}

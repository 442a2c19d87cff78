/*
 * Lays out a flat oval track in code and places one default car at its start, so that driving
 * tests need no level data. The constructor does everything in order: ground, waypoints, circuit,
 * car, and last the link from the car's tracker to the circuit. It leaves the race gate alone, so
 * the caller lets the car settle and then starts it.
 */
using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Tests.Vehicle;

/// <summary>Flat ground with an oval test circuit and car 0 on its start line.</summary>
internal sealed class DriveFixture
{
    public DriveFixture(GameHost host, float straight = 120f, float radius = 30f, CarTuning? tuning = null, float groundFriction = 0.6f)
    {
        var ground = new SceneObject(host, "Ground");
        ground.Add(new BoxCollider { Size = new Vector3(600f, 1f, 600f), Center = new Vector3(0f, -0.5f, 0f), Friction = groundFriction });

        // Oval: straights along z at x = ±radius, joined by half circles; clockwise seen from above.
        var points = new List<Vector3>();
        // Seven points run from z = -60 to 60 with the default straight, 20 m apart.
        for (int i = 0; i <= 6; i++)
            points.Add(new Vector3(-radius, 0f, -straight / 2f + straight * i / 6f));
        for (int i = 1; i < 8; i++)
        {
            // The angle falls from just under π to just above 0. At i = 4 it is π/2, the far tip
            // at (0, 0, 90) by default. The ends i = 0 and i = 8 are left out because the
            // straights already hold those points.
            float a = MathF.PI - MathF.PI * i / 8f;
            points.Add(new Vector3(MathF.Cos(a) * radius, 0f, straight / 2f + MathF.Sin(a) * radius));
        }
        for (int i = 0; i <= 6; i++)
            points.Add(new Vector3(radius, 0f, straight / 2f - straight * i / 6f));
        for (int i = 1; i < 8; i++)
        {
            float a = -MathF.PI * i / 8f;
            points.Add(new Vector3(MathF.Cos(a) * radius, 0f, -straight / 2f + MathF.Sin(a) * radius));
        }
        Circuit = new SceneObject(host, "Circuit").AddComponent<WaypointCircuit>();
        Circuit.SetWaypoints(points);

        var start = Circuit.GetRoutePoint(0f);
        // Facing along the route's direction at distance 0 points the car down the first straight
        // from the start.
        Car = CarRigBuilder.Build(host, CarLook.Default, tuning: tuning, position: start.Position + new Vector3(0f, 0.55f, 0f), rotation: MathX.LookRotation(start.Direction, Vector3.UnitY));
        Rig = Car.GetComponent<CarRig>()!;
        Rig.Tracker.circuit = Circuit;
    }

    public WaypointCircuit Circuit { get; }

    public SceneObject Car { get; }

    public CarRig Rig { get; }
}

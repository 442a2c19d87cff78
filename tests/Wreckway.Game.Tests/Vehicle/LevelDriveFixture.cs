/*
 * Builds one of the shipped levels and fills its start places with cars, ready for a race. The
 * constructor places the player, then any rivals, then the boss if the level has one, and gives
 * each tracker its route. The gates stay as the builder left them until the caller runs Start,
 * which must come before any lap is timed.
 */
using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Content.Levels;
using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;

namespace Wreckway.Game.Tests.Vehicle;

/// <summary>A shipped level with car 0 on the player's start and, on request, rivals on the rival starts, all racing.</summary>
internal sealed class LevelDriveFixture
{
    public const float Frame = 1f / 60f;

    public LevelDriveFixture(GameHost host, int level, int rivals = 0, CarTuning? tuning = null, float shift = 0f)
    {
        Build = LevelBuilder.Build(host, LevelLibrary.Shipped[level]);
        Circuit = Build.Route;
        Player = Place(host, "Player", Build.PlayerStart, Circuit, 0, tuning, shift);
        Player.Controller.isPlayerVehicle = true;
        Player.Object.Tag = "Player";
        // The count is capped by the level's own rival starts, so asking for three is harmless
        // where there are fewer. Looks start at 1 because the player has look 0.
        for (int i = 0; i < rivals && i < Build.RivalStarts.Count; i++)
            Rivals.Add(Place(host, "Rival" + i, Build.RivalStarts[i], Circuit, i + 1, tuning));
        // A boss is placed only when rivals were asked for, so a solo lap stays solo on a boss
        // level too.
        if (rivals > 0 && Build.BossStart != null && Build.BossCircuit != null)
        {
            var boss = Place(host, "Boss", Build.BossStart, Build.BossRoute!, 5, tuning);
            boss.Object.Tag = "Enemy";
            Rivals.Add(boss);
        }
        // The player is at index 0, and callers that go through the cars by index rely on that.
        Cars = [Player, .. Rivals];
    }

    public LevelBuild Build { get; }

    public WaypointCircuit Circuit { get; }

    public CarRig Player { get; }

    public List<CarRig> Rivals { get; } = [];

    public IReadOnlyList<CarRig> Cars { get; }

    /// <summary>Lets the cars settle on their springs, then opens every race gate.</summary>
    public void Start(GameHost host)
    {
        host.RunSeconds(1f, Frame);
        foreach (var car in Cars)
            car.Controller.start_Vehicle();
    }

    private static CarRig Place(GameHost host, string name, SceneObject start, WaypointCircuit circuit, int look, CarTuning? tuning, float shift = 0f)
    {
        var pose = start.Transform;
        // The shift moves the car along the start's own right-hand axis, so it stays sideways to
        // the track whichever way the start faces.
        var car = CarRigBuilder.Build(host, CarLook.ForCar(look), name, tuning: tuning, position: pose.Position + pose.Right * shift + new Vector3(0f, 0.6f, 0f), rotation: pose.Rotation);
        var rig = car.GetComponent<CarRig>()!;
        rig.Tracker.circuit = circuit;
        return rig;
    }
}

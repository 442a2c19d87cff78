using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Frontend;
using Wreckway.Game.Race;

namespace Wreckway.Content.Scenes;

/// <summary>
/// "CameraByTree": the gameplay scene with the player's car parked off the road with a tree right
/// behind it, so the follow camera's pull-in can be looked at (and photographed) without crashing there.
/// </summary>
public static class CameraStageScene
{
    public const string Name = "CameraByTree";

    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.Register(Name, h =>
        {
            GameplayScene.Build(h);
            new SceneObject(h, "Camera Stage").AddComponent<Stage>();
        });
    }

    /// <summary>Once the level is in place: finds a tall scenery solid near the road and parks the car in front of it.</summary>
    private sealed class Stage : Component
    {
        private bool done;

        protected override void OnUpdate()
        {
            var manager = GameplayManager.instance;
            if (done || IsGone(manager) || manager!.LevelRoot == null || manager.currentVehicle == null)
                return;
            done = true;
            var circuit = manager.currentMission?.waypointCircut;
            var solids = manager.LevelRoot.Transform.FindDeep("Solids");
            if (circuit == null || solids == null)
                return;
            var start = manager.currentVehicle.Transform.Position;
            BoxCollider? best = null;
            float bestScore = float.MaxValue;
            foreach (var box in solids.Object.GetComponentsInChildren<BoxCollider>())
            {
                var at = box.Transform.Position;
                var road = circuit.GetRoutePosition(circuit.GetClosestDistance(at));
                float off = Vector3.Distance(new Vector3(at.X, 0f, at.Z), new Vector3(road.X, 0f, road.Z));
                if (box.Size.Y < 3f || box.Size.X > 3f || off < 7f || off > 16f)
                    continue;
                float score = Vector3.Distance(at, start);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = box;
                }
            }
            if (best == null)
                return;
            var tree = best.Transform.Position;
            var roadPoint = circuit.GetRoutePosition(circuit.GetClosestDistance(tree));
            var toRoad = new Vector3(roadPoint.X - tree.X, 0f, roadPoint.Z - tree.Z);
            toRoad = Vector3.Normalize(toRoad);
            var carAt = new Vector3(tree.X, roadPoint.Y + GameplayScene.SpawnHeight, tree.Z) + toRoad * 3.2f;
            float yaw = MathF.Atan2(toRoad.X, toRoad.Z) * MathX.Rad2Deg;
            manager.currentVehicle.Transform.SetPositionAndRotation(carAt, MathX.Euler(0f, yaw, 0f));
            MainMenu.instance?.mainMenuDialouge?.SetActive(false);
            manager.followCam?.Snap();
        }
    }
}

using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;

namespace Wreckway.Game.Race;

/// <summary>The per-level description on the root of every level template; all set by the template.</summary>
public sealed class Mission : Component
{
    public EnvironmentType environment;
    public WaypointCircuit? waypointCircut;
    public bool isBossMission;
    public Vehicle? bossVehicle;
    public WaypointCircuit? waypointCircutBoss;
    public int bossVehicleIndex;
}

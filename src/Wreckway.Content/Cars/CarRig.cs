using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;
using Wreckway.Engine.Physics;
using Wreckway.Game.Vehicle;

namespace Wreckway.Content.Cars;

/// <summary>What <see cref="CarRigBuilder"/> made, on the car's root: the driving pieces and the named body parts.</summary>
public sealed class CarRig : Component
{
    public RigidBody Body { get; internal set; } = null!;

    public AiCarContrtoller Controller { get; internal set; } = null!;

    public Sensors Sensors { get; internal set; } = null!;

    public ReverseWhenStuck Reverse { get; internal set; } = null!;

    public WaypointProgressTracker Tracker { get; internal set; } = null!;

    public CarRecovery Recovery { get; internal set; } = null!;

    public ReferencesAI References { get; internal set; } = null!;

    public VehicleEditorAI Editor { get; internal set; } = null!;

    public GetReference Readout { get; internal set; } = null!;

    /// <summary>The look-ahead target the tracker moves and the controller steers to.</summary>
    public Transform Target { get; internal set; } = null!;

    /// <summary>Wheels in the order front left, front right, rear left, rear right.</summary>
    public SceneObject[] Wheels { get; internal set; } = [];

    public SkidMarksAi[] SkidMarks { get; internal set; } = [];

    public CarParts Parts { get; internal set; } = null!;

    public CarLook Look { get; internal set; } = CarLook.Default;

    public CarStyle Style { get; internal set; } = CarStyle.Default;

    public CarTuning Tuning { get; internal set; } = CarTuning.Default;

    /// <summary>The garage car this rig was built as, or null for a car built from a look and tuning alone.</summary>
    public CarDefinition? Definition { get; internal set; }
}

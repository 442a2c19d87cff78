using Wreckway.Engine.Core;

namespace Wreckway.Content.Cars;

/// <summary>
/// The separately named visual pieces of a car's body. Each panel's object sits at its hinge (doors
/// at their front edge, hood at its rear edge, trunk at its front edge, bumpers at their centre), so
/// a joint anchored at the object's origin swings the panel naturally.
/// </summary>
public sealed class CarParts
{
    /// <summary>Parent of all visual body pieces.</summary>
    public required SceneObject Root { get; init; }

    public required SceneObject BodyShell { get; init; }

    /// <summary>The glass cabin (its material is named "Glass").</summary>
    public required SceneObject Cabin { get; init; }

    public required SceneObject Roof { get; init; }

    public required SceneObject Hood { get; init; }

    public required SceneObject Trunk { get; init; }

    public required SceneObject DoorFL { get; init; }

    public required SceneObject DoorFR { get; init; }

    public required SceneObject DoorRL { get; init; }

    public required SceneObject DoorRR { get; init; }

    public required SceneObject BumperFront { get; init; }

    public required SceneObject BumperRear { get; init; }

    /// <summary>Parent of the head and tail lights.</summary>
    public required SceneObject Lights { get; init; }

    /// <summary>The panels that can work loose: hood, trunk, four doors, two bumpers.</summary>
    public IReadOnlyList<SceneObject> Detachable => [Hood, Trunk, DoorFL, DoorFR, DoorRL, DoorRR, BumperFront, BumperRear];

    /// <summary>Every piece with a mesh that can dent: shell, roof and the panels.</summary>
    public IReadOnlyList<SceneObject> Deformable => [BodyShell, Roof, Hood, Trunk, DoorFL, DoorFR, DoorRL, DoorRR, BumperFront, BumperRear];
}

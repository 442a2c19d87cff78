namespace Wreckway.Content.Levels;

/// <summary>Decoration placed round the track. Large pieces (trees, rocks, containers, cranes, warehouses) are solid.</summary>
public enum SceneryKind
{
    Pine,
    Birch,
    Rock,
    Bush,
    Container,
    ContainerStack,
    Crane,
    Warehouse,
    Fence,
    Cone,
    Barrel,
    Bollard,
    Lamp,
}

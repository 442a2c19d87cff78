using Wreckway.Engine.Core;

namespace Wreckway.Content.Levels;

/// <summary>Sits on the root of every level copy: the level's definition and its marker objects.</summary>
public sealed class LevelInfo : Component
{
    public LevelDefinition? Definition { get; internal set; }

    public LevelBuild? Build { get; internal set; }
}

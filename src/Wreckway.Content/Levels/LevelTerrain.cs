namespace Wreckway.Content.Levels;

/// <summary>How the ground round the circuit is shaped: its margin beyond the circuit, hill height and noise seed.</summary>
public sealed record LevelTerrain(float Margin, float HillHeight, int Seed)
{
    public static readonly LevelTerrain Default = new(90f, 6f, 1);
}

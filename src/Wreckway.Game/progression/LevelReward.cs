namespace Wreckway.Game.Progression;

/// <summary>The unlock bar's move for one win: fill (0 to 1) and percentage (0 to 100) at its start and end.</summary>
public readonly record struct LevelReward(float fromSliderVal, float toSliderVal, float fromPercentageVal, float toPercentageVal)
{
    /// <summary>A bar ending exactly full: the car is won.</summary>
    public bool IsComplete => toSliderVal == 1f;
}

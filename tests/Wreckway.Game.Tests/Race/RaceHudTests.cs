using Wreckway.Content.Scenes;

namespace Wreckway.Game.Tests.Race;

public class RaceHudTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(10f, 36)]
    [InlineData(33.4f, 120)]
    [InlineData(-5f, 0)]             // never negative
    [InlineData(1000f, 400)]         // capped at the readout's last text
    [InlineData(float.NaN, 0)]       // a broken speed reads as standing still
    [InlineData(float.PositiveInfinity, 0)]
    public void Speedometer_shows_whole_kilometres_per_hour(float metresPerSecond, int shown)
    {
        Assert.Equal(shown, RaceHud.ShownSpeed(metresPerSecond));
    }
}

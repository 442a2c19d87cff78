using Wreckway.Content.Cars;

namespace Wreckway.Game.Tests.Damage;

/// <summary>The real rig car thrown head-on into a wall: what a crash costs grows with its speed.</summary>
[Collection(HostCollection.Name)]
public sealed class CrashSeverityTests
{
    [Fact]
    public void Health_lost_and_dent_depth_never_fall_as_the_closing_speed_rises()
    {
        float[] speeds = [1f, 2f, 4f, 5f, 6f, 8f, 10f, 12f, 18f, 24f, 30f, 35f];
        var lost = new float[speeds.Length];
        var dent = new float[speeds.Length];
        var off = new int[speeds.Length];
        for (int i = 0; i < speeds.Length; i++)
        {
            using var crash = new HeadOnCrash();
            crash.Crash(speeds[i]);
            lost[i] = crash.HealthLost;
            dent[i] = crash.DeepestDent();
            off[i] = crash.PartsOff;
        }
        string table = string.Join(", ", speeds.Select((v, i) => $"{v} m/s: {lost[i]:F1} health, {dent[i]:F3} m"));

        for (int i = 1; i < speeds.Length; i++)
            Assert.True(lost[i] >= lost[i - 1] - 1e-3f, table);
        // Dents deepen with the hit until they reach the cap, and stay near it beyond (the first contact
        // point lands a few millimetres differently from one speed to the next).
        float cap = CarDamageSetup.DentDepth + 1e-3f;
        for (int i = 1; i < speeds.Length; i++)
        {
            Assert.True(dent[i] <= cap, table);
            if (dent[i - 1] < CarDamageSetup.DentDepth * 0.8f)
                Assert.True(dent[i] >= dent[i - 1] - 5e-3f, table);
            else
                Assert.True(dent[i] >= CarDamageSetup.DentDepth * 0.8f, table);
        }

        float health = CarCatalog.DefaultStartHealth;
        int bump = Array.IndexOf(speeds, 5f), headOn = Array.IndexOf(speeds, 30f);
        // A 5 m/s bump costs a few percent; a 30 m/s head-on about a quarter and frees a panel.
        Assert.InRange(lost[bump] / health, 0.015f, 0.06f);
        Assert.InRange(lost[headOn] / health, 0.2f, 0.3f);
        Assert.True(off[headOn] >= 1, table);
        // About four such crashes total the car.
        Assert.InRange(health / lost[headOn], 3.5f, 4.5f);
    }
}

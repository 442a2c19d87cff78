/*
 * Drives a scripted crash on a HeadOnCrash rig and checks that the JSON built from a CrashLog
 * agrees with what the car went through. The log is attached to the car with Watch before the
 * impact, gathers entries while frames run, and is told of broken props and burst police cars by
 * direct calls. Expected values come from a second source, such as the Damaged event or the state
 * of the car's parts, so the log is not compared with itself. A separate theory covers the command
 * line's check of the report path.
 */
using System.Numerics;
using System.Text.Json;
using Wreckway.App;
using Wreckway.Engine.Core;
using Wreckway.Game.Damage;
using Wreckway.Game.Tests.Vehicle;

namespace Wreckway.Game.Tests.Damage;

/// <summary>A scripted crash (a 30 m/s head-on, then a roll onto the roof) against what the report says.</summary>
[Collection(HostCollection.Name)]
public sealed class CrashReportTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void After_warm_up_following_the_car_again_and_noting_broken_props_take_no_heap_and_the_part_flags_start_clear()
    {
        using var crash = new HeadOnCrash();
        var log = new SceneObject(crash.Host, "Log").AddComponent<CrashLog>();
        // Has to come before the measured span below, which expects zero bytes for 32 prop entries
        // and so leaves no room for a list to grow.
        log.WarmUp();
        log.Watch(crash.Damage, crash.Rig.Recovery);
        crash.Crash(30f);
        crash.Host.RunSeconds(2f, Frame);
        int loosened = log.PartsLoosened.Count;
        Assert.True(loosened > 0);

        // Letting go of the car first makes the next Watch start following it anew inside the
        // measured span.
        log.Watch(null, null);
        long before = GC.GetAllocatedBytesForCurrentThread();
        log.Watch(crash.Damage, crash.Rig.Recovery);
        for (int i = 0; i < 32; i++)
            log.ReportPropBroken(crash.Wall);
        // The counter covers this thread alone, and its second reading is taken before
        // Assert.Equal runs, so the assertion's own cost stays out.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(32, log.PropsBroken.Count);

        // Following the car again starts its part flags afresh: the loose panels are noted once more.
        log.ScanParts();
        // Watch keeps the entries already in the log and clears just the flags, so 3 loosened
        // panels would now be listed 6 times.
        Assert.Equal(2 * loosened, log.PartsLoosened.Count);
    }

    [Fact]
    public void The_report_counts_every_hit_panel_flip_reset_and_broken_prop_of_a_scripted_crash()
    {
        using var crash = new HeadOnCrash();
        var host = crash.Host;
        // A loop whose first leg is the car's lane, so a reset puts it back in it.
        crash.Rig.Tracker.circuit = WaypointCircuitTests.Make([new(0f, 0f, -60f), new(0f, 0f, 5f), new(40f, 0f, 5f), new(40f, 0f, -60f)], smooth: false);
        // Called after the circuit is swapped, so that progress is taken on the new loop.
        crash.Rig.Tracker.ResetProgress();
        var log = new SceneObject(host, "Log").AddComponent<CrashLog>();
        log.Watch(crash.Damage, crash.Rig.Recovery);
        var seen = new List<DamageHit>();
        // An independent record of the hits, subscribed before the crash so that its indexes line
        // up with the report's.
        crash.Damage.Damaged += (_, hit) => seen.Add(hit);

        crash.Crash(30f);
        var car = crash.Rig.Object.Transform;
        // The half turn is multiplied on the right, so it is about the car's own z axis and puts
        // it on its roof. The lift of 1.2 and the 2 m step back keep the turned body clear of the
        // ground and the wall.
        car.SetPositionAndRotation(car.Position + new Vector3(0f, 1.2f, -2f), car.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        // Long enough for the recovery to find the car overturned and reset it once, which the
        // flip and reset checks below rely on.
        host.RunSeconds(4f, Frame);
        log.ReportPropBroken(crash.Wall);
        var police = new SceneObject(host, "PoliceCar");
        log.ReportPoliceBurst(police);
        host.RunFrame(Frame);

        Assert.NotEmpty(seen);
        // The elements read below belong to this document and become invalid once it is disposed,
        // so it lives to the end of the test.
        using var json = JsonDocument.Parse(CrashReportWriter.ToJson(log, 1, "lose"));
        var root = json.RootElement;
        Assert.Equal("lose", root.GetProperty("outcome").GetString());
        var hits = root.GetProperty("hits");
        Assert.Equal(seen.Count, hits.GetArrayLength());
        for (int i = 0; i < seen.Count; i++)
        {
            var hit = hits[i];
            Assert.Equal(seen[i].Other.Name, hit.GetProperty("other").GetString());
            Near(seen[i].ScaledImpulse, hit.GetProperty("scaledImpulse").GetSingle());
            Near(seen[i].HealthLost, hit.GetProperty("healthLost").GetSingle());
            Near(seen[i].Impulse, hit.GetProperty("impulse").GetSingle());
        }
        // The head-on is the first hit, at full force, on the wall.
        Assert.Equal("Wall", hits[0].GetProperty("other").GetString());
        Assert.Equal(10f, hits[0].GetProperty("scaledImpulse").GetSingle());
        // Links the hits to the car's state: the losses of the single hits must add up to the
        // whole drop in health, to two decimals.
        Assert.Equal(CarDamageSetupHealth - crash.Damage.vehicleHealth, seen.Sum(h => h.HealthLost), 2);

        string[] lost = [.. root.GetProperty("partsLost").EnumerateArray().Select(e => e.GetString()!)];
        // Compared in order, so lost parts must be reported in the order of the car's parts array.
        Assert.Equal(crash.Damage.parts.Where(p => p!.broken).Select(p => p!.Object.Name), lost);
        Assert.Contains("BumperFront", lost);
        string[] loosened = [.. root.GetProperty("partsLoosened").EnumerateArray().Select(e => e.GetString()!)];
        // A part that came off counts as loosened too, and strength equal to the loose point is
        // already loose. Both sides are sorted, so the order of loosening does not matter here.
        Assert.Equal(crash.Damage.parts.Where(p => p!.broken || p.strength <= p.loosePoint).Select(p => p!.Object.Name).Order(), loosened.Order());

        Assert.Equal(1, root.GetProperty("flips").GetInt32());
        var reset = Assert.Single(root.GetProperty("resets").EnumerateArray());
        Assert.Equal("overturned", reset.GetProperty("reason").GetString());
        Assert.Equal("Wall", Assert.Single(root.GetProperty("propsBroken").EnumerateArray()).GetProperty("prop").GetString());
        Assert.Equal("PoliceCar", Assert.Single(root.GetProperty("policeBurst").EnumerateArray()).GetProperty("police").GetString());
        Assert.Empty(root.GetProperty("stuckSpells").EnumerateArray());
    }

    [Theory]
    [InlineData("ok", 0)]
    [InlineData("missing-folder", 1)]
    [InlineData("folder", 1)]
    [InlineData("blank", 1)]
    public void The_report_path_is_checked(string kind, int exit)
    {
        string temp = Path.GetTempPath();
        // The fresh GUID keeps the missing folder from existing by chance, and "blank" takes the
        // default arm.
        string path = kind switch
        {
            "ok" => Path.Combine(temp, "wreckway-report-test.json"),
            "missing-folder" => Path.Combine(temp, "no-such-folder-" + Guid.NewGuid().ToString("N"), "r.json"),
            "folder" => temp,
            _ => " ",
        };
        var error = new StringWriter();
        // The run callback returns 0, so an exit code of 1 can come only from the handling of the
        // arguments.
        int code = AppCommandLine.Invoke(["--headless", "--frames", "1", "--report", path], _ => 0, new StringWriter(), error);
        Assert.Equal(exit, code);
        if (exit != 0)
            Assert.Contains("--report", error.ToString());
    }

    // The report rounds to thousandths.
    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 6e-4f, expected + 6e-4f);

    /// <summary>
    /// The sum of health losses is measured from this value, so it holds only while the crash rig's
    /// car starts with the catalogue's default health.
    /// </summary>
    private static float CarDamageSetupHealth => Content.Cars.CarCatalog.DefaultStartHealth;
}

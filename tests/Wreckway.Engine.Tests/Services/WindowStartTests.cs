using Wreckway.Engine.Services;

namespace Wreckway.Engine.Tests.Services;

/// <summary>Starting the windowed game where the display cannot give it OpenGL 3.3.</summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [XvfbTheory]
    [InlineData("-extension GLX", null, "No OpenGL (GLX)")]
    [InlineData("", "2.1", "No OpenGL 3.3 context")]
    public void A_display_without_OpenGL_3_3_is_reported_with_exit_code_4_instead_of_a_crash(string serverArgs, string? glVersion, string reason)
    {
        // A virtual screen of its own: Mesa there honours the version override.
        var (code, _, err) = AppProcess.Run(
            info =>
            {
                info.FileName = "xvfb-run";
                string[] prefix = ["-a", "-f", folder.File("Xauthority"), "-s", $"-screen 0 640x480x24 {serverArgs}".Trim(), "dotnet"];
                for (int i = 0; i < prefix.Length; i++)
                    info.ArgumentList.Insert(i, prefix[i]);
                if (glVersion != null)
                {
                    info.Environment["MESA_GL_VERSION_OVERRIDE"] = glVersion;
                    info.Environment["MESA_GLSL_VERSION_OVERRIDE"] = "120";
                }
            },
            "--data-dir", folder.Path, "--screenshot", folder.File("shot.png"));
        Assert.True(code == 4, $"exit {code}: {err}");
        Assert.Contains(reason, err);
        Assert.Contains("--headless", err);
        Assert.False(File.Exists(folder.File("shot.png")));
        Assert.False(File.Exists(DataFolder.PreferencesPath(folder.Path)));
    }

    [XvfbTheory]
    [InlineData("missing folder")]
    [InlineData("bad file")]
    public void Bad_levels_stop_a_windowed_start_with_exit_6_after_its_window_opened_and_before_the_store_is_made(string label)
    {
        // The window opens while the levels load; a bad level still stops the start, and closes the window.
        var levels = Path.Combine(folder.Path, "levels");
        if (label == "bad file")
        {
            Directory.CreateDirectory(levels);
            File.WriteAllText(Path.Combine(levels, "01-pine-hollow.json"), "{ \"id\": \"pine-hollow\", ");
        }
        var data = Path.Combine(folder.Path, "data");
        var (code, _, err) = AppProcess.Run(
            info =>
            {
                info.FileName = "xvfb-run";
                // The authority file in the test's own folder: xvfb-run then leaves no temporary folder of its
                // own to remove, a removal seen to fail now and then while the other test assemblies run.
                string[] prefix = ["-a", "-f", folder.File("Xauthority"), "-s", "-screen 0 640x480x24", "dotnet"];
                for (int i = 0; i < prefix.Length; i++)
                    info.ArgumentList.Insert(i, prefix[i]);
                info.Environment["WRECKWAY_LEVELS_DIR"] = levels;
            },
            "--data-dir", data, "--timing-report", folder.File("timing.txt"));
        Assert.True(code == 6, $"{label}: exit {code}: {err}");
        Assert.Contains(label == "bad file" ? "01-pine-hollow.json" : levels, err);
        Assert.DoesNotContain("unexpected", err);
        Assert.False(File.Exists(DataFolder.PreferencesPath(data)));
        Assert.False(File.Exists(folder.File("timing.txt")));
    }
}

/// <summary>A theory that needs xvfb-run to make its own virtual screen.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        if (!path.Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "xvfb-run"))))
            Skip = "xvfb-run is not installed (.ci/run installs it).";
    }
}

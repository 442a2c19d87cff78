/*
 * Starts the built game as a separate process and judges it by exit code, console output and the
 * picture it writes. RunGame does the launching, and At, Share and Near turn picture checks into
 * shares of sampled pixels, so small rendering differences do not matter. Tests that need a window
 * ask DisplayCheck first and are skipped where no display can be opened. The last two theories
 * call DisplayCheck directly and start no process.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Wreckway.App.Window;
using Wreckway.Engine.UI;
using Color = Wreckway.Engine.Core.Color;
using Image = Raylib_cs.Image;

namespace Wreckway.Game.Tests.Window;

/// <summary>
/// The game run as a child process: <c>--scene Showcase --screenshot FILE --after SECONDS</c> must
/// write a picture with the sky at the top, ground below, and the title text inside its panel.
/// </summary>
public sealed class ShowcaseScreenshotTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has its own folder for
    /// pictures and game data, removed again in Dispose.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("wreckway-shot-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Runs the game to its end and returns what it printed. A null environment value leaves that
    /// variable out of the child's environment instead of passing it on from this process.
    /// </summary>
    private static (int Code, string Out, string Err) RunGame(IDictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The game's assembly is expected beside the test assembly and is run through the dotnet
        // command.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "wreckway.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (key, value) in environment)
            info.Environment[key] = value;
        using var p = Process.Start(info)!;
        // With its input closed, a child that reads from the console gets end of input instead of
        // waiting.
        p.StandardInput.Close();
        // Both streams are read while the child runs. If one were left until after the exit, its
        // pipe could fill up, the child would block on writing, and the wait below would run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            // Killing the whole tree also ends processes the game itself has started.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"wreckway {string.Join(' ', args)} did not exit in time");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// The factors add up to 1, so white gives 1 and black 0.
    /// </summary>
    private static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    private static Color At(Image image, int x, int y)
    {
        // Coordinates beyond the border read the nearest edge pixel.
        var c = Raylib.GetImageColor(image, Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1));
        return Color.FromBytes(c.R, c.G, c.B);
    }

    /// <summary>Share of the pixels of a rectangle (sampled every other pixel) that pass a test.</summary>
    private static float Share(Image image, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        int hits = 0, n = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                n++;
                if (test(At(image, x, y)))
                    hits++;
            }
        }
        // A rectangle without samples counts as 0 and avoids a division by zero.
        return n == 0 ? 0f : (float)hits / n;
    }

    private static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_showcase_screenshot_has_sky_above_ground_and_the_title_in_its_panel(int width, int height)
    {
        // Null means that a display can be opened; any other value is the reason shown for the
        // skipped test.
        var problem = DisplayCheck.Problem();
        Skip.If(problem != null, problem);
        var file = Path.Combine(folder, "showcase.png");
        var env = new Dictionary<string, string?> { ["WRECKWAY_DATA_DIR"] = Path.Combine(folder, "data") };
        var (code, stdout, stderr) = RunGame(env, "--scene", "Showcase", "--width", $"{width}", "--height", $"{height}",
            "--screenshot", file, "--after", "1", "--seed", "1", "--data-dir", Path.Combine(folder, "data"));
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Contains("Screenshot saved", stdout);

        // The pixels are held in native memory that the garbage collector does not free, hence the
        // unload in the finally block, also after a failed assertion.
        var image = Raylib.LoadImage(file);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));

            // Not blank: the luma varies across the frame.
            double sum = 0, sq = 0;
            int n = 0;
            for (int y = 0; y < height; y += 6)
            {
                for (int x = 0; x < width; x += 6)
                {
                    float l = Luma(At(image, x, y));
                    sum += l;
                    sq += l * l;
                    n++;
                }
            }
            // The mean of the squares minus the square of the mean: a single colour gives 0, and a
            // picture half black and half white gives 0.5 - 0.25 = 0.25.
            double variance = sq / n - sum / n * (sum / n);
            Assert.True(variance > 0.005, $"the picture is nearly flat (variance {variance:0.0000})");

            static bool SkyBlue(Color c) => c.B > c.R + 0.08f && c.B > 0.6f;
            static bool Greenish(Color c) => c.G > c.R + 0.05f && c.G > c.B + 0.05f;
            // Only the top fortieth is tested, 24 rows of 960 or 18 of 720.
            Assert.True(Share(image, 0, 0, width, height / 40, SkyBlue) > 0.9f, "sky expected along the top");
            Assert.True(Share(image, 0, height / 2, width, height, SkyBlue) < 0.02f, "no sky expected in the lower half");
            Assert.True(Share(image, 0, height / 2, width, height, Greenish) > 0.2f, "grass expected in the lower half");

            // The title panel hangs 200 units below the top centre of the 1080 x 1920 reference canvas (250 tall), scaled to fit.
            float scale = MathF.Min(width / 1080f, height / 1920f);
            int cx = width / 2;
            int x0 = cx - (int)(420 * scale), x1 = cx + (int)(420 * scale);
            // The panel spans 200 to 450 units, so sampling 210 to 440 keeps 10 units clear of its
            // edges.
            int y0 = (int)(210 * scale), y1 = (int)(440 * scale);
            var panel = UiBuilder.PanelColor;
            var title = UiBuilder.ButtonColor;
            Assert.True(Share(image, x0, y0, x1, y1, c => Near(c, panel, 0.1f)) > 0.4f, "the dark title panel should fill its place");
            float titleInk = Share(image, x0, (int)(235 * scale), x1, (int)(355 * scale), c => Near(c, title, 0.12f));
            // Too little ink means missing letters; too much would mean a filled block and not
            // text.
            Assert.True(titleInk is > 0.04f and < 0.6f, $"the title's letters should show in the panel ({titleInk:P0} of its band)");
            Assert.True(Share(image, x0, (int)(365 * scale), x1, (int)(425 * scale), c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) > 0.02f, "the white subtitle should show under it");
            Assert.True(Share(image, 0, y0, x0 - 4, y1, c => Near(c, title, 0.12f)) < 0.01f, "no title ink outside the panel");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_is_reported_with_exit_code_5()
    {
        var problem = DisplayCheck.Problem();
        Skip.If(problem != null, problem);
        // An ordinary file stands where the screenshot path needs a directory, so the write has to
        // fail.
        var blocker = Path.Combine(folder, "a-file");
        File.WriteAllText(blocker, "");
        var env = new Dictionary<string, string?> { ["WRECKWAY_DATA_DIR"] = Path.Combine(folder, "data") };
        var (code, stdout, stderr) = RunGame(env, "--scene", "Showcase", "--screenshot", Path.Combine(blocker, "shot.png"), "--after", "0.1",
            "--data-dir", Path.Combine(folder, "data"));
        Assert.Equal(5, code);
        Assert.Contains("The screenshot could not be written", stderr);
        Assert.DoesNotContain("Screenshot saved", stdout);
        // The failure must take its own reporting path and not the general one for unexpected
        // errors.
        Assert.DoesNotContain("unexpected error", stderr + stdout);
    }

    /// <summary>
    /// This needs no skip, since failing to open a display is what it tests. The named display is
    /// meant to have no server behind it, and Wayland is removed so that it cannot step in.
    /// </summary>
    [Fact]
    public void A_display_that_cannot_be_opened_is_one_clear_line_and_a_non_zero_exit_not_a_crash()
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":4093", ["WAYLAND_DISPLAY"] = null, ["WRECKWAY_DATA_DIR"] = Path.Combine(folder, "data") };
        var (code, _, stderr) = RunGame(env, "--scene", "Showcase", "--data-dir", Path.Combine(folder, "data"));
        Assert.Equal(3, code);
        // Exactly one non-blank line may reach the error stream, which rules out a stack trace.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("Cannot open the display ':4093'", line);
        Assert.Contains("--headless", line);
    }

    /// <summary>
    /// Blank values count as missing. Wayland alone is refused even when opening would succeed,
    /// because an X display name is required; beside a working X display it does no harm.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "No display found")]
    [InlineData("", "  ", true, "No display found")]
    [InlineData(null, "wayland-0", true, "offers no X display")]
    [InlineData(":0", null, false, "Cannot open the display ':0'")]
    [InlineData(":0", "wayland-0", true, null)]
    [InlineData(":5", null, true, null)]
    public void The_display_check_names_what_is_missing(string? display, string? wayland, bool opens, string? expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // The variable lookup and the attempt to open are passed in as functions, so the result
        // does not depend on the machine running the test.
        var problem = DisplayCheck.Problem(k => env.GetValueOrDefault(k), _ => opens);
        if (expected == null)
            Assert.Null(problem);
        else
            Assert.Contains(expected, problem);
    }

    /// <summary>
    /// A null host marks names that must be rejected, and the number is then not compared. The
    /// number stands between the last colon and an optional dot: ":99.0" gives 99, and "[::1]:2"
    /// keeps the colons inside its host.
    /// </summary>
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:3", "unix", 3)]
    [InlineData("localhost:10.1", "localhost", 10)]
    [InlineData("[::1]:2", "[::1]", 2)]
    [InlineData("nothing", null, -1)]
    [InlineData(":x", null, -1)]
    [InlineData(":-1", null, -1)]
    public void Display_names_are_read_as_host_and_number(string display, string? host, int number)
    {
        bool ok = DisplayCheck.TryParse(display, out var h, out int n);
        Assert.Equal(host != null, ok);
        if (ok)
            Assert.Equal((host, number), (h, n));
    }
}

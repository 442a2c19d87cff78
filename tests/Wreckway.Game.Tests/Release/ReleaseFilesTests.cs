/*
 * Checks what goes out with a release: the drawn icon, the exported icon files, the version line
 * and the list of third-party notices. The icon and version tests call the program's code in this
 * process. The notices test instead compares two files of the source tree, found through Top, so
 * it needs the checkout and a restored app project.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Wreckway.App;
using Wreckway.Engine.Core;
using Wreckway.Content.Branding;
using Xunit;

namespace Wreckway.Game.Tests.Release;

public sealed class ReleaseFilesTests
{
    /// <summary>
    /// The compiler fills in the path of this source file. Three steps up from its Release folder
    /// lead past the test project and the tests folder to the top of the tree.
    /// </summary>
    private static string Top([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(512)]
    public void The_icon_is_a_round_badge_with_a_red_car_at_every_size(int size)
    {
        var icon = GameIcon.Render(size);
        Assert.Equal(size, icon.Width);
        Assert.Equal(size, icon.Height);
        // Round: the corners are see-through, the rim and the middle are solid.
        Assert.Equal(0f, icon.GetPixel(0, 0).A);
        Assert.Equal(0f, icon.GetPixel(size - 1, size - 1).A);
        Assert.Equal(1f, icon.GetPixel(size / 2, size / 2).A, 3);
        // This samples the rim at a tenth of the height, rounded down: row 1 at size 16, row 4 at
        // 48 and row 51 at 512. It allows a looser match than the middle does.
        Assert.Equal(1f, icon.GetPixel(size / 2, (int)(size * 0.1f)).A, 2);
        // The car's red body fills a good part of the badge.
        int red = icon.Pixels.Count(p => p.R > 0.6f && p.G < 0.45f && p.B < 0.35f && p.A > 0.9f);
        // The share is measured against the whole square, see-through corners included. At size 16
        // that means 11 to 102 red pixels out of 256.
        Assert.InRange(red / (float)(size * size), 0.04f, 0.4f);
    }

    [Fact]
    public void Icon_export_writes_every_desktop_size_and_refuses_a_file_for_a_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "wreckway-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, ReleaseFiles.ExportIcons(folder, output, new StringWriter()));
            foreach (int size in GameIcon.Sizes)
            {
                var bytes = File.ReadAllBytes(Path.Combine(folder, $"wreckway-{size}.png"));
                // In a PNG the signature takes 8 bytes and the header chunk's length and type 8
                // more, so the width is the big-endian number at byte 16.
                Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            }
            Assert.Equal(GameIcon.Sizes.Length, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

            // One of the icons just written serves as the file passed where a folder is expected,
            // so this step relies on the export above.
            var file = Path.Combine(folder, "wreckway-16.png");
            var error = new StringWriter();
            Assert.Equal(2, ReleaseFiles.ExportIcons(file, new StringWriter(), error));
            Assert.Contains("needs a folder", error.ToString());
        }
        finally
        {
            // The folder is missing if the export failed before creating it, and deleting it
            // blindly would then hide the real failure.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Version_prints_the_version_and_the_commit_of_the_build()
    {
        var output = new StringWriter();
        // The callback stands for starting the game. Exit code 0 instead of its 99 shows that the
        // version was answered without it.
        Assert.Equal(0, AppCommandLine.Invoke(["--version"], _ => 99, output, new StringWriter()));
        Assert.Equal(BuildInfo.Describe, output.ToString().Trim());
        Assert.Matches(@"^Wreckway \d+\.\d+\.\d+ \(commit ([0-9a-f]{7,12}|unknown)\)$", BuildInfo.Describe);
    }

    [Fact]
    public void The_notices_list_every_shipped_package_with_its_version()
    {
        var notices = File.ReadAllText(Path.Combine(Top(), "THIRD-PARTY-NOTICES"));
        using var assets = JsonDocument.Parse(File.ReadAllText(Path.Combine(Top(), "src", "Wreckway.App", "obj", "project.assets.json")));
        var shipped = new List<string>();
        foreach (var target in assets.RootElement.GetProperty("targets").EnumerateObject())
        {
            foreach (var package in target.Value.EnumerateObject())
            {
                var entry = package.Value;
                if (entry.GetProperty("type").GetString() != "package")
                    continue;
                // A package counts as shipped if it brings at least one real file; NuGet uses the
                // name "_._" to mark a folder that is empty on purpose.
                bool hasFiles = new[] { "runtime", "runtimeTargets", "native" }.Any(kind =>
                    entry.TryGetProperty(kind, out var files) && files.EnumerateObject().Any(f => !f.Name.EndsWith("_._", StringComparison.Ordinal)));
                // The assets file writes a package as "Name/1.2.3", the notices as "Name 1.2.3".
                if (hasFiles)
                    shipped.Add(package.Name.Replace('/', ' '));
            }
        }
        Assert.NotEmpty(shipped);
        // The name and version must fill a whole line, so "Name 1.2.3" does not pass on a line
        // reading "Name 1.2.30". In .NET the multiline $ matches only before a line feed, so the
        // notices need plain LF line ends.
        var missing = shipped.Where(p => !Regex.IsMatch(notices, "^" + Regex.Escape(p) + "$", RegexOptions.Multiline)).ToList();
        Assert.True(missing.Count == 0, $"THIRD-PARTY-NOTICES lacks {string.Join(", ", missing)}: run dist/notices > THIRD-PARTY-NOTICES");
    }
}

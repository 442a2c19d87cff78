using System.CommandLine;
using Wreckway.Content.Branding;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.App;

/// <summary>
/// What a release package needs from the game itself: <c>--export-icons DIR</c> writes the icon at
/// every desktop size (wreckway-16.png ... wreckway-512.png) and exits, so the packaging script takes
/// the art from the same code the window's icon comes from.
/// </summary>
public sealed class ReleaseFiles : IAppOptionSet
{
    private readonly Option<string?> exportIcons = new("--export-icons")
    {
        Description = "Write the game's icon as PNG files at every desktop size into DIR, then exit.",
        HelpName = "DIR",
    };

    public void AddTo(RootCommand command)
    {
        exportIcons.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && (v.Trim().Length == 0 || v.IndexOf('\0') >= 0))
                r.AddError("--export-icons needs a folder path.");
        });
        command.Options.Add(exportIcons);
    }

    public AppOptions Read(ParseResult result, AppOptions options) => options with { ExportIconsDir = result.GetValue(exportIcons) };

    public void OnHostReady(GameHost host, AppOptions options)
    {
    }

    /// <summary>Writes the icons; returns the exit code.</summary>
    public static int ExportIcons(string folder, TextWriter output, TextWriter error)
    {
        try
        {
            if (File.Exists(folder))
            {
                error.WriteLine($"wreckway: --export-icons needs a folder, and '{folder}' is a file.");
                return AppRunner.ExitFailed;
            }
            Directory.CreateDirectory(folder);
            foreach (int size in GameIcon.Sizes)
            {
                var path = Path.Combine(folder, $"wreckway-{size}.png");
                PngFile.Write(path, GameIcon.Render(size));
                output.WriteLine(path);
            }
            return AppRunner.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"wreckway: cannot write the icons into '{folder}': {e.Message}");
            return AppRunner.ExitFailed;
        }
    }
}

/*
 * Adds two command-line options, keeps their parsed values in fields and acts on them once the
 * host exists. AddTo has to run before parsing, because it puts the options and the path check on
 * the command. Read then stores the values, and OnHostReady depends on them to set the crash
 * camera switch and, when a path was given, to attach a CrashReportWriter.
 */
using System.CommandLine;
using Wreckway.Engine.Core;
using Wreckway.Game.Damage;

namespace Wreckway.App;

/// <summary>
/// The crash options: <c>--report FILE</c> writes one JSON object per attempt (see
/// <see cref="CrashReportWriter"/>); <c>--crash-camera</c> keeps the slow-motion crash camera on under
/// <c>--autoplay</c>, which otherwise switches it off.
/// </summary>
public sealed class CrashOptions : IAppOptionSet
{
    private readonly Option<string?> report = new("--report")
    {
        Description = "Write a crash report to FILE: one JSON object per attempt (hits, panels lost, flips, resets, outcome).",
        HelpName = "FILE",
    };

    private readonly Option<bool> crashCamera = new("--crash-camera")
    {
        Description = "Keep the slow-motion crash camera on under --autoplay (it is off there otherwise).",
    };

    private string? reportPath;
    private bool keepCrashCamera;

    public void AddTo(RootCommand command)
    {
        report.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path == null)
                return;
            // Path.GetFullPath below throws on an empty name or one holding a NUL, so these are
            // turned into a usage error first.
            if (path.Trim().Length == 0 || path.IndexOf('\0') >= 0)
            {
                r.AddError("--report needs a file name.");
                return;
            }
            if (Directory.Exists(path))
            {
                r.AddError($"--report: {path} is a folder, not a file.");
                return;
            }
            // The full path gives a bare name a folder to check: "crash.jsonl" run from /tmp
            // checks /tmp. A missing folder is reported, not created.
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null && !Directory.Exists(folder))
                r.AddError($"--report: the folder {folder} does not exist.");
        });
        command.Options.Add(report);
        command.Options.Add(crashCamera);
    }

    public AppOptions Read(ParseResult result, AppOptions options)
    {
        reportPath = result.GetValue(report);
        keepCrashCamera = result.GetValue(crashCamera);
        return options;
    }

    public void OnHostReady(GameHost host, AppOptions options)
    {
        // Only a registered Autoplay with non-null Settings counts as autoplay; without one the
        // camera stays on, whatever --crash-camera says.
        bool autoplay = AppCommandLine.Extensions.OfType<Autoplay>().Any(a => a.Settings != null);
        CrashCamera.SwitchedOff = autoplay && !keepCrashCamera;
        if (reportPath == null)
            return;
        // Made fresh for this run (an existing file is replaced); closed when the host shuts down.
        var writer = new StreamWriter(reportPath, append: false);
        var holder = new SceneObject(host, "CrashReport");
        holder.Add(new CrashReportWriter { Output = writer });
    }
}

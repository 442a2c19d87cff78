using System.Diagnostics;

namespace Wreckway.Engine.Tests.Services;

/// <summary>Runs the built game executable (wreckway.dll) as a child process.</summary>
public static class AppProcess
{
    public static string DllPath { get; } = FindDll();

    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(DllPath);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // Keep the user's own saved data out of reach whatever the test passes (Run gives a folder it deletes).
        info.Environment["WRECKWAY_DATA_DIR"] = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wreckway-test-" + Guid.NewGuid().ToString("N"));
        return info;
    }

    /// <summary>Runs to the end (at most a minute); returns exit code, standard output and standard error.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args) => Run(null, args);

    /// <summary>As <see cref="Run(string[])"/>; <paramref name="configure"/> may change the environment first.</summary>
    public static (int Code, string Out, string Err) Run(Action<ProcessStartInfo>? configure, params string[] args)
    {
        using var fallback = new TempFolder();
        var info = StartInfo(args);
        info.Environment["WRECKWAY_DATA_DIR"] = fallback.Path;
        configure?.Invoke(info);
        using var p = Process.Start(info)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"wreckway {string.Join(' ', args)} did not exit within a minute");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    private static string FindDll()
    {
        // bin/<Configuration>/<framework>/ under the test project; the app builds into the same shape.
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        string framework = baseDir.Name;
        string configuration = baseDir.Parent!.Name;
        for (var d = baseDir; d != null; d = d.Parent)
        {
            if (System.IO.File.Exists(System.IO.Path.Combine(d.FullName, "Wreckway.sln")))
            {
                var dll = System.IO.Path.Combine(d.FullName, "src", "Wreckway.App", "bin", configuration, framework, "wreckway.dll");
                if (!System.IO.File.Exists(dll))
                    throw new FileNotFoundException($"Build the app first: {dll} is missing.");
                return dll;
            }
        }
        throw new DirectoryNotFoundException("Wreckway.sln not found above the test folder.");
    }
}

using System.Diagnostics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Services;

/// <summary>
/// Opens a web address in the desktop's browser through the system's URL opener: xdg-open on Linux
/// and the BSDs, open on macOS, the shell's URL handler on Windows. The address goes to the opener as
/// one argument of its own, never through a shell command line, so no character in it can become a
/// command or an option.
/// </summary>
public sealed class UrlOpener(IProcessStarter starter, UrlOpener.Platform platform)
{
    public enum Platform
    {
        Linux,
        MacOs,
        Windows,
    }

    public UrlOpener(IProcessStarter starter)
        : this(starter, Current())
    {
    }

    /// <summary>The platform this process runs on (Linux rules for every other Unix).</summary>
    public static Platform Current() =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOs : Platform.Linux;

    /// <summary>
    /// True when <paramref name="address"/> is written as an absolute http or https address, or a file
    /// address of an HTML page, with no control characters or spaces: the only kinds the game opens
    /// (a bare path, which the opener would run or open as it likes, is not an address).
    /// </summary>
    public static bool IsOpenable(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 2048)
            return false;
        foreach (char c in address)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
                return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !address.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            return false;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            return true;
        return uri.Scheme == Uri.UriSchemeFile
            && (uri.AbsolutePath.EndsWith(".html", StringComparison.OrdinalIgnoreCase) || uri.AbsolutePath.EndsWith(".htm", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>What <see cref="Open"/> would start for <paramref name="address"/> (checked first).</summary>
    public ProcessStartInfo StartInfo(string address)
    {
        var info = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        switch (platform)
        {
            case Platform.Windows:
                info.FileName = "rundll32.exe";
                info.ArgumentList.Add("url.dll,FileProtocolHandler");
                break;
            case Platform.MacOs:
                info.FileName = "open";
                break;
            default:
                info.FileName = "xdg-open";
                break;
        }
        info.ArgumentList.Add(address);
        return info;
    }

    /// <summary>Opens <paramref name="address"/>; false (with a warning in the log) when it is refused or no opener runs.</summary>
    public bool Open(string? address)
    {
        if (!IsOpenable(address))
        {
            Log.Warning($"Not opening '{address}': only absolute http or https addresses and local HTML pages are opened.");
            return false;
        }
        var info = StartInfo(address!);
        try
        {
            starter.Start(info);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open {address} with {info.FileName}: {e.Message}");
            return false;
        }
    }
}

using System.Reflection;

namespace Wreckway.Engine.Core;

/// <summary>
/// The version and commit this build was made from. The SDK stamps the commit into the informational
/// version ("0.9.0+1a2b3c..."); a build made outside a git checkout has none.
/// </summary>
public static class BuildInfo
{
    static BuildInfo()
    {
        var stamp = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = stamp.IndexOf('+', StringComparison.Ordinal);
        Version = plus < 0 ? stamp : stamp[..plus];
        Commit = plus < 0 || plus == stamp.Length - 1 ? "unknown" : stamp[(plus + 1)..];
    }

    public static string Version { get; }

    /// <summary>The full commit id, or "unknown".</summary>
    public static string Commit { get; }

    public static string ShortCommit => Commit.Length > 12 ? Commit[..12] : Commit;

    /// <summary>"Wreckway 0.9.0 (commit 1a2b3c4d5e6f)".</summary>
    public static string Describe => $"Wreckway {Version} (commit {ShortCommit})";
}

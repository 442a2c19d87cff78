using System.Diagnostics;

namespace Wreckway.Engine.Services;

/// <summary>Starts programs for real, without waiting for them.</summary>
public sealed class SystemProcessStarter : IProcessStarter
{
    public void Start(ProcessStartInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        using var process = Process.Start(info);
    }
}

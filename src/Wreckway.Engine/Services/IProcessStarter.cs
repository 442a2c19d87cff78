using System.Diagnostics;

namespace Wreckway.Engine.Services;

/// <summary>Starts a program; the URL opener goes through it so tests can see what would run without running it.</summary>
public interface IProcessStarter
{
    /// <summary>Starts <paramref name="info"/> and returns at once; throws when the program cannot be started.</summary>
    void Start(ProcessStartInfo info);
}

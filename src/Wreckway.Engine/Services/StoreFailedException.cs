using Wreckway.Engine.Core;

namespace Wreckway.Engine.Services;

/// <summary>
/// The saved progress cannot be read or written any more (read-only, busy past the timeout, disk
/// full, an I/O error), or is not a store this game may use. Nothing half-written is left behind:
/// the game stops with <see cref="Reason"/> and <see cref="Path"/>.
/// </summary>
public sealed class StoreFailedException : GameStopException
{
    public StoreFailedException(string path, string reason, Exception? inner = null)
        : base($"the saved progress at '{path}' failed: {reason}", inner)
    {
        Path = path;
        Reason = reason;
    }

    public string Path { get; }

    public string Reason { get; }
}

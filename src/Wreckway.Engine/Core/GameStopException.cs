namespace Wreckway.Engine.Core;

/// <summary>
/// A fault the game cannot play on after (its saved progress failed, its content is broken). The
/// host's hook guards let it through instead of logging it and going on, so the app stops with the
/// reason rather than running without its data.
/// </summary>
public class GameStopException : Exception
{
    public GameStopException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

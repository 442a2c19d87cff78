using System.CommandLine;
using Wreckway.Engine.Core;

namespace Wreckway.App;

/// <summary>
/// A group of command-line options owned by one part of the game (e.g. race automation). Register
/// it with one line in <see cref="AppCommandLine"/>; it adds its options, reads them into
/// <see cref="AppOptions"/>, and acts on the host once the start scene is loaded.
/// </summary>
public interface IAppOptionSet
{
    void AddTo(RootCommand command);

    AppOptions Read(ParseResult result, AppOptions options);

    /// <summary>After content is registered and the start scene loaded, before the first frame.</summary>
    void OnHostReady(GameHost host, AppOptions options);

    /// <summary>The game is stopping on a fault (its saved progress failed, a level file is bad): <paramref name="reason"/> says which.</summary>
    void OnStopped(AppOptions options, string reason)
    {
    }
}

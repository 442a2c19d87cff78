using Wreckway.Engine.Core;

namespace Wreckway.Game.Platform;

/// <summary>Draws the house ads of <see cref="DesktopAdService"/>; the service keeps the timing and the rules.</summary>
public interface IAdBreakScreens
{
    /// <summary>Shows the banner strip for <paramref name="car"/>; it stays for the rest of the run.</summary>
    void ShowBanner(GameHost host, int car);

    /// <summary>Opens the screen of a break; the screen lives until the service disposes of it.</summary>
    IAdBreakScreen Open(GameHost host, AdBreak shown);

    /// <summary>After each scene load (behind the loading screen): makes ahead what opening a break would build.</summary>
    void Prepare(GameHost host)
    {
    }
}

/// <summary>One open break's screen.</summary>
public interface IAdBreakScreen : IDisposable
{
    /// <summary>Every frame while the break shows, with the frame's real length.</summary>
    void Update(AdBreak shown, float deltaTime);
}

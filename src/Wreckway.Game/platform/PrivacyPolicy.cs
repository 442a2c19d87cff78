using Wreckway.Engine.Core;

namespace Wreckway.Game.Platform;

/// <summary>The privacy-policy page: its address is a setting of the build, given by the app at start-up.</summary>
public static class PrivacyPolicy
{
    /// <summary>The page's address; empty until the app sets it.</summary>
    public static string Address { get; set; } = "";

    /// <summary>Whether the last <see cref="Open"/> reached a browser (a screen can then say where the page is).</summary>
    public static bool LastOpened { get; private set; }

    /// <summary>Opens the page in the browser; false (and a log line) when there is no browser or no address.</summary>
    public static bool Open()
    {
        LastOpened = false;
        var browser = Browser.instance;
        if (browser == null)
        {
            Log.Warning("No browser to open the privacy policy in.");
            return false;
        }
        if (Address.Length == 0)
        {
            Log.Warning("No privacy policy address is set.");
            return false;
        }
        return LastOpened = browser.Open(Address);
    }
}

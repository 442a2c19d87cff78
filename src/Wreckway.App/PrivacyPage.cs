using System.Net;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;

namespace Wreckway.App;

/// <summary>
/// The privacy policy's address. The build's own page is written into the data folder and opened from
/// there, so it works offline; <c>--privacy-url</c> or <see cref="EnvironmentVariable"/> points it elsewhere.
/// </summary>
public static class PrivacyPage
{
    public const string EnvironmentVariable = "WRECKWAY_PRIVACY_URL";
    public const string FileName = "privacy.html";

    /// <summary>The address to open: the option's, else the variable's, else the build's own page (written now).</summary>
    public static string Resolve(string? option, string dataDir, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(option))
            return option.Trim();
        var fromVariable = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromVariable))
            return fromVariable.Trim();
        try
        {
            var path = Path.Combine(dataDir, FileName);
            File.WriteAllText(path, Html());
            return new Uri(path).AbsoluteUri;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Could not write the privacy policy page: {e.Message}");
            return "";
        }
    }

    /// <summary>The build's own policy page.</summary>
    public static string Html() =>
        "<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Wreckway privacy policy</title>\n" +
        "<style>body{font-family:sans-serif;max-width:44em;margin:3em auto;padding:0 1em;line-height:1.5;color:#101830}" +
        "h1{color:#c98a00}</style></head><body>\n<h1>Wreckway privacy policy</h1>\n<p>" +
        WebUtility.HtmlEncode(SplashScene.PrivacyText) + "</p>\n" +
        "<h2>What is kept</h2>\n<ul><li>Your progress (levels, cash, cars, upgrades and settings) in <code>preferences.db</code> in the game's data folder.</li>\n" +
        "<li>Play statistics, once you have accepted this policy: which levels you start and finish and which rewards you take, written to files in the same folder.</li></ul>\n" +
        "<h2>What is sent</h2>\n<p>Nothing, unless whoever set up this copy of the game configured a statistics collector; then the statistics above are sent to it. " +
        "No name, address or other personal detail is asked for or sent.</p>\n" +
        "<h2>Your choice</h2>\n<p>Delete the data folder to remove everything the game has kept. The README explains where it is and how to turn statistics off.</p>\n" +
        "</body></html>\n";
}

using System.Globalization;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Game.Frontend;

/// <summary>
/// The credits: the game's version and commit, then the notices of every library bundled with it,
/// read from the THIRD-PARTY-NOTICES file beside the game and shown a page at a time.
/// </summary>
public sealed class CreditsPanel : Component
{
    public const string NoticesFileName = "THIRD-PARTY-NOTICES";

    public SceneObject? dialouge;
    public Text? body;
    public Text? pageLabel;
    public Button? previousButton;
    public Button? nextButton;

    /// <summary>Lines of text a page holds.</summary>
    public int linesPerPage = 24;

    /// <summary>Where the notices file is looked for; the game's own folder when null.</summary>
    public string? noticesFolder;

    private string[] pages = [];

    public int Page { get; private set; }

    public int PageCount => pages.Length;

    public void OpenCreditsPanel()
    {
        pages = Paginate(Lines(), Math.Max(4, linesPerPage));
        ShowPage(0);
        dialouge?.SetActive(true);
    }

    public void CloseCreditsPanel() => dialouge?.SetActive(false);

    public void NextPage() => ShowPage(Page + 1);

    public void PreviousPage() => ShowPage(Page - 1);

    private void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, Math.Max(0, pages.Length - 1));
        if (body != null)
            body.Value = pages.Length > 0 ? pages[Page] : "";
        if (pageLabel != null)
            pageLabel.Value = (Page + 1).ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(1, pages.Length).ToString(CultureInfo.InvariantCulture);
        if (previousButton != null)
            previousButton.Interactable = Page > 0;
        if (nextButton != null)
            nextButton.Interactable = Page < pages.Length - 1;
    }

    private List<string> Lines()
    {
        var lines = new List<string> { BuildInfo.Describe, "Made with its own engine on raylib and Jitter2.", "" };
        var path = Path.Combine(noticesFolder ?? AppContext.BaseDirectory, NoticesFileName);
        try
        {
            lines.AddRange(File.ReadAllLines(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game plays without the file; say where it should be.
            Log.Warning($"Credits: cannot read '{path}': {e.Message}");
            lines.Add($"The notices file is missing: it belongs at {path}.");
        }
        return lines;
    }

    /// <summary>Splits the lines into pages, breaking at a blank line where one falls in the page's last third.</summary>
    internal static string[] Paginate(IReadOnlyList<string> lines, int perPage)
    {
        var result = new List<string>();
        int start = 0;
        while (start < lines.Count)
        {
            int end = Math.Min(lines.Count, start + perPage);
            if (end < lines.Count)
            {
                for (int i = end - 1; i > start + perPage * 2 / 3; i--)
                {
                    if (lines[i].Length == 0)
                    {
                        end = i + 1;
                        break;
                    }
                }
            }
            result.Add(string.Join('\n', lines.Skip(start).Take(end - start)).TrimEnd('\n'));
            start = end;
            while (start < lines.Count && lines[start].Length == 0)
                start++;
        }
        return [.. result];
    }
}

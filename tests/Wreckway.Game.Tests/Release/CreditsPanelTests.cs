/*
 * Checks the credits card: the version on top, the notices split into pages, and the message shown
 * when the notices file is absent. Build wires a CreditsPanel to bare scene objects and points it
 * at a folder, and the tests then use it through its open, page and close methods. The notices
 * file has to be in place before the panel is opened. Each test works in its own temporary folder.
 */
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;

namespace Wreckway.Game.Tests.Release;

[Collection(HostCollection.Name)]
public sealed class CreditsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets a folder under a fresh
    /// name, created in the constructor and removed in Dispose.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "wreckway-credits-" + Guid.NewGuid().ToString("N"));

    public CreditsPanelTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Returns the host together with the panel because the caller has to dispose the host. The
    /// card's root starts hidden, so that opening it is a visible change.
    /// </summary>
    private static (GameHost Host, CreditsPanel Panel) Build(string folder)
    {
        var host = new GameHost { RethrowErrors = true };
        var root = new SceneObject(host, "Credits");
        var panel = new SceneObject(host, "Managers").Add(new CreditsPanel
        {
            dialouge = root,
            body = new SceneObject(host, "Body").AddComponent<Text>(),
            pageLabel = new SceneObject(host, "Page").AddComponent<Text>(),
            previousButton = new SceneObject(host, "Previous").AddComponent<Button>(),
            nextButton = new SceneObject(host, "Next").AddComponent<Button>(),
            linesPerPage = 10,
            noticesFolder = folder,
        });
        root.SetActive(false);
        return (host, panel);
    }

    [Fact]
    public void The_version_comes_first_and_every_notice_line_is_on_some_page_turning_stops_at_the_ends()
    {
        // Every sixth line is blank, which leaves 25 named lines out of 30. At ten lines a page
        // the text needs several pages, and the blanks are left out of the search at the end.
        var lines = Enumerable.Range(1, 30).Select(i => i % 6 == 0 ? "" : $"Library {i} 1.0.{i}").ToArray();
        File.WriteAllLines(Path.Combine(folder, CreditsPanel.NoticesFileName), lines);
        var (host, panel) = Build(folder);
        using (host)
        {
            panel.OpenCreditsPanel();
            Assert.True(panel.dialouge!.ActiveSelf);
            Assert.StartsWith(BuildInfo.Describe, panel.body!.Value);
            Assert.False(panel.previousButton!.Interactable);
            Assert.Equal($"1 / {panel.PageCount}", panel.pageLabel!.Value);

            var seen = new List<string>();
            // NextPage is called once per page, so the last call is made on the last page and
            // tests that turning stops there.
            for (int page = 0; page < panel.PageCount; page++)
            {
                Assert.Equal(page, panel.Page);
                Assert.True(panel.body.Value.Split('\n').Length <= 10);
                seen.AddRange(panel.body.Value.Split('\n'));
                panel.NextPage();
            }
            Assert.Equal(panel.PageCount - 1, panel.Page); // past the last page it stays there
            Assert.False(panel.nextButton!.Interactable);
            Assert.All(lines.Where(l => l.Length > 0), l => Assert.Contains(l, seen));

            panel.CloseCreditsPanel();
            Assert.False(panel.dialouge.ActiveSelf);
        }
    }

    [Fact]
    public void A_missing_notices_file_is_named_on_the_card_instead_of_failing()
    {
        // This subfolder is never created, so there is no notices file to read; the card has to
        // name the full path it looked for.
        var (host, panel) = Build(Path.Combine(folder, "nowhere"));
        using (host)
        {
            panel.OpenCreditsPanel();
            Assert.Contains("notices file is missing", panel.body!.Value);
            Assert.Contains(Path.Combine(folder, "nowhere", CreditsPanel.NoticesFileName), panel.body.Value);
        }
    }
}

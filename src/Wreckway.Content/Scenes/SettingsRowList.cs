using System.Globalization;
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The settings panel's rows, stacked from the top and shown a page at a time: a panel that gains
/// rows gains pages, with the page buttons shown only while there is more than one.
/// </summary>
public sealed class SettingsRowList : Component
{
    private readonly List<RectTransform> rows = [];

    public float RowHeight { get; set; } = 150f;

    public float RowGap { get; set; } = 14f;

    public int RowsPerPage { get; set; } = 6;

    public Button? PreviousButton { get; set; }

    public Button? NextButton { get; set; }

    public Text? PageLabel { get; set; }

    /// <summary>Shown in the page buttons' place while every row fits on one page.</summary>
    public SceneObject? Footer { get; set; }

    public int Page { get; private set; }

    public int PageCount => Math.Max(1, (rows.Count + RowsPerPage - 1) / Math.Max(1, RowsPerPage));

    public IReadOnlyList<RectTransform> Rows => rows;

    /// <summary>Adds an empty row at the end, named <paramref name="name"/>, and returns it for its contents.</summary>
    public RectTransform AddRow(string name)
    {
        var row = UiBuilder.Node(Transform, name, UiBuilder.TopCenter, Vector2.Zero, new Vector2(Width(), RowHeight));
        rows.Add(row);
        Layout();
        return row;
    }

    public void NextPage() => ShowPage(Page + 1);

    public void PreviousPage() => ShowPage(Page - 1);

    /// <summary>Shows page <paramref name="page"/> (0-based), clamped to the pages there are.</summary>
    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, PageCount - 1);
        Layout();
    }

    /// <summary>Places the rows of the current page and hides the others.</summary>
    public void Layout()
    {
        int perPage = Math.Max(1, RowsPerPage);
        Page = Math.Clamp(Page, 0, PageCount - 1);
        for (int i = 0; i < rows.Count; i++)
        {
            int slot = i - Page * perPage;
            bool shown = slot >= 0 && slot < perPage;
            rows[i].Object.SetActive(shown);
            if (shown)
                rows[i].AnchoredPosition = new Vector2(0f, -slot * (RowHeight + RowGap));
        }
        bool paged = PageCount > 1;
        Footer?.SetActive(!paged);
        if (PreviousButton != null)
        {
            PreviousButton.Object.SetActive(paged);
            PreviousButton.Interactable = Page > 0;
        }
        if (NextButton != null)
        {
            NextButton.Object.SetActive(paged);
            NextButton.Interactable = Page < PageCount - 1;
        }
        if (PageLabel != null)
        {
            PageLabel.Object.SetActive(paged);
            PageLabel.Value = (Page + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount.ToString(CultureInfo.InvariantCulture);
        }
    }

    private float Width() => GetComponent<RectTransform>()?.SizeDelta.X ?? 800f;
}

using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Platform;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>A short message on a card that goes away by itself: here, where to read the policy when no browser opened.</summary>
public sealed class NoticeLabel : Component
{
    public const float Seconds = 8f;

    public Text? text;

    public static NoticeLabel Build(Transform parent, Vector2 position, Vector2 size)
    {
        var panel = B.Panel(parent, "Notice", B.BottomCenter, position, size, Color.FromHex("#0B1230F2"), 28f);
        panel.BorderWidth = 3f;
        panel.BorderColor = B.DangerColor.WithAlpha(0.8f);
        var label = B.Label(panel.Transform, "", 30f, B.Center, Vector2.Zero, size - new Vector2(40f, 20f), Color.White, TextAlign.Center, false);
        var notice = panel.Object.AddComponent<NoticeLabel>();
        notice.text = label;
        panel.Object.SetActive(false);
        return notice;
    }

    /// <summary>After a policy button: says where the page is when the browser could not be opened.</summary>
    public void AfterPolicyButton()
    {
        if (PrivacyPolicy.LastOpened)
            return;
        Show(PrivacyPolicy.Address.Length > 0
            ? "No browser could be opened. Read the policy at:\n" + PrivacyPolicy.Address
            : "No browser could be opened, and no policy address is set.");
    }

    public void Show(string message)
    {
        if (text != null)
            text.Value = message;
        Object.SetActive(true);
        CancelCalls(nameof(Hide));
        CallLater(nameof(Hide), Seconds);
    }

    private void Hide() => Object.SetActive(false);
}

using System.Globalization;
using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Platform;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Ads;

/// <summary>The house interstitial: a full-screen card for a garage car, closable once its delay has passed.</summary>
public sealed class InterstitialCard : IAdBreakScreen
{
    private readonly Canvas canvas;
    private readonly Button close;
    private readonly Text closeLabel;
    private readonly RectTransform badge;
    private float time;

    public InterstitialCard(GameHost host, AdBreak shown)
    {
        canvas = B.Canvas("Ad Interstitial", DesktopAdService.BreakCanvasOrder, host);
        canvas.Object.MarkKeepAlive();
        var root = canvas.Transform;
        var back = B.Backdrop(root, "Card Back", 1f);
        back.Color = Color.FromHex("#16213F");
        var glow = B.Image(root, "Glow", B.Center, new Vector2(0f, 40f), new Vector2(980f, 980f), Color.White.WithAlpha(0.06f));
        glow.CornerRadius = 490f;
        glow.RaycastTarget = false;
        var stage = B.Image(root, "Stage", B.Center, new Vector2(0f, -120f), new Vector2(900f, 60f), Color.FromHex("#0B1226"));
        stage.CornerRadius = 30f;
        stage.RaycastTarget = false;

        B.Label(root, "GARAGE SPECIAL", 110f, B.TopCenter, new Vector2(0f, -260f), new Vector2(1000f, 140f), B.ButtonColor);
        B.Label(root, "THE " + CarStyle.ForCar(shown.Car).Name.ToUpperInvariant(), 150f, B.TopCenter, new Vector2(0f, -420f), new Vector2(1000f, 180f));
        badge = CarBadge.Build(root, shown.Car, B.Center, new Vector2(0f, 60f), 820f);
        B.Label(root, "Win races to fill the bar and win it,\nor unlock it in the shop today!", 54f,
            B.BottomCenter, new Vector2(0f, 470f), new Vector2(960f, 160f));
        var tag = B.Panel(root, "Ad Tag", B.TopLeft, new Vector2(40f, -60f), new Vector2(110f, 64f), Color.FromHex("#FFFFFF22"), 12f);
        tag.Shadow = false;
        B.Label(tag.Transform, "AD", 40f, B.Center, Vector2.Zero, new Vector2(110f, 64f), null, TextAlign.Center, outline: false);

        close = B.Button(root, "", B.TopRight, new Vector2(-40f, -50f), new Vector2(150f, 150f), Color.FromHex("#FFFFFF30"), shown.Close, Key.Escape);
        close.Object.GetComponent<Image>()!.CornerRadius = 75f;
        closeLabel = B.Label(close.Transform, "", 64f, B.Center, Vector2.Zero, new Vector2(150f, 150f));
        Update(shown, 0f);
    }

    public void Update(AdBreak shown, float deltaTime)
    {
        time += deltaTime;
        close.Interactable = shown.CanClose;
        closeLabel.Value = shown.CanClose ? "X" : MathF.Ceiling(shown.Remaining).ToString("0", CultureInfo.InvariantCulture);
        // A gentle bob so the card reads as alive.
        badge.AnchoredPosition = new Vector2(0f, 60f + 14f * MathF.Sin(time * 2.4f));
    }

    public void Dispose()
    {
        canvas.Object.SetActive(false);
        Component.Destroy(canvas.Object);
    }
}

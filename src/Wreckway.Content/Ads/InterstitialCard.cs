using System.Globalization;
using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Platform;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Ads;

/// <summary>
/// The house interstitial: a full-screen card for a garage car, closable once its delay has passed.
/// The card is made once, hidden, and dressed for each break's car when it opens: built behind a
/// loading screen (<see cref="HouseAdScreens.Prepare"/>), opening it mid-game makes no garbage.
/// </summary>
public sealed class InterstitialCard : IAdBreakScreen
{
    // The close button's countdown, made once: a new label each frame would be garbage while it counts.
    private const int CountdownLabels = 100;
    private static readonly string[] Countdown;

    private readonly Canvas canvas;
    private readonly Button close;
    private readonly Text closeLabel;
    private readonly Text carName;
    private readonly RectTransform badge;
    private readonly string?[] carNames = new string?[CarCatalog.Count];
    private readonly bool reusable;
    private AdBreak? shown;
    private float time;

    // Made with the first card, not at the first countdown: a static initialiser alone may run that late.
    static InterstitialCard() => Countdown = MakeCountdown();

    public InterstitialCard(GameHost host, AdBreak shown)
        : this(host, reusable: false)
    {
        Show(shown);
    }

    private InterstitialCard(GameHost host, bool reusable)
    {
        this.reusable = reusable;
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
        carName = B.Label(root, "", 150f, B.TopCenter, new Vector2(0f, -420f), new Vector2(1000f, 180f));
        // One line, made smaller for the longer names: wrapped, "THE CRAWLER" ran up into the heading.
        carName.Wrap = false;
        carName.AutoShrink = true;
        carName.MinFontSize = 70f;
        badge = CarBadge.Build(root, 0, B.Center, new Vector2(0f, 60f), 820f);
        B.Label(root, "Win races to fill the bar and win it,\nor unlock it in the shop today!", 54f,
            B.BottomCenter, new Vector2(0f, 470f), new Vector2(960f, 160f));
        var tag = B.Panel(root, "Ad Tag", B.TopLeft, new Vector2(40f, -60f), new Vector2(110f, 64f), Color.FromHex("#FFFFFF22"), 12f);
        tag.Shadow = false;
        B.Label(tag.Transform, "AD", 40f, B.Center, Vector2.Zero, new Vector2(110f, 64f), null, TextAlign.Center, outline: false);

        close = B.Button(root, "", B.TopRight, new Vector2(-40f, -50f), new Vector2(150f, 150f), Color.FromHex("#FFFFFF30"), CloseShown, Key.Escape);
        close.Object.GetComponent<Image>()!.CornerRadius = 75f;
        closeLabel = B.Label(close.Transform, "", 64f, B.Center, Vector2.Zero, new Vector2(150f, 150f));
        if (reusable)
        {
            // Every car's name, so dressing the card for one makes nothing; made in full, then put away.
            for (int car = 0; car < carNames.Length; car++)
                NameOf(car);
            canvas.Object.SetActive(false);
        }
    }

    /// <summary>A hidden card on <paramref name="host"/>, to be shown for break after break.</summary>
    internal static InterstitialCard Prepared(GameHost host) => new(host, reusable: true);

    /// <summary>Still on screen or ready to be: not destroyed with its host.</summary>
    internal bool IsUsable(GameHost host) => !Component.IsGone(canvas) && canvas.Host == host;

    internal bool IsOpen => shown != null;

    /// <summary>Dresses the card for <paramref name="next"/>'s car and shows it.</summary>
    internal void Show(AdBreak next)
    {
        shown = next;
        time = 0f;
        carName.Value = NameOf(next.Car);
        CarBadge.Paint(badge, next.Car);
        canvas.Object.SetActive(true);
        Update(next, 0f);
    }

    public void Update(AdBreak shown, float deltaTime)
    {
        time += deltaTime;
        close.Interactable = shown.CanClose;
        closeLabel.Value = shown.CanClose ? "X" : CountdownLabel(MathF.Ceiling(shown.Remaining));
        // A gentle bob so the card reads as alive.
        badge.AnchoredPosition = new Vector2(0f, 60f + 14f * MathF.Sin(time * 2.4f));
    }

    public void Dispose()
    {
        shown = null;
        canvas.Object.SetActive(false);
        if (!reusable)
            Component.Destroy(canvas.Object);
    }

    private void CloseShown() => shown?.Close();

    private string NameOf(int car)
    {
        int slot = ((car % carNames.Length) + carNames.Length) % carNames.Length;
        return carNames[slot] ??= "THE " + CarStyle.ForCar(car).Name.ToUpperInvariant();
    }

    private static string CountdownLabel(float seconds) =>
        seconds >= 0f && seconds < CountdownLabels ? Countdown[(int)seconds] : seconds.ToString("0", CultureInfo.InvariantCulture);

    private static string[] MakeCountdown()
    {
        var labels = new string[CountdownLabels];
        for (int i = 0; i < labels.Length; i++)
            labels[i] = i.ToString("0", CultureInfo.InvariantCulture);
        return labels;
    }
}

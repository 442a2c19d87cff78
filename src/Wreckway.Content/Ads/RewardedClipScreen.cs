/*
 * Plays a rewarded ad break as a turning 3D car with a flat overlay of countdown, progress bar and
 * close button. The constructor builds the studio and the canvas once. After that, Update reads
 * the break's timing to refresh the overlay and turns the stand. The clock belongs to the AdBreak:
 * nothing here advances it or grants the reward, and the close button only calls the break's
 * Close. Canvas and studio are separate object trees, so Dispose has to take down both.
 */
using System.Globalization;
using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Platform;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Ads;

/// <summary>
/// The house rewarded clip: the turntable studio in 3D with a countdown over it. Closing before the
/// countdown ends forfeits the reward, and the close button says so.
/// </summary>
public sealed class RewardedClipScreen : IAdBreakScreen
{
    private readonly Canvas canvas;
    private readonly TurntableStudio studio;
    private readonly Text countdown;
    private readonly Image ring;
    private readonly Slider progress;
    /// <summary>
    /// Starts at a value no countdown reaches, so the first Update always writes the label.
    /// </summary>
    private int shownSeconds = int.MinValue;

    public RewardedClipScreen(GameHost host, AdBreak shown)
    {
        studio = new TurntableStudio(host, shown.Car);
        canvas = B.Canvas("Ad Rewarded", DesktopAdService.BreakCanvasOrder, host);
        canvas.Object.MarkKeepAlive();
        var root = canvas.Transform;
        // Clear, but it takes every tap: the game under the clip gets none.
        var catcher = B.Backdrop(root, "Input Catcher", 0f);
        catcher.RaycastTarget = true;

        var top = B.Image(root, "Top Shade", B.TopCenter, Vector2.Zero, new Vector2(1080f, 330f), Color.FromHex("#0B1226CC"));
        top.RaycastTarget = false;
        B.Label(top.Transform, "REWARD IN", 50f, B.TopLeft, new Vector2(190f, -60f), new Vector2(400f, 60f), B.ButtonColor, TextAlign.Left);
        var ringBack = B.Image(top.Transform, "Ring Back", B.TopLeft, new Vector2(40f, -40f), new Vector2(130f, 130f), Color.FromHex("#FFFFFF33"));
        ringBack.CornerRadius = 65f;
        ringBack.RaycastTarget = false;
        // A full disc that empties radially; the 96-unit hole added after it leaves a band (130 -
        // 96) / 2 = 17 units wide, and the countdown comes last to sit on top.
        ring = B.Image(ringBack.Transform, "Ring", B.Center, Vector2.Zero, new Vector2(130f, 130f), B.ButtonColor);
        ring.CornerRadius = 65f;
        ring.FillMethod = FillMethod.Radial;
        ring.RaycastTarget = false;
        var hole = B.Image(ringBack.Transform, "Ring Hole", B.Center, Vector2.Zero, new Vector2(96f, 96f), Color.FromHex("#0B1226"));
        hole.CornerRadius = 48f;
        hole.RaycastTarget = false;
        countdown = B.Label(ringBack.Transform, "", 60f, B.Center, Vector2.Zero, new Vector2(130f, 130f));
        B.Label(top.Transform, "Watch to the end to get it", 38f, B.TopLeft, new Vector2(190f, -120f), new Vector2(600f, 50f), null, TextAlign.Left);
        progress = B.Bar(top.Transform, "Clip Progress", B.BottomCenter, new Vector2(0f, 30f), new Vector2(1000f, 22f), B.ButtonColor, null, 0f, 1f, 0f);

        // Bound to the break given here, and live from the first frame: unlike the interstitial's
        // button, it does not wait for CanClose.
        var close = B.Button(root, "", B.TopRight, new Vector2(-40f, -40f), new Vector2(130f, 130f), Color.FromHex("#FFFFFF30"), shown.Close, Key.Escape);
        close.Object.GetComponent<Image>()!.CornerRadius = 65f;
        B.Label(close.Transform, "X", 60f, B.Center, Vector2.Zero, new Vector2(130f, 130f));
        B.Label(root, "Closing now skips the reward", 30f, B.TopRight, new Vector2(-30f, -180f), new Vector2(420f, 40f), Color.FromHex("#FFFFFFB0"), TextAlign.Right);

        var bottom = B.Image(root, "Bottom Shade", B.BottomCenter, Vector2.Zero, new Vector2(1080f, 300f), Color.FromHex("#0B1226CC"));
        bottom.RaycastTarget = false;
        B.Label(bottom.Transform, "THE " + CarStyle.ForCar(shown.Car).Name.ToUpperInvariant(), 96f, B.TopCenter, new Vector2(0f, -40f), new Vector2(1000f, 120f), B.ButtonColor);
        B.Label(bottom.Transform, "Now in the garage. Crash in style.", 46f, B.TopCenter, new Vector2(0f, -170f), new Vector2(1000f, 60f));
        // Starts 350 units down to clear the 330-unit top shade.
        var tag = B.Panel(root, "Ad Tag", B.TopLeft, new Vector2(40f, -350f), new Vector2(110f, 60f), Color.FromHex("#00000055"), 12f);
        tag.Shadow = false;
        B.Label(tag.Transform, "AD", 38f, B.Center, Vector2.Zero, new Vector2(110f, 60f), null, TextAlign.Center, outline: false);
        // Must stay last: it uses the studio, ring, bar and label made above, and fills them in
        // before the first frame.
        Update(shown, 0f);
    }

    public TurntableStudio Studio => studio;

    /// <summary>
    /// The frame time only turns the stand; ring, bar and number come from the break, so a step of
    /// 0 still refreshes them.
    /// </summary>
    public void Update(AdBreak shown, float deltaTime)
    {
        // A scene loaded under the clip brings its own camera; the clip keeps the eye.
        if (Engine.Rendering.Camera.Main != studio.Camera)
        {
            // Switching the camera off and on makes it the main one again; the check above keeps
            // this from running every frame.
            studio.Camera.Enabled = false;
            studio.Camera.Enabled = true;
        }
        studio.Turn(deltaTime);
        // A break of no length counts as finished, which avoids dividing by zero. With 6 of 15
        // seconds elapsed, done is 0.4: the ring shows 0.6 and the bar 0.4.
        float done = shown.Length > 0f ? MathX.Clamp01(shown.Elapsed / shown.Length) : 1f;
        ring.FillAmount = 1f - done;
        progress.Value = done;
        // Set when the whole second changes: a label made every frame is garbage every frame.
        int seconds = (int)MathF.Ceiling(shown.Remaining);
        // Rounded up, so 4.2 seconds left reads 5, and 0 appears only once no time remains.
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            countdown.Value = seconds.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Dispose()
    {
        // Hidden first because destruction waits for the end of the frame; until then the input
        // catcher would still cover the game.
        canvas.Object.SetActive(false);
        Component.Destroy(canvas.Object);
        studio.Dispose();
    }
}

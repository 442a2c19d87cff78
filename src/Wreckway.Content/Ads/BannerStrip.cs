using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Ads;

/// <summary>
/// The house banner: a strip along the bottom edge promoting a garage car. It lives for the whole
/// run, under the game's own screens and never in the way of a tap: the race button may sit over it.
/// </summary>
public static class BannerStrip
{
    public const float Height = 150f;
    public const int SortOrder = -10;

    public static Canvas Build(GameHost host, int car)
    {
        var canvas = B.Canvas("Ad Banner", SortOrder, host);
        canvas.Object.MarkKeepAlive();
        var strip = B.Node(canvas.Transform, "Strip", B.BottomCenter, Vector2.Zero, new Vector2(1080f, Height));
        var back = strip.Object.AddComponent<Image>();
        back.Color = Color.FromHex("#10182EF0");
        back.BorderWidth = 4f;
        back.BorderColor = B.ButtonColor;
        back.RaycastTarget = false;
        var look = CarLook.ForCar(car);
        var accent = B.Image(strip.Transform, "Accent", B.MiddleLeft, new Vector2(0f, 0f), new Vector2(16f, Height), look.Body);
        accent.RaycastTarget = false;
        CarBadge.Build(strip.Transform, car, B.MiddleLeft, new Vector2(40f, 0f), 230f);
        OneLine(B.Label(strip.Transform, "NEW IN THE GARAGE: THE " + CarStyle.ForCar(car).Name.ToUpperInvariant(), 44f,
            B.MiddleLeft, new Vector2(300f, 26f), new Vector2(680f, 56f), B.ButtonColor, TextAlign.Left));
        OneLine(B.Label(strip.Transform, "Win races, fill the bar, drive it away", 34f,
            B.MiddleLeft, new Vector2(300f, -30f), new Vector2(680f, 44f), null, TextAlign.Left));
        var tag = B.Panel(strip.Transform, "Ad Tag", B.TopRight, new Vector2(-10f, -10f), new Vector2(56f, 34f), Color.FromHex("#FFFFFF33"), 8f);
        tag.Shadow = false;
        B.Label(tag.Transform, "AD", 24f, B.Center, Vector2.Zero, new Vector2(56f, 34f), null, TextAlign.Center, outline: false);
        return canvas;
    }

    private static void OneLine(Text label)
    {
        label.Wrap = false;
        label.AutoShrink = true;
    }
}

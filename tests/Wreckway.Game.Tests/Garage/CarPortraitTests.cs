/*
 * Renders one catalogue car off to a picture and judges it by pixel counts instead of a stored
 * image. The counts cover the background, the share of the frame the car fills and the share in
 * its body colour, and the scene's root count is compared before and after.
 */
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;

namespace Wreckway.Game.Tests.Garage;

[Collection(HostCollection.Name)]
public sealed class CarPortraitTests
{
    [Fact]
    public void A_portrait_shows_the_cars_own_paint_on_a_clear_background_and_leaves_nothing_in_the_scene()
    {
        using var host = new GameHost { RethrowErrors = true };
        var car = CarCatalog.Get(4);
        int before = host.Scene.Roots.Count;
        var picture = CarPortrait.Render(host, car, 192, 96);
        host.RunFrame(1f / 60f);
        Assert.Equal(before, host.Scene.Roots.Count);

        var pixels = picture.Pixels;
        Assert.Equal(Color.Clear, picture.GetPixel(0, 0)); // corners are background
        // Of 192 × 96 = 18432 pixels, between 4608 and about 15667 must be more than half opaque.
        float covered = pixels.Count(p => p.A > 0.5f) / (float)pixels.Length;
        Assert.InRange(covered, 0.25f, 0.85f);
        // Much of the car is its body colour, lit or in shade (same hue, any brightness).
        var body = car.Look.Body;
        int painted = pixels.Count(p => p.A > 0.5f && SameHue(p, body));
        Assert.True(painted > pixels.Length / 20, $"only {painted} pixels in the body's colour");
        if (Environment.GetEnvironmentVariable("WRECKWAY_PORTRAIT_DUMP") is { Length: > 0 } dump)
            File.WriteAllBytes(dump, [.. pixels.SelectMany(p => new[] { (byte)(p.R * 255), (byte)(p.G * 255), (byte)(p.B * 255), (byte)(p.A * 255) })]);
    }

    private static bool SameHue(Color a, Color b)
    {
        // Dividing by the sum removes brightness: (0.8, 0.2, 0.2) and (0.4, 0.1, 0.1) both have a
        // red share of 0.667. Near-black colours are refused because their shares mean little.
        float sa = a.R + a.G + a.B, sb = b.R + b.G + b.B;
        if (sa < 0.05f || sb < 0.05f)
            return false;
        return MathF.Abs(a.R / sa - b.R / sb) < 0.03f && MathF.Abs(a.G / sa - b.G / sb) < 0.03f;
    }
}

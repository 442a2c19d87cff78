using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Ads;

/// <summary>A flat side view of a garage car in its own paint, for the house ads.</summary>
public static class CarBadge
{
    /// <summary>Builds the badge <paramref name="width"/> units wide at an anchor of <paramref name="parent"/>.</summary>
    public static RectTransform Build(Transform parent, int car, Vector2 anchor, Vector2 position, float width)
    {
        var look = CarLook.ForCar(car);
        float h = width * 0.42f;
        var root = B.Node(parent, "Car Badge", anchor, position, new Vector2(width, h));
        var t = root.Transform;
        float wheel = h * 0.42f;
        // Body, cabin with glass, then the wheels over the sills.
        Part(t, "Cabin", new Vector2(-width * 0.06f, h * 0.2f), new Vector2(width * 0.5f, h * 0.42f), look, h * 0.18f);
        Part(t, "Glass", new Vector2(-width * 0.06f, h * 0.21f), new Vector2(width * 0.42f, h * 0.28f), look, h * 0.12f);
        Part(t, "Body", new Vector2(0f, -h * 0.08f), new Vector2(width, h * 0.38f), look, h * 0.16f).Shadow = true;
        Part(t, "Stripe", new Vector2(0f, -h * 0.06f), new Vector2(width * 0.86f, h * 0.06f), look, h * 0.03f);
        foreach (float x in new[] { -width * 0.3f, width * 0.3f })
        {
            Part(t, "Tyre", new Vector2(x, -h * 0.28f), new Vector2(wheel), look, wheel * 0.5f);
            Part(t, "Rim", new Vector2(x, -h * 0.28f), new Vector2(wheel * 0.5f), look, wheel * 0.25f);
        }
        return root;
    }

    /// <summary>Repaints a badge made by <see cref="Build"/> in the colours of <paramref name="car"/>.</summary>
    public static void Paint(RectTransform badge, int car)
    {
        var look = CarLook.ForCar(car);
        var parts = badge.Transform.Children;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i].Object.GetComponent<Image>() is { } image)
                image.Color = ColorOf(look, parts[i].Object.Name);
        }
    }

    private static Color ColorOf(CarLook look, string part) => part switch
    {
        "Glass" => look.Glass,
        "Body" => look.Body,
        "Tyre" => look.Tyre,
        "Rim" => look.Rim,
        _ => look.Accent, // the cabin and the stripe
    };

    private static Image Part(Transform parent, string name, Vector2 at, Vector2 size, CarLook look, float radius)
    {
        var image = B.Image(parent, name, B.Center, at, size, ColorOf(look, name));
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }
}

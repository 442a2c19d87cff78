using System.Numerics;
using Wreckway.Content.Scenes;
using Xunit;

namespace Wreckway.Game.Tests.Race;

public class GearIconTests
{
    // The UI cannot rotate images, so the cog must be in the texture: eight teeth round a ring
    // with a hole, not a disc crossed by one bar.
    [Fact]
    public void Cog_has_a_hole_a_ring_and_teeth_all_round()
    {
        var icon = GearIcon.Build(128);
        float Alpha(float radius, float angle)
        {
            var p = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius * 128f + new Vector2(64f);
            return icon.GetPixel((int)p.X, (int)p.Y).A;
        }

        Assert.Equal(0f, icon.GetPixel(64, 64).A);                  // the hole
        Assert.Equal(0f, icon.GetPixel(0, 0).A);                    // outside the cog
        float step = MathF.Tau / GearIcon.Teeth;
        for (int i = 0; i < GearIcon.Teeth; i++)
        {
            float tooth = i * step;
            float gap = tooth + step * 0.5f;
            Assert.Equal(1f, Alpha(0.25f, gap));                    // the ring between hole and teeth
            Assert.Equal(1f, Alpha(GearIcon.TipRadius - 0.04f, tooth)); // every tooth, not only the upright ones
            Assert.Equal(0f, Alpha(GearIcon.TipRadius - 0.04f, gap));   // and clear gaps between them
        }
    }
}

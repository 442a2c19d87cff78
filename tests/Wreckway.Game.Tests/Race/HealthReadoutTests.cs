/*
 * Feeds health values and a dead flag to the health readout and checks the damage stage, the icon
 * texture and the number it shows.
 */
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Damage;

namespace Wreckway.Game.Tests.Race;

[Collection(HostCollection.Name)]
public sealed class HealthReadoutTests
{
    /// <summary>
    /// The rows sit on and beside the band edges: 490 and 450 already belong to the worse stage,
    /// while 490.5 and 450.2 do not. The number is rounded up, so 0.2 shows 1 and a car with a
    /// trace of health does not read 0, and negative health shows 0. The dead flag overrides the
    /// bands: 120 would be black smoke, yet it burns.
    /// </summary>
    [Theory]
    [InlineData(500f, false, DamageStage.Intact, "500")]
    [InlineData(490.5f, false, DamageStage.Intact, "491")]
    [InlineData(490f, false, DamageStage.CrackedGlass, "490")]
    [InlineData(450.2f, false, DamageStage.CrackedGlass, "451")]
    [InlineData(450f, false, DamageStage.GreySmoke, "450")]
    [InlineData(199.5f, false, DamageStage.GreySmoke, "200")]
    [InlineData(198.9f, false, DamageStage.BlackSmoke, "199")]
    [InlineData(0.2f, false, DamageStage.BlackSmoke, "1")]
    [InlineData(0f, false, DamageStage.Burning, "0")]
    [InlineData(-40f, true, DamageStage.Burning, "0")]
    [InlineData(120f, true, DamageStage.Burning, "120")]
    public void The_icon_follows_the_damage_bands_and_the_bar_shows_the_whole_health(float health, bool dead, DamageStage stage, string shown)
    {
        using var host = new GameHost { RethrowErrors = true };
        var holder = new SceneObject(host, "Hud");
        var readout = holder.AddComponent<HealthReadout>();
        readout.number = new SceneObject(host, "Number").AddComponent<Text>();
        readout.icon = new SceneObject(host, "Icon").AddComponent<Image>();

        readout.Show(health, dead);
        Assert.Equal(stage, readout.Stage);
        Assert.Same(DamageIcons.For(stage), readout.icon.Texture);
        Assert.Equal(shown, readout.number.Value);
        // Every stage has its own picture.
        Assert.Equal(5, Enum.GetValues<DamageStage>().Select(DamageIcons.For).Distinct().Count());
    }
}

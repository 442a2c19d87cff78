using System.Globalization;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Damage;
using Wreckway.Game.Race;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The health bar's number and the damage icon beside it (intact, cracked glass, grey smoke, black
/// smoke, burning), both for the player's car. Texts and icons are made once; a frame only swaps them
/// when the whole number or the stage changes.
/// </summary>
public sealed class HealthReadout : Component
{
    private static readonly string[] Numbers = BuildNumbers(2000);

    public Text? number;
    public Image? icon;

    private int shownNumber = int.MinValue;
    private DamageStage? shownStage;

    /// <summary>The stage the icon shows now.</summary>
    public DamageStage? Stage => shownStage;

    /// <summary>Adds the number onto the bar and the icon beside its panel.</summary>
    public static HealthReadout Build(SceneObject managers, GameplayUi ui)
    {
        ArgumentNullException.ThrowIfNull(managers);
        ArgumentNullException.ThrowIfNull(ui);
        var bar = ui.DamageFill.Transform;
        var text = B.Label(bar, "", 38f, B.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(320f, 54f), Color.White);
        // Between the health panel (to 600) and the cash badge (from 710) on the 1080-wide canvas.
        var panel = B.Panel(ui.GameplayRoot.Transform, "DamageIcon", B.TopLeft, new System.Numerics.Vector2(604f, -40f), new System.Numerics.Vector2(102f, 110f), B.PanelColor, 50f);
        var image = B.Image(panel.Transform, "Icon", B.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(88f, 88f), Color.White, DamageIcons.For(DamageStage.Intact));
        image.RaycastTarget = false;
        return managers.Add(new HealthReadout { number = text, icon = image });
    }

    protected override void OnUpdate()
    {
        var manager = GameplayManager.instance;
        var damage = IsGone(manager) ? null : manager!.currentVehicle?.damage;
        if (damage == null)
            return;
        Show(damage.vehicleHealth, damage.isDead);
    }

    /// <summary>Shows <paramref name="health"/> as a whole number (never below 0) and its stage's icon.</summary>
    public void Show(float health, bool dead)
    {
        int whole = float.IsFinite(health) ? Math.Clamp((int)MathF.Ceiling(health), 0, Numbers.Length - 1) : 0;
        if (whole != shownNumber && number != null)
        {
            shownNumber = whole;
            number.Value = Numbers[whole];
        }
        var stage = DamageStages.Of(health, dead);
        if (stage != shownStage && icon != null)
        {
            shownStage = stage;
            icon.Texture = DamageIcons.For(stage);
        }
    }

    private static string[] BuildNumbers(int max)
    {
        var texts = new string[max + 1];
        for (int i = 0; i <= max; i++)
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}

using System.Globalization;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Race;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The race screen's readouts that no game component owns: the cash badge mirrors the menu's cash
/// display, and the speedometer shows the player's car's speed.
/// </summary>
public sealed class RaceHud : Component
{
    public const float KilometresPerHourPerMetrePerSecond = 3.6f;

    private static readonly string[] SpeedTexts = BuildSpeedTexts(400);

    private Text? source;
    private Text? mirror;
    private Text? speed;
    private int shownSpeed = -1;

    public void Bind(GameplayUi ui)
    {
        source = ui.MenuCash;
        mirror = ui.RaceCash;
        speed = ui.SpeedText;
        Mirror();
    }

    /// <summary>The whole km/h shown for a speed in m/s (never negative, capped at the table's end).</summary>
    public static int ShownSpeed(float metresPerSecond) =>
        float.IsFinite(metresPerSecond)
            ? Math.Clamp((int)MathF.Round(metresPerSecond * KilometresPerHourPerMetrePerSecond), 0, SpeedTexts.Length - 1)
            : 0;

    protected override void OnUpdate()
    {
        Mirror();
        if (speed == null)
            return;
        var manager = GameplayManager.instance;
        var body = IsGone(manager) ? null : manager!.currentVehicle?.rigid;
        int kmh = body == null ? 0 : ShownSpeed(body.Velocity.Length());
        if (kmh != shownSpeed)
        {
            shownSpeed = kmh;
            speed.Value = SpeedTexts[kmh]; // texts made once, so the readout costs nothing per frame
        }
    }

    private void Mirror()
    {
        if (source != null && mirror != null && !ReferenceEquals(mirror.Value, source.Value))
            mirror.Value = source.Value;
    }

    private static string[] BuildSpeedTexts(int max)
    {
        var texts = new string[max + 1];
        for (int i = 0; i <= max; i++)
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}

using System.Globalization;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Persistence;

namespace Wreckway.Game.Progression;

/// <summary>
/// The garage's three stats bars (turbo, brake, engine) for one car: each starts at the car's base
/// rating and grows a tenth of the way to full with each level of its upgrade (Nos, Brakes, Handling).
/// </summary>
public sealed class VehicleStatsHandler : SharedComponent<VehicleStatsHandler>
{
    public const float FillDuration = 0.3f;

    public Image? turboFillBar;
    public Image? brakeFillBar;
    public Image? engineFillBar;
    public CarSpecs[] carSpecs = [];
    public float turbo;
    public float brake;
    public float engine;

    protected override void OnEnabled() => CallLater("UpdateStats", 0.05f);

    public void UpdateStats() => Stats(SavedValues.CarNumber(Host.Preferences, SaveKeys.SelectedVehicle));

    // Its own method, not a lambda over the store: a lambda's captured store would be made on every
    // call of Stats, the race's too, not only the once it is needed.
    private void SetStartingLevels()
    {
        var prefs = Host.Preferences;
        for (int n = 0; n < SaveKeys.CarCount; n++)
        {
            prefs.SetInt(SaveKeys.CarNos(n), 1);
            prefs.SetInt(SaveKeys.CarBrake(n), 1);
            prefs.SetInt(SaveKeys.CarHandling(n), 1);
        }
        prefs.SetInt(SaveKeys.DefaultCustomizeValues, 1);
    }

    /// <summary>A bar's fill: the base plus a tenth of the way to full per level.</summary>
    public static float Fill(float baseRating, int level) => baseRating + UpgradePart(baseRating, level);

    public static float UpgradePart(float baseRating, int level) => (1f - baseRating) / 10f * level;

    public void Stats(int id)
    {
        var prefs = Host.Preferences;
        if (prefs.GetInt(SaveKeys.DefaultCustomizeValues) == 0)
        {
            // Once per installation every car starts at level 1, saved together with the flag.
            prefs.WriteTogether(SetStartingLevels);
            var upgrades = UpgradeUIManager.instance;
            if (!IsGone(upgrades))
            {
                string one = 1.ToString(CultureInfo.InvariantCulture);
                foreach (var control in new[] { upgrades!.nosUpgradeButton, upgrades.brakeUpgradeButton, upgrades.handlingUpgradeButton })
                {
                    if (control?.upgradeLevelTxt != null)
                        control.upgradeLevelTxt.Value = one;
                }
                upgrades.CheckUpgrade();
            }
        }
        if (id < 0 || id >= carSpecs.Length)
            return;
        var specs = carSpecs[id];
        turbo = UpgradePart(specs.turbo, SavedValues.UpgradeLevel(prefs, SaveKeys.CarNos(id)));
        brake = UpgradePart(specs.brake, SavedValues.UpgradeLevel(prefs, SaveKeys.CarBrake(id)));
        engine = UpgradePart(specs.engine, SavedValues.UpgradeLevel(prefs, SaveKeys.CarHandling(id)));
        turboFillBar?.TweenFillAmount(specs.turbo + turbo, FillDuration);
        brakeFillBar?.TweenFillAmount(specs.brake + brake, FillDuration);
        engineFillBar?.TweenFillAmount(specs.engine + engine, FillDuration);
    }
}

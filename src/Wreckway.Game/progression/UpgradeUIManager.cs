/*
 * Sells and shows upgrade steps for the selected car, with levels and cash kept in saved
 * preferences rather than in fields. A purchase enters through Upgrade, which either takes the
 * cash and raises the level or hands over to WatchVideo. The ad service then calls back into
 * VideoComplete, which raises the level without touching the cash; videoCar carries the car number
 * between those two steps. Both paths finish with CheckPriceOrVideoButton and then CheckOverall,
 * in that order, because the second hides faces the first may have switched on for a maxed
 * upgrade.
 */
using System.Globalization;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Race;

namespace Wreckway.Game.Progression;

/// <summary>
/// The upgrade panel: Nos, Brakes and Handling of the selected car, ten levels each, one step for
/// 200 + 50 × level in cash, or for a rewarded video when the cash does not cover it. Levels are saved
/// per car; they feed the stats bars, not the driving.
/// </summary>
public sealed class UpgradeUIManager : SharedComponent<UpgradeUIManager>
{
    /// <summary>
    /// The last step sold is from level 9 to 10, at 200 + 50 × 9 = 650.
    /// </summary>
    public const int MAX_UPGRADE = 10;
    public const int UPGRADE_AMOUNT = 200;
    public const int UPGRADE_INCREMENT_FACTOR = 50;

    public SoundSource? upgradeAudioSource;
    public SoundClip? nosUpgradeSound;
    public SoundClip? brakeUpgradeSound;
    public SoundClip? handlingUpgradeSound;
    public UpgradeButton? nosUpgradeButton;
    public UpgradeButton? brakeUpgradeButton;
    public UpgradeButton? handlingUpgradeButton;

    /// <summary>Price of the next step from level <paramref name="level"/>.</summary>
    public static int Price(int level) => UPGRADE_AMOUNT + UPGRADE_INCREMENT_FACTOR * level;

    /// <summary>The saved level key of <paramref name="type"/> for car <paramref name="car"/>.</summary>
    public static string LevelKey(UpgradeButton.UpgradeType type, int car) => type switch
    {
        UpgradeButton.UpgradeType.Nos => SaveKeys.CarNos(car),
        UpgradeButton.UpgradeType.Brakes => SaveKeys.CarBrake(car),
        _ => SaveKeys.CarHandling(car),
    };

    /// <summary>
    /// Both refresh methods walk this list. A new upgrade type has to be added here and in the
    /// switches below, whose default branch is Handling.
    /// </summary>
    private static readonly UpgradeButton.UpgradeType[] Ratings =
        [UpgradeButton.UpgradeType.Nos, UpgradeButton.UpgradeType.Brakes, UpgradeButton.UpgradeType.Handling];

    /// <summary>
    /// The levels are zeroed only while the FirstTime flag is 0, so later runs keep the levels
    /// already earned.
    /// </summary>
    protected override void OnCreated()
    {
        var prefs = Host.Preferences;
        if (prefs.GetInt(SaveKeys.FirstTime) != 0)
            return;
        // One initialisation: all 36 levels and the flag saved together.
        prefs.WriteTogether(() =>
        {
            for (int n = 0; n < SaveKeys.CarCount; n++)
            {
                prefs.SetInt(SaveKeys.CarBrake(n), 0);
                prefs.SetInt(SaveKeys.CarNos(n), 0);
                prefs.SetInt(SaveKeys.CarHandling(n), 0);
            }
            prefs.SetInt(SaveKeys.FirstTime, 1);
        });
    }

    protected override void OnEnabled() => CheckUpgrade();

    /// <summary>
    /// The price pass compares Price(10) = 700 with the cash like any other price, so it can switch
    /// on a face for a maxed upgrade. CheckOverall then turns both faces off; with the calls
    /// swapped, a face would stay beside "MAX".
    /// </summary>
    public void CheckUpgrade()
    {
        CheckPriceOrVideoButton();
        CheckOverall();
    }

    /// <summary>The cash face when the balance is above the price, else the video face.</summary>
    public void CheckPriceOrVideoButton()
    {
        foreach (var type in Ratings)
        {
            var control = Control(type);
            int level = Level(type);
            // An equal balance is not enough: at level 1 the price is 250, so 250 in cash shows
            // the video face and 251 the cash face. Upgrade makes the same comparison, and the two
            // must change together or a cash face could start a video.
            if (Price(level) >= Cash())
            {
                control?.cashUpgrade?.SetActive(false);
                control?.videoUpgrade?.SetActive(true);
                if (type == UpgradeButton.UpgradeType.Nos)
                    Log.Info("DAAAAA: " + level.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                control?.cashUpgrade?.SetActive(true);
                control?.videoUpgrade?.SetActive(false);
            }
        }
    }

    /// <summary>Level and price texts, or "MAX" with no face at level 10.</summary>
    public void CheckOverall()
    {
        foreach (var type in Ratings)
        {
            var control = Control(type);
            if (control == null)
                continue;
            int level = Level(type);
            if (level == MAX_UPGRADE)
            {
                SetText(control.upgradeLevelTxt, "MAX");
                control.cashUpgrade?.SetActive(false);
                control.videoUpgrade?.SetActive(false);
            }
            else
            {
                SetText(control.upgradeLevelAmounTxt, Number(Price(level)));
                SetText(control.upgradeLevelTxt, Number(level));
            }
        }
    }

    public void UpgradeNos() => Upgrade(UpgradeButton.UpgradeType.Nos);

    public void UpgradeBrake() => Upgrade(UpgradeButton.UpgradeType.Brakes);

    public void UpgradeHandling() => Upgrade(UpgradeButton.UpgradeType.Handling);

    public void WatchVideoNosUpgrade() => WatchVideo(UpgradeButton.UpgradeType.Nos);

    public void WatchVideoBrakeUpgrade() => WatchVideo(UpgradeButton.UpgradeType.Brakes);

    public void WatchVideoHandlingUpgrade() => WatchVideo(UpgradeButton.UpgradeType.Handling);

    public void NosUpgradeVideoComplete() => VideoComplete(UpgradeButton.UpgradeType.Nos);

    public void BrakeUpgradeVideoComplete() => VideoComplete(UpgradeButton.UpgradeType.Brakes);

    public void HandlingUpgradeVideoComplete() => VideoComplete(UpgradeButton.UpgradeType.Handling);

    /// <summary>
    /// Buys one step for the selected car, or turns the press into a video request when the cash
    /// falls short. At level 10 or above it returns without a sound or a write.
    /// </summary>
    private void Upgrade(UpgradeButton.UpgradeType type)
    {
        int level = Level(type);
        if (level > MAX_UPGRADE - 1)
            return;
        int price = Price(level);
        if (price >= Cash())
        {
            WatchVideo(type);
            return;
        }
        PlaySound(type);
        var prefs = Host.Preferences;
        int car = SelectedCar();
        // The price paid and the level bought are one decision.
        prefs.WriteTogether(() =>
        {
            // With 600 in cash at level 2 the price is 300, so the store ends with 300 in cash and
            // level 3.
            prefs.SetInt(SaveKeys.TotalEarning, Cash() - price);
            prefs.SetInt(LevelKey(type, car), level + 1);
        });
        // ShowLevel writes a plain number even for 10, which CheckOverall then replaces with
        // "MAX". The face check has to follow the write, since the smaller balance can move the
        // other two upgrades to their video faces as well.
        ShowLevel(type, level + 1);
        CheckPriceOrVideoButton();
        CheckOverall();
        GameplayManager.instance?.UpdateEarning();
    }

    private void WatchVideo(UpgradeButton.UpgradeType type)
    {
        var ads = AdService.instance;
        if (ads == null)
        {
            Log.Warning("No ad service: the upgrade video cannot be shown.");
            return;
        }
        int car = SelectedCar();
        Action reward = type switch
        {
            UpgradeButton.UpgradeType.Nos => NosUpgradeVideoComplete,
            UpgradeButton.UpgradeType.Brakes => BrakeUpgradeVideoComplete,
            _ => HandlingUpgradeVideoComplete,
        };
        // Recorded before the ad call, so the car is known even if the reward comes back at once.
        // The three upgrade types share this one field, and a newer request overwrites it.
        videoCar = car;
        ads.ShowRewardedVideo(reward, type switch
        {
            UpgradeButton.UpgradeType.Nos => "Video_Upgrade_Nos",
            UpgradeButton.UpgradeType.Brakes => "Video_Upgrade_Brake",
            _ => "Video_Upgrade_Handling",
        });
    }

    // The car the pending upgrade video was asked for.
    private int videoCar = -1;

    private void VideoComplete(UpgradeButton.UpgradeType type)
    {
        // The reward is a callback held by the ad service, so it can arrive after this component
        // is gone.
        if (IsGone(this))
            return;
        // The level goes to the car that was selected when the video was asked for, even if the
        // selection has changed since. With -1 no request is recorded, and the selected car gets
        // it.
        int car = videoCar >= 0 ? videoCar : SelectedCar();
        videoCar = -1;
        int level = SavedValues.UpgradeLevel(Host.Preferences, LevelKey(type, car));
        // A level at the cap stays there: a second reward (two videos asked for at once) adds nothing.
        if (level >= MAX_UPGRADE)
            return;
        PlaySound(type);
        Host.Preferences.SetInt(LevelKey(type, car), level + 1);
        // The texts describe the selected car, so a reward for another car is saved without
        // showing its level here.
        if (car == SelectedCar())
            ShowLevel(type, level + 1);
        CheckPriceOrVideoButton();
        CheckOverall();
    }

    private void ShowLevel(UpgradeButton.UpgradeType type, int level)
    {
        var control = Control(type);
        if (control == null)
            return;
        SetText(control.upgradeLevelTxt, Number(level));
        SetText(control.upgradeLevelAmounTxt, Number(Price(level)));
    }

    private void PlaySound(UpgradeButton.UpgradeType type)
    {
        if (upgradeAudioSource == null)
            return;
        // The clip is set even with the sound off; only Play depends on the setting.
        upgradeAudioSource.Clip = type switch
        {
            UpgradeButton.UpgradeType.Nos => nosUpgradeSound,
            UpgradeButton.UpgradeType.Brakes => brakeUpgradeSound,
            _ => handlingUpgradeSound,
        };
        // Sound effects play only while the sound setting is on (0).
        if (Host.Preferences.GetInt(SaveKeys.Sound) == 0)
            upgradeAudioSource.Play();
    }

    private UpgradeButton? Control(UpgradeButton.UpgradeType type) => type switch
    {
        UpgradeButton.UpgradeType.Nos => nosUpgradeButton,
        UpgradeButton.UpgradeType.Brakes => brakeUpgradeButton,
        _ => handlingUpgradeButton,
    };

    /// <summary>
    /// Read from the store on each call, so a check made after a write sees the new level with no
    /// cached copy to refresh.
    /// </summary>
    private int Level(UpgradeButton.UpgradeType type) => SavedValues.UpgradeLevel(Host.Preferences, LevelKey(type, SelectedCar()));

    private int SelectedCar() => SavedValues.CarNumber(Host.Preferences, SaveKeys.SelectedVehicle);

    private int Cash() => SavedValues.Count(Host.Preferences, SaveKeys.TotalEarning);

    private static void SetText(Engine.UI.Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}

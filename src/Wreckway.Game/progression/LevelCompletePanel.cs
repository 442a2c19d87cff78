using System.Globalization;
using Wreckway.Engine.Core;
using Wreckway.Engine.Tweening;
using Wreckway.Engine.UI;
using Wreckway.Game.Analytics;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Race;

namespace Wreckway.Game.Progression;

/// <summary>
/// The panel after a won race: pays the car's remaining health as cash, offers a multiplied reward for
/// a rewarded video (the needle), moves the vehicle-unlock bar, advances the saved level and, when the
/// bar has just filled, opens the big-reward panel for the won car; every way out reloads the scene.
/// </summary>
public sealed class LevelCompletePanel : SharedComponent<LevelCompletePanel>
{
    public const float NeedleStartDelay = 1.3f;
    public const float NeedleLeg = 0.75f;
    public const float NeedleLow = 0.065f;
    public const float NeedleHigh = 0.92f;

    public Text? earningText;
    public Image? multiplierUI;
    public float cashEarnedLevelCleared;
    public bool test;
    public SceneObject? levelCompletePanelDialouge;
    public Text? levelRewardText;
    public Slider? slider;
    public Button? doubleRewardClaimButton;
    public Button? noThanksDoubleRewardButton;
    public SceneObject? bigRewardPanel;
    public SceneObject? bigRewardPanelCalimButton;
    public float watchVideoRewardAmount;
    public int timesMultiplyer;
    private Tween upperLoopTween;
    private Tween innerLoopTween;

    /// <summary>Count-up record of a granted video reward.</summary>
    private sealed class CountUp
    {
        public float fromValue;
        public float endValue;
    }

    protected override void BeforeFirstUpdate()
    {
        if (test)
            ShowLevelCompletePanelAfterSeconds(1.5f);
    }

    protected override void OnDisabled()
    {
        upperLoopTween.Kill();
        innerLoopTween.Kill();
    }

    public void ShowLevelCompletePanelAfterSeconds(float time)
    {
        AnalyticsManager.LogLevelCompleteSuccessful(Host.Preferences.GetInt(SaveKeys.SelectedLevel) + 1, 0f);
        CallLater("ShowCompletePanel", time);
    }

    private void ShowCompletePanel()
    {
        Log.Info("Show COMPLETE PANEL");
        cashEarnedLevelCleared = GameplayManager.instance?.currentVehicle?.damage?.vehicleHealth ?? 0f;
        if (earningText != null)
            earningText.Value = cashEarnedLevelCleared.ToString(CultureInfo.InvariantCulture);
        levelCompletePanelDialouge?.SetActive(true);
        var unlock = UnlockNewVehicle.instance;
        if (!IsGone(unlock) && unlock!.CheckUnlockNewReward())
        {
            // The bar's step is shown now and saved with the player's choice of cash.
            unlockStep = new StagedPreferences(Host.Preferences);
            unlock.RewardProgress(unlockStep);
            unlock.ShowRewardedVehicle();
        }
        if (slider != null)
            slider.Value = 0.5f;
        CallLater("Reward2xBarLerpEffect", NeedleStartDelay);
    }

    public void Reward2xBarLerpEffect()
    {
        if (slider == null)
            return;
        needleBar = slider;
        upperLoopTween = slider.TweenValue(NeedleLow, NeedleLeg)
            .SetEase(Ease.Linear)
            .OnStart(needleStarted)
            .OnUpdate(sliderValues)
            .OnComplete(needleAtLow)
            .SetOwner(this);
    }

    // The needle's callbacks are made with the panel (at the scene's load), so its sweep starts on the
    // result panel without closures.
    private readonly Action sliderValues;
    private readonly Action needleStarted;
    private readonly Action needleAtLow;
    private Slider? needleBar;

    public LevelCompletePanel()
    {
        sliderValues = SliderValues;
        needleStarted = NeedleStarted;
        needleAtLow = NeedleAtLow;
    }

    private void NeedleStarted()
    {
        SetRewardText((cashEarnedLevelCleared * 5f).ToString(CultureInfo.InvariantCulture));
        SliderValues();
    }

    private void NeedleAtLow()
    {
        var bar = needleBar!;
        bar.Value = NeedleLow;
        innerLoopTween = bar.TweenValue(NeedleHigh, NeedleLeg)
            .SetEase(Ease.Linear).SetLoops(-1, LoopKind.Yoyo).OnUpdate(sliderValues).SetOwner(this);
    }

    /// <summary>The multiplier of a needle position, or 0 between the zones.</summary>
    public static int MultiplierAt(float position)
    {
        if (position >= 0.015f && position <= 0.14f) return 3;
        if (position >= 0.826f && position <= 0.95f) return 3;
        if (position >= 0.15f && position <= 0.36f) return 4;
        if (position >= 0.606f && position <= 0.825f) return 4;
        if (position >= 0.37f && position <= 0.605f) return 5;
        return 0;
    }

    public void SliderValues()
    {
        if (slider == null)
            return;
        int multiplier = MultiplierAt(slider.Value);
        if (multiplier == 0)
            return;
        watchVideoRewardAmount = cashEarnedLevelCleared * multiplier;
        // The needle sweeps every frame through a few zones: each zone's amount is formatted once.
        int cashBits = BitConverter.SingleToInt32Bits(cashEarnedLevelCleared);
        if (cashBits != rewardTextsCash)
        {
            Array.Clear(rewardTexts);
            rewardTextsCash = cashBits;
        }
        var text = rewardTexts[multiplier] ??= watchVideoRewardAmount.ToString("0", CultureInfo.InvariantCulture);
        SetRewardText(text);
        timesMultiplyer = multiplier;
    }

    // The reward text per multiplier, for the cash they were made for.
    private readonly string?[] rewardTexts = new string?[6];
    private int rewardTextsCash;

    public void WatchDoubleCashReward()
    {
        upperLoopTween.Pause();
        innerLoopTween.Pause();
        var ads = AdService.instance;
        if (ads == null)
        {
            Log.Warning("No ad service: the rewarded video cannot be shown.");
            return;
        }
        ads.ShowRewardedVideo(WatchDoubleCashRewardComplete, "Double_Cash_Reward");
    }

    private void WatchDoubleCashRewardComplete()
    {
        // A reward that arrives after the player has moved on (declined meanwhile, or the scene is gone) pays nothing.
        if (decided || IsGone(this))
            return;
        var record = new CountUp { fromValue = 0f, endValue = cashEarnedLevelCleared * timesMultiplyer };
        if (multiplierUI != null)
            multiplierUI.Color = multiplierUI.Color.WithAlpha(0.5f);
        if (noThanksDoubleRewardButton != null)
            noThanksDoubleRewardButton.Interactable = false;
        if (doubleRewardClaimButton != null)
            doubleRewardClaimButton.Interactable = false;
        upperLoopTween.Kill();
        innerLoopTween.Kill();
        SetRewardText("0");
        Log.Info("Updated Economy Double");
        // The multiplied cash and the level advance are one decision, taken now; the count-up only shows it.
        CommitWin((int)watchVideoRewardAmount);
        Host.Tweens.To(() => record.fromValue, v => record.fromValue = v, record.endValue, 2f)
            .SetDelay(0.25f)
            .OnUpdate(() => SetRewardText(record.fromValue.ToString("N0", CultureInfo.InvariantCulture)))
            .OnComplete(() =>
            {
                SetRewardText(record.endValue.ToString("N0", CultureInfo.InvariantCulture));
                CallLater("AfterDoubleRewardLerpEffect", 0.25f);
            })
            .SetOwner(this);
    }

    /// <summary>After the count-up: on to the big-reward check (the level has already advanced).</summary>
    public void AfterDoubleRewardLerpEffect() => CheckBigRewardIsReady();

    public void NoThanksCashReward()
    {
        if (decided)
            return;
        upperLoopTween.Kill();
        innerLoopTween.Kill();
        Log.Info("Updated Economy");
        CommitWin((int)cashEarnedLevelCleared);
        AdService.instance?.ShowInterstitial("Level_Complete_Interstitial");
        CheckBigRewardIsReady();
    }

    /// <summary>The cash credited for this win (0 until the player has chosen).</summary>
    public int CashCredited { get; private set; }

    // Set by the first of the two choices; the other one (a late video reward, a second press) does nothing.
    private bool decided;

    /// <summary>True once the win's cash has been credited (by the refusal or by a paid video).</summary>
    public bool Decided => decided;

    /// <summary>
    /// The win, as one decision: the cash, then the level advance, committed together or not at all,
    /// so a game killed at any moment has either both or neither.
    /// </summary>
    private void CommitWin(int cash)
    {
        decided = true;
        var prefs = Host.Preferences;
        prefs.WriteTogether(() =>
        {
            unlockStep?.Commit();
            CashCredited = LevelProgress.AddCash(prefs, cash);
            IncrementLevelProgress();
            if (BigRewardReady && UnlockNewVehicle.RewardVehicleOf(prefs) == FreeRewardVehicle)
            {
                // The first car won is given at once, without a video.
                Log.Info("-->>>Unlocked Muscle Car");
                prefs.SetInt(SaveKeys.Vehicle(FreeRewardVehicle), 1);
                prefs.SetInt(SaveKeys.SelectedVehicle, FreeRewardVehicle);
            }
        });
        unlockStep = null;
    }

    /// <summary>The car the unlock bar gives without a video.</summary>
    public const int FreeRewardVehicle = 1;

    // The unlock bar's step of this win, held until the player's choice of cash.
    private StagedPreferences? unlockStep;

    /// <summary>True when this win has just filled the unlock bar.</summary>
    public bool BigRewardReady
    {
        get
        {
            var unlock = UnlockNewVehicle.instance;
            return !IsGone(unlock) && unlock!.currentLevelRewardInfo.toSliderVal == 1f;
        }
    }

    /// <summary>The car the big-reward panel offers (read from the store once the bar is full).</summary>
    public int BigRewardVehicle => UnlockNewVehicle.RewardVehicleOf(Host.Preferences);

    /// <summary>True while the big-reward panel is up and its car has not been claimed.</summary>
    public bool IsBigRewardOpen => bigRewardPanel is { ActiveInHierarchy: true } && !bigRewardClaimed;

    public void IncrementLevelProgress() => LevelProgress.Advance(Host.Preferences, LevelCount());

    private static int LevelCount()
    {
        var manager = GameplayManager.instance;
        return IsGone(manager) ? 0 : manager!.levels.Length;
    }

    public void CheckBigRewardIsReady()
    {
        if (!BigRewardReady)
        {
            levelCompletePanelDialouge?.SetActive(false);
            GameplayManager.instance?.RestartLevel();
            return;
        }
        Log.Info("asdaffffffsdsdfsdfsdfsdfsdfsdfsdf");
        var unlock = UnlockNewVehicle.instance!;
        int car = BigRewardVehicle;
        unlock.dialouge?.SetActive(false);
        foreach (var picture in unlock.bigVehicles)
            picture?.Object.SetActive(false);
        if (car < unlock.bigVehicles.Length)
            unlock.bigVehicles[car]?.Object.SetActive(true);
        var group = levelCompletePanelDialouge?.GetComponent<CanvasGroup>();
        if (group != null)
        {
            var panel = levelCompletePanelDialouge!;
            group.TweenAlpha(0f, 0.35f).OnComplete(() => panel.SetActive(false));
        }
        else
        {
            levelCompletePanelDialouge?.SetActive(false);
        }
        bigRewardPanel?.SetActive(true);
        BigRewardOpened?.Invoke(car);
    }

    /// <summary>Raised when the big-reward panel opens, with the car it offers (the screen fits its controls to it).</summary>
    public event Action<int>? BigRewardOpened;

    /// <summary>Claim: a rewarded video for the won car. The car given at once needs none.</summary>
    public void WatchVideoBigRewardClaim()
    {
        if (bigRewardClaimed)
            return;
        if (BigRewardVehicle == FreeRewardVehicle && Host.Preferences.GetInt(SaveKeys.Vehicle(FreeRewardVehicle)) == 1)
        {
            NoThanksBigRewradPanel();
            return;
        }
        var ads = AdService.instance;
        if (ads == null)
        {
            Log.Warning("No ad service: the car cannot be claimed with a video.");
            return;
        }
        ads.ShowRewardedVideo(AfterWatchVideoBigRewardComplete, "Level_Complete_Claim_Vehicle");
    }

    /// <summary>The claim video's reward: the won car is unlocked and selected together, then the scene reloads.</summary>
    public void AfterWatchVideoBigRewardComplete()
    {
        if (bigRewardClaimed || leaving || IsGone(this))
            return;
        bigRewardClaimed = true;
        var unlock = UnlockNewVehicle.instance;
        if (!IsGone(unlock))
        {
            if (unlock!.claimButton != null)
                unlock.claimButton.Interactable = false;
            if (unlock.skipItButton != null)
                unlock.skipItButton.Interactable = false;
        }
        var prefs = Host.Preferences;
        prefs.WriteTogether(() =>
        {
            string key = UnlockKeyOfReward(prefs);
            prefs.SetInt(key, 1);
            Log.Info("Vehicle: " + key + " Is Unlocked");
            prefs.SetInt(SaveKeys.SelectedVehicle, UnlockNewVehicle.RewardVehicleOf(prefs));
        });
        CarClaimed = true;
        NoThanksBigRewradPanel();
    }

    /// <summary>True once this win's big reward has been claimed.</summary>
    public bool CarClaimed { get; private set; }

    private bool bigRewardClaimed;
    private bool leaving;

    /// <summary>Decline (and the end of a claim): the scene reloads.</summary>
    public void NoThanksBigRewradPanel()
    {
        if (leaving)
            return;
        leaving = true;
        GameplayManager.instance?.RestartLevel();
    }

    /// <summary>
    /// The unlock key saved under "RewardString". Only a car's unlock key ("Vehicle" + 1..11) is
    /// written through it; anything else (a damaged or edited store) falls back to the key of "RewardVehicle".
    /// </summary>
    public static string UnlockKeyOfReward(Engine.Services.IPreferences prefs)
    {
        string key = prefs.GetString(SaveKeys.RewardString);
        for (int car = 1; car < UnlockNewVehicle.TOTAL_VEHICLES; car++)
        {
            if (key == SaveKeys.Vehicle(car))
                return key;
        }
        return SaveKeys.Vehicle(UnlockNewVehicle.RewardVehicleOf(prefs));
    }

    private void SetRewardText(string value)
    {
        if (levelRewardText != null)
            levelRewardText.Value = value;
    }
}

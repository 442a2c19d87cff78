using System.Globalization;
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Engine.Tweening;
using Wreckway.Engine.UI;
using Wreckway.Game.Persistence;

namespace Wreckway.Game.Progression;

/// <summary>
/// The bar that gives a car away every two wins (the first two levels of the list) or every four
/// (the rest): chooses the next locked car, keeps the saved step counters and shows the car's picture
/// filling up with a percentage on the level-complete screen. Everything that must last is saved;
/// the component reads it anew at every scene load.
/// </summary>
public sealed class UnlockNewVehicle : SharedComponent<UnlockNewVehicle>
{
    public const int TOTAL_VEHICLES = 12;
    public const float AnimationDelay = 1.1f;
    public const float AnimationDuration = 0.75f;
    public static readonly Vector2 ClaimButtonFrom = new(-1000f, 430f);
    public static readonly Vector2 SkipButtonFrom = new(1000f, 238f);

    public Text? currentUnlockWeaponPercentageText;
    public Image?[] vehicles = [];
    public Image?[] bigVehicles = [];
    public SceneObject? dialouge;
    public Button? claimButton;
    public Button? skipItButton;
    public SceneObject? unlockedReward;
    public Image? unlockedRewardFill;
    public LevelReward currentLevelRewardInfo;

    protected override void OnCreated() => Host.Preferences.SetInt(SaveKeys.Vehicle(0), 1);

    protected override void OnDisabled() => CancelCalls();

    /// <summary>True while some car is still locked.</summary>
    public bool CheckUnlockNewReward()
    {
        bool available = IsAnyVehicleRemainToUnlock(Host.Preferences);
        Log.Info(available ? "Reward Available" : "Reward Not Available");
        return available;
    }

    public bool IsAnyVehicleRemainToUnlock() => IsAnyVehicleRemainToUnlock(Host.Preferences);

    /// <summary>True unless all twelve cars' unlock keys are exactly 1.</summary>
    public static bool IsAnyVehicleRemainToUnlock(IPreferences prefs)
    {
        int owned = 0;
        for (int n = 0; n < TOTAL_VEHICLES; n++)
        {
            if (prefs.GetInt(SaveKeys.Vehicle(n)) == 1)
                owned++;
        }
        return owned != TOTAL_VEHICLES;
    }

    public void RewardProgress() => RewardProgress(Host.Preferences);

    /// <summary>
    /// One step of the bar, written to <paramref name="prefs"/>: the level-complete panel passes a
    /// staged store, so the step is saved together with the player's choice of cash.
    /// </summary>
    public void RewardProgress(IPreferences prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int cleared = prefs.GetInt(SaveKeys.ClearedLevel);
        if (cleared == 0 || cleared == 1)
            RewardProgressAfter2LevelsScenerio(prefs);
        else
            RewardProgressAfter4LevelsScenerio(prefs);
    }

    public void RewardProgressAfter2LevelsScenerio(IPreferences prefs)
    {
        int step = prefs.GetInt(SaveKeys.DFCS2) + 1;
        prefs.SetInt(SaveKeys.DFCS2, step);
        switch (step)
        {
            case 1:
                RewardHandle(prefs);
                prefs.SetInt(SaveKeys.ReadyToUnlockNextVehicleLoop, 1);
                SetCurrentLevelRewardInfo(0f, 0.5f, 0f, 50f);
                break;
            case 2:
                CheckCurrectActiveRewardType(prefs);
                prefs.SetInt(SaveKeys.DFCS2, 0);
                prefs.SetInt(SaveKeys.ReadyToUnlockNextVehicleLoop, 0);
                SetCurrentLevelRewardInfo(0.5f, 1f, 50f, 100f);
                break;
        }
    }

    public void RewardProgressAfter4LevelsScenerio(IPreferences prefs)
    {
        int step = prefs.GetInt(SaveKeys.DFCS4) + 1;
        prefs.SetInt(SaveKeys.DFCS4, step);
        switch (step)
        {
            case 1:
                RewardHandle(prefs);
                prefs.SetInt(SaveKeys.ReadyToUnlockNextVehicleLoop, 1);
                SetCurrentLevelRewardInfo(0f, 0.25f, 0f, 25f);
                break;
            case 2:
                CheckCurrectActiveRewardType(prefs);
                SetCurrentLevelRewardInfo(0.25f, 0.5f, 25f, 50f);
                break;
            case 3:
                CheckCurrectActiveRewardType(prefs);
                SetCurrentLevelRewardInfo(0.5f, 0.75f, 50f, 75f);
                break;
            case 4:
                CheckCurrectActiveRewardType(prefs);
                prefs.SetInt(SaveKeys.DFCS4, 0);
                prefs.SetInt(SaveKeys.ReadyToUnlockNextVehicleLoop, 0);
                SetCurrentLevelRewardInfo(0.75f, 1f, 75f, 100f);
                break;
        }
    }

    // Chooses the car to be won, unless one is already being won.
    private void RewardHandle(IPreferences prefs)
    {
        if (prefs.GetInt(SaveKeys.ReadyToUnlockNextVehicleLoop) != 0)
            return;
        if (prefs.GetInt(SaveKeys.Turn) == 0)
        {
            if (IsAnyVehicleRemainToUnlock(prefs))
            {
                Log.Info("Yes Vehicle Majood ha jisko Unlock Karna ha");
                HandleVehicle(prefs);
                int reward = RewardVehicleOf(prefs);
                prefs.SetString(SaveKeys.RewardString, SaveKeys.Vehicle(reward));
                unlockedReward = Picture(vehicles, reward)?.Object;
                prefs.SetString(SaveKeys.RewardType, SaveKeys.RewardTypeVehicle);
            }
            else
            {
                Log.Info("GOTO Defaulted: There is No Any Vehicle Remain To Unlock");
            }
        }
        int turn = prefs.GetInt(SaveKeys.Turn) + 1;
        prefs.SetInt(SaveKeys.Turn, turn >= 1 ? 0 : turn);
    }

    public void HandleVehicle() => HandleVehicle(Host.Preferences);

    /// <summary>Finds the next locked car after "LastVehicleIndex"; car 0 is never chosen.</summary>
    public static void HandleVehicle(IPreferences prefs)
    {
        if (!IsAnyVehicleRemainToUnlock(prefs))
            return;
        // A damaged store's index below 0 starts the scan at car 1, as a fresh one does.
        int n = Math.Max(prefs.GetInt(SaveKeys.LastVehicleIndex), 0) + 1;
        while (n <= TOTAL_VEHICLES - 1 && prefs.GetInt(SaveKeys.Vehicle(n)) != 0)
            n++;
        if (n > TOTAL_VEHICLES - 1)
            return;
        Log.Info("Rewarded Vehicle Index: " + n.ToString(CultureInfo.InvariantCulture));
        prefs.SetInt(SaveKeys.RewardVehicle, n);
        prefs.SetInt(SaveKeys.LastVehicleIndex, n == TOTAL_VEHICLES - 1 ? 0 : n);
    }

    // Restores the picture of the prize after a scene load.
    private void CheckCurrectActiveRewardType(IPreferences prefs)
    {
        if (prefs.GetString(SaveKeys.RewardType) == SaveKeys.RewardTypeVehicle)
            unlockedReward = Picture(vehicles, RewardVehicleOf(prefs))?.Object;
    }

    public void SetCurrentLevelRewardInfo(float fromSliderVal, float toSliderVal, float fromPercentageVal, float toPercentageVal) =>
        currentLevelRewardInfo = new LevelReward(fromSliderVal, toSliderVal, fromPercentageVal, toPercentageVal);

    public bool isBigRewardReady() => currentLevelRewardInfo.IsComplete;

    /// <summary>True from the dialogue's opening until its buttons have slid in.</summary>
    public bool IsAnimating { get; private set; }

    /// <summary>Opens the dialogue on the prize at the bar's starting fill and schedules the animation.</summary>
    public void ShowRewardedVehicle()
    {
        dialouge?.SetActive(true);
        claimButton?.Object.SetActive(false);
        skipItButton?.Object.SetActive(false);
        // Only the prize's picture is shown.
        foreach (var picture in vehicles)
            picture?.Object.SetActive(false);
        IsAnimating = true;
        if (unlockedReward != null)
        {
            unlockedRewardFill = unlockedReward.Transform.ChildCount > 0
                ? unlockedReward.Transform.GetChild(0).Object.GetComponent<Image>()
                : null;
            unlockedReward.SetActive(true);
        }
        var info = currentLevelRewardInfo;
        if (unlockedRewardFill != null)
            unlockedRewardFill.FillAmount = info.fromSliderVal;
        SetPercent(info.fromPercentageVal.ToString(CultureInfo.InvariantCulture) + "%");
        CallLater("AnimateRewardVehicleProgress", AnimationDelay);
    }

    public void AnimateRewardVehicleProgress()
    {
        var info = currentLevelRewardInfo;
        // A second start replaces the first: both tweens read the fields below.
        percentTween.Kill();
        fillTween.Kill();
        shownPercent = info.fromPercentageVal;
        percentTween = Host.Tweens.To(readShownPercent, writeShownPercent, info.toPercentageVal, AnimationDuration)
            .OnStart(showPercent).OnUpdate(showPercent).OnComplete(showPercent).SetOwner(this);
        var fill = unlockedRewardFill;
        if (fill == null)
        {
            ButtonsIn();
            return;
        }
        filling = fill;
        fillEnd = info.toSliderVal;
        fillTween = fill.TweenFillAmount(info.toSliderVal, AnimationDuration).OnComplete(fillDone);
    }

    // The bar's count-up and fill keep their state here, and their callbacks are made with the
    // component (at the scene's load), so the bar moves on the result panel without closures.
    private float shownPercent;
    private Image? filling;
    private float fillEnd;
    private Tween percentTween;
    private Tween fillTween;
    private readonly Func<float> readShownPercent;
    private readonly Action<float> writeShownPercent;
    private readonly Action showPercent;
    private readonly Action fillDone;

    public UnlockNewVehicle()
    {
        readShownPercent = () => shownPercent;
        writeShownPercent = v => shownPercent = v;
        showPercent = () => SetPercent(WholePercent(shownPercent));
        fillDone = FillDone;
    }

    private void FillDone()
    {
        filling!.FillAmount = fillEnd;
        ButtonsIn();
    }

    // The count-up shows a new whole number most frames: its labels are made once a run, when the first
    // of these components is made at a scene load, rather than on the result panel. The type's own
    // constructor below keeps that moment: without it the runtime may make the table at first use.
    private static readonly string[] PercentLabels = MakePercentLabels();

    static UnlockNewVehicle()
    {
    }

    private static string[] MakePercentLabels()
    {
        var labels = new string[101];
        for (int i = 0; i < labels.Length; i++)
            labels[i] = PercentLabel(i);
        return labels;
    }

    private static string PercentLabel(int percent) => percent.ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The percentage shown during the count-up: the largest whole number not above it, and "%".</summary>
    public static string WholePercent(float value)
    {
        float floor = MathF.Floor(value);
        return floor >= 0f && floor < PercentLabels.Length ? PercentLabels[(int)floor] : PercentLabel((int)floor);
    }

    /// <summary>Closes the dialogue (its claim and skip buttons); the level-complete panel below stays.</summary>
    public void CloseDialouge()
    {
        if (IsAnimating)
            return;
        dialouge?.SetActive(false);
    }

    private void ButtonsIn()
    {
        SlideIn(claimButton, ClaimButtonFrom);
        SlideIn(skipItButton, SkipButtonFrom);
        IsAnimating = false;
    }

    private static void SlideIn(Button? button, Vector2 from)
    {
        if (button == null)
            return;
        var rect = button.Object.GetComponent<RectTransform>();
        if (rect != null)
        {
            var rest = rect.AnchoredPosition;
            rect.AnchoredPosition = from;
            rect.TweenAnchoredPosition(rest, AnimationDuration).SetEase(Ease.InOutBack);
        }
        button.Object.SetActive(true);
    }

    private void SetPercent(string text)
    {
        if (currentUnlockWeaponPercentageText != null)
            currentUnlockWeaponPercentageText.Value = text;
    }

    /// <summary>"RewardVehicle" as a car number; a damaged store's value outside 0..11 reads as car 1.</summary>
    public static int RewardVehicleOf(IPreferences prefs)
    {
        int car = prefs.GetInt(SaveKeys.RewardVehicle);
        return car is >= 0 and < TOTAL_VEHICLES ? car : 1;
    }

    private static Image? Picture(Image?[] pictures, int car) => car >= 0 && car < pictures.Length ? pictures[car] : null;
}

/*
 * Runs the garage screen over the saved preferences, which hold ownership, selection, cash and
 * video counts. Opening, browsing, a completed purchase and closing all pass through SelectCar,
 * which redraws the screen for one car and saves it as the selection if it is owned. The purchase
 * methods act on activeVehicleObjID, so a car has to be browsed before it can be bought.
 * OpenShopPanel and Back work as a pair: the first disables the current car's engine sound and
 * records the selection, the second enables the sound and swaps the player's vehicle if the
 * selection has changed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Scheduling;
using Wreckway.Engine.Tweening;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Race;

namespace Wreckway.Game.Progression;

/// <summary>
/// The garage: browse the twelve cars on two panels (common cars for cash, VIP cars for a number of
/// watched videos), select an owned car for the next race, buy or unlock a locked one.
/// </summary>
public sealed class ShopManagerUI : SharedComponent<ShopManagerUI>
{
    public const float PopInDuration = 0.3f;
    /// <summary>
    /// Time between the starts of neighbouring buttons. It is shorter than PopInDuration, so the
    /// pops overlap: with six buttons the last starts at about 0.35 and ends at about 0.65.
    /// </summary>
    public const float PopInGap = 0.07f;

    /// <summary>The cars of the common panel; the others are on the VIP panel.</summary>
    public static readonly int[] CommonCars = [0, 1, 3, 5, 7, 9];

    /// <summary>
    /// With CommonCars this covers 0 to 11, each number once. The lists only decide which panel
    /// opens first; whether a car is sold for cash or videos comes from its holder's
    /// isToUnlockWithVideo.
    /// </summary>
    public static readonly int[] VipCars = [2, 4, 6, 8, 10, 11];

    public SceneObject? dialouge;
    public Text? notEnoughCashText;
    public SceneObject?[] commonCarsLerpButtons = [];
    public SceneObject?[] vipCarsLerpButtons = [];
    public SceneObject? commonCarsPanel;
    public SceneObject? VipCarsPanel;
    /// <summary>
    /// Indexed by car number, like allCarsDataHolder. Hover and Tick check the bounds, so this
    /// array may be the shorter one.
    /// </summary>
    public VehicleButtonUIHolder?[] allCarsButtons = [];
    public VehicleDataHolderUI?[] allCarsDataHolder = [];
    public Button? buyCashButton;
    public Text? buyWithCash;
    public Button? buyWatchVideo;
    public Text? buyWatchWithVideoText;
    public SceneObject? playButton;
    /// <summary>
    /// The car being browsed. It differs from the saved SelectedVehicle while a locked car is
    /// shown, because only an owned car is saved as selected.
    /// </summary>
    public int activeVehicleObjID;

    /// <summary>Plays the button click (when the sound setting is on).</summary>
    public SoundSource? clickSound;

    /// <summary>Raised after every browse with the car now shown (the garage's turntable follows it).</summary>
    public event Action<int>? Browsed;

    /// <summary>
    /// Shared by both panels, so opening either one stops the pop-in started for the other.
    /// </summary>
    private Routine? popIn;

    protected override void OnDisabled() => StopRoutine(popIn);

    public bool IsOpen => dialouge is { ActiveInHierarchy: true };

    public void OpenShopPanel()
    {
        var engine = GameplayManager.EngineSound(GameplayManager.instance?.currentVehicle);
        if (engine != null)
            engine.Enabled = false;
        Click();
        var prefs = Host.Preferences;
        int selected = SavedValues.CarNumber(prefs, SaveKeys.SelectedVehicle);
        // Kept for Back, which compares it with the selection at closing to decide whether the
        // player's vehicle must be swapped.
        prefs.SetInt(SaveKeys.LastVehicleSelected, selected);
        MainMenu.instance?.mainMenuDialouge?.SetActive(false);
        if (CommonCars.Contains(selected))
            OpenCommonCarPanel();
        else if (VipCars.Contains(selected))
            OpenVipCarPanel();
        dialouge?.SetActive(true);
        SelectCar(selected);
    }

    public void OpenCommonCarPanel()
    {
        VipCarsPanel?.SetActive(false);
        commonCarsPanel?.SetActive(true);
        StopRoutine(popIn);
        popIn = StartRoutine(AnimateCommonButton());
    }

    public void OpenVipCarPanel()
    {
        commonCarsPanel?.SetActive(false);
        VipCarsPanel?.SetActive(true);
        StopRoutine(popIn);
        popIn = StartRoutine(AnimateVipButton());
    }

    private IEnumerator AnimateCommonButton() => PopIn(commonCarsLerpButtons);

    private IEnumerator AnimateVipButton() => PopIn(vipCarsLerpButtons);

    private IEnumerator PopIn(SceneObject?[] buttons)
    {
        // All buttons shrink to nothing before the first one grows; otherwise the later ones would
        // stand at full size until their turn.
        foreach (var button in buttons)
        {
            if (button != null)
                button.Transform.LocalScale = Vector3.Zero;
        }
        foreach (var button in buttons)
        {
            // OutBack overshoots full size a little before settling. An empty slot still uses up
            // its gap, so the rhythm of the rest is unchanged.
            button?.Transform.TweenScale(Vector3.One, PopInDuration).SetEase(Ease.OutBack);
            yield return Wait.For(PopInGap);
        }
    }

    /// <summary>Browses car <paramref name="id"/>; an owned car is selected at once.</summary>
    public void SelectCar(int id)
    {
        // A number without a slot changes nothing and raises no Browsed event.
        if (id < 0 || id >= allCarsDataHolder.Length)
            return;
        notEnoughCashText?.Object.SetActive(false);
        activeVehicleObjID = id;
        // Clears the marks of every car first, so the branches below only switch on what belongs
        // to this one.
        for (int n = 0; n < allCarsDataHolder.Length; n++)
        {
            allCarsDataHolder[n]?.Object.SetActive(false);
            Hover(n)?.Object.SetActive(false);
            Tick(n)?.Object.SetActive(false);
        }
        var holder = allCarsDataHolder[id];
        holder?.Object.SetActive(true);
        var prefs = Host.Preferences;
        // Any value but 0 counts as owned here, while UnlockNewVehicle counts only exactly 1
        // towards a full garage.
        if (prefs.GetInt(SaveKeys.Vehicle(id)) != 0)
        {
            prefs.SetInt(SaveKeys.SelectedVehicle, id);
            Hover(id)?.Object.SetActive(true);
            Tick(id)?.Object.SetActive(true);
            buyWithCash?.Object.SetActive(false);
            buyCashButton?.Object.SetActive(false);
            buyWatchVideo?.Object.SetActive(false);
            playButton?.SetActive(true);
        }
        else
        {
            playButton?.SetActive(false);
            if (holder != null && holder.isToUnlockWithVideo)
            {
                buyWatchWithVideoText?.Object.SetActive(true);
                SetText(buyWatchWithVideoText, VideoProgress(id, holder));
                buyWatchVideo?.Object.SetActive(true);
                // Without an ad service no video can be watched: the offer is shown but not live.
                if (buyWatchVideo != null)
                    buyWatchVideo.Interactable = AdService.instance != null;
                buyCashButton?.Object.SetActive(false);
                buyWithCash?.Object.SetActive(false);
            }
            else if (holder != null)
            {
                // Grouped by thousands whatever the device's language: 25000 reads "25,000".
                SetText(buyWithCash, holder.carPrice.ToString("N0", CultureInfo.InvariantCulture));
                buyWithCash?.Object.SetActive(true);
                buyCashButton?.Object.SetActive(true);
                buyWatchVideo?.Object.SetActive(false);
            }
            // The highlight goes to the browsed car and the tick stays with the selected one:
            // browsing locked car 4 with car 0 selected highlights 4 and ticks 0.
            Hover(id)?.Object.SetActive(true);
            Tick(SavedValues.CarNumber(prefs, SaveKeys.SelectedVehicle))?.Object.SetActive(true);
        }
        var stats = VehicleStatsHandler.instance;
        if (!IsGone(stats))
            stats!.Stats(id);
        // Raised last, when activeVehicleObjID and any new selection are already stored for
        // listeners to read.
        Browsed?.Invoke(id);
    }

    /// <summary>"watched/required" for a video car.</summary>
    public string VideoProgress(int id, VehicleDataHolderUI holder) =>
        SavedValues.Count(Host.Preferences, SaveKeys.WatchVideoCount(id)).ToString(CultureInfo.InvariantCulture)
        + "/" + holder.numberOfVideosRequiredToUnlock.ToString(CultureInfo.InvariantCulture);

    public void BuyWithCash()
    {
        Click();
        int id = activeVehicleObjID;
        var holder = id >= 0 && id < allCarsDataHolder.Length ? allCarsDataHolder[id] : null;
        var prefs = Host.Preferences;
        // Only a locked cash car of the garage is for sale.
        if (holder == null || holder.isToUnlockWithVideo || prefs.GetInt(SaveKeys.Vehicle(id)) != 0)
            return;
        int cash = SavedValues.Count(prefs, SaveKeys.TotalEarning);
        // Cash equal to the price is enough and leaves 0.
        if (cash < holder.carPrice)
        {
            if (notEnoughCashText != null)
            {
                // Switched off and on again, so that a repeated failed try activates the text anew
                // even while it is showing.
                notEnoughCashText.Object.SetActive(false);
                notEnoughCashText.Object.SetActive(true);
                var sound = notEnoughCashText.Object.GetComponent<SoundSource>();
                if (sound != null && prefs.GetInt(SaveKeys.Sound) == 0)
                    sound.Play();
            }
        }
        else
        {
            // The car, its price and the selection are one purchase.
            prefs.WriteTogether(() =>
            {
                prefs.SetInt(SaveKeys.SelectedVehicle, id);
                // Uses the balance read above: 1200 in cash and a price of 1000 leave 200.
                prefs.SetInt(SaveKeys.TotalEarning, cash - holder.carPrice);
                prefs.SetInt(SaveKeys.Vehicle(id), 1);
            });
            playButton?.SetActive(true);
            buyCashButton?.Object.SetActive(false);
            buyWithCash?.Object.SetActive(false);
            // Must follow the write: the car now reads as owned, so SelectCar takes its owned
            // branch and ticks it.
            SelectCar(id);
        }
        GameplayManager.instance?.UpdateEarning();
    }

    /// <summary>
    /// Only requests the video; progress is counted in AfterWatchVideoBuyComplete. Without an ad
    /// service, or for a cash car, nothing happens.
    /// </summary>
    public void BuyWithWatchingVideo()
    {
        var ads = AdService.instance;
        if (ads == null)
            return;
        int id = activeVehicleObjID;
        var holder = id >= 0 && id < allCarsDataHolder.Length ? allCarsDataHolder[id] : null;
        if (holder == null || !holder.isToUnlockWithVideo)
            return;
        ads.ShowRewardedVideo(AfterWatchVideoBuyComplete, "Unlock_Car_" + holder.vehicleName + "_Reward_Video");
    }

    // The reward goes to the car browsed when it arrives.
    private void AfterWatchVideoBuyComplete()
    {
        // The callback can arrive after this component is gone, when there is no garage left to
        // update.
        if (IsGone(this))
            return;
        int id = activeVehicleObjID;
        var holder = id >= 0 && id < allCarsDataHolder.Length ? allCarsDataHolder[id] : null;
        var prefs = Host.Preferences;
        if (holder == null || prefs.GetInt(SaveKeys.Vehicle(id)) != 0)
            return;
        // Includes the video just watched, which is not saved yet. With 3 required, a saved 2
        // becomes 3 and unlocks the car; a saved 1 becomes 2 and the label reads "2/3".
        int count = SavedValues.Count(prefs, SaveKeys.WatchVideoCount(id)) + 1;
        // At the required count (or past it, in a store edited by hand) the car is the player's.
        if (count >= holder.numberOfVideosRequiredToUnlock)
        {
            prefs.WriteTogether(() =>
            {
                prefs.SetInt(SaveKeys.WatchVideoCount(id), count);
                prefs.SetInt(SaveKeys.Vehicle(id), 1);
                prefs.SetInt(SaveKeys.SelectedVehicle, id);
            });
            SelectCar(id);
            buyCashButton?.Object.SetActive(false);
            buyWatchVideo?.Object.SetActive(false);
        }
        else
        {
            // Saved before the label is set, because VideoProgress reads the count back from the
            // preferences.
            prefs.SetInt(SaveKeys.WatchVideoCount(id), count);
            SetText(buyWatchWithVideoText, VideoProgress(id, holder));
        }
    }

    public void Back()
    {
        var engine = GameplayManager.EngineSound(GameplayManager.instance?.currentVehicle);
        if (engine != null)
            engine.Enabled = true;
        Click();
        dialouge?.SetActive(false);
        var prefs = Host.Preferences;
        // Drops a locked car that was only being browsed and returns the display to the selected
        // one.
        SelectCar(SavedValues.CarNumber(prefs, SaveKeys.SelectedVehicle));
        int selected = SavedValues.CarNumber(prefs, SaveKeys.SelectedVehicle);
        // Skips the swap when the player leaves with the car they came in with.
        if (prefs.GetInt(SaveKeys.LastVehicleSelected) != selected)
            GameplayManager.instance?.ChoosePlayerVehicle(selected);
        MainMenu.instance?.ShowMainMenu();
        var upgrades = UpgradeUIManager.instance;
        if (!IsGone(upgrades))
        {
            upgrades!.CheckPriceOrVideoButton();
            upgrades.CheckOverall();
        }
    }

    private Image? Hover(int n) => n >= 0 && n < allCarsButtons.Length ? allCarsButtons[n]?.Hover : null;

    private Image? Tick(int n) => n >= 0 && n < allCarsButtons.Length ? allCarsButtons[n]?.Tick : null;

    private void Click()
    {
        // A Sound setting of 0 means on.
        if (clickSound != null && Host.Preferences.GetInt(SaveKeys.Sound) == 0)
            clickSound.Play();
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }
}

/*
 * Builds the widgets of the gameplay screens and connects them to the components that run them.
 * Build first creates five screens under one canvas, all inactive, and each private builder
 * returns its widgets in a small record. It then creates the menu, boss, complete and fail
 * components with those widgets as their fields, and lets the unlock, upgrade, shop and loading
 * builders add their own parts. Bind comes last, because it joins button events to components that
 * must already exist. Callers get the shared widgets in the returned object and the components
 * through out parameters.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Tweening;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using Wreckway.Game.Progression;
using Wreckway.Game.Race;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The screens of the gameplay scene, built in code on one portrait canvas: the main menu over the
/// waiting car, the in-race controls, the boss announcement, the result panels and the loading screen.
/// Each builder wires its widgets into the component that owns them.
/// </summary>
public sealed class GameplayUi
{
    /// <summary>
    /// The palette is public because other screens use it too; the desktop settings rows take their
    /// accent colours from here.
    /// </summary>
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color Sky = Color.FromHex("#39A7FF");
    public static readonly Color Violet = Color.FromHex("#8E5CFF");
    public static readonly Color Ink = Color.FromHex("#101830");

    /// <summary>
    /// The properties from here on are the widgets that code outside this class needs once the
    /// screens are built. They are required, so an initializer that forgets one does not compile.
    /// </summary>
    public required Canvas Canvas { get; init; }
    /// <summary>
    /// Root of the in-race controls only, not of the whole interface. The scene passes it to the
    /// gameplay manager as gamePlayUI.
    /// </summary>
    public required SceneObject GameplayRoot { get; init; }
    /// <summary>
    /// A different label from RaceCash: the menu and the race controls each have their own badge,
    /// so changing the text of one leaves the other as it was.
    /// </summary>
    public required Text MenuCash { get; init; }
    public required Text RaceCash { get; init; }
    /// <summary>
    /// Built with a range of 0 to 500 and full. The scene then sets both the maximum and the value
    /// to the catalogue's highest start health, so the range given in the builder does not last.
    /// </summary>
    public required Slider DamageFill { get; init; }
    public required Text SpeedText { get; init; }
    public required Button RaceButton { get; init; }
    public required Button ReverseButton { get; init; }
    public required Button TapArea { get; init; }

    /// <summary>Builds every screen; the components are added to <paramref name="managers"/>'s object.</summary>
    public static GameplayUi Build(GameHost host, SceneObject managers, out MainMenu menu, out BossPanelHandler boss,
        out LevelCompletePanel complete, out LevelFailPanel fail, out LoadingManager loading)
    {
        var canvas = B.Canvas("GameplayCanvas", 0, host);
        var root = canvas.Transform;
        var controls = BuildRaceControls(root);
        var menuUi = BuildMainMenu(root);
        var bossUi = BuildBossAnnouncement(root);
        var completeUi = BuildLevelComplete(root);
        var failUi = BuildLevelFail(root);

        // The menu component receives RectTransforms rather than Buttons for its controls, so code
        // that needs the button itself fetches it from the same object, as the settings panel's
        // builder does.
        menu = managers.Add(new MainMenu
        {
            mainMenuDialouge = menuUi.Root,
            upgradeDialouge = menuUi.Upgrades,
            settingButton = menuUi.Settings.Object.GetComponent<RectTransform>(),
            LevelNumber = menuUi.LevelPanel.Object.GetComponent<RectTransform>(),
            ShopButton = menuUi.Shop.Object.GetComponent<RectTransform>(),
            TapToStart = menuUi.TapToStart,
            NosButton = menuUi.Nos.Object.GetComponent<RectTransform>(),
            BrakeButton = menuUi.Brake.Object.GetComponent<RectTransform>(),
            HandlingButton = menuUi.Handling.Object.GetComponent<RectTransform>(),
            TapScreen = menuUi.TapArea.Object.GetComponent<RectTransform>(),
        });
        // The list has one picture, so index 0 is its only valid entry.
        boss = managers.Add(new BossPanelHandler { bossPanel = bossUi.Root, bossVehicles = [bossUi.Picture] });
        // The needle slider and the zone bar are handed over separately: the slider holds a
        // position from 0 to 1, and the bar is only the picture behind it.
        complete = managers.Add(new LevelCompletePanel
        {
            earningText = completeUi.Earned,
            multiplierUI = completeUi.MultiplierBack,
            levelCompletePanelDialouge = completeUi.Root,
            levelRewardText = completeUi.RewardText,
            slider = completeUi.Needle,
            doubleRewardClaimButton = completeUi.Claim,
            noThanksDoubleRewardButton = completeUi.NoThanks,
            bigRewardPanel = completeUi.BigReward,
        });
        // These builders take the components made above as arguments, so they cannot move ahead of
        // them: unlocks need the complete panel, while upgrades and the shop need the menu. The
        // shop also receives the menu's cash label.
        UnlockUi.Build(host, managers, complete);
        UpgradeUi.Build(host, managers, menu);
        ShopUi.Build(host, root, managers, menu, menuUi.Cash);
        fail = managers.Add(new LevelFailPanel { dialouge = failUi.Root, failReason = failUi.Reason });
        loading = LoadingScreenUi.Build(host, managers);

        // Runs after every component exists, since the handlers hold on to these very instances.
        Bind(controls, menuUi, bossUi, completeUi, failUi, menu, boss, complete, fail);

        return new GameplayUi
        {
            Canvas = canvas,
            GameplayRoot = controls.Root,
            MenuCash = menuUi.Cash,
            RaceCash = controls.Cash,
            DamageFill = controls.DamageFill,
            SpeedText = controls.Speed,
            RaceButton = controls.Race,
            ReverseButton = controls.Reverse,
            TapArea = menuUi.TapArea,
        };
    }

    /// <summary>
    /// This record and the three after it carry one screen's widgets from its builder to Build and
    /// Bind, so the builders need no fields and share no state.
    /// </summary>
    private sealed record RaceControls(SceneObject Root, Text Cash, Slider DamageFill, Text Speed, Button Race, Button Reverse);

    /// <summary>
    /// Upgrades is the parent of the Nos, Brake and Handling buttons, so switching it off hides the
    /// three together and leaves the rest of the menu alone.
    /// </summary>
    private sealed record MenuWidgets(SceneObject Root, Button TapArea, Button Settings, Text Cash, Image LevelPanel, Button Shop,
        RectTransform TapToStart, SceneObject Upgrades, Button Nos, Button Brake, Button Handling);

    private sealed record BossWidgets(SceneObject Root, SceneObject Picture, Button Go);

    /// <summary>
    /// BigReward is not a child of Root, so the two are shown and hidden independently.
    /// </summary>
    private sealed record CompleteWidgets(SceneObject Root, Text Earned, Image MultiplierBack, Slider Needle, Text RewardText,
        Button Claim, Button NoThanks, SceneObject BigReward);

    private sealed record FailWidgets(SceneObject Root, Text Reason, Button Retry, Button Skip);

    /// <summary>The in-race controls: health, race and reverse buttons, speedometer (hidden until the tap).</summary>
    private static RaceControls BuildRaceControls(Transform root)
    {
        // Standing clear of the house banner along the bottom.
        const float bottom = Ads.BannerStrip.Height;
        // Everything in the race controls hangs below this one object, so a single switch shows or
        // hides them.
        var gameplay = B.Fill(root, "GameplayUI").Object;
        var raceCash = CashBadge(gameplay.Transform);
        var healthPanel = B.Panel(gameplay.Transform, "HealthPanel", B.TopLeft, new Vector2(40f, -40f), new Vector2(560f, 110f), B.PanelColor, 55f);
        B.Label(healthPanel.Transform, "HEALTH", 34f, B.MiddleLeft, new Vector2(34f, 0f), new Vector2(170f, 60f), Gold, TextAlign.Left);
        var damageFill = B.Bar(healthPanel.Transform, "DamageBar", B.MiddleRight, new Vector2(-30f, 0f), new Vector2(330f, 54f), B.GoColor, null, 0f, 500f, 500f);
        // No click action is passed because driving depends on holding: Bind uses the Pressed and
        // Released events instead. Space, Up and PadRace are also shortcuts of the menu's tap
        // area, so the same keys start the race and then drive.
        var race = B.Button(gameplay.Transform, "RACE", B.BottomRight, new Vector2(-50f, bottom + 40f), new Vector2(400f, 400f), B.GoColor, null, Key.Space, Key.Up, Key.PadRace);
        RoundButton(race);
        var reverse = B.Button(gameplay.Transform, "REVERSE", B.BottomLeft, new Vector2(50f, bottom + 40f), new Vector2(300f, 300f), B.DangerColor, null, Key.Down, Key.PadReverse);
        RoundButton(reverse);
        B.Label(race.Transform, "hold to drive", 30f, B.BottomCenter, new Vector2(0f, 52f), new Vector2(360f, 50f), Color.White.WithAlpha(0.9f));
        B.Label(reverse.Transform, "hold to back up", 26f, B.BottomCenter, new Vector2(0f, 40f), new Vector2(280f, 44f), Color.White.WithAlpha(0.9f));
        // Offsets along the bottom edge start from the banner's height, so a taller banner lifts
        // the speedometer and both pedals together.
        var speedo = B.Panel(gameplay.Transform, "Speed", B.BottomCenter, new Vector2(0f, bottom + 60f), new Vector2(250f, 170f), B.PanelColor, 40f);
        var speed = B.Label(speedo.Transform, "0", 84f, B.TopCenter, new Vector2(0f, -10f), new Vector2(240f, 100f), Color.White);
        B.Label(speedo.Transform, "KM/H", 34f, B.BottomCenter, new Vector2(0f, 14f), new Vector2(240f, 46f), Gold);
        // Hidden only after its children are made. The gameplay manager holds this root and the
        // menu is what the player meets first.
        gameplay.SetActive(false);
        return new RaceControls(gameplay, raceCash, damageFill, speed, race, reverse);
    }

    /// <summary>The main menu over the waiting car: tap area, settings, cash, level, shop, the prompt and the upgrades.</summary>
    private static MenuWidgets BuildMainMenu(Transform root)
    {
        // The upgrade buttons stand clear of the house banner along the bottom.
        const float bottom = Ads.BannerStrip.Height;
        var menuRoot = B.Fill(root, "MainMenu").Object;
        // The tap area fills the whole menu and is made first, so the settings, shop and upgrade
        // buttons that share its space come after it among the children.
        var tapArea = TapAreaButton(menuRoot.Transform);
        // The caption is empty because the gear picture takes its place. No action is attached
        // here or in Bind; the button reaches the settings panel's builder through the menu's
        // settingButton.
        var settings = B.Button(menuRoot.Transform, "", B.TopLeft, new Vector2(40f, -40f), new Vector2(150f, 150f), Sky, null);
        Gear(settings.Transform);
        var menuCash = CashBadge(menuRoot.Transform);
        var levelPanel = B.Panel(menuRoot.Transform, "LevelNumber", B.TopCenter, new Vector2(0f, -230f), new Vector2(520f, 150f), B.PanelColor, 75f);
        B.Label(levelPanel.Transform, "LEVEL1", 92f, B.Center, Vector2.Zero, new Vector2(500f, 130f), Gold);
        var shop = B.Button(menuRoot.Transform, "SHOP", B.MiddleRight, new Vector2(-40f, 184.8f), new Vector2(230f, 150f), Violet, null);
        // The prompt pulses on a child, so the menu's own scale tween on the prompt stays in charge.
        var tapToStart = B.Node(menuRoot.Transform, "TapToStart", B.Center, new Vector2(0f, -330f), new Vector2(900f, 140f));
        // The label is as large as its parent node and centred in it, so its pulse and the menu's
        // tween on the parent multiply instead of overwriting each other.
        var tapLabel = B.Label(tapToStart.Transform, "TAP TO START", 96f, B.Center, Vector2.Zero, new Vector2(900f, 140f), Color.White);
        var pulse = tapLabel.Object.AddComponent<TweenAnimation>();
        pulse.Kind = TweenAnimationKind.Scale;
        // At the peak the 900 wide label covers 900 * 1.12 = 1008 units. Z stays at 1 because the
        // text is flat.
        pulse.Amount = new Vector3(1.12f, 1.12f, 1f); // scales to this multiple of its size and back
        pulse.Duration = 0.7f;
        pulse.LoopKind = LoopKind.Yoyo;
        pulse.Ease = Ease.Default;
        var upgrades = B.Fill(menuRoot.Transform, "Upgrades").Object;
        // The three buttons are 260 wide with centres 278.6 and 290.7 apart, which leaves gaps of
        // 18.6 and 30.7. A width above 278.6 would make the first two overlap.
        var nos = UpgradeButton(upgrades.Transform, "NOS", new Vector2(-278.6f, bottom + 130f), Sky);
        var brake = UpgradeButton(upgrades.Transform, "BRAKES", new Vector2(0f, bottom + 130f), B.DangerColor);
        var handling = UpgradeButton(upgrades.Transform, "HANDLING", new Vector2(290.7f, bottom + 130f), Violet);
        menuRoot.SetActive(false);
        return new MenuWidgets(menuRoot, tapArea, settings, menuCash, levelPanel, shop, tapToStart, upgrades, nos, brake, handling);
    }

    /// <summary>The boss announcement: the boss car under a spotlight and the button that starts the race.</summary>
    private static BossWidgets BuildBossAnnouncement(Transform root)
    {
        var bossRoot = B.Fill(root, "BossPanel").Object;
        B.Backdrop(bossRoot.Transform, "Dim", 0.6f);
        var bossCard = B.Panel(bossRoot.Transform, "Card", B.Center, Vector2.Zero, new Vector2(900f, 1000f), B.PanelColor, 60f);
        B.Label(bossCard.Transform, "BOSS RACE!", 110f, B.TopCenter, new Vector2(0f, -60f), new Vector2(820f, 150f), Gold);
        B.Label(bossCard.Transform, "Beat the boss to the line.\nBump him off the road if you must.", 46f, B.TopCenter, new Vector2(0f, -240f), new Vector2(800f, 140f));
        // The boss car as it looks on the road, black with a red trim, lit by a spotlight.
        var spot = B.Image(bossCard.Transform, "Spotlight", B.Center, new Vector2(0f, -40f), new Vector2(640f, 320f), Gold.WithAlpha(0.35f));
        // Half of the 320 height, which rounds the short ends fully and turns the rectangle into a
        // pill of light.
        spot.CornerRadius = 160f;
        // The picture is an object of its own inside the card, so the boss component can switch it
        // without touching the text or the button.
        var bossPicture = CarBadge(bossCard.Transform, "BossPicture", Color.FromHex("#2E3038"));
        // Parented to the picture and not to the card, so the trim moves and hides with the car.
        var trim = B.Image(bossPicture.Transform, "Trim", B.Center, new Vector2(0f, -30f), new Vector2(500f, 22f), B.DangerColor);
        trim.CornerRadius = 11f;
        // Space and Enter both confirm here, and the click leads to HideBossPanel through Bind.
        var bossGo = B.Button(bossCard.Transform, "LET'S GO", B.BottomCenter, new Vector2(0f, 70f), new Vector2(560f, 170f), B.GoColor, null, Key.Space, Key.Enter, Key.PadConfirm);
        bossRoot.SetActive(false);
        return new BossWidgets(bossRoot, bossPicture, bossGo);
    }

    /// <summary>The level-complete card: cash earned, the multiplier needle, claim and no-thanks, and the big-reward slot.</summary>
    private static CompleteWidgets BuildLevelComplete(Transform root)
    {
        var completeRoot = B.Fill(root, "LevelComplete").Object;
        completeRoot.AddComponent<CanvasGroup>();
        B.Backdrop(completeRoot.Transform, "Dim", 0.6f);
        var card = B.Panel(completeRoot.Transform, "Card", B.Center, new Vector2(0f, 40f), new Vector2(940f, 1240f), B.PanelColor, 60f);
        B.Label(card.Transform, "LEVEL COMPLETE!", 100f, B.TopCenter, new Vector2(0f, -50f), new Vector2(880f, 140f), Gold);
        B.Label(card.Transform, "CASH EARNED", 44f, B.TopCenter, new Vector2(0f, -220f), new Vector2(600f, 60f), Color.White.WithAlpha(0.85f));
        var earned = B.Label(card.Transform, "0", 120f, B.TopCenter, new Vector2(0f, -290f), new Vector2(800f, 150f), B.GoColor);
        var multiplierBack = MultiplierZones(card.Transform);
        // The needle sits at the same centre as the zone bar and is 800 wide, the same scale the
        // zones are laid out on, so 0.5 falls in the middle of the bar. Changing this width alone
        // would put the needle out of step with the colours.
        var needle = B.Slider(card.Transform, "Needle", B.Center, new Vector2(0f, 30f), new Vector2(800f, 30f), 0f, 1f, 0.5f, Color.Clear);
        // The player must not drag the needle, since its position picks the multiplier.
        needle.Interactable = false;
        // The slider's own image is made clear as well as its fill, so the coloured zones behind
        // it stay visible.
        needle.Object.GetComponent<Image>()!.Color = Color.Clear;
        var rewardText = B.Label(card.Transform, "0", 84f, B.Center, new Vector2(0f, -125f), new Vector2(700f, 110f), Gold);
        // Claim and refusal have separate keys, Enter against Escape and PadConfirm against
        // PadBack, so one key press cannot trigger both.
        var claim = B.Button(card.Transform, "CLAIM MORE", B.BottomCenter, new Vector2(0f, 250f), new Vector2(640f, 170f), B.GoColor, null, Key.Enter, Key.PadConfirm);
        var noThanks = B.Button(card.Transform, "NO THANKS", B.BottomCenter, new Vector2(0f, 80f), new Vector2(440f, 120f), B.PanelLight, null, Key.Escape, Key.PadBack);
        // Hung on the canvas root instead of the card's screen, because a child of the complete
        // screen would vanish when that screen is switched off.
        var bigReward = B.Fill(root, "BigReward").Object;
        bigReward.SetActive(false);
        completeRoot.SetActive(false);
        return new CompleteWidgets(completeRoot, earned, multiplierBack, needle, rewardText, claim, noThanks, bigReward);
    }

    /// <summary>The level-fail card: the reason, try again and skip.</summary>
    private static FailWidgets BuildLevelFail(Transform root)
    {
        var failRoot = B.Fill(root, "LevelFail").Object;
        B.Backdrop(failRoot.Transform, "Dim", 0.6f);
        var failCard = B.Panel(failRoot.Transform, "Card", B.Center, Vector2.Zero, new Vector2(900f, 900f), B.PanelColor, 60f);
        // Starts empty because the reason differs from one failure to the next; the fail panel
        // receives this label as failReason and fills it.
        var reason = B.Label(failCard.Transform, "", 104f, B.TopCenter, new Vector2(0f, -80f), new Vector2(840f, 160f), B.DangerColor);
        B.Label(failCard.Transform, "Don't give up - the road is waiting.", 44f, B.TopCenter, new Vector2(0f, -270f), new Vector2(800f, 80f));
        // R is accepted as well as Enter for a quick restart. On the pad, confirm retries and back
        // skips the level.
        var retry = B.Button(failCard.Transform, "TRY AGAIN", B.BottomCenter, new Vector2(0f, 260f), new Vector2(600f, 170f), B.GoColor, null, Key.Enter, Key.R, Key.PadConfirm);
        var skip = B.Button(failCard.Transform, "SKIP LEVEL", B.BottomCenter, new Vector2(0f, 80f), new Vector2(480f, 130f), Violet, null, Key.PadBack);
        failRoot.SetActive(false);
        return new FailWidgets(failRoot, reason, retry, skip);
    }

    /// <summary>The scene's controls call the components' public operations.</summary>
    private static void Bind(RaceControls controls, MenuWidgets menuUi, BossWidgets bossUi, CompleteWidgets completeUi, FailWidgets failUi,
        MainMenu m, BossPanelHandler bp, LevelCompletePanel cp, LevelFailPanel fp)
    {
        menuUi.TapArea.Pressed += () =>
        {
            // Start first, then the press: the car moves at once on the first tap.
            m.MoveToGameplayScreen();
            m.RacePress();
        };
        // The other half of the press above. Without it, a race press begun by the tap would not
        // be ended by letting go of the tap area.
        menuUi.TapArea.Released += m.RaceUnPress;
        bossUi.Go.Clicked += bp.HideBossPanel;
        completeUi.Claim.Clicked += cp.WatchDoubleCashReward;
        completeUi.NoThanks.Clicked += cp.NoThanksCashReward;
        failUi.Retry.Clicked += fp.TryAgain;
        failUi.Skip.Clicked += fp.WatchVideoSkipLevel;
        // The manager is looked up at each press, not captured here, because the scene adds it
        // only after these screens are built. While there is no instance, the ?. makes the press
        // do nothing. The three handlers below work the same way.
        controls.Race.Pressed += () => GameplayManager.instance?.RacePress();
        controls.Race.Released += () => GameplayManager.instance?.RaceUnPress();
        controls.Reverse.Pressed += () => GameplayManager.instance?.ReversePress();
        controls.Reverse.Released += () => GameplayManager.instance?.ReverseUnPress();
    }

    private static Button TapAreaButton(Transform parent)
    {
        var node = B.Fill(parent, "TapScreen");
        // An invisible image that gives the button a graphic covering the whole screen without
        // hiding the car behind it.
        var image = node.Object.AddComponent<Image>();
        image.Color = Color.Clear;
        var button = node.Object.AddComponent<Button>();
        button.TargetGraphic = image;
        // The button's press scaling is off, as it would act on an area the size of the screen.
        button.PressScale = false;
        // Joins the race keys with the confirm keys, so either habit starts the race from the
        // menu.
        button.Shortcuts = [Key.Space, Key.Up, Key.Enter, Key.PadRace, Key.PadConfirm];
        return button;
    }

    private static void RoundButton(Button button)
    {
        var image = button.Object.GetComponent<Image>()!;
        // Half the width as radius gives a circle only for a square button: 400 gives 200 and 300
        // gives 150. Call this after the size is set, because the radius is worked out once and
        // does not follow later changes.
        image.CornerRadius = button.Object.GetComponent<RectTransform>()!.SizeDelta.X * 0.5f;
        image.BorderWidth = 10f;
    }

    private static Text CashBadge(Transform parent)
    {
        // Makes a new badge on every call and returns only its amount label, so the caller keeps
        // that label to update the figure. The corner radius of 55 is half the height of 110,
        // which gives round ends.
        var badge = B.Panel(parent, "Cash", B.TopRight, new Vector2(-40f, -40f), new Vector2(330f, 110f), B.PanelColor, 55f);
        var coin = B.Image(badge.Transform, "Coin", B.MiddleLeft, new Vector2(18f, 0f), new Vector2(76f, 76f), Gold);
        coin.CornerRadius = 38f;
        coin.BorderWidth = 6f;
        coin.BorderColor = Color.FromHex("#C98A00");
        B.Label(coin.Transform, "$", 50f, B.Center, Vector2.Zero, new Vector2(76f, 76f), Color.FromHex("#7A4B00"), TextAlign.Center, false);
        // Right aligned, so a longer amount grows to the left, towards the coin, and the last
        // digit stays in place.
        return B.Label(badge.Transform, "0", 60f, B.MiddleRight, new Vector2(-28f, 0f), new Vector2(210f, 90f), Color.White, TextAlign.Right);
    }

    private static void Gear(Transform parent)
    {
        var cog = B.Image(parent, "Gear", B.Center, Vector2.Zero, new Vector2(112f, 112f), Color.White);
        // The white tint set above leaves the shared icon's own colours unchanged.
        cog.Texture = GearIcon.Shared;
    }

    private static Button UpgradeButton(Transform parent, string name, Vector2 position, Color color)
    {
        // The button's own caption is left empty because two labels are laid over it, the
        // upgrade's name and the word below it. No click action is given here.
        var button = B.Button(parent, "", B.BottomCenter, position, new Vector2(260f, 240f), color, null);
        B.Label(button.Transform, name, 44f, B.TopCenter, new Vector2(0f, -26f), new Vector2(240f, 60f));
        B.Label(button.Transform, "UPGRADE", 30f, B.Center, new Vector2(0f, -8f), new Vector2(240f, 44f), Color.White.WithAlpha(0.85f));
        // Named after the upgrade so that the three otherwise identical buttons can be told apart
        // in the object tree.
        button.Object.Name = name;
        return button;
    }

    private static SceneObject CarBadge(Transform parent, string name, Color color)
    {
        // The parts are placed relative to this holder, so the whole car can be moved or hidden as
        // one object.
        var holder = B.Node(parent, name, B.Center, new Vector2(0f, -40f), new Vector2(560f, 300f));
        var body = B.Image(holder.Transform, "Body", B.Center, new Vector2(0f, -20f), new Vector2(520f, 130f), color);
        body.CornerRadius = 50f;
        // The cabin reuses the body colour at 85 percent, so any colour passed in still gives two
        // shades that belong together.
        var cabin = B.Image(holder.Transform, "Cabin", B.Center, new Vector2(-20f, 70f), new Vector2(280f, 110f), color * 0.85f);
        cabin.CornerRadius = 40f;
        // A child of the cabin, so its offset counts from the cabin's centre and not from the
        // car's.
        var glass = B.Image(cabin.Transform, "Glass", B.Center, new Vector2(0f, 6f), new Vector2(230f, 70f), Sky.WithAlpha(0.9f));
        glass.CornerRadius = 24f;
        // The wheels mirror each other about the centre. Each spans 100 to 220 units outwards,
        // inside the body's half width of 260, and its centre at -90 lies just under the body's
        // lower edge at -85, so about half the wheel shows below.
        foreach (float x in new[] { -160f, 160f })
        {
            var wheel = B.Image(holder.Transform, "Wheel", B.Center, new Vector2(x, -90f), new Vector2(120f, 120f), Ink);
            wheel.CornerRadius = 60f;
            var hub = B.Image(wheel.Transform, "Hub", B.Center, Vector2.Zero, new Vector2(50f, 50f), Color.Gray);
            hub.CornerRadius = 25f;
        }
        return holder.Object;
    }

    // The needle's bar: coloured zones of x3, x4, x5 laid out as the reward table reads them.
    private static Image MultiplierZones(Transform parent)
    {
        // The bar is 820 wide: 800 units for the needle's range and a margin of 10 at each end.
        var back = B.Panel(parent, "Multiplier", B.Center, new Vector2(0f, 30f), new Vector2(820f, 110f), B.BarBack, 30f);
        (float from, float to, int times, Color color)[] zones =
        [
            (0.015f, 0.14f, 3, Sky), (0.15f, 0.36f, 4, Violet), (0.37f, 0.605f, 5, Gold),
            (0.606f, 0.825f, 4, Violet), (0.826f, 0.95f, 3, Sky),
        ];
        // Maps needle positions to units along the bar. The first zone starts at 10 + 0.015 * 800
        // = 22 and is (0.14 - 0.015) * 800 = 100 wide; the last one ends at 770. The small steps
        // between zones leave gaps, 8 units between 0.14 and 0.15. This table only draws, so its
        // edges have to be kept equal to those the reward is read from, or the needle would point
        // at one multiplier and pay another.
        foreach (var (from, to, times, color) in zones)
        {
            float x = 10f + from * 800f;
            var zone = B.Image(back.Transform, "x" + times, B.MiddleLeft, new Vector2(x, 0f), new Vector2((to - from) * 800f, 86f), color);
            zone.CornerRadius = 18f;
            B.Label(zone.Transform, "x" + times, 44f, B.Center, Vector2.Zero, new Vector2(120f, 70f));
        }
        return back;
    }
}

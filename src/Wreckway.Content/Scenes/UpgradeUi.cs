/*
 * Builds the main menu's upgrade buttons and ties them to one upgrade manager. Build dresses each
 * button through Control, gives the resulting controls to a new UpgradeUIManager with its sound
 * source and clips, then lets Bind route each button's clicks to the manager's matching method.
 * That order is fixed by the references: the manager holds the controls, and the click handlers
 * are methods of the manager. From then on an UpgradeControlState on each button checks, at every
 * update, which face is showing and sets whether the button can be pressed.
 */
using System.Numerics;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using Wreckway.Game.Platform;
using Wreckway.Game.Progression;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The main menu's three upgrade controls: each gets its level badge, a cash face (the price) and a
/// video face, and the upgrade manager with the three upgrade sounds.
/// </summary>
public static class UpgradeUi
{
    public static UpgradeUIManager Build(GameHost host, SceneObject managers, MainMenu menu)
    {
        ArgumentNullException.ThrowIfNull(menu);
        var nos = Control(menu.NosButton, UpgradeButton.UpgradeType.Nos);
        var brake = Control(menu.BrakeButton, UpgradeButton.UpgradeType.Brakes);
        var handling = Control(menu.HandlingButton, UpgradeButton.UpgradeType.Handling);
        var sound = new SceneObject(host, "UpgradeSound", managers.Transform).Add(new SoundSource { Volume = 0.8f });
        // The initialiser fills these fields before Add attaches the component, so code that runs
        // on attachment already finds the sounds and buttons.
        var manager = managers.Add(new UpgradeUIManager
        {
            upgradeAudioSource = sound,
            nosUpgradeSound = SoundBank.Get("upgrade1"),
            brakeUpgradeSound = SoundBank.Get("upgrade2"),
            handlingUpgradeSound = SoundBank.Get("upgrade3"),
            nosUpgradeButton = nos,
            brakeUpgradeButton = brake,
            handlingUpgradeButton = handling,
        });
        Bind(nos, manager.UpgradeNos);
        Bind(brake, manager.UpgradeBrake);
        Bind(handling, manager.UpgradeHandling);
        return manager;
    }

    /// <summary>
    /// The rect is declared nullable but is required: the menu must have created its buttons before
    /// Build runs, or the first line here throws.
    /// </summary>
    private static UpgradeButton Control(RectTransform? rect, UpgradeButton.UpgradeType type)
    {
        var button = rect!.Object;
        var badge = B.Panel(button.Transform, "Level", B.TopRight, new Vector2(22f, 52f), new Vector2(100f, 64f), GameplayUi.Gold, 32f);
        var level = B.Label(badge.Transform, "1", 38f, B.Center, Vector2.Zero, new Vector2(96f, 60f), GameplayUi.Ink, TextAlign.Center, false);
        var cash = B.Panel(button.Transform, "CashFace", B.BottomCenter, new Vector2(0f, 20f), new Vector2(210f, 64f), GameplayUi.Ink.WithAlpha(0.6f), 32f);
        B.Label(cash.Transform, "$", 38f, B.MiddleLeft, new Vector2(14f, 0f), new Vector2(36f, 60f), GameplayUi.Gold);
        var price = B.Label(cash.Transform, "250", 38f, B.MiddleLeft, new Vector2(48f, 0f), new Vector2(150f, 60f), GameplayUi.Gold, TextAlign.Left);
        // Has the same anchor, offset and size as the cash face, so the two cover each other and
        // only one should be active at a time.
        var video = B.Panel(button.Transform, "VideoFace", B.BottomCenter, new Vector2(0f, 20f), new Vector2(210f, 64f), B.GoColor, 32f);
        B.Label(video.Transform, "WATCH AD", 34f, B.Center, Vector2.Zero, new Vector2(200f, 60f));
        video.Object.SetActive(false);
        var control = button.Add(new UpgradeButton
        {
            upgrade = type,
            upgradeLevelTxt = level,
            upgradeLevelAmounTxt = price,
            cashUpgrade = cash.Object,
            videoUpgrade = video.Object,
        });
        // Added after the UpgradeButton because its OnCreated looks that component up on the same
        // object; with no control found, its OnUpdate would do nothing.
        button.AddComponent<UpgradeControlState>();
        return control;
    }

    private static void Bind(UpgradeButton control, Action upgrade) => control.Object.GetComponent<Button>()!.Clicked += upgrade;

    /// <summary>
    /// Keeps the control's button live only while it offers something it can deliver: not at MAX (no
    /// face), and not on its video face when there is no ad service.
    /// </summary>
    private sealed class UpgradeControlState : Component
    {
        /// <summary>
        /// Found once in OnCreated; if either is missing, OnUpdate returns at once.
        /// </summary>
        private Button? button;
        private UpgradeButton? control;

        protected override void OnCreated()
        {
            button = Object.GetComponent<Button>();
            control = Object.GetComponent<UpgradeButton>();
        }

        protected override void OnUpdate()
        {
            if (button == null || control == null)
                return;
            // The pattern is false for a missing face as well as for a hidden one.
            bool cash = control.cashUpgrade is { ActiveSelf: true };
            bool video = control.videoUpgrade is { ActiveSelf: true };
            bool live = cash || (video && AdService.instance != null);
            // Written only on a change, so the setter does not run at every update.
            if (button.Interactable != live)
                button.Interactable = live;
            if (control.videoUpgrade != null)
            {
                // Coloured even while hidden, so the face already has the right colour when it is
                // switched on.
                var face = control.videoUpgrade.GetComponent<Image>();
                if (face != null)
                    face.Color = AdService.instance != null ? B.GoColor : B.PanelLight;
            }
        }
    }
}

using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Tweening;
using Wreckway.Engine.UI;
using Wreckway.Game.Persistence;
using Wreckway.Game.Race;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Frontend;

/// <summary>
/// Pauses a running race: the race clock stands still (physics, delayed calls and the race's tweens
/// with it) while this menu animates on the UI clock. Esc, the bound pause key or pad button, or
/// losing the window's focus (unless the player turned that off) pause; Esc or the pause key again
/// resume. The menu offers resume, restart level, settings, controls, quit to menu and quit game.
/// </summary>
public sealed class PauseMenu : SharedComponent<PauseMenu>
{
    public const float OpenDuration = 0.25f;

    /// <summary>Set by "restart level" to its host: that host's next attempt skips the menu and starts at once.</summary>
    private static WeakReference<GameHost>? startOnLoad;

    public SceneObject? dialouge;

    /// <summary>The card that pops in when the menu opens.</summary>
    public RectTransform? card;

    /// <summary>The controls page opened from the menu; while it or the settings panel is open, Esc is theirs.</summary>
    public SceneObject? controlsPage;

    private static SceneObject? SettingsPanel => SettingPanelManager.instance?.dialouge;

    private bool wasFocused = true;
    private bool subPageWasOpen;

    public bool IsPaused => dialouge != null && dialouge.ActiveSelf;

    /// <summary>A race is on: started, not ended (the race screen is hidden when it ends), and no scene load under way.</summary>
    public static bool RaceRunning
    {
        get
        {
            var manager = GameplayManager.instance;
            if (IsGone(manager) || !manager!.isGameplayStart || manager.gamePlayUI == null || !manager.gamePlayUI.ActiveInHierarchy)
                return false;
            var loading = LoadingManager.instance;
            return IsGone(loading) || !loading!.IsLoading;
        }
    }

    /// <summary>Losing focus pauses unless the player switched that off.</summary>
    public bool PausesOnFocusLoss => Host.Preferences.GetInt(DesktopSaveKeys.PauseOnFocusLoss) == 0;

    protected override void BeforeFirstUpdate()
    {
        if (startOnLoad == null || !startOnLoad.TryGetTarget(out var host) || host != Host)
            return;
        startOnLoad = null;
        BossPanelHandler.instance?.HideBossPanel();
        MainMenu.instance?.MoveToGameplayScreen();
    }

    protected override void OnUpdate()
    {
        var input = Host.Input;
        bool focused = input.Focused;
        bool lostFocus = wasFocused && !focused;
        wasFocused = focused;
        var bindings = ControlBindings.Of(Host.Preferences);
        bool toggle = input.WasPressed(Key.Escape) || bindings.WasPressed(input, GameAction.Pause);
        if (IsPaused)
        {
            if (!RaceRunning && !(LoadingManager.instance?.IsLoading ?? false))
            {
                Resume(); // the race ended under the menu (it cannot, but a hidden race screen must not stay frozen)
                return;
            }
            // A page open at the last frame took this Esc itself (its back button runs before this hook).
            bool subPage = (SettingsPanel?.ActiveSelf ?? false) || (controlsPage?.ActiveSelf ?? false);
            bool consumed = subPage || subPageWasOpen;
            subPageWasOpen = subPage;
            if (toggle && !consumed)
                Resume();
            return;
        }
        if (!RaceRunning)
            return;
        // While the player's car lies over, the reset key sets it back on its wheels instead.
        if (bindings.WasPressed(input, GameAction.Reset) && !CarRecovery.PlayerHoldsResetKey(GameplayManager.instance))
        {
            RestartLevel();
            return;
        }
        if (toggle || (lostFocus && PausesOnFocusLoss))
            Pause();
    }

    public void Pause()
    {
        if (IsPaused || dialouge == null || !RaceRunning)
            return;
        Host.Clock.Paused = true;
        dialouge.SetActive(true);
        controlsPage?.SetActive(false);
        if (card != null)
        {
            card.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1f);
            Host.UiTweens.To(() => card.Transform.LocalScale, v => card.Transform.LocalScale = v, Vector3.One, OpenDuration)
                .SetEase(Ease.OutBack).SetOwner(card.Object);
        }
    }

    public void Resume()
    {
        if (dialouge == null)
            return;
        if (SettingsPanel is { ActiveSelf: true } settings)
            settings.SetActive(false);
        controlsPage?.SetActive(false);
        dialouge.SetActive(false);
        Host.Clock.Paused = false;
    }

    /// <summary>The same level again, straight into the race.</summary>
    public void RestartLevel()
    {
        Resume();
        var manager = GameplayManager.instance;
        if (IsGone(manager))
            return;
        startOnLoad = new WeakReference<GameHost>(Host);
        manager!.RestartLevel();
    }

    /// <summary>Gives up the attempt and goes back to the main menu of the same level.</summary>
    public void QuitToMenu()
    {
        Resume();
        var manager = GameplayManager.instance;
        if (!IsGone(manager))
            manager!.RestartLevel();
    }

    public void QuitGame() => Host.RequestQuit();

    /// <summary>Opens the game's settings panel over the menu.</summary>
    public void OpenSettings()
    {
        controlsPage?.SetActive(false);
        SettingPanelManager.instance?.OpenSettingPanel();
    }

    public void OpenControls()
    {
        SettingsPanel?.SetActive(false);
        controlsPage?.SetActive(true);
    }

    protected override void OnDestroyed()
    {
        // A pause never outlives its scene.
        if (IsPaused)
            Host.Clock.Paused = false;
        base.OnDestroyed();
    }
}

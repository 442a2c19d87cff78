using System.Globalization;
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using Wreckway.Game.Race;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The race screen's standing: the player's place among the racing cars, a lap progress bar with a
/// marker per rival, the boss's gap on boss levels, the "back out" hint when the car is stuck with
/// RACE held, and the controls hint on the first race of a new save.
/// </summary>
public sealed class RaceStatusHud : Component, IWarmUp
{
    public const float StuckSpeedKmh = 2f;
    public const float StuckSeconds = 3f;
    public const float ControlsHintSeconds = 5f;

    public Text? positionText;
    public RectTransform? progressBar;
    public RectTransform? playerMarker;
    public RectTransform[] rivalMarkers = [];
    public RectTransform? bossMarker;
    public SceneObject? bossGap;
    public Text? bossGapText;
    public SceneObject? reverseHint;
    public Text? reverseHintText;
    public CanvasGroup? controlsHint;
    public Text? controlsHintText;
    public Button? raceButton;

    private readonly List<WaypointProgressTracker> rivals = [];
    private float[] distances = [];
    private string[] positionLabels = [];
    private WaypointProgressTracker? boss;
    private GameplayManager? boundTo;
    private int shownPosition = -1;
    private int shownCount = -1;
    private int shownGap = int.MinValue;
    private float stuckFor;
    private bool raceSeen;

    /// <summary>The player's place shown now (1 = leading), 0 before the race.</summary>
    public int Position { get; private set; }

    /// <summary>Metres the boss is ahead of the player (negative: behind); NaN without a boss.</summary>
    public float BossGap { get; private set; } = float.NaN;

    public static string PositionLabel(int position, int cars) =>
        position.ToString(CultureInfo.InvariantCulture) + "/" + cars.ToString(CultureInfo.InvariantCulture);

    /// <summary>Boss gaps up to this many metres either way have their label made behind the loading screen.</summary>
    public const int MadeGapMetres = 1000;

    // Shared by every race of the run: the boss gap changes many times a second, and a new label
    // each time would be garbage all race long.
    private static string[]? gapLabels;

    /// <summary>The label for a gap, made ahead where it is within <see cref="MadeGapMetres"/>.</summary>
    public static string GapLabelFor(int metres) =>
        gapLabels != null && metres >= -MadeGapMetres && metres <= MadeGapMetres ? gapLabels[metres + MadeGapMetres] : GapLabel(metres);

    public void WarmUp()
    {
        if (gapLabels != null)
            return;
        var labels = new string[2 * MadeGapMetres + 1];
        for (int i = 0; i < labels.Length; i++)
            labels[i] = GapLabel(i - MadeGapMetres);
        gapLabels = labels;
    }

    public static string GapLabel(int metres) =>
        metres >= 0 ? "BOSS " + metres.ToString(CultureInfo.InvariantCulture) + " m AHEAD" : "BOSS " + (-metres).ToString(CultureInfo.InvariantCulture) + " m BEHIND";

    protected override void OnUpdate()
    {
        var manager = GameplayManager.instance;
        if (IsGone(manager) || !manager!.isGameplayStart || manager.currentVehicle?.waypointTracker is not { } player)
            return;
        if (!raceSeen)
        {
            raceSeen = true;
            ShowControlsHintOnce();
        }
        if (boundTo != manager)
            Gather(manager);
        UpdateStanding(player);
        UpdateStuckHint(manager);
    }

    private void Gather(GameplayManager manager)
    {
        boundTo = manager;
        rivals.Clear();
        var start = manager.LevelRoot?.GetComponentInChildren<RivalStart>(includeInactive: true);
        if (start != null)
        {
            foreach (var rival in start.rivals)
            {
                if (!IsGone(rival) && rival.waypointTracker != null)
                    rivals.Add(rival.waypointTracker);
            }
        }
        var mission = manager.currentMission;
        boss = mission != null && mission.isBossMission ? mission.bossVehicle?.waypointTracker : null;
        distances = new float[rivals.Count + (boss != null ? 1 : 0) + 1];
        // Every place this race can show, made once: changing place mid-race makes no garbage.
        positionLabels = new string[distances.Length];
        for (int i = 0; i < positionLabels.Length; i++)
            positionLabels[i] = PositionLabel(i + 1, distances.Length);
        bossGap?.SetActive(boss != null);
        bossMarker?.Object.SetActive(boss != null);
        for (int i = 0; i < rivalMarkers.Length; i++)
            rivalMarkers[i].Object.SetActive(i < rivals.Count);
    }

    private void UpdateStanding(WaypointProgressTracker player)
    {
        float length = player.TrackedCircuit?.Length ?? 0f;
        distances[0] = RaceStandings.RaceDistance(player, player);
        for (int i = 0; i < rivals.Count; i++)
            distances[i + 1] = RaceStandings.RaceDistance(player, rivals[i]);
        if (boss != null)
            distances[^1] = RaceStandings.RaceDistance(player, boss);
        Position = RaceStandings.Position(distances, 0);
        if (Position != shownPosition || distances.Length != shownCount)
        {
            shownPosition = Position;
            shownCount = distances.Length;
            if (positionText != null)
                positionText.Value = Position >= 1 && Position <= positionLabels.Length ? positionLabels[Position - 1] : PositionLabel(Position, distances.Length);
        }

        Place(playerMarker, distances[0], length);
        for (int i = 0; i < rivals.Count && i < rivalMarkers.Length; i++)
            Place(rivalMarkers[i], distances[i + 1], length);
        if (boss != null)
        {
            Place(bossMarker, distances[^1], length);
            BossGap = distances[^1] - distances[0];
            int metres = float.IsFinite(BossGap) ? (int)MathF.Round(BossGap) : 0;
            if (metres != shownGap)
            {
                shownGap = metres;
                if (bossGapText != null)
                    bossGapText.Value = GapLabelFor(metres);
            }
        }
    }

    // A marker sits at its car's share of the lap along the bar.
    private void Place(RectTransform? marker, float distance, float length)
    {
        if (marker == null || progressBar == null || length <= 0f || !float.IsFinite(distance))
            return;
        float share = distance / length;
        share -= MathF.Floor(share);
        if (distance >= length)
            share = 1f;
        var p = marker.AnchoredPosition;
        marker.AnchoredPosition = new Vector2(share * progressBar.SizeDelta.X, p.Y);
    }

    private void UpdateStuckHint(GameplayManager manager)
    {
        var body = manager.currentVehicle?.rigid;
        bool held = raceButton != null && raceButton.IsHeld;
        float kmh = body == null ? 0f : body.Velocity.Length() * RaceHud.KilometresPerHourPerMetrePerSecond;
        if (held && kmh < StuckSpeedKmh)
            stuckFor += Clock.FrameDeltaTime;
        else
            stuckFor = 0f;
        bool show = stuckFor >= StuckSeconds;
        if (reverseHint != null && reverseHint.ActiveSelf != show)
        {
            if (show && reverseHintText != null)
            {
                var key = ControlBindings.Of(Host.Preferences).KeyOf(GameAction.Reverse);
                reverseHintText.Value = "Hold REVERSE to back out (" + KeyNames.Of(key) + ")";
            }
            reverseHint.SetActive(show);
        }
    }

    private void ShowControlsHintOnce()
    {
        var prefs = Host.Preferences;
        if (controlsHint == null || prefs.GetInt(DesktopSaveKeys.RaceStartedOnce) != 0)
            return;
        prefs.SetInt(DesktopSaveKeys.RaceStartedOnce, 1);
        var b = ControlBindings.Of(prefs);
        if (controlsHintText != null)
        {
            controlsHintText.Value = "Hold " + KeyNames.Of(b.KeyOf(GameAction.Race)) + " to race, let go to brake\n"
                + "Hold " + KeyNames.Of(b.KeyOf(GameAction.Reverse)) + " to back out  -  " + KeyNames.Of(b.KeyOf(GameAction.Pause)) + " or Esc to pause";
        }
        controlsHint.Object.SetActive(true);
        controlsHint.Alpha = 1f;
        FadeHint(controlsHint);
    }

    // Apart from the check above: the fade's captured group would otherwise be made on every call.
    private void FadeHint(CanvasGroup group) =>
        Host.Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.6f).SetDelay(ControlsHintSeconds)
            .OnComplete(() => group.Object.SetActive(false)).SetOwner(group);
}

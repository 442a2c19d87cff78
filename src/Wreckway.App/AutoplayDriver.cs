using System.Globalization;
using System.Text;
using Wreckway.Engine.Core;
using Wreckway.Game.Damage;
using Wreckway.Game.Frontend;
using Wreckway.Game.Progression;
using Wreckway.Game.Race;

namespace Wreckway.App;

/// <summary>What autoplay presses on the level-complete panel.</summary>
public enum AutoplayWinChoice
{
    NoThanks,
    Video,
}

/// <summary>What autoplay presses on the big-reward panel.</summary>
public enum AutoplayBigRewardChoice
{
    Decline,
    Claim,
}

/// <summary>What autoplay presses on the level-fail panel.</summary>
public enum AutoplayLoseChoice
{
    Retry,
    Skip,
}

/// <summary>
/// Plays the game by itself: closes the boss panel, taps to start, holds the race button, and at a
/// result panel presses what it was told to. Writes one JSON line per attempt and asks the host to
/// quit after the last one. Lives on a keep-alive object, so it survives every scene reload.
/// </summary>
public sealed class AutoplayDriver : Component
{
    /// <summary>An attempt with no result after this much race time is given up as a timeout.</summary>
    public float MaxRaceSeconds = 400f;

    public AutoplayWinChoice OnWin = AutoplayWinChoice.NoThanks;
    public AutoplayLoseChoice OnLose = AutoplayLoseChoice.Retry;
    public AutoplayBigRewardChoice OnBigReward = AutoplayBigRewardChoice.Decline;

    /// <summary>How long autoplay looks at the unlock dialogue and the big-reward panel before answering, as a player reads them.</summary>
    public float ReadSeconds = 1.5f;

    /// <summary>A car slower than this (m/s) counts as stuck; a player would then back out.</summary>
    public float StuckSpeed = 1f;

    /// <summary>How long the car must be stuck before autoplay holds the reverse button.</summary>
    public float StuckSeconds = 3f;

    /// <summary>How long autoplay holds the reverse button to back out.</summary>
    public float ReverseHoldSeconds = 1.5f;

    /// <summary>With no progress along the circuit for this long, the car is lost (circling off the road).</summary>
    public float LostSeconds = 6f;

    /// <summary>How long autoplay lets go of the race button when lost, so the car stops and sets off again.</summary>
    public float LostBrakeSeconds = 1.5f;

    /// <summary>Seconds after the start during which the player's car is held waiting (brakes on), as a slow starter would.</summary>
    public float HoldOffSeconds;

    /// <summary>Attempts to play; 0 or less plays without end.</summary>
    public int Attempts = 1;

    public TextWriter Output = Console.Out;

    /// <summary>The attempts finished so far.</summary>
    public List<AutoplayAttempt> Results { get; } = [];

    private GameplayManager? manager;
    private double raceStart = -1;
    private bool recorded;
    private bool answered;
    private AutoplayAttempt? pendingWin;
    private float readLeft;
    private bool bigRewardAnswered;
    private float resultHealth;
    private float stuckTime;
    private float reverseLeft;
    private float brakeLeft;
    private float bestProgress;
    private float sinceProgress;

    /// <summary>Set when a health reading turned out not to be a number: the race broke.</summary>
    public bool SawNaN { get; private set; }

    // The attempt's line is built here each time; it and the results have their room from the start.
    private readonly StringBuilder line = new(256);

    protected override void OnCreated()
    {
        Object.MarkKeepAlive();
        Results.EnsureCapacity(Math.Max(Attempts, 4));
        // An attempt's line quotes its texts with the JSON serializer, whose first use builds its
        // caches (about 32 KB): that happens here, at start-up, not at the first result inside a race.
        new AutoplayAttempt(0, 0, "won", null, 0f, 0f, 0).AppendJson(line);
    }

    protected override void OnUpdate()
    {
        var current = GameplayManager.instance;
        if (IsGone(current))
        {
            // Still on the splash: accept the privacy policy as a player would, then the loading
            // screen runs its course into the gameplay scene.
            if (Host.Scene.FindFirst<Splash>() is { IsAskingForPrivacy: true } splash)
                splash.AcceptPolicy();
            return;
        }
        if (!ReferenceEquals(current, manager))
        {
            // A fresh gameplay scene: a new attempt.
            manager = current;
            raceStart = -1;
            recorded = false;
            answered = false;
            pendingWin = null;
            readLeft = ReadSeconds;
            bigRewardAnswered = false;
            stuckTime = 0f;
            reverseLeft = 0f;
            brakeLeft = 0f;
            bestProgress = float.NegativeInfinity;
            sinceProgress = 0f;
        }
        var m = manager!;
        if (BossPanelHandler.instance is { } boss && boss.bossPanel is { ActiveInHierarchy: true })
            boss.HideBossPanel();

        if (!m.isGameplayStart)
        {
            if (MainMenu.instance is { } menu && menu.mainMenuDialouge is { ActiveInHierarchy: true })
            {
                menu.MoveToGameplayScreen();
                menu.RacePress();
                raceStart = Clock.Time;
            }
            return;
        }
        if (raceStart < 0)
            raceStart = Clock.Time;

        var health = m.currentVehicle?.damage?.vehicleHealth ?? 0f;
        if (!float.IsFinite(health) || !IsFinitePose(m))
            SawNaN = true;

        if (!recorded)
        {
            var outcome = DecidedOutcome(m, out string? reason);
            if (outcome == null)
                Drive(m);
            if (outcome == null && Clock.Time - raceStart > MaxRaceSeconds)
            {
                outcome = "timeout";
                reason = $"no result after {MaxRaceSeconds.ToString(CultureInfo.InvariantCulture)} s";
            }
            if (outcome != null)
            {
                resultHealth = health;
                Record(m, outcome, reason);
                if (outcome == "timeout")
                {
                    answered = true;
                    m.RestartLevel();
                }
            }
            return;
        }
        if (!answered)
            AnswerPanel(m);
        else if (m.isLevelComplete)
            FollowWin();
    }

    // Holds the race button as a player would: when the car has sat still for a while it holds reverse
    // to back out (the player's car never reverses by itself); when the car makes no headway along the
    // circuit (circling off the road round a target it is too fast to reach) it lets go of the race
    // button until the car has stopped, then drives on.
    private void Drive(GameplayManager m)
    {
        float dt = Clock.FrameDeltaTime;
        if (Clock.Time - raceStart < HoldOffSeconds)
        {
            m.RaceUnPress();
            return;
        }
        if (reverseLeft > 0f)
        {
            reverseLeft -= dt;
            if (reverseLeft <= 0f)
                m.ReverseUnPress();
            return;
        }
        if (brakeLeft > 0f)
        {
            brakeLeft -= dt;
            stuckTime = 0f;
            return;
        }
        var tracker = m.currentVehicle?.waypointTracker;
        if (tracker != null)
        {
            if (tracker.ProgressDistance > bestProgress + 5f)
            {
                bestProgress = tracker.ProgressDistance;
                sinceProgress = 0f;
            }
            else if ((sinceProgress += dt) > LostSeconds)
            {
                sinceProgress = 0f;
                brakeLeft = LostBrakeSeconds;
                m.RaceUnPress();
                return;
            }
        }
        m.RacePress(); // a press that finds the car waiting releases it again
        float speed = m.currentVehicle?.rigid?.Velocity.Length() ?? 0f;
        stuckTime = speed < StuckSpeed ? stuckTime + dt : 0f;
        if (stuckTime > StuckSeconds)
        {
            stuckTime = 0f;
            reverseLeft = ReverseHoldSeconds;
            m.ReversePress();
        }
    }

    private static bool IsFinitePose(GameplayManager m)
    {
        var car = m.currentVehicle;
        if (car == null)
            return true;
        var p = car.Transform.Position;
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
    }

    /// <summary>"win" once the level is won, "lose" once a fail reason is set, else null.</summary>
    private static string? DecidedOutcome(GameplayManager m, out string? reason)
    {
        reason = null;
        if (m.isLevelComplete)
            return "win";
        var fail = LevelFailPanel.instance;
        var text = fail?.failReason?.Value;
        if (!string.IsNullOrEmpty(text))
        {
            reason = text;
            return "lose";
        }
        return null;
    }

    private void AnswerPanel(GameplayManager m)
    {
        if (m.isLevelComplete)
        {
            var panel = LevelCompletePanel.instance;
            if (panel?.levelCompletePanelDialouge is not { ActiveInHierarchy: true })
                return;
            // The unlock dialogue comes first: watch the bar fill, read it, close it.
            if (UnlockNewVehicle.instance is { } unlock && unlock.dialouge is { ActiveInHierarchy: true })
            {
                if (unlock.IsAnimating || (readLeft -= Clock.FrameDeltaTime) > 0f)
                    return;
                unlock.CloseDialouge();
                readLeft = ReadSeconds;
            }
            // Let the needle start before choosing, as a player would see it sweep.
            if (OnWin == AutoplayWinChoice.Video)
            {
                if (!panel.IsCallPending("Reward2xBarLerpEffect"))
                {
                    answered = true;
                    panel.WatchDoubleCashReward();
                }
            }
            else
            {
                answered = true;
                panel.NoThanksCashReward();
            }
            FollowWin();
            return;
        }
        var fail = LevelFailPanel.instance;
        if (fail?.dialouge is not { ActiveInHierarchy: true } || fail.IsCallPending())
            return; // wait for the last scheduled show
        answered = true;
        if (OnLose == AutoplayLoseChoice.Skip)
            fail.WatchVideoSkipLevel();
        else
            fail.TryAgain();
    }

    // After the cash choice: the attempt's line once the cash is credited, then the big reward if one opens.
    private void FollowWin()
    {
        var panel = LevelCompletePanel.instance;
        if (panel == null)
            return;
        if (pendingWin != null && panel.Decided)
        {
            Publish(pendingWin with { Cash = panel.CashCredited });
            pendingWin = null;
        }
        if (!bigRewardAnswered && panel.IsBigRewardOpen)
        {
            if ((readLeft -= Clock.FrameDeltaTime) > 0f)
                return;
            bigRewardAnswered = true;
            if (OnBigReward == AutoplayBigRewardChoice.Claim)
                panel.WatchVideoBigRewardClaim();
            else
                panel.NoThanksBigRewradPanel();
        }
    }

    private void Record(GameplayManager m, string outcome, string? reason)
    {
        recorded = true;
        var log = CrashLog.instance;
        var attempt = new AutoplayAttempt(Results.Count + 1, m.clearedLevels + 1, outcome, reason,
            (float)(Clock.Time - raceStart), resultHealth, 0, log?.Hits.Count ?? 0, log?.PartsLost.Count ?? 0);
        // A win's line waits for the cash the player's choice credits; a loss pays nothing.
        if (outcome == "win")
            pendingWin = attempt;
        else
            Publish(attempt);
    }

    private void Publish(AutoplayAttempt attempt)
    {
        Results.Add(attempt);
        line.Clear();
        Output.WriteLine(attempt.AppendJson(line));
        Output.Flush();
        if (Attempts > 0 && Results.Count >= Attempts)
            CallLater(nameof(FinishAfterLastAnswer), 0f);
    }

    // The last attempt's panel is still answered (so its progress is saved); the run ends once the
    // next scene starts loading.
    private void FinishAfterLastAnswer()
    {
        var now = GameplayManager.instance;
        if (answered && (Host.Scenes.IsLoadPending || IsLoading() || IsGone(now) || !ReferenceEquals(now, manager)))
        {
            Host.RequestQuit();
            return;
        }
        CallLater(nameof(FinishAfterLastAnswer), 0.05f);
    }

    private static bool IsLoading() => LoadingManager.instance is { IsLoading: true };
}

/// <summary>One finished attempt, as autoplay reports it.</summary>
public sealed record AutoplayAttempt(int Attempt, int Level, string Outcome, string? Reason, float SimSeconds, float Health, int Cash, int Hits = 0, int PartsLost = 0)
{
    public string ToJson() => AppendJson(new StringBuilder()).ToString();

    /// <summary>Appends the attempt's JSON line (as <see cref="ToJson"/>) to <paramref name="sb"/>.</summary>
    public StringBuilder AppendJson(StringBuilder sb)
    {
        AppendNumber(sb.Append("{\"attempt\":"), Attempt);
        AppendNumber(sb.Append(",\"level\":"), Level);
        sb.Append(",\"outcome\":").Append(Quote(Outcome));
        sb.Append(",\"reason\":").Append(Reason == null ? "null" : Quote(Reason));
        AppendNumber(sb.Append(",\"simSeconds\":"), SimSeconds);
        AppendNumber(sb.Append(",\"health\":"), Health);
        AppendNumber(sb.Append(",\"cash\":"), Cash);
        AppendNumber(sb.Append(",\"hits\":"), Hits);
        AppendNumber(sb.Append(",\"partsLost\":"), PartsLost);
        return sb.Append('}');
    }

    // Formatted into the stack and appended from there: the builder's own formatting overloads take from the heap.
    private static void AppendNumber(StringBuilder sb, int value)
    {
        Span<char> digits = stackalloc char[16];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(digits[..n]);
    }

    private static void AppendNumber(StringBuilder sb, float value)
    {
        if (!float.IsFinite(value))
        {
            sb.Append("null");
            return;
        }
        Span<char> digits = stackalloc char[64];
        Math.Round(value, 1).TryFormat(digits, out int n, "0.0##", CultureInfo.InvariantCulture);
        sb.Append(digits[..n]);
    }

    // Quoted with the JSON serializer; the outcomes' and the last reason's quoted forms are kept, so
    // a result line written mid-race makes no new text for them.
    private static readonly Dictionary<string, string> Quoted = new()
    {
        ["win"] = System.Text.Json.JsonSerializer.Serialize("win"),
        ["lose"] = System.Text.Json.JsonSerializer.Serialize("lose"),
        ["timeout"] = System.Text.Json.JsonSerializer.Serialize("timeout"),
    };

    [ThreadStatic]
    private static (string Text, string Quoted) lastReason;

    private static string Quote(string s)
    {
        if (Quoted.TryGetValue(s, out var q))
            return q;
        if (!ReferenceEquals(lastReason.Text, s))
            lastReason = (s, System.Text.Json.JsonSerializer.Serialize(s));
        return lastReason.Quoted;
    }
}


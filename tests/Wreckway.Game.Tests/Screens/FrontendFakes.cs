using System.Diagnostics;
using Wreckway.Engine.Services;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Tests.Screens;

/// <summary>Records the progression service's events instead of sending them.</summary>
internal sealed class RecordingSink : IProgressionAnalytics
{
    public List<string> Events { get; } = [];

    /// <summary>Read at each design event: what the store said about consent when it was sent.</summary>
    public Func<int>? Consent { get; set; }

    public List<int> ConsentAtEvents { get; } = [];

    public void DesignEvent(string name)
    {
        Events.Add(name);
        if (Consent != null)
            ConsentAtEvents.Add(Consent());
    }

    public void ProgressionEvent(ProgressionStatus status, string name, int? score) => Events.Add(name);

    public void AdEvent(AdAction action, AdKind kind, string network, string placement) => Events.Add($"{action} {kind}");

    public int Count(string name) => Events.Count(e => e == name);
}

/// <summary>Keeps the programs it was asked to start; starts none.</summary>
internal sealed class RecordingStarter : IProcessStarter
{
    public List<ProcessStartInfo> Started { get; } = [];

    public Exception? Failure { get; set; }

    public void Start(ProcessStartInfo info)
    {
        if (Failure != null)
            throw Failure;
        Started.Add(info);
    }
}

/// <summary>Counts ad-network start-ups; shows nothing.</summary>
internal sealed class CountingAds : IAdService
{
    public int Initialised { get; private set; }

    public void InitializeAdNetworks() => Initialised++;

    public void ShowBanner()
    {
    }

    public void ShowInterstitial(string placement)
    {
    }

    public void ShowRewardedVideo(Action onReward, string placement)
    {
    }
}

internal sealed class RecordingRumble : IGamepadRumble
{
    public List<(float Strength, float Seconds)> Calls { get; } = [];

    public void Rumble(float strength, float seconds) => Calls.Add((strength, seconds));
}

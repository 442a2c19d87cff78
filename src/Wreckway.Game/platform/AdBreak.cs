namespace Wreckway.Game.Platform;

public enum AdBreakKind
{
    Interstitial,
    Rewarded,
}

/// <summary>
/// One house ad break as its screen sees it: what it is, how far it has run, and whether it may be
/// closed. The screen calls <see cref="Close"/> from its close button.
/// </summary>
public sealed class AdBreak
{
    private readonly DesktopAdService service;

    internal AdBreak(DesktopAdService service, AdBreakKind kind, string placement, int car, float length)
    {
        this.service = service;
        Kind = kind;
        Placement = placement;
        Car = car;
        Length = length;
    }

    public AdBreakKind Kind { get; }

    public string Placement { get; }

    /// <summary>The garage car the break promotes.</summary>
    public int Car { get; }

    /// <summary>A rewarded clip's running time, or how long an interstitial stays unclosable.</summary>
    public float Length { get; }

    /// <summary>Real seconds the break has been on screen.</summary>
    public float Elapsed { get; internal set; }

    public float Remaining => MathF.Max(0f, Length - Elapsed);

    /// <summary>A rewarded clip has run to its end.</summary>
    public bool Earned => Kind == AdBreakKind.Rewarded && Elapsed >= Length;

    /// <summary>An interstitial may be closed once its delay has passed; a rewarded clip at any time (early forfeits).</summary>
    public bool CanClose => Kind == AdBreakKind.Rewarded || Elapsed >= Length;

    public bool IsOpen { get; internal set; } = true;

    /// <summary>Closes the break if it may be closed now; a rewarded clip closed before its end pays nothing.</summary>
    public void Close() => service.Close(this);
}

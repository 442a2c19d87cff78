namespace Wreckway.Engine.Scheduling;

/// <summary>What a timed routine yields to wait for a number of seconds of game time.</summary>
public sealed class Wait
{
    private Wait(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    public static Wait For(float seconds) => new(seconds);
}

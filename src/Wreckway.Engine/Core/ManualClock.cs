namespace Wreckway.Engine.Core;

/// <summary>A clock that moves only when told to: for tests and tools that drive time themselves.</summary>
public sealed class ManualClock : IGameClock
{
    public double Time { get; private set; }

    public float FrameDeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Begins a frame <paramref name="seconds"/> long.</summary>
    public void Advance(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            seconds = 0f;
        FrameCount++;
        FrameDeltaTime = seconds;
        Time += seconds;
    }

    /// <summary>Jumps to <paramref name="time"/> (backwards too) as one new frame.</summary>
    public void Seek(double time)
    {
        if (!double.IsFinite(time))
            return;
        FrameCount++;
        FrameDeltaTime = (float)Math.Max(time - Time, 0.0);
        Time = time;
    }
}

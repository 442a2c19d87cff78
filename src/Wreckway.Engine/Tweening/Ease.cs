namespace Wreckway.Engine.Tweening;

/// <summary>How a tween's progress is shaped. <see cref="Default"/> is out-quad: fast start, gentle stop, no overshoot.</summary>
public enum Ease
{
    Default,
    Linear,
    OutBack,
    InOutBack,
    OutQuad,
}

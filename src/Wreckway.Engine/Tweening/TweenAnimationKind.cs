namespace Wreckway.Engine.Tweening;

/// <summary>What a <see cref="TweenAnimation"/> moves on its object's transform.</summary>
public enum TweenAnimationKind
{
    /// <summary>Local position, by <see cref="TweenAnimation.Amount"/> (an offset).</summary>
    Move,

    /// <summary>Local Euler angles in degrees, by <see cref="TweenAnimation.Amount"/>.</summary>
    Rotate,

    /// <summary>Local scale, to <see cref="TweenAnimation.Amount"/> times the starting scale.</summary>
    Scale,
}

namespace Wreckway.Engine.Tweening;

/// <summary>What a looping tween does at the end of a cycle.</summary>
public enum LoopKind
{
    /// <summary>Jump back to the start value and play forward again.</summary>
    Restart,

    /// <summary>Play backwards to the start value, then forward again.</summary>
    Yoyo,
}

namespace Wreckway.Engine.UI;

/// <summary>How an image's <see cref="Image.FillAmount"/> reveals it.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A sweep around the centre, like a clock hand.</summary>
    Radial,
}

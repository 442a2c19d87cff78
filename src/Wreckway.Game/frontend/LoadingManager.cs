/*
 * Fills a bar and counts a percentage with two tweens of the same length, then loads the scene
 * when the counting one completes. LoadScene starts both. The bar may be missing, since the scene
 * load hangs only on the tween made in ValueLerp.
 */
using System.Globalization;
using Wreckway.Engine.Core;
using Wreckway.Engine.Tweening;
using Wreckway.Engine.UI;

namespace Wreckway.Game.Frontend;

/// <summary>The loading screen: a bar and a percentage that fill over a fixed time, then the scene loads.</summary>
public sealed class LoadingManager : SharedComponent<LoadingManager>
{
    public SceneObject? dialouge;
    public Image? fillBar;
    public Text? percentageText;
    private long fromValue;
    private long endValue = 100;
    private float duration = 2f;

    public bool IsLoading { get; private set; }

    public void LoadScene(string sceneName, float sceneLoadTime)
    {
        dialouge?.SetActive(true);
        // Must be set before ValueLerp, which reads this field for its own tween.
        duration = sceneLoadTime;
        IsLoading = true;
        if (fillBar != null)
        {
            // The closures keep this non-null bar even if the field changes later.
            var bar = fillBar;
            bar.FillAmount = 0f;
            Host.Tweens.To(() => bar.FillAmount, v => bar.FillAmount = v, 1f, duration).SetOwner(this);
        }
        ValueLerp(sceneName);
    }

    public void ValueLerp(string sceneName)
    {
        Host.Tweens.To(() => fromValue, v => fromValue = v, endValue, duration)
            .OnUpdate(() => SetPercentage(fromValue))
            .OnComplete(() =>
            {
                // Settles the label on 100% before the load begins.
                SetPercentage(endValue);
                Host.Scenes.Load(sceneName);
            })
            .SetOwner(this);
    }

    private void SetPercentage(long value)
    {
        if (percentageText != null)
            percentageText.Value = value.ToString(CultureInfo.InvariantCulture) + "%";
    }
}

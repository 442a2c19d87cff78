using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.UI;

namespace Wreckway.Content.Showcase;

/// <summary>Feeds a slider's value into an effect's emission rate.</summary>
public sealed class ShowcaseSliderLink : Component
{
    public Slider? Slider { get; set; }

    public Particles? Target { get; set; }

    protected override void OnUpdate()
    {
        if (Slider != null && Target != null)
            Target.EmissionRate = Slider.Value;
    }
}

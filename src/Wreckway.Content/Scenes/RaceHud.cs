using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Content.Scenes;

/// <summary>Keeps the race screen's cash badge showing what the menu's cash display shows.</summary>
public sealed class RaceHud : Component
{
    private Text? source;
    private Text? mirror;

    public void Bind(GameplayUi ui)
    {
        source = ui.MenuCash;
        mirror = ui.RaceCash;
        Mirror();
    }

    protected override void OnUpdate() => Mirror();

    private void Mirror()
    {
        if (source != null && mirror != null && !ReferenceEquals(mirror.Value, source.Value))
            mirror.Value = source.Value;
    }
}

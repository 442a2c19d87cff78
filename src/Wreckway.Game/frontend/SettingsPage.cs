using Wreckway.Engine.Core;

namespace Wreckway.Game.Frontend;

/// <summary>A page of setting rows: each row's face is refreshed from the store when the page opens and after each change.</summary>
public sealed class SettingsPage : Component
{
    public SceneObject? dialouge;

    /// <summary>Each row's refresh, reading its value from the store.</summary>
    public List<Action<DesktopSettings>> rows = [];

    public DesktopSettings Settings => new(Host.Preferences);

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        var s = Settings;
        foreach (var row in rows)
            row(s);
    }

    public void Close() => dialouge?.SetActive(false);
}

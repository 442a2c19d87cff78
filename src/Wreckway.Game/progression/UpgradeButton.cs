using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Game.Progression;

/// <summary>One upgrade control: its level text, the next level's price, and its cash and video faces.</summary>
public sealed class UpgradeButton : Component
{
    public enum UpgradeType
    {
        Nos = 0,
        Brakes = 1,
        Handling = 2,
    }

    public UpgradeType upgrade;
    public Text? upgradeLevelTxt;
    public Text? upgradeLevelAmounTxt;
    public SceneObject? cashUpgrade;
    public SceneObject? videoUpgrade;
}

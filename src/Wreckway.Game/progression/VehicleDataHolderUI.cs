using Wreckway.Engine.Core;
using Wreckway.Game.Persistence;

namespace Wreckway.Game.Progression;

/// <summary>One car's sale terms in the garage; its object is shown while the car is browsed.</summary>
public sealed class VehicleDataHolderUI : Component
{
    public string vehicleName = "";

    /// <summary>The car number in decimal; the car's video keys are built from it.</summary>
    public string ID = "0";

    public bool isToUnlockWithVideo;
    public int numberOfVideosRequiredToUnlock;
    public int carPrice;

    protected override void OnCreated()
    {
        if (!isToUnlockWithVideo)
            return;
        var prefs = Host.Preferences;
        if (prefs.GetInt(SaveKeys.SetVideoCount(ID)) != 0)
            return;
        prefs.WriteTogether(() =>
        {
            prefs.SetInt(SaveKeys.WatchVideoCount(ID), 0);
            prefs.SetInt(SaveKeys.SetVideoCount(ID), 1);
        });
    }
}

using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Race;

/// <summary>A solid dead end: the player's car touching it is frozen; the race itself goes on.</summary>
public sealed class DeadEnd : Component
{
    private bool isCollide;

    public bool IsSpent => isCollide;

    protected override void OnContact(Contact contact)
    {
        if (isCollide || !contact.Other.CompareTag(RaceTags.Player))
            return;
        isCollide = true;
        Log.Info("Dead End");
        var rigid = GameplayManager.instance?.currentVehicle?.rigid;
        if (rigid != null)
            rigid.IsKinematic = true;
    }
}

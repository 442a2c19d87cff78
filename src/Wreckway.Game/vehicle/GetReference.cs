using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Vehicle;

/// <summary>Reads out a body's speed in m/s and km/h and a gear number from a table of shift speeds.</summary>
public class GetReference : Component
{
    public RigidBody? rb;
    public float CurrentSpeedMps;
    public float CurrentSpeedKmph;
    public int currentGear;

    /// <summary>Shift speeds in ascending order of <see cref="GearShifts.ShiftAt"/>.</summary>
    public GearShifts[] gearShifts = [];

    protected override void BeforeFirstUpdate() => rb = GetComponent<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (rb == null)
            return;
        CurrentSpeedMps = rb.Velocity.Length();
        currentGear = GearFor(CurrentSpeedMps, gearShifts, currentGear);
    }

    protected override void OnUpdate() => CurrentSpeedKmph = CurrentSpeedMps * 3.6f;

    /// <summary>One more than the number of the last shift speed reached; the first entry's number below the first shift; unchanged at 0.</summary>
    public static int GearFor(float speed, GearShifts[] table, int previous)
    {
        int gear = previous;
        for (int i = 0; i < table.Length; i++)
        {
            float shift = table[i].ShiftAt * 100f;
            if (i == 0 && speed > 0f && speed < shift)
            {
                gear = table[i].GearShiftNumber;
                continue;
            }
            if (speed < shift)
                break;
            gear = table[i].GearShiftNumber + 1;
        }
        return gear;
    }

    /// <summary>Renumbers every entry to its 1-based position in the table.</summary>
    public void RenumberGears()
    {
        for (int i = 0; i < gearShifts.Length; i++)
            gearShifts[i].GearShiftNumber = i + 1;
    }

    /// <summary>One shift speed of the table.</summary>
    public sealed class GearShifts
    {
        /// <summary>The entry's 1-based position in the table.</summary>
        public int GearShiftNumber;

        /// <summary>Shift speed in hundreds of m/s (0.2 is 20 m/s).</summary>
        public float ShiftAt;
    }
}

/*
 * Builds train and ragdoll records from level JSON. The two list readers wrap each array entry in
 * a JsonFields of its own and pass it to the matching single reader. That reader takes the fields
 * with their ranges and defaults, then calls Finish. A train is then also checked for how its
 * length, speed and interval fit together.
 */
using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>Reads the hazard entries of a level file: trains with their timetable, and ragdoll figures.</summary>
internal static class LevelWorldFields
{
    public static LevelTrain ReadTrain(JsonFields o)
    {
        var train = new LevelTrain(
            o.Vector3("from", LevelFileLoader.WorldLimit),
            o.Vector3("to", LevelFileLoader.WorldLimit),
            o.Number("speed", 5f, 60f, LevelTrain.DefaultSpeed),
            o.Number("firstDeparture", 0f, 600f, LevelTrain.DefaultFirstDeparture),
            o.Number("interval", 0f, 600f, LevelTrain.DefaultInterval));
        o.Finish();
        float length = Vector3.Distance(train.From, train.To);
        if (length < 20f)
            throw o.Fault(o.PathOf("to"), "is less than 20 m from \"from\"; a railway needs room for a train");
        // An interval of 0 means a single run, so it skips this check and the next.
        if (train.Interval > 0f && train.Interval < 10f)
            throw o.Fault(o.PathOf("interval"), $"{JsonFields.Format(train.Interval)} s is too short; trains leave at least 10 s apart (0 runs one train only)");
        // The next train leaves only once the last has cleared the track.
        float run = length / train.Speed;
        // A 300 m track at 10 m/s takes 30 s, so an interval of 20 s passes the 10 s rule but
        // fails here.
        if (train.Interval > 0f && train.Interval < run)
            throw o.Fault(o.PathOf("interval"), $"{JsonFields.Format(train.Interval)} s is shorter than one run along the {JsonFields.Format(length)} m track ({JsonFields.Format(run)} s at {JsonFields.Format(train.Speed)} m/s)");
        return train;
    }

    public static LevelRagdoll ReadRagdoll(JsonFields o)
    {
        var r = new LevelRagdoll(o.Vector3("position", LevelFileLoader.WorldLimit), o.Number("yaw", -360f, 360f, 0f));
        o.Finish();
        return r;
    }

    public static List<LevelRagdoll> ReadRagdolls(JsonFields f) =>
        f.Array("ragdolls", false, 0, 64, (e, p) => ReadRagdoll(new JsonFields(f.File, e, p)));

    public static List<LevelTrain> ReadTrains(JsonFields f) =>
        f.Array("trains", false, 0, 8, (e, p) => ReadTrain(new JsonFields(f.File, e, p)));

}

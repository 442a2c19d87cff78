using System.Text.Json;
using Wreckway.Engine.Core;
using Wreckway.Game.Damage;

namespace Wreckway.App;

/// <summary>
/// Writes one JSON object per attempt (a line each) to the crash report: every hit on the player's
/// car, the panels it loosened and lost, flips, resets and stuck spells, props broken, police cars
/// burst and the outcome. An attempt left before its outcome (a reload, the game closing) is written
/// with the outcome "abandoned". Lives on a keep-alive object, so it sees every attempt.
/// </summary>
public sealed class CrashReportWriter : Component
{
    private CrashLog? watched;
    private bool written;
    private int attempts;

    /// <summary>Where the lines go; flushed after each one.</summary>
    public TextWriter? Output;

    protected override void OnCreated() => Object.MarkKeepAlive();

    protected override void OnUpdate()
    {
        var log = CrashLog.instance;
        if (IsGone(log))
            log = null;
        if (ReferenceEquals(log, watched))
            return;
        FinishWatched();
        watched = log;
        written = false;
        if (watched != null)
            watched.Decided += OnDecided;
    }

    protected override void OnDestroyed()
    {
        FinishWatched();
        Output?.Dispose();
        Output = null;
    }

    private void OnDecided(CrashLog log)
    {
        if (!ReferenceEquals(log, watched) || written)
            return;
        Write(log, log.Outcome ?? "abandoned");
    }

    private void FinishWatched()
    {
        if (watched == null)
            return;
        watched.Decided -= OnDecided;
        // A scene that never started its race is no attempt.
        if (!written && (watched.RaceSeconds > 0f || watched.Hits.Count > 0))
            Write(watched, "abandoned");
        watched = null;
    }

    private void Write(CrashLog log, string outcome)
    {
        written = true;
        if (Output == null)
            return;
        attempts++;
        Output.WriteLine(ToJson(log, attempts, outcome));
        Output.Flush();
    }

    /// <summary>The attempt as one JSON object.</summary>
    public static string ToJson(CrashLog log, int attempt, string outcome)
    {
        ArgumentNullException.ThrowIfNull(log);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("attempt", attempt);
            w.WriteNumber("level", log.Level);
            w.WriteNumber("car", log.Car);
            w.WriteString("outcome", outcome);
            if (log.Reason == null)
                w.WriteNull("reason");
            else
                w.WriteString("reason", log.Reason);
            w.WriteNumber("raceSeconds", Round(log.RaceSeconds));
            w.WriteNumber("health", Round(log.Health));
            w.WriteStartArray("hits");
            foreach (var hit in log.Hits)
            {
                w.WriteStartObject();
                w.WriteNumber("time", Round(hit.Time));
                w.WriteString("other", hit.Other);
                w.WriteNumber("impulse", Round(hit.Impulse));
                w.WriteNumber("scaledImpulse", Round(hit.ScaledImpulse));
                w.WriteNumber("healthLost", Round(hit.HealthLost));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            Names(w, "partsLoosened", log.PartsLoosened);
            Names(w, "partsLost", log.PartsLost);
            w.WriteNumber("flips", log.Flips);
            Notes(w, "resets", log.Resets, "reason", seconds: false);
            Notes(w, "stuckSpells", log.StuckSpells, null, seconds: true);
            Notes(w, "propsBroken", log.PropsBroken, "prop", seconds: false);
            Notes(w, "policeBurst", log.PoliceBurst, "police", seconds: false);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Names(Utf8JsonWriter w, string name, List<string> names)
    {
        w.WriteStartArray(name);
        foreach (var n in names)
            w.WriteStringValue(n);
        w.WriteEndArray();
    }

    private static void Notes(Utf8JsonWriter w, string name, List<CrashLog.Note> notes, string? what, bool seconds)
    {
        w.WriteStartArray(name);
        foreach (var note in notes)
        {
            w.WriteStartObject();
            w.WriteNumber("time", Round(note.Time));
            if (what != null)
                w.WriteString(what, note.What);
            if (seconds)
                w.WriteNumber("seconds", Round(note.Seconds));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static double Round(float value) => float.IsFinite(value) ? Math.Round(value, 3) : 0d;
}

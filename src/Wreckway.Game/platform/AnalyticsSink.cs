using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Wreckway.Engine.Services;

namespace Wreckway.Game.Platform;

/// <summary>
/// What the four analytics sinks share: each event becomes one JSON line for its stream in the
/// outbox. Nothing is written or sent until the player has accepted the privacy policy (see
/// <see cref="AnalyticsConsent"/>).
/// </summary>
public abstract class AnalyticsSink
{
    private static long sequence;
    private readonly EventOutbox outbox;
    private readonly AnalyticsConsent consent;

    protected AnalyticsSink(string stream, EventOutbox outbox, AnalyticsConsent consent)
    {
        Stream = stream;
        this.outbox = outbox;
        this.consent = consent;
    }

    public string Stream { get; }

    // One line's buffer and writer per thread, kept: an event formatted on the game thread mid-race
    // takes nothing from the heap for its line (only what its caller boxed into the fields).
    [ThreadStatic] private static ArrayBufferWriter<byte>? lineBuffer;
    [ThreadStatic] private static Utf8JsonWriter? lineWriter;
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Makes the calling thread's line buffer and writer, and formats a line of every field type once
    /// without sending it: the first event of a run then costs what any other does. The game thread
    /// calls it at start-up.
    /// </summary>
    public static void PrepareThread()
    {
        KeyValuePair<string, object?>[] fields = [new("s", "text"), new("i", 1), new("l", 2L), new("d", 0.5), new("f", 0.25f), new("n", null), new("b", true)];
        Format("prepare", "prepare", "prepare", fields, counted: false);
    }

    // Fields come as a span, so a call's own fields (a collection expression) need no array on the heap.
    protected void Write(string kind, string name, ReadOnlySpan<KeyValuePair<string, object?>> fields = default) =>
        consent.Submit(outbox, Stream, Format(Stream, kind, name, fields, counted: true));

    protected void Write(string kind, string name, IReadOnlyList<KeyValuePair<string, object>>? fields) =>
        consent.Submit(outbox, Stream, FormatList(Stream, kind, name, fields, counted: true));

    // An uncounted line leaves the events' sequence numbers as they were.
    internal static ReadOnlySpan<byte> Format(string stream, string kind, string name, ReadOnlySpan<KeyValuePair<string, object?>> fields, bool counted)
    {
        var json = Begin(stream, kind, name, counted);
        foreach (var (key, value) in fields)
            WriteField(json, key, value);
        return End(json);
    }

    /// <summary>As <see cref="Format"/>, for a caller's list of fields, read by index (no enumerator).</summary>
    internal static ReadOnlySpan<byte> FormatList(string stream, string kind, string name, IReadOnlyList<KeyValuePair<string, object>>? fields, bool counted)
    {
        var json = Begin(stream, kind, name, counted);
        if (fields != null)
        {
            for (int i = 0; i < fields.Count; i++)
                WriteField(json, fields[i].Key, fields[i].Value);
        }
        return End(json);
    }

    private static Utf8JsonWriter Begin(string stream, string kind, string name, bool counted)
    {
        var buffer = lineBuffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var json = lineWriter ??= new Utf8JsonWriter(buffer, LineOptions);
        json.Reset(buffer);
        Span<char> text = stackalloc char[40];
        json.WriteStartObject();
        Guid.NewGuid().TryFormat(text, out int length, "N");
        json.WriteString("id", text[..length]);
        json.WriteNumber("seq", counted ? Interlocked.Increment(ref sequence) : Interlocked.Read(ref sequence));
        DateTimeOffset.UtcNow.TryFormat(text, out length, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        json.WriteString("time", text[..length]);
        json.WriteString("service", stream);
        json.WriteString("kind", kind);
        json.WriteString("name", name ?? "");
        return json;
    }

    private static ReadOnlySpan<byte> End(Utf8JsonWriter json)
    {
        json.WriteEndObject();
        json.Flush();
        return lineBuffer!.WrittenSpan;
    }

    private static void WriteField(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNull(key);
                break;
            case string s:
                json.WriteString(key, s);
                break;
            case int i:
                json.WriteNumber(key, i);
                break;
            case long l:
                json.WriteNumber(key, l);
                break;
            case double d when double.IsFinite(d):
                json.WriteNumber(key, d);
                break;
            case float f when float.IsFinite(f):
                json.WriteNumber(key, f);
                break;
            default:
                json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>The status as the line spells it.</summary>
    protected static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => status.ToString().ToLowerInvariant(),
    };
}

/// <summary>
/// Whether the privacy policy has been accepted ("privacy" = 1); once seen, it is not read again.
/// Events from before are held in memory, never written: the acceptance itself reports an event
/// just before the key is set, so they go out once it is, and are gone with the run if it never is.
/// </summary>
public sealed class AnalyticsConsent
{
    /// <summary>Events held while the policy is not accepted yet; past this the oldest are dropped.</summary>
    public const int MaxHeld = 256;

    // Room for a full hold of lines up to 1 KB (ours are a few hundred bytes), made with the consent at
    // start-up: growing it would be a large allocation, and a run without consent holds a full hold by
    // its first race.
    private const int HeldBytesAtStart = MaxHeld * 1024;

    private readonly Func<bool> read;
    private readonly object gate = new();
    // Held lines as UTF-8, one after another in one buffer, each found by its place in the stream of
    // bytes held so far: holding a line then takes nothing from the heap, and neither does the queue,
    // which has its full size from the start.
    private readonly Queue<(EventOutbox Outbox, string Stream, long At, int Length)> held = new(MaxHeld);
    private byte[] heldBytes = new byte[HeldBytesAtStart];
    private long heldBase;
    private int heldEnd;
    private volatile bool given;

    public AnalyticsConsent(Func<bool> read) => this.read = read ?? throw new ArgumentNullException(nameof(read));

    public bool Given
    {
        get
        {
            if (given)
                return true;
            try
            {
                given = read();
            }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
            {
                return false;
            }
            return given;
        }
    }

    /// <summary>Events dropped from a full hold before the policy was accepted.</summary>
    public long Dropped { get; private set; }

    public int Held
    {
        get
        {
            lock (gate)
                return held.Count;
        }
    }

    internal void Submit(EventOutbox outbox, string stream, ReadOnlySpan<byte> line)
    {
        lock (gate)
        {
            if (!Given)
            {
                if (held.Count >= MaxHeld)
                {
                    held.Dequeue();
                    Dropped++;
                }
                Hold(outbox, stream, line);
                return;
            }
            SendHeld();
            outbox.Add(stream, line);
        }
    }

    /// <summary>Hands held events on if the policy has been accepted since.</summary>
    public void Release()
    {
        lock (gate)
        {
            if (held.Count == 0 || !Given)
                return;
            SendHeld();
        }
    }

    private void Hold(EventOutbox outbox, string stream, ReadOnlySpan<byte> line)
    {
        if (held.Count == 0)
            Restart();
        if (heldEnd + line.Length > heldBytes.Length)
        {
            // Move what is still held to the front, in a bigger buffer if it would not fit.
            int from = held.Count > 0 ? (int)(held.Peek().At - heldBase) : heldEnd;
            int live = heldEnd - from;
            var to = live + line.Length > heldBytes.Length ? new byte[Math.Max(heldBytes.Length * 2, live + line.Length)] : heldBytes;
            Array.Copy(heldBytes, from, to, 0, live);
            heldBytes = to;
            heldBase += from;
            heldEnd = live;
        }
        line.CopyTo(heldBytes.AsSpan(heldEnd));
        held.Enqueue((outbox, stream, heldBase + heldEnd, line.Length));
        heldEnd += line.Length;
    }

    private void SendHeld()
    {
        while (held.TryDequeue(out var h))
            h.Outbox.Add(h.Stream, heldBytes.AsSpan((int)(h.At - heldBase), h.Length));
        Restart();
    }

    // Nothing held: the next line goes at the buffer's start.
    private void Restart()
    {
        heldBase += heldEnd;
        heldEnd = 0;
    }
}

/// <summary>Design, progression and ad events, to the "progression" stream.</summary>
public sealed class ProgressionSink(EventOutbox outbox, AnalyticsConsent consent) : AnalyticsSink("progression", outbox, consent), IProgressionAnalytics
{
    public void DesignEvent(string name) => Write("design", name);

    public void ProgressionEvent(ProgressionStatus status, string name, int? score)
    {
        if (score is { } s)
            Write("progression", name, [new("status", StatusName(status)), new("score", s)]);
        else
            Write("progression", name, [new KeyValuePair<string, object?>("status", StatusName(status))]);
    }

    public void AdEvent(AdAction action, AdKind kind, string network, string placement) =>
        Write("ad", action == AdAction.Show ? "show" : "reward_received",
            [new("ad_type", kind == AdKind.Interstitial ? "interstitial" : "rewarded_video"), new("network", network), new("placement", placement)]);
}

/// <summary>Named events with parameters, to the "event" stream.</summary>
public sealed class EventSink(EventOutbox outbox, AnalyticsConsent consent) : AnalyticsSink("event", outbox, consent), IEventAnalytics
{
    public bool IsReady => true;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters = null) =>
        Write("event", name, parameters);
}

/// <summary>JSON-payload events and ad revenue, to the "metrics" stream.</summary>
public sealed class MetricsSink(EventOutbox outbox, AnalyticsConsent consent) : AnalyticsSink("metrics", outbox, consent), IMetricsAnalytics
{
    // The payload is kept as the text it was given: the game builds some without escaping.
    public void ReportEvent(string name, string json) => Write("json", name, [new("payload", json)]);

    public void ReportAdRevenue(MetricsAdRevenue revenue) => Write("ad_revenue", revenue.AdType,
    [
        new("amount", revenue.Amount), new("currency", revenue.Currency), new("ad_network", revenue.AdNetwork),
        new("ad_unit_id", revenue.AdUnitId), new("placement", revenue.PlacementName),
    ]);
}

/// <summary>Ad revenue for attribution, to the "attribution" stream.</summary>
public sealed class AttributionSink(EventOutbox outbox, AnalyticsConsent consent) : AnalyticsSink("attribution", outbox, consent), IAttributionAnalytics
{
    public void TrackAdRevenue(AttributionAdRevenue revenue) => Write("ad_revenue", revenue.Source,
    [
        new("amount", revenue.Amount), new("currency", revenue.Currency), new("network", revenue.Network), new("ad_unit", revenue.AdUnit),
    ]);
}

using System.Buffers;
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Data.Sqlite;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Services;

/// <summary>
/// Takes event lines from any thread and never blocks the caller: a background thread appends them
/// to each stream's JSON-lines file and, when a collector is configured, keeps them in a durable
/// queue (a SQLite file of its own) and posts them in batches to COLLECTOR/STREAM, oldest first,
/// deleting a batch only once the collector has accepted it. A failed post is retried with doubling
/// back-off. The queue holds at most <see cref="OutboxSettings.MaxQueued"/> lines: past that the
/// oldest are dropped and counted. Delivery is at least once: every line carries its own id, so a
/// collector can discard a repeat after a kill between its answer and our delete.
/// </summary>
public sealed class EventOutbox : IDisposable
{
    // A line comes as text, or as UTF-8 in a pooled array that the worker turns into text and hands back.
    private readonly ConcurrentQueue<(string Stream, string? Line, byte[]? Utf8, int Length)> incoming = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly Thread worker;
    private readonly Dictionary<string, JsonLinesFile> files = new(StringComparer.Ordinal);
    private readonly HttpClient? http;
    private readonly SqliteConnection? queue;
    private readonly object stateGate = new();
    private long added;
    private long handled;
    private volatile bool stopping;
    private int failures;
    private bool disposed;
    private string? lastProblem;
    private bool warnedFull;

    public EventOutbox(OutboxSettings settings, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        if (settings.Collector != null)
        {
            if (settings.QueuePath == null)
                throw new ArgumentException("A collector needs a queue file.", nameof(settings));
            queue = OpenQueue(settings.QueuePath);
            http = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
            http.Timeout = settings.PostTimeout;
        }
        worker = new Thread(Run) { IsBackground = true, Name = "Event outbox" };
        worker.Start();
    }

    public OutboxSettings Settings { get; }

    /// <summary>Lines dropped from a full queue since the queue file was made.</summary>
    public long Dropped
    {
        get
        {
            lock (stateGate)
                return queue == null ? 0 : ReadDropped();
        }
    }

    /// <summary>Lines waiting in the queue for the collector.</summary>
    public long Queued
    {
        get
        {
            lock (stateGate)
                return queue == null ? 0 : Scalar("SELECT COUNT(*) FROM outbox");
        }
    }

    /// <summary>Posts that failed since the last one that went through.</summary>
    public int ConsecutiveFailures => Volatile.Read(ref failures);

    /// <summary>Hands a line to the outbox for <paramref name="stream"/> (a short name: progression, event...). Any thread; never waits.</summary>
    public void Add(string stream, string line)
    {
        ArgumentException.ThrowIfNullOrEmpty(stream);
        ArgumentNullException.ThrowIfNull(line);
        if (stopping)
            return;
        Interlocked.Increment(ref added);
        incoming.Enqueue((stream, line, null, 0));
        wake.Set();
    }

    /// <summary>
    /// As <see cref="Add(string, string)"/>, for a line given as UTF-8: it is copied into a pooled
    /// array and made text on the outbox's own thread, so the caller's thread takes nothing from the heap.
    /// </summary>
    public void Add(string stream, ReadOnlySpan<byte> utf8Line)
    {
        ArgumentException.ThrowIfNullOrEmpty(stream);
        if (stopping)
            return;
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, utf8Line.Length));
        utf8Line.CopyTo(copy);
        Interlocked.Increment(ref added);
        incoming.Enqueue((stream, null, copy, utf8Line.Length));
        wake.Set();
    }

    /// <summary>Waits until every line added so far is in its file and in the queue; false on timeout.</summary>
    public bool Flush(TimeSpan timeout)
    {
        long target = Interlocked.Read(ref added);
        var until = DateTimeOffset.UtcNow + timeout;
        while (Interlocked.Read(ref handled) < target)
        {
            if (DateTimeOffset.UtcNow > until || !worker.IsAlive)
                return false;
            wake.Set();
            Thread.Sleep(5);
        }
        return true;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        // What was added is written before we go; posting stops with the worker.
        Flush(TimeSpan.FromSeconds(2));
        stopping = true;
        wake.Set();
        worker.Join(TimeSpan.FromSeconds(2) + Settings.PostTimeout);
        lock (stateGate)
        {
            foreach (var f in files.Values)
                f.Dispose();
            queue?.Dispose();
        }
        http?.Dispose();
        wake.Dispose();
    }

    private void Run()
    {
        var due = DateTimeOffset.MinValue;
        while (!stopping)
        {
            try
            {
                TakeIncoming();
                if (queue != null && DateTimeOffset.UtcNow >= due)
                {
                    switch (PostOnce())
                    {
                        case PostResult.Sent:
                            failures = 0;
                            continue;
                        case PostResult.Failed:
                            int n = Interlocked.Increment(ref failures);
                            double backOff = Math.Min(Settings.MaxBackOff.TotalSeconds, Settings.FirstBackOff.TotalSeconds * Math.Pow(2, Math.Min(n - 1, 20)));
                            due = DateTimeOffset.UtcNow + TimeSpan.FromSeconds(backOff);
                            break;
                    }
                }
                var wait = queue != null && due > DateTimeOffset.UtcNow ? due - DateTimeOffset.UtcNow : Settings.IdleWait;
                wake.WaitOne(wait < TimeSpan.Zero ? TimeSpan.Zero : wait);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                // A full disk or a locked file: the lines wait in memory and we try again shortly,
                // saying so once rather than every second.
                var message = e.Message.Trim();
                if (message != lastProblem)
                    Log.Warning($"Analytics: {message}; trying again.");
                lastProblem = message;
                wake.WaitOne(TimeSpan.FromSeconds(1));
            }
        }
        TakeIncoming();
    }

    private void TakeIncoming()
    {
        if (incoming.IsEmpty)
            return;
        var batch = new List<(string Stream, string Line)>();
        while (batch.Count < 5000 && incoming.TryDequeue(out var item))
        {
            var line = item.Line;
            if (item.Utf8 is { } utf8)
            {
                line = Encoding.UTF8.GetString(utf8, 0, item.Length);
                ArrayPool<byte>.Shared.Return(utf8);
            }
            batch.Add((item.Stream, line!));
        }
        lock (stateGate)
        {
            if (queue != null)
                Enqueue(batch);
            if (Settings.LogFolder != null)
            {
                foreach (var group in batch.GroupBy(b => b.Stream))
                {
                    if (!files.TryGetValue(group.Key, out var file))
                        files[group.Key] = file = new JsonLinesFile(Path.Combine(Settings.LogFolder, "analytics-" + group.Key + ".jsonl"), Settings.MaxFileBytes);
                    file.Append(group.Select(g => g.Line));
                }
            }
        }
        Interlocked.Add(ref handled, batch.Count);
        lastProblem = null;
    }

    private void Enqueue(List<(string Stream, string Line)> batch)
    {
        using var tx = queue!.BeginTransaction();
        using (var insert = queue.CreateCommand())
        {
            insert.CommandText = "INSERT INTO outbox (stream, line) VALUES ($s, $l)";
            var s = insert.Parameters.Add("$s", SqliteType.Text);
            var l = insert.Parameters.Add("$l", SqliteType.Text);
            foreach (var (stream, line) in batch)
            {
                s.Value = stream;
                l.Value = line;
                insert.ExecuteNonQuery();
            }
        }
        long over = Scalar("SELECT COUNT(*) FROM outbox") - Settings.MaxQueued;
        if (over > 0)
        {
            Exec($"DELETE FROM outbox WHERE id IN (SELECT id FROM outbox ORDER BY id LIMIT {over})");
            Exec($"UPDATE outbox_state SET dropped = dropped + {over}");
            if (!warnedFull)
                Log.Warning($"Analytics: the queue holds {Settings.MaxQueued} events and the collector takes none; the oldest are dropped (counted in outbox_state).");
            warnedFull = true;
        }
        tx.Commit();
    }

    private enum PostResult
    {
        Nothing,
        Sent,
        Failed,
    }

    private PostResult PostOnce()
    {
        var rows = new List<(long Id, string Stream, string Line)>();
        lock (stateGate)
        {
            using var select = queue!.CreateCommand();
            select.CommandText = $"SELECT id, stream, line FROM outbox ORDER BY id LIMIT {Math.Max(1, Settings.BatchSize)}";
            using var reader = select.ExecuteReader();
            while (reader.Read())
                rows.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        }
        if (rows.Count == 0)
            return PostResult.Nothing;
        // One post per stream, the oldest stream's lines first, so each stream arrives in order.
        string stream = rows[0].Stream;
        var lines = rows.Where(r => r.Stream == stream).ToList();
        var body = new StringBuilder();
        foreach (var r in lines)
            body.Append(r.Line).Append('\n');
        var address = new Uri(Settings.Collector!.AbsoluteUri.TrimEnd('/') + "/" + Uri.EscapeDataString(stream));
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, address)
            {
                Content = new StringContent(body.ToString(), Encoding.UTF8),
            };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson") { CharSet = "utf-8" };
            using var response = http!.Send(request);
            if (!response.IsSuccessStatusCode)
            {
                if (failures == 0)
                    Log.Warning($"Analytics: the collector answered {(int)response.StatusCode}; events stay queued and are sent again later.");
                return PostResult.Failed;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            if (failures == 0)
                Log.Warning($"Analytics: the collector at {Settings.CollectorForLog} cannot be reached ({e.Message.Trim()}); events stay queued.");
            return PostResult.Failed;
        }
        lock (stateGate)
        {
            using var tx = queue!.BeginTransaction();
            using var delete = queue.CreateCommand();
            delete.CommandText = "DELETE FROM outbox WHERE id = $id";
            var id = delete.Parameters.Add("$id", SqliteType.Integer);
            foreach (var r in lines)
            {
                id.Value = r.Id;
                delete.ExecuteNonQuery();
            }
            tx.Commit();
        }
        return PostResult.Sent;
    }

    private static SqliteConnection OpenQueue(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        SqliteConnection connection;
        try
        {
            connection = Open(builder.ToString());
        }
        catch (SqliteException e) when (SqlitePreferences.IsUnreadableStore(e))
        {
            // A damaged queue holds only events: set it aside and start a new one.
            var aside = SqlitePreferences.MoveAside(path);
            Log.Warning($"Analytics: the queue at '{path}' could not be read ({e.Message.Trim()}); it was moved to '{aside}'.");
            connection = Open(builder.ToString());
        }
        return connection;
    }

    private static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            foreach (var sql in new[]
            {
                $"PRAGMA busy_timeout = {SqlitePreferences.BusyTimeoutMs}",
                // WAL with NORMAL: a committed line survives a kill of the game (not of the machine's power).
                "PRAGMA journal_mode = WAL",
                "PRAGMA synchronous = NORMAL",
                "CREATE TABLE IF NOT EXISTS outbox (id INTEGER PRIMARY KEY AUTOINCREMENT, stream TEXT NOT NULL, line TEXT NOT NULL)",
                "CREATE TABLE IF NOT EXISTS outbox_state (dropped INTEGER NOT NULL)",
                "INSERT INTO outbox_state (dropped) SELECT 0 WHERE NOT EXISTS (SELECT 1 FROM outbox_state)",
                "SELECT id, stream, line FROM outbox LIMIT 1",
            })
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = sql;
                using var reader = cmd.ExecuteReader();
                while (reader.Read())
                {
                }
            }
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private long ReadDropped() => Scalar("SELECT dropped FROM outbox_state LIMIT 1");

    private long Scalar(string sql)
    {
        using var cmd = queue!.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Exec(string sql)
    {
        using var cmd = queue!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

/// <summary>Where the outbox writes and sends, and how hard it tries.</summary>
public sealed record OutboxSettings
{
    /// <summary>Folder of the JSON-lines files; null writes none.</summary>
    public string? LogFolder { get; init; }

    public long MaxFileBytes { get; init; } = JsonLinesFile.DefaultMaxBytes;

    /// <summary>The collector's base address (http or https); null sends nothing and keeps no queue.</summary>
    public Uri? Collector { get; init; }

    /// <summary>The queue's SQLite file; needed with a collector.</summary>
    public string? QueuePath { get; init; }

    public int MaxQueued { get; init; } = 20_000;

    public int BatchSize { get; init; } = 200;

    public TimeSpan FirstBackOff { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxBackOff { get; init; } = TimeSpan.FromMinutes(2);

    public TimeSpan PostTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public TimeSpan IdleWait { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The collector as logs show it: without any user name or password in the address.</summary>
    public string CollectorForLog => Collector == null ? "(none)" : new UriBuilder(Collector) { UserName = "", Password = "" }.Uri.GetLeftPart(UriPartial.Path);
}

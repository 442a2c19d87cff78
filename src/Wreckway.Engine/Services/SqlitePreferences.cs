using System.Globalization;
using Microsoft.Data.Sqlite;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Services;

/// <summary>
/// The saved key-value store in one SQLite file. Write-ahead log with synchronous=FULL, and every
/// set is its own transaction: when a set returns the value survives a crash or a kill.
/// Reads go to the file, so two processes sharing a store see each other's writes; a busy
/// timeout lets them take turns instead of failing. A file that is not a readable store is
/// renamed aside (with a time stamp), a warning names both paths, and a fresh store starts.
/// <see cref="WriteTogether"/> groups the sets of one decision into one transaction.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    /// <summary>How long one process waits for another's write before giving up on a statement.</summary>
    public const int BusyTimeoutMs = 10_000;

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private const long IntKind = 0;
    private const long StringKind = 1;

    private readonly object gate = new();
    private SqliteConnection connection = null!;
    private SqliteCommand select = null!;
    private SqliteCommand upsert = null!;
    private SqliteParameter selectKey = null!;
    private SqliteParameter upsertKey = null!;
    private SqliteParameter upsertKind = null!;
    private SqliteParameter upsertValue = null!;
    private bool disposed;
    private int batchDepth;

    public SqlitePreferences(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        try
        {
            Open();
        }
        catch (SqliteException e) when (IsUnreadableStore(e))
        {
            CloseConnection();
            MovedAsidePath = MoveAside(Path);
            Log.Warning($"Saved progress at '{Path}' could not be read ({e.SqliteErrorCode}: {e.Message.Trim()}); " +
                $"it was moved to '{MovedAsidePath}' and a fresh store was started.");
            Open();
        }
    }

    /// <summary>The store's file.</summary>
    public string Path { get; }

    /// <summary>Where an unreadable file was moved when this store opened, or null.</summary>
    public string? MovedAsidePath { get; }

    public int GetInt(string key)
    {
        var (kind, value) = Read(key);
        return kind == IntKind && value is long l ? (int)Math.Clamp(l, int.MinValue, int.MaxValue) : 0;
    }

    public void SetInt(string key, int value) => Write(key, IntKind, (long)value);

    public string GetString(string key)
    {
        var (kind, value) = Read(key);
        return kind == StringKind && value is string s ? s : "";
    }

    public void SetString(string key, string value) => Write(key, StringKind, value ?? "");

    public void WriteTogether(Action decision)
    {
        ArgumentNullException.ThrowIfNull(decision);
        lock (gate)
        {
            ThrowIfDisposed();
            if (batchDepth > 0)
            {
                decision();
                return;
            }
            // IMMEDIATE takes the write lock up front, so the decision cannot fail half-way on a
            // busy store after some of its sets were made.
            Exec("BEGIN IMMEDIATE");
            batchDepth++;
            bool committed = false;
            try
            {
                decision();
                Exec("COMMIT");
                committed = true;
            }
            finally
            {
                batchDepth--;
                if (!committed)
                {
                    try
                    {
                        Exec("ROLLBACK");
                    }
                    catch (SqliteException e)
                    {
                        // SQLite may already have rolled back on its own (a full disk, an I/O error).
                        Log.Warning($"Rolling back saved progress at '{Path}': {e.Message.Trim()}");
                    }
                }
            }
        }
    }

    public IReadOnlyList<KeyValuePair<string, object>> All()
    {
        var result = new List<KeyValuePair<string, object>>();
        lock (gate)
        {
            ThrowIfDisposed();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT key, kind, value FROM prefs ORDER BY key COLLATE BINARY";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                long kind = reader.GetInt64(1);
                // As the getters read them, so a hand-edited row (NULL, text in an integer) lists too.
                object value = kind == IntKind
                    ? reader.IsDBNull(2) ? 0 : (int)Math.Clamp(reader.GetInt64(2), int.MinValue, int.MaxValue)
                    : reader.IsDBNull(2) ? "" : reader.GetString(2);
                result.Add(new(key, value));
            }
        }
        return result;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            CloseConnection();
        }
    }

    /// <summary>
    /// The file itself is bad (not a database, damaged, or a table of another shape). A busy,
    /// locked, read-only or unreachable store is not: moving it aside would hide good progress.
    /// </summary>
    internal static bool IsUnreadableStore(SqliteException e) => e.SqliteErrorCode is SqliteError or SqliteCorrupt or SqliteNotADatabase;

    /// <summary>Moves <paramref name="path"/> (and its journal files) to a free time-stamped name; returns the new path.</summary>
    internal static string MoveAside(string path)
    {
        // The wall clock, not the game clock: the stamp is for the player reading the folder later.
        var stamp = DateTimeOffset.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(target); n++)
            target = $"{path}.unreadable-{stamp}-{n}";
        File.Move(path, target);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(path + suffix))
                File.Move(path + suffix, target + suffix);
        }
        return target;
    }

    private void Open()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
        Exec($"PRAGMA busy_timeout = {BusyTimeoutMs}");
        // Reading the schema fails here when the file is not a database.
        Exec("PRAGMA journal_mode = WAL");
        Exec("PRAGMA synchronous = FULL");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var verdict = check.ExecuteScalar() as string;
            if (verdict != "ok")
                throw new SqliteException($"integrity check failed: {verdict}", SqliteCorrupt);
        }
        // A table of the same name with another shape fails here too.
        Exec("SELECT key, kind, value FROM prefs LIMIT 1");

        select = connection.CreateCommand();
        select.CommandText = "SELECT kind, value FROM prefs WHERE key = $key";
        selectKey = select.Parameters.Add("$key", SqliteType.Text);
        select.Prepare();

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsertValue = upsert.Parameters.Add("$value", SqliteType.Text);
        upsert.Prepare();
    }

    private (long Kind, object? Value) Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            selectKey.Value = key;
            using var reader = select.ExecuteReader();
            if (!reader.Read())
                return (-1, null);
            long kind = reader.GetInt64(0);
            object? value = reader.IsDBNull(1) ? null : kind == IntKind ? reader.GetInt64(1) : reader.GetString(1);
            return (kind, value);
        }
    }

    private void Write(string key, long kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            upsertKey.Value = key;
            upsertKind.Value = kind;
            upsertValue.SqliteType = kind == IntKind ? SqliteType.Integer : SqliteType.Text;
            upsertValue.Value = value;
            // Autocommit: the statement is its own transaction, durable when it returns.
            upsert.ExecuteNonQuery();
        }
    }

    private void Exec(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
        }
    }

    private void CloseConnection()
    {
        select?.Dispose();
        upsert?.Dispose();
        connection?.Dispose();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}

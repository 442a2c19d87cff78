using System.Buffers;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Services;

/// <summary>
/// The saved key-value store in one SQLite file. Write-ahead log with synchronous=FULL, and every
/// set is its own transaction: when a set returns the value survives a crash or a kill.
/// Reads go to the file, so two processes sharing a store see each other's writes; a busy
/// timeout lets them take turns instead of failing. <see cref="WriteTogether"/> groups the sets of
/// one decision into one transaction.
/// <para>
/// The file carries our application id and a schema version, and every value a checksum over its
/// key, type and value. On open: a file that is not a database is renamed aside and a fresh store
/// started; a database of another program is refused (<see cref="StoreFailedException"/>) and left
/// as it is; a store of an earlier version is brought up to date in place; a damaged store (a full
/// integrity check, or a file cut short) is renamed aside and its readable, intact keys are copied
/// into the fresh one, with a warning listing what was lost. A value that fails its checksum or has
/// the wrong type is reported once and reads as the default. Any failure after open (read-only,
/// busy past the timeout, disk full, I/O) throws <see cref="StoreFailedException"/>, and every
/// later call throws it again: a store that failed is never written half-way.
/// </para>
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    /// <summary>How long one process waits for another's write before giving up on a statement.</summary>
    public const int BusyTimeoutMs = 10_000;

    /// <summary>"WRKW": the SQLite application id of our stores.</summary>
    public const int ApplicationId = 0x57524B57;

    /// <summary>Version 1 was the three-column table without checksums or application id.</summary>
    public const int SchemaVersion = 2;

    /// <summary>
    /// Test aid: "CODE:N" makes every write after the first N fail with SQLite error CODE (13 disk
    /// full, 10 I/O error), as a full disk or a failing drive would; "CODE:togetherN" fails the N-th
    /// commit of a <see cref="WriteTogether"/> decision (the first without N).
    /// </summary>
    public const string FaultVariable = "WRECKWAY_STORE_FAULT";

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private const long IntKind = 0;
    private const long StringKind = 1;

    private readonly object gate = new();
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private SqliteConnection connection = null!;
    private SqliteCommand select = null!;
    private SqliteCommand upsert = null!;
    private SqliteParameter selectKey = null!;
    private SqliteParameter upsertKey = null!;
    private SqliteParameter upsertKind = null!;
    private SqliteParameter upsertValue = null!;
    private SqliteParameter upsertSum = null!;
    private bool disposed;
    private int batchDepth;
    private StoreFailedException? failure;
    private int faultCode;
    private long writesBeforeFault = -1;
    private int decisionsBeforeFault = -1;

    public SqlitePreferences(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        ReadFaultVariable();
        try
        {
            OpenChecked();
        }
        catch (SqliteException e) when (IsUnreadableStore(e))
        {
            CloseConnection();
            MovedAsidePath = MoveAside(Path);
            Log.Warning($"Saved progress at '{Path}' could not be read ({e.SqliteErrorCode}: {e.Message.Trim()}); " +
                $"it was moved to '{MovedAsidePath}' and a fresh store was started.");
            Open();
            UseJournal();
            CreateSchema();
        }
        catch
        {
            CloseConnection();
            throw;
        }
    }

    /// <summary>The store's file.</summary>
    public string Path { get; }

    /// <summary>Where an unreadable or damaged file was moved when this store opened, or null.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Keys a damaged store lost when it was recovered on open (empty when nothing was lost).</summary>
    public IReadOnlyList<string> LostKeys { get; private set; } = [];

    /// <summary>True when this store was brought up from an earlier version on open.</summary>
    public bool Migrated { get; private set; }

    /// <summary>
    /// The intact whole-number values of <paramref name="keys"/>, read through a read-only connection
    /// that creates, moves and changes nothing: for the few settings needed before the store may be
    /// opened (the window's size and anti-aliasing, while the levels are still being checked). A
    /// missing file, a store of another version or program, a busy or unreadable file, and any value
    /// that fails its checks give nothing for those keys; the caller's defaults serve.
    /// </summary>
    public static IReadOnlyDictionary<string, int> PeekInts(string path, IReadOnlyCollection<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path))
            return found;
        try
        {
            // Immutable: no locks and no write-ahead files, so the folder is left exactly as it was. A
            // change still in another copy's log is not seen; the real open that follows sees it.
            var uri = FileUri(path) + "?immutable=1";
            var builder = new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
            using var peek = new SqliteConnection(builder.ToString());
            peek.Open();
            using (var id = peek.CreateCommand())
            {
                id.CommandText = "SELECT (SELECT application_id FROM pragma_application_id) = $id AND (SELECT user_version FROM pragma_user_version) = $version";
                id.Parameters.AddWithValue("$id", ApplicationId);
                id.Parameters.AddWithValue("$version", SchemaVersion);
                if (id.ExecuteScalar() is not 1L)
                    return found;
            }
            foreach (var row in Scan(peek))
            {
                if (keys.Contains(row.Key) && Problem(row, IntKind) == null)
                    found[row.Key] = (int)(long)row.Value!;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            found.Clear();
        }
        return found;
    }

    /// <summary>SQLite's file address of <paramref name="path"/>: every byte that could end or escape the path written as %HH.</summary>
    internal static string FileUri(string path)
    {
        var full = System.IO.Path.GetFullPath(path).Replace('\\', '/');
        var uri = new StringBuilder(full.StartsWith('/') ? "file://" : "file:///");
        foreach (byte b in Encoding.UTF8.GetBytes(full))
        {
            if (b is (byte)'?' or (byte)'#' or (byte)'%' or <= 0x20 or >= 0x7F)
                uri.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            else
                uri.Append((char)b);
        }
        return uri.ToString();
    }

    public int GetInt(string key)
    {
        if (TryReadIntQuickly(key, out int quick))
            return quick;
        var value = Read(key, IntKind);
        return value is long l ? (int)l : 0;
    }

    public void SetInt(string key, int value) => Write(key, IntKind, value, null);

    public string GetString(string key) => Read(key, StringKind) as string ?? "";

    public void SetString(string key, string value) => Write(key, StringKind, 0, value ?? "");

    public void WriteTogether(Action decision)
    {
        ArgumentNullException.ThrowIfNull(decision);
        lock (gate)
        {
            ThrowIfUnusable();
            if (batchDepth > 0)
            {
                decision();
                return;
            }
            // IMMEDIATE takes the write lock up front, so the decision cannot fail half-way on a
            // busy store after some of its sets were made.
            Guarded("start saving", () => Exec("BEGIN IMMEDIATE"));
            batchDepth++;
            bool committed = false;
            try
            {
                decision();
                Guarded("save", () =>
                {
                    if (decisionsBeforeFault == 0)
                        writesBeforeFault = 0;
                    else if (decisionsBeforeFault > 0)
                        decisionsBeforeFault--;
                    InjectedFault();
                    Exec("COMMIT");
                });
                committed = true;
            }
            finally
            {
                batchDepth--;
                if (!committed)
                    RollBack();
            }
        }
    }

    public IReadOnlyList<KeyValuePair<string, object>> All()
    {
        var result = new List<KeyValuePair<string, object>>();
        lock (gate)
        {
            ThrowIfUnusable();
            Guarded("read", () =>
            {
                foreach (var row in Scan(connection))
                {
                    // As the getters read them, so a damaged or hand-edited row lists as its default.
                    object value = row.Kind == StringKind ? "" : 0;
                    if (Problem(row, row.Kind) is { } problem)
                        Report(row.Key, problem, row.Kind);
                    else
                        value = row.Kind == IntKind ? (int)(long)row.Value! : (string)row.Value!;
                    result.Add(new(row.Key, value));
                }
            });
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
    /// The file itself is bad (not a database, damaged). A busy, locked, read-only or unreachable
    /// store is not: moving it aside would hide good progress.
    /// </summary>
    internal static bool IsUnreadableStore(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>Moves <paramref name="path"/> (and its journal files) to a free time-stamped name; returns the new path.</summary>
    internal static string MoveAside(string path, string label = "unreadable")
    {
        // The wall clock, not the game clock: the stamp is for the player reading the folder later.
        var stamp = DateTimeOffset.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.{label}-{stamp}";
        for (int n = 2; File.Exists(target); n++)
            target = $"{path}.{label}-{stamp}-{n}";
        File.Move(path, target);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(path + suffix))
                File.Move(path + suffix, target + suffix);
        }
        return target;
    }

    /// <summary>
    /// The checksum stored beside a value: 64-bit FNV-1a over the key, the type and the value, so a
    /// value moved to another key, retyped or changed by damage no longer matches.
    /// </summary>
    internal static long Checksum(string key, long kind, long value)
    {
        // Every read checks one: the text is hashed from stack buffers, so a read or a set leaves no garbage for it.
        Span<char> digits = stackalloc char[24];
        value.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
        return unchecked((long)Add(KeyAndKind(key, kind), digits[..length]));
    }

    /// <inheritdoc cref="Checksum(string, long, long)"/>
    internal static long Checksum(string key, long kind, object value) =>
        value is long number ? Checksum(key, kind, number) : unchecked((long)Add(KeyAndKind(key, kind), (string)value));

    private static ulong KeyAndKind(string key, long kind)
    {
        Span<char> digits = stackalloc char[24];
        kind.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
        return Add(Add(14695981039346656037UL, key), digits[..length]);
    }

    private static ulong Add(ulong h, ReadOnlySpan<char> text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[]? rented = most > 256 ? ArrayPool<byte>.Shared.Rent(most) : null;
        Span<byte> bytes = rented ?? stackalloc byte[256];
        int count = Encoding.UTF8.GetBytes(text, bytes);
        foreach (byte b in bytes[..count])
            h = (h ^ b) * 1099511628211UL;
        if (rented != null)
            ArrayPool<byte>.Shared.Return(rented);
        return (h ^ 0xFF) * 1099511628211UL; // separator: no byte of UTF-8 text is 0xFF
    }

    private void OpenChecked()
    {
        Open();
        // One read transaction, so the id, the version and the tables come from the same moment: a
        // second copy of the game creating the store meanwhile must not look half made.
        long appId, version;
        List<string> tables;
        Exec("BEGIN");
        try
        {
            (appId, version) = (QueryLong("PRAGMA application_id"), QueryLong("PRAGMA user_version"));
            tables = Tables();
            Exec("COMMIT");
        }
        catch (SqliteException)
        {
            // The read's own error (a file that is not a database, say) is the one to report.
            try
            {
                Exec("ROLLBACK");
            }
            catch (SqliteException)
            {
            }
            throw;
        }
        if (appId == ApplicationId)
        {
            if (version > SchemaVersion)
                throw new StoreFailedException(Path, $"it was saved by a newer version of the game (store version {version}, this game reads up to {SchemaVersion}); it is left as it is");
        }
        else if (tables.Count == 0 && appId == 0)
        {
            UseJournal();
            CreateSchema();
            return;
        }
        else if (!(appId == 0 && version == 0 && IsEarlierStore(tables)))
        {
            // Another program's database: moving it would take it from that program, and writing
            // our table into it would change its file. Leave it alone and say so.
            var what = appId != 0 ? $"application id 0x{appId:X8}" : $"tables {string.Join(", ", tables.Select(t => $"'{t}' ({string.Join(", ", Columns(t))})"))}";
            throw new StoreFailedException(Path, $"the file is another program's database ({what}), not Wreckway's saved progress; it is left as it is (choose another folder with --data-dir)");
        }

        UseJournal();
        if (Damage() is { } damage)
        {
            Recover(damage, version);
            return;
        }
        if (appId != ApplicationId)
            Migrate();
        else if (version < SchemaVersion)
            throw new SqliteException($"store version {version} with our application id", SqliteCorrupt);
        Prepare();
        ReportBadRowsOnOpen();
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
    }

    /// <summary>Write-ahead log and full sync: only once the file is known to be ours, since the switch writes to it.</summary>
    private void UseJournal()
    {
        // Reading the schema fails here when the file is not a database.
        Exec("PRAGMA journal_mode = WAL");
        Exec("PRAGMA synchronous = FULL");
    }

    private void CreateSchema()
    {
        Exec("BEGIN IMMEDIATE");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value, sum INTEGER) WITHOUT ROWID");
        Exec($"PRAGMA application_id = {ApplicationId}");
        Exec($"PRAGMA user_version = {SchemaVersion}");
        Exec("COMMIT");
        Prepare();
    }

    private bool IsEarlierStore(List<string> tables) => tables is ["prefs"] && Columns() is ["key", "kind", "value"];

    /// <summary>A store of the first version: adds the checksums and our id in one transaction.</summary>
    private void Migrate()
    {
        var rows = Scan(connection, withSum: false).ToList();
        Exec("BEGIN IMMEDIATE");
        try
        {
            Exec("ALTER TABLE prefs ADD COLUMN sum INTEGER");
            using var update = connection.CreateCommand();
            update.CommandText = "UPDATE prefs SET sum = $sum WHERE key = $key";
            var sum = update.Parameters.Add("$sum", SqliteType.Integer);
            var key = update.Parameters.Add("$key", SqliteType.Text);
            int kept = 0;
            foreach (var row in rows)
            {
                // A row that was already of the wrong type stays without a checksum and keeps reading as its default.
                if (ShapeProblem(row) != null)
                    continue;
                sum.Value = Checksum(row.Key, row.Kind, row.Value!);
                key.Value = row.Key;
                update.ExecuteNonQuery();
                kept++;
            }
            Exec($"PRAGMA application_id = {ApplicationId}");
            Exec($"PRAGMA user_version = {SchemaVersion}");
            Exec("COMMIT");
            Migrated = true;
            Log.Info($"Saved progress at '{Path}' was brought up to store version {SchemaVersion} ({kept} of {rows.Count} keys checked and kept).");
        }
        catch
        {
            TryExec("ROLLBACK");
            throw;
        }
    }

    /// <summary>Why the open file is damaged, or null when it is whole.</summary>
    private string? Damage()
    {
        // SQLite reads a page cut short as if padded with zeros and its checks pass; the size tells.
        long pageSize = QueryLong("PRAGMA page_size");
        long length = new FileInfo(Path).Length;
        if (pageSize > 0 && length % pageSize != 0)
            return $"the file is {length} bytes, not a whole number of {pageSize}-byte pages (cut short)";
        try
        {
            var verdicts = new List<string>();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check(20)";
            using var reader = check.ExecuteReader();
            while (reader.Read())
                verdicts.Add(reader.GetString(0));
            if (verdicts is ["ok"])
                return null;
            return "integrity check: " + string.Join("; ", verdicts);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase or SqliteError)
        {
            return "integrity check: " + e.Message.Trim();
        }
    }

    /// <summary>Moves a damaged store aside and copies every intact key it still yields into a fresh one.</summary>
    private void Recover(string damage, long version)
    {
        var good = new List<Row>();
        var lost = new List<string>();
        string? cutOff = null;
        try
        {
            foreach (var row in Scan(connection, withSum: version >= SchemaVersion))
            {
                // Rows of the first version carry no checksum; their shape is all that can be checked.
                bool intact = ShapeProblem(row) == null && (version < SchemaVersion || row.Sum == Checksum(row.Key, row.Kind, row.Value!));
                if (intact)
                    good.Add(row);
                else
                    lost.Add(Printable(row.Key));
            }
        }
        catch (SqliteException e)
        {
            cutOff = e.Message.Trim();
        }
        CloseConnection();
        MovedAsidePath = MoveAside(Path, "damaged");
        Open();
        UseJournal();
        CreateSchema();
        Exec("BEGIN IMMEDIATE");
        foreach (var row in good)
            Upsert(row.Key, row.Kind, row.Value!);
        Exec("COMMIT");
        LostKeys = lost;
        var lostText = lost.Count == 0 ? "no key failed its check" : $"lost {lost.Count}: {string.Join(", ", lost)}";
        var cut = cutOff == null ? "" : $"; reading stopped early ({cutOff}), so keys past that point are lost too";
        Log.Warning($"Saved progress at '{Path}' was damaged ({damage}); it was moved to '{MovedAsidePath}' and a fresh store " +
            $"was started with the {good.Count} keys that could be read intact ({lostText}{cut}).");
    }

    /// <summary>One warning at open for every value that will read as its default.</summary>
    private void ReportBadRowsOnOpen()
    {
        var bad = new List<string>();
        foreach (var row in Scan(connection))
        {
            if (Problem(row, row.Kind) is { } problem)
            {
                reported.Add(row.Key);
                bad.Add($"'{Printable(row.Key)}' ({problem})");
            }
        }
        if (bad.Count > 0)
            Log.Warning($"Saved progress at '{Path}': {bad.Count} saved values are not usable and read as the default: {string.Join("; ", bad)}.");
    }

    private void Prepare()
    {
        select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value, sum FROM prefs WHERE key = $key";
        selectKey = select.Parameters.Add("$key", SqliteType.Text);
        select.Prepare();

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, kind, value, sum) VALUES ($key, $kind, $value, $sum) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value, sum = excluded.sum";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsertValue = upsert.Parameters.Add("$value", SqliteType.Text);
        upsertSum = upsert.Parameters.Add("$sum", SqliteType.Integer);
        upsert.Prepare();
    }

    private object? Read(string key, long asked)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfUnusable();
            Row row;
            try
            {
                selectKey.Value = key;
                using var reader = select.ExecuteReader();
                if (!reader.Read())
                    return null;
                row = ReadRow(reader, withSum: true);
            }
            catch (SqliteException e)
            {
                throw Fail("read", e);
            }
            if (Problem(row, asked) is { } problem)
            {
                Report(key, problem, asked);
                return null;
            }
            return row.Value;
        }
    }

    /// <summary>Saves <paramref name="text"/>, or the whole number <paramref name="number"/> when it is null.</summary>
    private void Write(string key, long kind, long number, string? text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfUnusable();
            try
            {
                if (batchDepth == 0)
                    InjectedFault();
                // Autocommit outside a decision: the statement is its own transaction, durable when it returns.
                if (text != null || !UpsertNumberQuickly(key, number))
                    Upsert(key, kind, text ?? (object)number);
            }
            catch (SqliteException e)
            {
                throw Fail("save", e);
            }
            reported.Remove(key);
        }
    }

    private void Upsert(string key, long kind, object value)
    {
        upsertKey.Value = key;
        upsertKind.Value = kind;
        upsertValue.SqliteType = kind == IntKind ? SqliteType.Integer : SqliteType.Text;
        upsertValue.Value = value;
        upsertSum.Value = Checksum(key, kind, value);
        upsert.ExecuteNonQuery();
    }

    /// <summary>Why a row cannot be read as <paramref name="asked"/>, or null when it can.</summary>
    private static string? Problem(Row row, long asked)
    {
        if (ShapeProblem(row) is { } shape)
            return shape;
        if (row.Sum != Checksum(row.Key, row.Kind, row.Value!))
            return "it fails its checksum";
        if (row.Kind != asked)
            return row.Kind == IntKind ? "it holds a whole number, not text" : "it holds text, not a whole number";
        return null;
    }

    private static string? ShapeProblem(Row row)
    {
        return row.Kind switch
        {
            IntKind when row.Value is not long => $"its value is {row.StorageClass}, not a whole number",
            IntKind when (long)row.Value! is < int.MinValue or > int.MaxValue => $"its value {row.Value} does not fit in 32 bits",
            StringKind when row.Value is not string => $"its value is {row.StorageClass}, not text",
            IntKind or StringKind => null,
            _ => $"its type {row.Kind} is unknown",
        };
    }

    private void Report(string key, string problem, long asked)
    {
        if (reported.Add(key))
            Log.Warning($"Saved value '{Printable(key)}' at '{Path}' is not usable ({problem}); it reads as {(asked == IntKind ? "0" : "\"\"")}.");
    }

    private static string Printable(string key)
    {
        var sb = new StringBuilder(key.Length);
        foreach (char c in key)
        {
            if (char.IsControl(c) || char.IsSurrogate(c))
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else
                sb.Append(c);
        }
        return sb.ToString();
    }

    private static IEnumerable<Row> Scan(SqliteConnection connection, bool withSum = true)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = withSum
            ? "SELECT key, kind, value, sum FROM prefs ORDER BY key COLLATE BINARY"
            : "SELECT key, kind, value, NULL FROM prefs ORDER BY key COLLATE BINARY";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            yield return ReadRow(reader, withSum);
    }

    private static Row ReadRow(SqliteDataReader reader, bool withSum)
    {
        var key = reader.IsDBNull(0) ? "" : reader.GetValue(0) as string ?? Convert.ToString(reader.GetValue(0), CultureInfo.InvariantCulture) ?? "";
        long kind = reader.GetValue(1) is long k ? k : -1;
        object? value = reader.IsDBNull(2) ? null : reader.GetValue(2);
        string storage = value switch
        {
            null => "NULL",
            long => "a whole number",
            double d => double.IsNaN(d) ? "NaN" : "a real number",
            string => "text",
            byte[] => "a blob",
            _ => value.GetType().Name,
        };
        long? sum = withSum && reader.GetValue(3) is long s ? s : null;
        return new Row(key, kind, value, sum, storage);
    }

    private List<string> Tables()
    {
        var names = new List<string>();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_schema WHERE type IN ('table', 'view') AND name NOT LIKE 'sqlite_%' ORDER BY name";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            names.Add(reader.GetString(0));
        return names;
    }

    private List<string> Columns(string table = "prefs")
    {
        var names = new List<string>();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info($table) ORDER BY cid";
        cmd.Parameters.AddWithValue("$table", table);
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            names.Add(reader.GetString(0));
        return names;
    }

    private long QueryLong(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar() is long l ? l : 0;
    }

    /// <summary>Runs store work; a failure of the store marks it failed and becomes a <see cref="StoreFailedException"/>.</summary>
    private void Guarded(string what, Action work)
    {
        try
        {
            work();
        }
        catch (SqliteException e)
        {
            throw Fail(what, e);
        }
    }

    private StoreFailedException Fail(string what, SqliteException e)
    {
        var reason = e.SqliteErrorCode switch
        {
            5 or 6 => $"it stayed busy (held by another program) for more than {BusyTimeoutMs / 1000} s",
            _ => $"could not {what}",
        };
        failure = new StoreFailedException(Path, $"{reason}: {Plain(e)} (SQLite code {e.SqliteErrorCode})", e);
        return failure;
    }

    /// <summary>SQLite's own words, without the "SQLite Error N: '...'." wrapping.</summary>
    private static string Plain(SqliteException e)
    {
        var m = e.Message.Trim();
        const string lead = "SQLite Error ";
        int colon = m.IndexOf(": ", StringComparison.Ordinal);
        if (m.StartsWith(lead, StringComparison.Ordinal) && colon > 0)
            m = m[(colon + 2)..].TrimEnd('.').Trim('\'');
        return m;
    }

    private void RollBack()
    {
        try
        {
            if (!connection.State.HasFlag(System.Data.ConnectionState.Open))
                return;
            Exec("ROLLBACK");
        }
        catch (SqliteException e)
        {
            // SQLite may already have rolled back on its own (a full disk, an I/O error).
            Log.Warning($"Rolling back saved progress at '{Path}': {e.Message.Trim()}");
        }
    }

    private void ReadFaultVariable()
    {
        var setting = Environment.GetEnvironmentVariable(FaultVariable);
        if (string.IsNullOrEmpty(setting))
            return;
        var parts = setting.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int code))
            return;
        if (parts[1].StartsWith("together", StringComparison.Ordinal))
        {
            faultCode = code;
            decisionsBeforeFault = parts[1].Length == 8 ? 0 : int.TryParse(parts[1][8..], CultureInfo.InvariantCulture, out int n) && n >= 1 ? n - 1 : -1;
        }
        else if (long.TryParse(parts[1], CultureInfo.InvariantCulture, out long after) && after >= 0)
        {
            InjectFault(code, after);
        }
    }

    /// <summary>Test aid: every write after the next <paramref name="afterWrites"/> fails with SQLite error <paramref name="code"/>.</summary>
    internal void InjectFault(int code, long afterWrites)
    {
        faultCode = code;
        writesBeforeFault = afterWrites;
    }

    private void InjectedFault()
    {
        if (writesBeforeFault < 0)
            return;
        if (writesBeforeFault == 0)
            throw new SqliteException(faultCode == 13 ? "database or disk is full (injected)" : "disk I/O error (injected)", faultCode);
        writesBeforeFault--;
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

    private void TryExec(string sql)
    {
        try
        {
            Exec(sql);
        }
        catch (SqliteException)
        {
            // Already rolled back by SQLite itself.
        }
    }

    private void CloseConnection()
    {
        quickSelect?.Dispose();
        quickUpsert?.Dispose();
        quickSelect = null;
        quickUpsert = null;
        select?.Dispose();
        upsert?.Dispose();
        connection?.Dispose();
        select = null!;
        upsert = null!;
        connection = null!;
    }

    private void ThrowIfUnusable()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (failure != null)
            throw failure;
    }

    // Whole numbers, the bulk of the game's reads and sets (a race's result panel makes dozens), go
    // through statements of our own on the same connection: the command layer allocates a reader,
    // boxed values and parameter state for each one. Anything out of the ordinary (a missing or
    // damaged row, text, an error) takes the general path above, which reads and reports it as before.
    private SQLitePCL.sqlite3_stmt? quickSelect;
    private SQLitePCL.sqlite3_stmt? quickUpsert;

    private const int QuickKeyBytes = 256;

    private bool TryReadIntQuickly(string key, out int value)
    {
        value = 0;
        if (key == null || !QuickKey(key))
            return false;
        lock (gate)
        {
            if (disposed || failure != null || connection == null)
                return false;
            var stmt = quickSelect ??= PrepareQuick("SELECT kind, value, sum FROM prefs WHERE key = ?1");
            if (stmt == null)
                return false;
            try
            {
                if (!BindKey(stmt, key))
                    return false;
                int rc = SQLitePCL.raw.sqlite3_step(stmt);
                if (rc == SQLitePCL.raw.SQLITE_DONE)
                    return true; // no such key: 0, as the general path reads it
                if (rc != SQLitePCL.raw.SQLITE_ROW)
                    throw Fail("read", ErrorOf(rc));
                if (SQLitePCL.raw.sqlite3_column_type(stmt, 0) != SQLitePCL.raw.SQLITE_INTEGER
                    || SQLitePCL.raw.sqlite3_column_int64(stmt, 0) != IntKind
                    || SQLitePCL.raw.sqlite3_column_type(stmt, 1) != SQLitePCL.raw.SQLITE_INTEGER
                    || SQLitePCL.raw.sqlite3_column_type(stmt, 2) != SQLitePCL.raw.SQLITE_INTEGER)
                    return false;
                long v = SQLitePCL.raw.sqlite3_column_int64(stmt, 1);
                if (v is < int.MinValue or > int.MaxValue || SQLitePCL.raw.sqlite3_column_int64(stmt, 2) != Checksum(key, IntKind, v))
                    return false;
                value = (int)v;
                return true;
            }
            finally
            {
                SQLitePCL.raw.sqlite3_reset(stmt);
                SQLitePCL.raw.sqlite3_clear_bindings(stmt);
            }
        }
    }

    /// <summary>Sets a whole number through our own statement; false, with nothing run, for a key it does not take.</summary>
    private bool UpsertNumberQuickly(string key, long value)
    {
        if (!QuickKey(key))
            return false;
        var stmt = quickUpsert ??= PrepareQuick("INSERT INTO prefs (key, kind, value, sum) VALUES (?1, ?2, ?3, ?4) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value, sum = excluded.sum");
        if (stmt == null)
            return false;
        try
        {
            if (!BindKey(stmt, key)
                || SQLitePCL.raw.sqlite3_bind_int64(stmt, 2, IntKind) != SQLitePCL.raw.SQLITE_OK
                || SQLitePCL.raw.sqlite3_bind_int64(stmt, 3, value) != SQLitePCL.raw.SQLITE_OK
                || SQLitePCL.raw.sqlite3_bind_int64(stmt, 4, Checksum(key, IntKind, value)) != SQLitePCL.raw.SQLITE_OK)
                return false;
            int rc = SQLitePCL.raw.sqlite3_step(stmt);
            // It fails the store as the general path's error does, and is never made again there: an
            // error can have ended a decision's transaction, and a retry would then save this set on its own.
            if (rc != SQLitePCL.raw.SQLITE_DONE)
                throw ErrorOf(rc);
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(stmt);
            SQLitePCL.raw.sqlite3_clear_bindings(stmt);
        }
        return true;
    }

    /// <summary>The error of a statement of our own, as the command layer words it.</summary>
    private SqliteException ErrorOf(int rc)
    {
        try
        {
            SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        }
        catch (SqliteException e)
        {
            return e;
        }
        return new SqliteException($"SQLite Error {rc}.", rc);
    }

    // Keys with a NUL go the general path, which binds them as the command layer always has.
    private static bool QuickKey(string key) => key.Length <= QuickKeyBytes / 3 && !key.Contains('\0');

    private static bool BindKey(SQLitePCL.sqlite3_stmt stmt, string key)
    {
        Span<byte> bytes = stackalloc byte[QuickKeyBytes];
        int count = Encoding.UTF8.GetBytes(key, bytes);
        return SQLitePCL.raw.sqlite3_bind_text(stmt, 1, bytes[..count]) == SQLitePCL.raw.SQLITE_OK;
    }

    private SQLitePCL.sqlite3_stmt? PrepareQuick(string sql)
    {
        if (SQLitePCL.raw.sqlite3_prepare_v2(connection.Handle, sql, out var stmt) == SQLitePCL.raw.SQLITE_OK)
            return stmt;
        stmt?.Dispose();
        return null;
    }

    private readonly record struct Row(string Key, long Kind, object? Value, long? Sum, string StorageClass);
}

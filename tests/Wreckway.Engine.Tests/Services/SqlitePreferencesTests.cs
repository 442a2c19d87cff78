/*
 * Tests the SQLite-backed key store on real files: typed reads and writes, reopening, upgrades,
 * peeking, damage and allocation. Many tests write a file through a store, through raw SQL or as
 * plain bytes, then open it and look at the values, at MovedAsidePath and at the warnings caught
 * by a log sink. A store must be disposed before its file is edited or replaced. Unreadable and
 * damaged files are moved aside, while databases of other programs are refused and left alone.
 */
using Microsoft.Data.Sqlite;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;

namespace Wreckway.Engine.Tests.Services;

/// <summary>
/// Log sinks are added through a static class, so these tests share a collection, which xUnit does
/// not run in parallel within itself.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class SqlitePreferencesTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string StorePath => folder.File("preferences.db");

    [Fact]
    public void Missing_keys_read_0_and_empty_and_a_key_holds_the_type_it_was_last_set_as()
    {
        using var store = new SqlitePreferences(StorePath);
        Assert.Equal(0, store.GetInt("ClearedLevel"));
        Assert.Equal("", store.GetString("ClearedLevel"));

        store.SetInt("Key", 7);
        Assert.Equal(7, store.GetInt("Key"));
        // A value is not converted between types: the number 7 reads as empty text, and the text
        // "7" set next reads as 0.
        Assert.Equal("", store.GetString("Key"));
        store.SetString("Key", "7");
        Assert.Equal(0, store.GetInt("Key"));
        Assert.Equal("7", store.GetString("Key"));
        // Keys are case-sensitive, so "key" does not find "Key".
        Assert.Equal(0, store.GetInt("key"));
    }

    [Fact]
    public void Values_survive_a_reopen_and_all_lists_them_sorted_by_key()
    {
        // Used as both key and value, this text would end the statement early if it were pasted
        // into SQL instead of bound.
        const string awkward = "it's \"quoted\"'); DROP TABLE prefs; --";
        using (var store = new SqlitePreferences(StorePath))
        {
            store.SetInt("b", int.MinValue);
            store.SetInt("a", int.MaxValue);
            store.SetString("Car3Nos", "ünïcødé ✓");
            store.SetString(awkward, awkward);
            store.SetString("empty", "");
            store.SetInt("a", 5);
        }
        using var reopened = new SqlitePreferences(StorePath);
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal(5, reopened.GetInt("a"));
        Assert.Equal(int.MinValue, reopened.GetInt("b"));
        Assert.Equal("ünïcødé ✓", reopened.GetString("Car3Nos"));
        Assert.Equal(awkward, reopened.GetString(awkward));
        // The order is by character code, not by alphabet: the capital C of "Car3Nos" comes before
        // "a". The second set of "a" replaced the first, so it is listed once.
        Assert.Equal(
            [new("Car3Nos", "ünïcødé ✓"), new("a", 5), new("b", int.MinValue), new("empty", ""), new(awkward, awkward)],
            reopened.All());
    }

    /// <summary>
    /// Kind 0 is a whole number and kind 1 is text. The rows with a right checksum show that the
    /// sum alone is not enough: text under kind 0, a number under kind 1, and 99999999999, which is
    /// beyond int.MaxValue, must still be rejected.
    /// </summary>
    public static TheoryData<string, string, string, string> BadRows => new()
    {
        // key, kind, value (SQL), checksum (SQL; "ok" computes the right one over the value as given)
        { "textInt", "0", "'abc'", "ok" },
        { "nanInt", "0", "0.0/0.0", "NULL" },
        { "realInt", "0", "2.75", "NULL" },
        { "blobInt", "0", "x'00ff'", "NULL" },
        { "nullInt", "0", "NULL", "NULL" },
        { "huge", "0", "99999999999", "ok" },
        { "intText", "1", "42", "ok" },
        { "unknownKind", "7", "1", "NULL" },
        { "noChecksum", "0", "5", "NULL" },
        { "wrongChecksum", "0", "5", "12345" },
        { "movedChecksum", "0", "5", "moved" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_value_of_the_wrong_type_or_failing_its_checksum_reads_as_the_default_and_is_reported_once(string key, string kind, string value, string sum)
    {
        using (var store = new SqlitePreferences(StorePath))
        {
            store.SetInt("kept", 3);
            store.SetInt("other", 5);
        }
        // The "moved" sum is the right one for the value 5 under the key "other". It must fail
        // here, which holds only if the key is part of the sum.
        var sumSql = sum switch
        {
            "ok" => key == "huge" ? SqlitePreferences.Checksum(key, 0, 99999999999L).ToString() : key == "textInt" ? SqlitePreferences.Checksum(key, 0, "abc").ToString() : SqlitePreferences.Checksum(key, 1, 42L).ToString(),
            "moved" => SqlitePreferences.Checksum("other", 0, 5L).ToString(),
            _ => sum,
        };
        // The row goes in by plain SQL because the store's own setters would never write such a
        // value.
        Sql($"INSERT INTO prefs (key, kind, value, sum) VALUES ('{key}', {kind}, {value}, {sumSql})");

        var warnings = new List<string>();
        using var sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Warning)
                warnings.Add(line);
        });
        using var reopened = new SqlitePreferences(StorePath);
        Assert.Null(reopened.MovedAsidePath);
        // Three rounds of two reads touch the bad row six times, and listing the store passes it
        // again, yet a single warning is expected.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0, reopened.GetInt(key));
            Assert.Equal("", reopened.GetString(key));
        }
        Assert.Equal(3, reopened.GetInt("kept"));
        // One bad row must not spoil the listing of the good ones.
        Assert.Contains(new KeyValuePair<string, object>("kept", 3), reopened.All());
        var warning = Assert.Single(warnings);
        Assert.Contains($"'{key}'", warning);

        // Setting the key again mends it.
        reopened.SetInt(key, 9);
        Assert.Equal(9, reopened.GetInt(key));
    }

    [Fact]
    public void A_store_of_the_first_version_keeps_every_key_and_gains_its_checksums_and_our_id()
    {
        // The older table has no checksum column. The row "broken" claims to be a number but holds
        // text, so the upgrade must not turn it into a readable value.
        Sql("CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID; " +
            "INSERT INTO prefs VALUES ('ClearedLevel', 0, 4), ('CurrentLevel', 0, 9), ('RewardString', 1, 'Vehicle3'), ('broken', 0, 'x');");
        using (var store = new SqlitePreferences(StorePath))
        {
            Assert.True(store.Migrated);
            Assert.Null(store.MovedAsidePath);
            Assert.Equal(4, store.GetInt("ClearedLevel"));
            Assert.Equal(9, store.GetInt("CurrentLevel"));
            Assert.Equal("Vehicle3", store.GetString("RewardString"));
            Assert.Equal(0, store.GetInt("broken"));
        }
        // Reads the two header fields as one text, id|version, to show that the upgrade stamped
        // the file.
        Assert.Equal($"{SqlitePreferences.ApplicationId}|{SqlitePreferences.SchemaVersion}", Sql("SELECT (SELECT application_id FROM pragma_application_id) || '|' || (SELECT user_version FROM pragma_user_version)"));
        using var again = new SqlitePreferences(StorePath);
        // The upgrade happens once; a second open finds the current version.
        Assert.False(again.Migrated);
        Assert.Equal(9, again.GetInt("CurrentLevel"));
    }

    public static TheoryData<string> PeekCases => ["no file", "our store", "not a database", "another program's", "first version"];

    [Theory]
    [MemberData(nameof(PeekCases))]
    public void A_peek_reads_only_intact_asked_whole_numbers_and_leaves_the_folder_as_it_was(string label)
    {
        // A folder name with the characters an address would read as its own.
        var path = Path.Combine(folder.Path, "saved #1 %41 ?x=y", "preferences.db");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var expected = new Dictionary<string, int>();
        switch (label)
        {
            case "our store":
                using (var store = new SqlitePreferences(path))
                {
                    store.SetInt("WindowWidth", 600);
                    store.SetInt("Msaa", 1);
                    store.SetInt("NotAsked", 3);
                    store.SetString("WindowHeight", "800");
                    store.SetInt("Tampered", 5);
                }
                // Changes the value behind the store's back and leaves the old checksum, so the
                // row is no longer intact and must be missing from the peek.
                Sql("UPDATE prefs SET value = 6 WHERE key = 'Tampered'", path);
                // Of the five keys asked for, two come back: WindowHeight is text, Tampered fails
                // its checksum and Missing does not exist. NotAsked is intact but was not asked
                // for.
                expected["WindowWidth"] = 600;
                expected["Msaa"] = 1;
                break;
            case "not a database":
                File.WriteAllText(path, "not sqlite at all, just some words");
                break;
            case "another program's":
                // The columns have our names, but the file lacks our application id, so the 700
                // must not be believed.
                Sql("CREATE TABLE prefs (key TEXT, kind INTEGER, value, sum INTEGER); INSERT INTO prefs VALUES ('WindowWidth', 0, 700, 0)", path);
                break;
            case "first version":
                // Brought up to date only by a real open; a peek leaves it and reads nothing.
                Sql("CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID; INSERT INTO prefs VALUES ('WindowWidth', 0, 700)", path);
                break;
        }
        // Name, length and SHA-256 of each file, so a side file left by SQLite shows up as well as
        // a changed byte.
        string[] Listing() => [.. Directory.GetFiles(Path.GetDirectoryName(path)!).Order(StringComparer.Ordinal).Select(f => $"{Path.GetFileName(f)} {new FileInfo(f).Length} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}")];
        var before = Listing();

        var peeked = SqlitePreferences.PeekInts(path, ["WindowWidth", "WindowHeight", "Msaa", "Tampered", "Missing"]);

        Assert.Equal(expected.OrderBy(p => p.Key), peeked.OrderBy(p => p.Key));
        Assert.Equal(before, Listing());
    }

    /// <summary>
    /// Runs SQL past the store and returns the first column of the first row as text, or null if
    /// there is none. It creates the file when it is missing. Pooling is off so that no open handle
    /// outlives the call and the tests can then read or replace the file.
    /// </summary>
    private string? Sql(string sql, string? path = null)
    {
        using var edit = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path ?? StorePath, Pooling = false }.ToString());
        edit.Open();
        using var cmd = edit.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar()?.ToString();
    }

    [Fact]
    public void Two_stores_on_one_file_see_each_others_writes_and_can_write_at_the_same_time()
    {
        using var first = new SqlitePreferences(StorePath);
        using var second = new SqlitePreferences(StorePath);
        first.SetInt("TotalEarning", 100);
        Assert.Equal(100, second.GetInt("TotalEarning"));

        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var writers = new[] { first, second }.Select((store, n) => new Thread(() =>
        {
            // An exception that leaves a thread would end the whole test process, so it is
            // collected and checked after the joins.
            try
            {
                for (int i = 0; i < 200; i++)
                    store.SetInt($"w{n}.{i}", i);
            }
            catch (Exception e)
            {
                failures.Enqueue(e);
            }
        })).ToList();
        writers.ForEach(t => t.Start());
        writers.ForEach(t => Assert.True(t.Join(TimeSpan.FromMinutes(1))));
        Assert.Empty(failures);
        // Two writers with 200 keys each, plus TotalEarning, make 401.
        Assert.Equal(401, first.All().Count);
        Assert.Equal(199, second.GetInt("w0.199"));
    }

    /// <summary>
    /// The last case has the 16-byte SQLite signature followed by 40 zeros, 56 bytes in all and
    /// short of the 100-byte header, so a check of the signature alone would accept it.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "text", "this is not a database\n"u8.ToArray() },
        { "zeros", new byte[8192] },
        { "truncated header", "SQLite format 3\0"u8.ToArray().Concat(new byte[40]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_moved_aside_with_a_warning_naming_both_paths(string kind, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);
        var warnings = new List<string>();
        using var sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Warning)
                warnings.Add(line);
        });
        using var store = new SqlitePreferences(StorePath);
        var aside = store.MovedAsidePath;
        Assert.True(aside != null, kind);
        // Moved aside means kept: the old content must be found unchanged under the new name.
        Assert.Equal(content, File.ReadAllBytes(aside));
        var warning = Assert.Single(warnings);
        Assert.Contains(StorePath, warning);
        Assert.Contains(aside, warning);

        // A fresh store has taken the old place and works at once.
        store.SetInt("FirstTime", 1);
        Assert.Equal(1, store.GetInt("FirstTime"));
    }

    /// <summary>
    /// Each case is a sound SQLite file that differs in one respect: the columns, an extra table,
    /// the application id or the version. The last carries our id, so only its version 99 tells
    /// that it must not be touched.
    /// </summary>
    public static TheoryData<string, string> ForeignDatabases => new()
    {
        { "a prefs table of another shape", "CREATE TABLE prefs (name TEXT, amount REAL); INSERT INTO prefs VALUES ('x', 1.5);" },
        { "other tables beside ours", "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID; CREATE TABLE notes (body TEXT);" },
        { "another program's id", "PRAGMA application_id = 1234; CREATE TABLE t (a);" },
        { "a newer version of ours", $"PRAGMA application_id = {SqlitePreferences.ApplicationId}; PRAGMA user_version = 99; CREATE TABLE prefs (key, kind, value, sum, extra);" },
    };

    [Theory]
    [MemberData(nameof(ForeignDatabases))]
    public void A_database_that_is_not_ours_is_refused_and_left_exactly_as_it_was(string what, string sql)
    {
        Sql(sql);
        var before = File.ReadAllBytes(StorePath);
        // The constructor itself must throw; falling back to moving the file aside would take
        // another program's data away from it.
        var e = Assert.Throws<StoreFailedException>(() => new SqlitePreferences(StorePath));
        Assert.Contains("left as it is", e.Message);
        Assert.Contains(StorePath, e.Message);
        Assert.True(before.SequenceEqual(File.ReadAllBytes(StorePath)), what);
        Assert.Empty(Directory.GetFiles(folder.Path, "preferences.db.*-*"));
    }

    [Fact]
    public void A_second_unreadable_file_gets_its_own_name_beside_the_first()
    {
        for (int round = 0; round < 2; round++)
        {
            // The side files of the store from the round before must go too, or SQLite could apply
            // them to the new file. Deleting a missing file does nothing, which covers the first
            // round.
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                File.Delete(StorePath + suffix);
            File.WriteAllText(StorePath, $"not a database {round}");
            using var store = new SqlitePreferences(StorePath);
            Assert.NotNull(store.MovedAsidePath);
            store.SetString("ok", "yes");
        }
        // Side files may be moved along with the main file, so they are left out of the count.
        Assert.Equal(2, Directory.GetFiles(folder.Path, "preferences.db.unreadable-*").Count(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")));
    }

    public static TheoryData<string> Damages => new() { "cut by one byte", "a page overwritten" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_is_moved_aside_and_its_intact_keys_are_recovered_with_a_warning_naming_the_lost(string damage)
    {
        using (var store = new SqlitePreferences(StorePath))
        {
            // Saves 401 keys in one go, enough to spread over several pages, so that damage to one
            // page leaves others intact.
            store.WriteTogether(() =>
            {
                for (int i = 0; i < 400; i++)
                    store.SetString($"Key{i:000}", new string('x', 40) + i);
                store.SetInt("SelectedLevel", 3);
            });
        }
        var bytes = File.ReadAllBytes(StorePath);
        if (damage == "cut by one byte")
        {
            bytes = bytes[..^1];
        }
        else
        {
            // Scribble over the middle of one leaf page: its cells no longer parse.
            int page = 4096 * (bytes.Length / 4096 / 2);
            for (int i = page + 100; i < page + 3000; i++)
                bytes[i] = (byte)(i * 7);
        }
        File.WriteAllBytes(StorePath, bytes);

        var warnings = new List<string>();
        using var sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Warning)
                warnings.Add(line);
        });
        using var reopened = new SqlitePreferences(StorePath);
        Assert.NotNull(reopened.MovedAsidePath);
        Assert.Contains(".damaged-", reopened.MovedAsidePath);
        Assert.Equal(bytes, File.ReadAllBytes(reopened.MovedAsidePath));
        var warning = Assert.Single(warnings);
        Assert.Contains(reopened.MovedAsidePath, warning);
        var all = reopened.All();
        // At least one key must be recovered and at least one of the 401 lost, so a full recovery
        // would fail the test too.
        Assert.InRange(all.Count, 1, 400);
        // Whatever was recovered is exactly what was saved; nothing half-read comes back under a changed name.
        Assert.All(all, kv => Assert.True(
            kv.Key == "SelectedLevel" ? kv.Value is 3 : kv.Key.StartsWith("Key") && kv.Value is string v && v == new string('x', 40) + int.Parse(kv.Key[3..]),
            $"{kv.Key} = {kv.Value}"));
        foreach (var lost in reopened.LostKeys)
            Assert.Contains(lost, warning);
        if (damage == "cut by one byte")
            Assert.Contains("cut short", warning);
    }

    [Fact]
    public void An_empty_file_is_a_valid_empty_store()
    {
        // SQLite treats a file of zero bytes as a new, empty database, so it must not count as
        // unreadable.
        File.WriteAllBytes(StorePath, []);
        using var store = new SqlitePreferences(StorePath);
        Assert.Null(store.MovedAsidePath);
        Assert.Empty(store.All());
    }

    // Every saved store carries these sums: a change to how they are made would report each value as damaged.
    [Theory]
    [InlineData("privacy", 0L, 1L, -6996241075102698487L)]
    [InlineData("TotalEarning", 0L, -250L, -6938240876048638090L)]
    [InlineData("RewardString", 1L, "Vehicle_7", 8597810670295282499L)]
    [InlineData("名前", 1L, null, 1439766551023956143L)]
    public void The_checksum_of_a_value_stays_what_saved_stores_hold(string key, long kind, object? value, long sum)
    {
        // A null in the row is replaced by a text of 308 characters with non-ASCII letters, which
        // covers input that is long and takes several bytes for some characters.
        Assert.Equal(sum, SqlitePreferences.Checksum(key, kind, value ?? "Ünïcödé " + new string('x', 300)));
        // The call above passes the number as an object and this one as a long; both must give the
        // same sum.
        if (value is long number)
            Assert.Equal(sum, SqlitePreferences.Checksum(key, kind, number));
    }

    [Fact]
    public void Whole_number_reads_and_sets_take_nothing_from_the_heap_and_read_back_what_was_set()
    {
        using var store = new SqlitePreferences(StorePath);
        string[] keys = ["Cash", "名前ünï", "it's \"quoted\"'); --", "Missing"];
        int[] values = [int.MinValue, -1, 0, int.MaxValue];
        // Warms up each key and the read of a missing one, so that first-use allocations fall
        // before the measurement.
        for (int i = 0; i < 3; i++)
        {
            store.SetInt(keys[i], values[i]);
            store.GetInt(keys[i]);
        }
        store.GetInt("Missing");
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Counts correct reads instead of asserting inside the loop, since an assertion could
        // allocate and spoil the measurement. Four rounds of three keys and one missing key make
        // 16.
        int sum = 0;
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < 3; i++)
            {
                // The shift by round gives each key all four values in turn, so every set changes
                // what is stored.
                store.SetInt(keys[i], values[(i + round) % 4]);
                sum += store.GetInt(keys[i]) == values[(i + round) % 4] ? 1 : 0;
            }
            sum += store.GetInt("Missing") == 0 ? 1 : 0;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(16, sum);
        store.WriteTogether(() => store.SetInt(keys[0], 11));
        Assert.Equal(11, store.GetInt(keys[0]));
        // In the last round, 3, the second key was given values[(1 + 3) % 4], which is values[0],
        // or int.MinValue.
        Assert.Contains(new KeyValuePair<string, object>(keys[1], values[0]), store.All());

        // What the general path reads back: a text value under the key reads 0, and a set mends it.
        store.SetString(keys[1], "7");
        Assert.Equal(0, store.GetInt(keys[1]));
        store.SetInt(keys[1], 7);
        Assert.Equal(7, store.GetInt(keys[1]));
        Assert.Equal("", store.GetString(keys[1]));
    }
}

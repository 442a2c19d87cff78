using Microsoft.Data.Sqlite;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;

namespace Wreckway.Engine.Tests.Services;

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
        Assert.Equal("", store.GetString("Key"));
        store.SetString("Key", "7");
        Assert.Equal(0, store.GetInt("Key"));
        Assert.Equal("7", store.GetString("Key"));
        Assert.Equal(0, store.GetInt("key"));
    }

    [Fact]
    public void Values_survive_a_reopen_and_all_lists_them_sorted_by_key()
    {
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
        Assert.Equal(
            [new("Car3Nos", "ünïcødé ✓"), new("a", 5), new("b", int.MinValue), new("empty", ""), new(awkward, awkward)],
            reopened.All());
    }

    [Fact]
    public void Hand_edited_rows_read_as_the_game_reads_them_and_never_break_the_listing()
    {
        using (var store = new SqlitePreferences(StorePath))
            store.SetInt("kept", 3);
        using (var edit = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            edit.Open();
            using var cmd = edit.CreateCommand();
            cmd.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ('nullInt', 0, NULL), ('nullText', 1, NULL), " +
                "('textInt', 0, 'abc'), ('huge', 0, 99999999999), ('realInt', 0, 2.75)";
            cmd.ExecuteNonQuery();
        }
        using var reopened = new SqlitePreferences(StorePath);
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal(0, reopened.GetInt("nullInt"));
        Assert.Equal("", reopened.GetString("nullText"));
        Assert.Equal(int.MaxValue, reopened.GetInt("huge"));
        Assert.Equal(
            [new("huge", int.MaxValue), new("kept", 3), new("nullInt", 0), new("nullText", ""), new("realInt", reopened.GetInt("realInt")), new("textInt", reopened.GetInt("textInt"))],
            reopened.All());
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
        Assert.Equal(401, first.All().Count);
        Assert.Equal(199, second.GetInt("w0.199"));
    }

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
        Assert.Equal(content, File.ReadAllBytes(aside));
        var warning = Assert.Single(warnings);
        Assert.Contains(StorePath, warning);
        Assert.Contains(aside, warning);

        store.SetInt("FirstTime", 1);
        Assert.Equal(1, store.GetInt("FirstTime"));
    }

    [Fact]
    public void A_database_of_another_shape_is_moved_aside_too_and_a_second_one_gets_its_own_name()
    {
        for (int round = 0; round < 2; round++)
        {
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                File.Delete(StorePath + suffix);
            using (var other = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
            {
                other.Open();
                using var cmd = other.CreateCommand();
                cmd.CommandText = "CREATE TABLE prefs (name TEXT, amount REAL)";
                cmd.ExecuteNonQuery();
            }
            using var store = new SqlitePreferences(StorePath);
            Assert.NotNull(store.MovedAsidePath);
            store.SetString("ok", "yes");
        }
        Assert.Equal(2, Directory.GetFiles(folder.Path, "preferences.db.unreadable-*").Count(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")));
    }

    [Fact]
    public void An_empty_file_is_a_valid_empty_store()
    {
        File.WriteAllBytes(StorePath, []);
        using var store = new SqlitePreferences(StorePath);
        Assert.Null(store.MovedAsidePath);
        Assert.Empty(store.All());
    }
}

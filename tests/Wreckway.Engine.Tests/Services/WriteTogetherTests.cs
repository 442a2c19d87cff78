/*
 * Checks that WriteTogether makes a group of sets all or nothing. The first test holds the
 * in-memory and the SQLite store to the same rules through IPreferences; the others close a SQLite
 * store and open its file again, so that what they read comes from disk. A failure in the action
 * undoes that group and leaves the store usable, whereas a failure of the store itself ends its
 * use until it is reopened.
 */
using Wreckway.Engine.Services;
using Xunit;

namespace Wreckway.Engine.Tests.Services;

public sealed class WriteTogetherTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> Stores => new() { "sqlite", "memory" };

    /// <summary>
    /// Each call makes a new store; the SQLite kind opens the file in this test's folder.
    /// </summary>
    private IPreferences Open(string kind) => kind == "sqlite" ? new SqlitePreferences(folder.File("preferences.db")) : new MemoryPreferences();

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_decision_that_throws_part_way_leaves_none_of_its_sets_and_nested_calls_join_it(string kind)
    {
        var store = Open(kind);
        store.SetInt("TotalEarning", 100);
        var error = Assert.Throws<InvalidOperationException>(() => store.WriteTogether(() =>
        {
            store.SetInt("TotalEarning", 600);
            // The inner call returns normally, yet its set must vanish with the outer one, so a
            // nested call may not commit by itself.
            store.WriteTogether(() => store.SetString("RewardString", "Vehicle3"));
            // Reads inside the decision see its own sets.
            Assert.Equal(600, store.GetInt("TotalEarning"));
            throw new InvalidOperationException("kill here");
        }));
        // The action's own exception comes out, not a wrapper around it.
        Assert.Equal("kill here", error.Message);
        Assert.Equal(100, store.GetInt("TotalEarning"));
        Assert.Equal("", store.GetString("RewardString"));

        // The same store takes a new group after the rollback, so no half-open transaction may be
        // left behind.
        store.WriteTogether(() =>
        {
            store.SetInt("TotalEarning", 600);
            store.SetInt("ClearedLevel", 1);
        });
        Assert.Equal(600, store.GetInt("TotalEarning"));
        Assert.Equal(1, store.GetInt("ClearedLevel"));
        (store as IDisposable)?.Dispose();
    }

    [Fact]
    public void A_committed_decision_is_on_disk_for_the_next_opener_and_a_rolled_back_one_is_not()
    {
        using (var store = new SqlitePreferences(folder.File("preferences.db")))
        {
            store.WriteTogether(() =>
            {
                store.SetInt("ClearedLevel", 2);
                store.SetInt("CurrentLevel", 2);
            });
            Assert.ThrowsAny<Exception>(() => store.WriteTogether(() =>
            {
                store.SetInt("ClearedLevel", 3);
                throw new IOException("disk gone");
            }));
        }
        using var again = new SqlitePreferences(folder.File("preferences.db"));
        Assert.Equal(2, again.GetInt("ClearedLevel"));
        Assert.Equal(2, again.GetInt("CurrentLevel"));
    }

    /// <summary>
    /// The numbers are SQLite result codes: 13 is SQLITE_FULL and 10 is SQLITE_IOERR.
    /// </summary>
    public static TheoryData<string, int> Failures => new()
    {
        { "disk full at the commit", 13 },
        { "I/O error at the commit", 10 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_store_failing_at_the_commit_keeps_the_last_whole_decision_and_refuses_every_later_call(string label, int code)
    {
        var path = folder.File("preferences.db");
        using (var store = new SqlitePreferences(path))
        {
            store.WriteTogether(() =>
            {
                store.SetInt("TotalEarning", 100);
                store.SetInt("ClearedLevel", 1);
            });
            // Set only after the first group is committed, so 100 and 1 are the last whole
            // decision.
            store.InjectFault(code, 0);
            var e = Assert.Throws<StoreFailedException>(() => store.WriteTogether(() =>
            {
                store.SetInt("TotalEarning", 600);
                store.SetInt("ClearedLevel", 2);
            }));
            Assert.Equal(path, e.Path);
            Assert.Contains($"SQLite code {code}", e.Reason);
            // Nothing goes on half-way after a failure: reads and writes alike stop with the same reason.
            Assert.Same(e, Assert.Throws<StoreFailedException>(() => store.GetInt("TotalEarning")));
            Assert.Same(e, Assert.Throws<StoreFailedException>(() => store.SetInt("Music", 1)));
            // Even an empty group is refused, with the very same exception object as the first
            // failure.
            Assert.Same(e, Assert.Throws<StoreFailedException>(() => store.WriteTogether(() => { })));
        }
        // The refusal belongs to the failed store object; a new one on the same file works.
        using var again = new SqlitePreferences(path);
        // Uses True instead of Equal so that a failure can name the case.
        Assert.True(again.GetInt("TotalEarning") == 100, label);
        Assert.Equal(1, again.GetInt("ClearedLevel"));
        Assert.Equal(0, again.GetInt("Music"));
    }
}

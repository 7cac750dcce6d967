/*
 * Checks what IKeyValueStore.Write promises: after a normal return all changes are there, and
 * after an exception none are. Each test opens a store by kind, seeds it with known values, runs a
 * transaction and compares the keys, then does so again through Reopen. The SQLite store in use is
 * kept in a field shared by Open, Reopen and Dispose, so a test must go on with the store Reopen
 * returns, as the earlier one is disposed by then.
 */
using Microsoft.Data.Sqlite;
using RealmReels.Engine.Storage;

namespace RealmReels.Engine.Tests.Storage;

/// <summary>
/// Transactions on both stores: all changes kept together, or none when anything inside fails. The
/// SQLite store is opened anew after each case, so the check also covers what the database kept.
/// </summary>
public sealed class StoreTransactionTests : IDisposable
{
    private static readonly Func<DateTime> Clock = () => new DateTime(2024, 1, 2, 3, 4, 5);
    private readonly TempFolder folder = new();
    /// <summary>
    /// Stays null in the memory rows; otherwise it holds the store opened last, the one Dispose has
    /// to close.
    /// </summary>
    private SqliteKeyValueStore? sqlite;

    public void Dispose()
    {
        // The store is closed before its folder is deleted. TempFolder swallows an IOException, so
        // on a system that locks open files the reverse order would leave the folder behind
        // unnoticed.
        sqlite?.Dispose();
        folder.Dispose();
    }

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    private IKeyValueStore Open(string kind)
    {
        if (kind == "memory")
        {
            return new MemoryKeyValueStore();
        }
        sqlite = new SqliteKeyValueStore(folder.Path, Clock);
        return sqlite;
    }

    /// <summary>The store as a later run finds it: the same memory store, or the database opened again.</summary>
    private IKeyValueStore Reopen(IKeyValueStore store)
    {
        if (store is not SqliteKeyValueStore)
        {
            return store;
        }
        sqlite!.Dispose();
        sqlite = new SqliteKeyValueStore(folder.Path, Clock);
        Assert.Null(sqlite.MovedAsidePath);
        return sqlite;
    }

    /// <summary>
    /// The state AssertBefore expects after a rollback. "fresh" is left out on purpose, so a
    /// transaction that adds it can be told from one that was undone.
    /// </summary>
    private static void SeedBefore(IKeyValueStore store)
    {
        store.SetString("coins", "1500000");
        store.SetInt("chinaUnlocked", 0);
        store.SetFloat("progress", 12.5f);
        store.SetInt("doomed", 7);
    }

    private static void AssertBefore(IKeyValueStore store)
    {
        Assert.Equal("1500000", store.GetString("coins"));
        // The stored value is 0, so the default of -1 tells a kept zero from a lost key.
        Assert.Equal(0, store.GetInt("chinaUnlocked", -1));
        Assert.Equal(12.5f, store.GetFloat("progress"));
        Assert.Equal(7, store.GetInt("doomed"));
        Assert.False(store.HasKey("fresh"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_transaction_keeps_all_its_changes_and_its_reads_see_them(string kind)
    {
        var store = Open(kind);
        SeedBefore(store);

        store.Write(tx =>
        {
            tx.SetString("coins", "500000");
            tx.SetInt("chinaUnlocked", 1);
            tx.SetFloat("progress", 0f);
            tx.DeleteKey("doomed");
            tx.SetString("fresh", "new");
            // These reads go through the store, not through tx, and still see the changes before
            // the transaction has ended.
            Assert.Equal("500000", store.GetString("coins"));
            Assert.False(store.HasKey("doomed"));
        });

        AssertAfter(store);
        AssertAfter(Reopen(store));

        static void AssertAfter(IKeyValueStore s)
        {
            Assert.Equal("500000", s.GetString("coins"));
            Assert.Equal(1, s.GetInt("chinaUnlocked"));
            Assert.Equal(0f, s.GetFloat("progress", -1f));
            Assert.False(s.HasKey("doomed"));
            Assert.Equal("new", s.GetString("fresh"));
        }
    }

    public static TheoryData<string, string> Failures()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "memory", "sqlite" })
        {
            data.Add(kind, "the caller throws after its writes");
            data.Add(kind, "a write is refused half-way");
            data.Add(kind, "everything was deleted first");
            data.Add(kind, "an inner transaction committed");
            data.Add(kind, "a save inside");
        }
        // Only the SQLite store has a page limit to run into, so this failure has no memory row:
        // five failures on two stores and this one make eleven.
        data.Add("sqlite", "the disk is full half-way");
        return data;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_inside_a_transaction_leaves_every_key_as_it_was(string kind, string failure)
    {
        var store = Open(kind);
        SeedBefore(store);
        if (failure == "the disk is full half-way")
        {
            sqlite!.Save();
            // Dividing by 4096 turns the file's bytes into pages: 16384 bytes would give a limit
            // of 4. The million-character text written later needs about 245 such pages and cannot
            // fit.
            sqlite.LimitPages(new FileInfo(sqlite.DatabasePath).Length / 4096);
        }

        var thrown = Record.Exception(() => store.Write(tx =>
        {
            // An overwrite, a delete and a new key come before each failure, so the rollback has
            // one change of each sort to undo.
            tx.SetString("coins", "500000");
            tx.DeleteKey("doomed");
            tx.SetString("fresh", "new");
            switch (failure)
            {
                case "the caller throws after its writes":
                    tx.SetInt("chinaUnlocked", 1);
                    throw new TimeoutException("stop");
                case "a write is refused half-way":
                    // An unpaired surrogate makes the store throw; the exception leaves the
                    // callback, and that alone must undo the three changes above.
                    tx.SetInt("key \uD800", 1);
                    break;
                case "everything was deleted first":
                    // Called on the store rather than on tx, yet it belongs to the open
                    // transaction: the seeded keys must all come back.
                    store.DeleteAll();
                    tx.SetInt("chinaUnlocked", 1);
                    throw new TimeoutException("stop");
                case "an inner transaction committed":
                    // An inner Write that returns normally does not make its change final. The
                    // outer transaction sees the 1, and the exception that follows takes it back
                    // to 0.
                    store.Write(inner => inner.SetInt("chinaUnlocked", 1));
                    Assert.Equal(1, store.GetInt("chinaUnlocked"));
                    throw new TimeoutException("stop");
                case "a save inside":
                    // Save is refused while a transaction is open, and its
                    // InvalidOperationException rolls the transaction back like any other.
                    store.Save();
                    break;
                case "the disk is full half-way":
                    tx.SetString("big", new string('z', 1_000_000));
                    break;
            }
        }));

        // IsType wants the exact type, so the caller's TimeoutException must come out of Write
        // unwrapped. If nothing was thrown, the null fails here too.
        Assert.IsType(failure switch
        {
            "a write is refused half-way" => typeof(ArgumentException),
            "a save inside" => typeof(InvalidOperationException),
            "the disk is full half-way" => typeof(StoreWriteException),
            _ => typeof(TimeoutException),
        }, thrown);
        if (thrown is StoreWriteException)
        {
            Assert.IsType<SqliteException>(thrown.InnerException);
        }
        AssertBefore(store);
        Assert.False(store.HasKey("big"));

        // The store goes on taking changes, alone and in transactions.
        store.SetInt("after", 1);
        // In the full-disk row the page limit has not been lifted, so these small changes must
        // succeed under it.
        store.Write(tx => tx.SetInt("chinaUnlocked", 2));
        var later = Reopen(store);
        Assert.Equal("1500000", later.GetString("coins"));
        Assert.Equal(7, later.GetInt("doomed"));
        Assert.False(later.HasKey("fresh"));
        Assert.Equal(1, later.GetInt("after"));
        Assert.Equal(2, later.GetInt("chinaUnlocked"));
    }
}

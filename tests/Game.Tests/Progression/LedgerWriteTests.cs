/*
 * Seeds a balance, makes the store fail, tries to earn and to unlock, and then repeats the unlock
 * on a working store to show that the failed attempts left no trace.
 */
using RealmReels.Engine.Core;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Progression;

/// <summary>The level ledger on a store that refuses writes: nothing changes and the failed save is reported.</summary>
public sealed class LedgerWriteTests
{
    [Fact]
    public void A_count_or_unlock_the_store_cannot_keep_changes_nothing_and_is_reported()
    {
        var store = new FailingStore();
        // Written to the inner store before the world is built, so the ledger finds a balance of
        // 1,000.
        store.Inner.SetInt("player_coins", 1_000);
        using var world = new World(new WorldOptions { Store = store });
        var reported = new List<string>();
        SaveProblems.For(world).Reported += reported.Add;
        var ledger = new GameObject("CurrencyManager").AddComponent<CurrencyManager>();
        ledger.levelCosts.Add(new LevelUnlockCost(2, 300));

        store.Fail = true;
        ledger.AddCurrency(50);
        // 1,000 covers the cost of 300, so only the refused write can cause this false.
        Assert.False(ledger.TryUnlockLevel(2));

        Assert.Equal(1_000, ledger.GetCurrentCurrency());
        Assert.False(ledger.IsLevelUnlocked(2));
        // One report for each refused operation.
        Assert.Equal(["the disk is full", "the disk is full"], reported);

        store.Fail = false;
        Assert.True(ledger.TryUnlockLevel(2));
        // 1,000 - 300 = 700; a kept bonus of 50 would leave 750.
        Assert.Equal(700, store.Inner.GetInt("player_coins", -1));
    }
}

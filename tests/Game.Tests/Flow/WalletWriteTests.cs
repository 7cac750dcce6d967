using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Flow;

/// <summary>The wallet's writes on a store that refuses them: the shown balance never leaves the stored one.</summary>
public sealed class WalletWriteTests : IDisposable
{
    private const string CoinsKey = "qz_slot_coins";
    private readonly FailingStore store = new();
    private readonly World world;

    public WalletWriteTests()
    {
        PlayerPrefs.Store = store;
        store.Inner.SetString(CoinsKey, "1000");
        world = new World();
    }

    public void Dispose() => world.Dispose();

    private long StoredCoins => long.Parse(store.Inner.GetString(CoinsKey, "-1"), CultureInfo.InvariantCulture);

    private SlotPlayer CreateWallet()
    {
        var wallet = new GameObject("SlotPlayer").AddComponent<SlotPlayer>();
        wallet.saveData = true;
        world.Step(0.016f);
        return wallet;
    }

    [Theory]
    [InlineData(-100L)]
    [InlineData(250L)]
    public void A_failed_write_keeps_the_shown_balance_equal_to_the_stored_one(long change)
    {
        var wallet = CreateWallet();
        var changes = new List<long>();
        wallet.ChangeCoinsEvent += changes.Add;
        store.Fail = true;

        _ = Record.Exception(() => wallet.AddCoins(change));

        Assert.Equal(1, store.FailedWrites);
        Assert.Equal(StoredCoins, wallet.Coins);
        Assert.Equal(1000, wallet.Coins);
        Assert.Empty(changes);
    }
}

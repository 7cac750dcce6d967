/*
 * Makes the store refuse writes just as a spin is to be charged, and checks that the spin leaves
 * no trace in the balance, the reels or auto play. The test seeds and reads the inner store
 * directly, past the failure switch. A second test covers the wording of the reasons, one of which
 * the first expects to see reported.
 */
using System.Globalization;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;

namespace RealmReels.Game.Tests.Flow;

/// <summary>A paid spin whose bet the store cannot keep does not start, in every paid spin mode.</summary>
public sealed class ChargeFailureTests
{
    /// <summary>
    /// The balance is both seeded and read back under this key, so it must be the one the wallet
    /// uses.
    /// </summary>
    private const string CoinsKey = "qz_slot_coins";

    public enum Mode
    {
        Normal,
        Auto,
        ManualStop,
    }

    [Theory]
    [InlineData(Mode.Normal)]
    [InlineData(Mode.Auto)]
    [InlineData(Mode.ManualStop)]
    public void A_charge_the_store_refuses_leaves_the_balance_stops_auto_and_returns_to_idle(Mode mode)
    {
        // The order matters: the balance is stored before the machine is created, and writes fail
        // only afterwards, so the machine starts normally with 10,000 coins.
        var store = new FailingStore();
        store.Inner.SetString(CoinsKey, "10000");
        using var h = MachineHarness.Create("viking", store: store, saveData: true, configure: s => s.Controls.manualStop = mode == Mode.ManualStop);
        var reported = new List<string>();
        SaveProblems.For(h.World).Reported += reported.Add;

        store.Fail = true;
        if (mode == Mode.Auto)
        {
            h.ClickAuto();
        }
        else
        {
            h.PressSpin();
        }
        h.Step(3);

        Assert.Equal(SpinStateId.Idle, h.State);
        Assert.False(h.Controls.ReelsSpin);
        Assert.False(h.Controls.Auto);
        Assert.Equal(10_000, h.Player.Coins);
        Assert.Equal("10000", store.Inner.GetString(CoinsKey));
        // Exactly one report is expected, although several frames have passed since the failure.
        Assert.Equal(["the disk is full"], reported);

        // Nothing is stuck: once the store takes writes, the same press spins and is charged.
        store.Fail = false;
        h.PressSpin();
        h.Step(3);
        // This is the balance left after the bet, not the bet: a total bet of 100 would leave
        // 9,900. Wallet and store must agree on it.
        var charged = 10_000 - h.Controls.TotalBet;
        Assert.Equal(charged, h.Player.Coins);
        Assert.Equal(charged.ToString(CultureInfo.InvariantCulture), store.Inner.GetString(CoinsKey));
        Assert.True(h.Controls.ReelsSpin);
    }

    /// <summary>
    /// The last row is the fallback for a cause that matches no known text.
    /// </summary>
    [Theory]
    [InlineData("database or disk is full", "the disk is full")]
    [InlineData("No space left on device", "the disk is full")]
    [InlineData("attempt to write a readonly database", "the data folder cannot be written")]
    [InlineData("disk I/O error", "the disk could not be written")]
    [InlineData("database is locked", "the store is in use")]
    [InlineData("something else entirely", "the store could not be written")]
    public void The_reason_names_the_stores_cause_in_plain_words(string cause, string reason)
    {
        // The outer message is the same in each row, so the reason can only come from the inner
        // exception.
        var error = new Engine.Storage.StoreWriteException(Engine.Storage.StoreWriteException.SetFailedMessage, new IOException(cause));
        Assert.Equal(reason, SaveProblems.Reason(error));
        Assert.Equal("Your progress could not be saved: " + reason + ". Free some disk space and try again.", SaveProblems.Message(reason));
    }
}

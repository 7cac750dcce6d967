using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Tests.Shared;

namespace RealmReels.Game.Tests.Flow;

/// <summary>
/// Auto play on Viking with the data folder on a 64 KB memory file system that is then filled up: the
/// balance on screen, in the wallet and in the store stay equal at every frame, the player is told why,
/// auto play ends, and the machine spins again once space is freed.
/// </summary>
public sealed class DiskFullTests
{
    private const string CoinsKey = "qz_slot_coins";
    private const long Seeded = 100_000;

    [SmallDiskFact]
    public void A_full_disk_keeps_shown_and_stored_balance_equal_tells_the_player_and_the_machine_recovers()
    {
        using var disk = new SmallDisk();
        var store = new SqliteKeyValueStore(Path.Combine(disk.Path, "data"), () => new DateTime(2026, 3, 1, 10, 0, 0));
        long last;
        try
        {
            store.SetString(CoinsKey, Seeded.ToString(CultureInfo.InvariantCulture));
            using var h = MachineHarness.Create("viking", store: store, saveData: true, windowLayer: true);
            var gui = GuiController.Instance ?? throw new InvalidOperationException("the machine has no window layer");
            var shown = h.World.FindObjectOfType<BalanceText>()?.text ?? throw new InvalidOperationException("the panel shows no balance");

            void Step(int frames)
            {
                for (var i = 0; i < frames; i++)
                {
                    h.Step();
                    var stored = long.Parse(store.GetString(CoinsKey, "-1"), CultureInfo.InvariantCulture);
                    Assert.Equal(stored, h.Player.Coins);
                    Assert.Equal(stored, long.Parse(shown.text.Replace(",", "", StringComparison.Ordinal), CultureInfo.InvariantCulture));
                }
            }

            h.Controls.SetAutoSpinsCount(1000);
            h.ClickAuto();
            Step(60);
            Assert.True(h.Player.Coins < Seeded, "auto play charged nothing before the disk was filled");

            disk.Fill();
            var failed = new List<WalletWriteException>();
            h.Player.WriteFailedEvent += failed.Add;
            for (var i = 0; i < 600 && failed.Count == 0; i++)
            {
                Step(1);
            }
            Assert.True(failed.Count > 0, "no failed save was reported; the machine is in " + h.State + " with " + h.Player.Coins + " coins, auto " + h.Controls.Auto);
            Step(60);

            var message = Assert.Single(gui.PopupsList.OfType<WarningMessController>());
            Assert.Equal("Your progress could not be saved: the disk is full. Free some disk space and try again.", message.Message);
            Assert.False(h.Controls.Auto);
            // Waiting for the player: idle when the charge failed, or the show's end of the last spin.
            Assert.Contains(h.State, new SpinStateId?[] { SpinStateId.Idle, SpinStateId.Lose, SpinStateId.FreeInputWin });
            var kept = h.Player.Coins;
            Step(120);
            Assert.Equal(kept, h.Player.Coins);

            // With space again, the next spin is charged and stored like any other.
            disk.Free();
            message.CloseWindow();
            Step(30);
            h.PressSpin();
            Step(5);
            Assert.Equal(kept - h.Controls.TotalBet, h.Player.Coins);
            h.RunUntil(() => h.State is SpinStateId.Lose or SpinStateId.FreeInputWin);
            Step(1);
            last = h.Player.Coins;
        }
        finally
        {
            store.Dispose();
        }

        // What was shown last is what a new run reads back.
        using var reopened = new SqliteKeyValueStore(Path.Combine(disk.Path, "data"), () => new DateTime(2026, 3, 1, 10, 0, 0));
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal(last.ToString(CultureInfo.InvariantCulture), reopened.GetString(CoinsKey));
    }
}

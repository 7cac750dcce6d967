/*
 * Puts a machine scene's slot controls through setters and button clicks and checks their limits,
 * stored values, event order, charging of bets and number texts. Each test builds its own scene
 * with MachineHarness and disposes it at the end. Tests of events first bring the controls to a
 * known state and only then attach RecordEvents, so the list holds just what the calls under test
 * fired. The last test runs the spin loop itself, forcing the stops of each spin until auto play
 * ends.
 */
using System.Globalization;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;

namespace RealmReels.Game.Tests.Flow;

public sealed class SlotControlsTests
{
    /// <summary>
    /// Turns each event into one text in a single shared list, so one equality check proves values,
    /// order across events and the absence of further events.
    /// </summary>
    private static List<string> RecordEvents(SlotControls controls)
    {
        var events = new List<string>();
        controls.ChangeLineBetEvent += v => events.Add("line bet " + v);
        controls.ChangeTotalBetEvent += v => events.Add("total " + v);
        controls.ChangeSelectedLinesEvent += (count, burn) => events.Add("lines " + count + " " + burn);
        controls.ChangeAutoSpinsEvent += v => events.Add("auto limit " + v);
        controls.ChangeAutoSpinsCounterEvent += (counter, limit) => events.Add("counter " + counter + "/" + limit);
        controls.ChangeAutoSpinModeEvent += auto => events.Add("auto " + auto);
        controls.ChangeFreeSpinsEvent += v => events.Add("free " + v);
        return events;
    }

    [Theory]
    [InlineData("viking", 100, 200)]
    [InlineData("china", 200, 400)]
    [InlineData("egypt", 400, 600)]
    [InlineData("greek", 800, 1000)]
    [InlineData("indian", 1200, 1400)]
    public void Each_machine_bets_in_its_own_unit_up_to_its_own_highest_line_bet(string machine, int betMinimum, int maxLineBet)
    {
        using var h = MachineHarness.Create(machine);
        // The line bet starts at 1, so the first total equals the machine's unit; for viking the
        // highest total is then 100 * 200 = 20,000.
        Assert.Equal((betMinimum, maxLineBet, 1, betMinimum), (h.Controls.betMinimum, h.Controls.maxLineBet, h.Controls.LineBet, h.Controls.TotalBet));
        h.Controls.SetMaxLineBet();
        Assert.Equal(betMinimum * maxLineBet, h.Controls.TotalBet);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    [InlineData(205, 200)]
    [InlineData(int.MaxValue, 200)]
    [InlineData(37, 37)]
    public void The_line_bet_is_clamped_to_1_and_the_highest_line_bet(int asked, int expected)
    {
        using var h = MachineHarness.Create();
        h.Controls.SetLineBet(asked);
        Assert.Equal(expected, h.Controls.LineBet);
    }

    [Fact]
    public void A_line_bet_change_fires_the_line_bet_then_the_total_and_the_same_value_fires_nothing()
    {
        using var h = MachineHarness.Create("egypt");
        // Done before recording, so the list starts with the step from 3 to 4.
        h.Controls.SetLineBet(3);
        var events = RecordEvents(h.Controls);
        h.Controls.LineBetPlus_Click();
        h.Controls.SetLineBet(4);
        // 4 + int.MaxValue does not fit an int, so the sum must stop at egypt's limit of 600
        // instead of wrapping below zero. The total is then 600 * 400 = 240,000, and the next plus
        // click, already at the limit, adds no event.
        h.Controls.AddLineBet(int.MaxValue);
        h.Controls.LineBetPlus_Click();
        h.Controls.MinBet_Click();
        h.Controls.LineBetMinus_Click();
        Assert.Equal(new[] { "line bet 4", "total 1600", "line bet 600", "total 240000", "line bet 1", "total 400" }, events);
    }

    [Fact]
    public void Lines_are_clamped_to_the_paylines_and_do_not_change_the_total_bet()
    {
        using var h = MachineHarness.Create();
        var lines = h.Definition.Lines.Count;
        // Starting from 5 lines makes the request for 10 a real change that must fire.
        h.Controls.SetSelectedLinesCount(5, false);
        var total = h.Controls.TotalBet;
        var events = RecordEvents(h.Controls);
        h.Controls.SetSelectedLinesCount(10, true);
        // The button steps from 10 to 9 and reports False for the second event value, while the
        // direct calls pass their own True through. A total event follows each change of lines
        // even though the total stays the same.
        h.Controls.LinesMinus_Click();
        h.Controls.SetSelectedLinesCount(0, true);
        h.Controls.SetSelectedLinesCount(lines + 50, true);
        h.Controls.LinesPlus_Click();
        Assert.Equal(
            new[] { "lines 10 True", "total " + total, "lines 9 False", "total " + total, "lines 1 True", "total " + total, "lines " + lines + " True", "total " + total },
            events);
        Assert.Equal(total, h.Controls.TotalBet);
    }

    [Fact]
    public void The_auto_limit_is_clamped_stored_under_the_scene_key_and_never_read_back()
    {
        // One store serves both scenes, so the second one starts with what the first one saved.
        var store = new MemoryKeyValueStore();
        using (var h = MachineHarness.Create(store: store, configure: s => s.Controls.saveData = true))
        {
            var events = RecordEvents(h.Controls);
            h.Controls.SetAutoSpinsCount(0);
            h.Controls.SetAutoSpinsCount(25);
            h.Controls.AutoSpinMinus_Click();
            // 24 + int.MaxValue saturates at int.MaxValue. That value is also what the store must
            // hold, which makes it easy to tell from the default in the second scene.
            h.Controls.AddAutoSpins(int.MaxValue);
            Assert.Equal(new[] { "auto limit 25", "auto limit 24", "auto limit " + int.MaxValue }, events);
            Assert.Equal(int.MaxValue, store.GetInt(h.Controls.AutoSpinsKey));
            Assert.EndsWith("_qz_slot_autospins", h.Controls.AutoSpinsKey, StringComparison.Ordinal);
        }
        using var again = MachineHarness.Create(store: store, configure: s => s.Controls.saveData = true);
        Assert.Equal(again.Controls.defAutoSpins, again.Controls.AutoSpinCount);
    }

    [Fact]
    public void Switching_auto_on_again_fires_the_mode_event_and_restarts_the_counter()
    {
        using var h = MachineHarness.Create();
        h.Controls.SetAutoSpinsCount(10);
        h.Controls.SetAutoSpinsMode();
        // Two steps bring the counter to 2; without them a restart at 0 would change nothing and
        // fire no counter event.
        h.Controls.IncAutoSpinsCounter();
        h.Controls.IncAutoSpinsCounter();
        var events = RecordEvents(h.Controls);
        h.Controls.SetAutoSpinsMode();
        // -3 is clamped to 0, where the counter already stands, so nothing fires. The mode event
        // differs: it fires on each call, even when the mode stays as it was, hence two "auto
        // False" entries.
        h.Controls.SetAutoSpinsCounter(-3);
        h.Controls.ResetAutoSpinsMode();
        h.Controls.ResetAutoSpinsMode();
        Assert.Equal(new[] { "counter 0/10", "auto True", "auto False", "auto False" }, events);
    }

    /// <summary>
    /// The default machine costs 100 at line bet 1. A balance of exactly 100 is enough and leaves
    /// 0, while 99 is refused and stays untouched.
    /// </summary>
    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(250, true, 150)]
    [InlineData(99, false, 99)]
    [InlineData(0, false, 0)]
    public void A_paid_spin_is_charged_only_when_the_balance_covers_the_total_bet(long coins, bool charged, long left)
    {
        using var h = MachineHarness.Create(coins: coins);
        Assert.Equal(charged, h.Controls.ApplyBet());
        Assert.Equal(left, h.Player.Coins);
    }

    [Fact]
    public void A_free_spin_is_consumed_once_and_none_left_leaves_the_doubler_alone()
    {
        using var h = MachineHarness.Create();
        h.Controls.SetFreeSpinsCount(1);
        h.Controls.freeSpinsDoubler = true;
        var events = RecordEvents(h.Controls);
        Assert.True(h.Controls.ApplyFreeSpin());
        Assert.False(h.Controls.ApplyFreeSpin());
        // -4 is clamped to the 0 already reached and fires nothing. The first large add gives
        // int.MaxValue, and the second saturates at the same value, so it is silent too.
        h.Controls.SetFreeSpinsCount(-4);
        h.Controls.AddFreeSpins(int.MaxValue);
        h.Controls.AddFreeSpins(int.MaxValue);
        Assert.Equal(new[] { "free 0", "free " + int.MaxValue }, events);
        // Running out of free spins does not clear the flag here; SlotPlayer clears it when it
        // books the next credit.
        Assert.True(h.Controls.freeSpinsDoubler);
    }

    [Theory]
    [InlineData(true, 5, "5")]
    [InlineData(true, 2000, "2,000")]
    [InlineData(false, 7, "7")]
    [InlineData(false, 1_234_567, "1,234,567")]
    [InlineData(false, -5, "0")]
    public void Bet_and_win_texts_group_thousands_and_a_bet_below_10_shows_plainly(bool totalBet, long value, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // The thousands separator comes from the current culture, so it is pinned to the comma of
        // the invariant culture and put back in the finally block for whatever runs next.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var h = MachineHarness.Create();
            Assert.Equal(expected, totalBet ? h.Controls.FormatTotalBet(value) : h.Controls.FormatCoins(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void An_auto_limit_of_3_makes_3_paid_spins_though_the_second_wins_a_free_spin_series()
    {
        using var h = MachineHarness.Create(coins: 100_000);
        var lose = h.FindStops(MachineHarness.Loses);
        var scatter = h.FindStops(e => e.ScatterWin is { FreeSpins: > 0 }, seed: 5);
        h.ForceStops(lose);
        var paid = 0;
        var free = 0;
        h.Slot.StartSpinEvent += () =>
        {
            if (h.Slot.IsFreeSpin)
            {
                free++;
            }
            else
            {
                paid++;
            }
            // Paid spin 2 gets the scatter stops and all others lose. The check for a free spin
            // matters because paid stays at 2 during the series: without it each free spin would
            // win further free spins and the series would keep growing.
            h.ForceStops(paid == 2 && !h.Slot.IsFreeSpin ? scatter : lose);
        };
        // The player taps the free-games window away.
        h.Slot.StartFreeGamesEvent.AddListener(h.PopUps.CloseAll);
        h.Controls.SetAutoSpinsCount(3);
        h.ClickAuto();
        // The "or" joins two patterns of the same "is", so all the conditions before it must still
        // hold with either state.
        h.RunUntil(() => paid == 3 && !h.Controls.Auto && !h.Controls.HasFreeSpin && !h.Slot.ReelsSpin && h.State is SpinStateId.Lose or SpinStateId.FreeInputWin, 20_000);
        // Steps on after the end, so that a wrongly started fourth spin would show in the count.
        h.Step(100);
        Assert.Equal(3, paid);
        Assert.True(free > 0);
        // Free spins were played, yet the counter stands at 3, so only paid spins advance it.
        Assert.Equal(3, h.Controls.AutoSpinsCounter);
    }
}

/*
 * Drives a whole slot machine through MachineHarness and checks what SlotController does on a
 * spin: its events, coins, free games, celebrations, win offers, statistics and sounds. A test
 * builds its own machine, looks for stops whose evaluation meets a condition with FindStops, fixes
 * them with ForceStops, and then presses spin and runs on to a state or flag. Forced stops stay in
 * force for later spins until they are replaced, which the tests with several rounds rely on.
 * Expected amounts come from the definition's reference evaluator or from the bet, which is 100
 * coins per unit of line bet here.
 */
using RealmReels.Engine.Audio;
using RealmReels.Engine.Core;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Sound;
using RealmReels.Game.Slot;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Slot;

public sealed class ControllerTests
{
    /// <summary>
    /// Turns the slot's events into strings in the order they fire, with their payload appended,
    /// such as "coins 150" or "end calc True". The returned list is live: the handlers go on adding
    /// to it, so call this before the spin is pressed and read the list afterwards.
    /// </summary>
    private static List<string> RecordEvents(MachineHarness h)
    {
        var events = new List<string>();
        h.Slot.StartSpinEvent += () => events.Add("start");
        h.Slot.EndSpinEvent += () => events.Add("end");
        h.Slot.BeginWinCalcEvent += () => events.Add("begin calc");
        h.Slot.EndWinCalcEvent += win => events.Add("end calc " + win);
        h.Slot.AnyWinEvent += () => events.Add("any win");
        h.Slot.WinCoinsEvent += coins => events.Add("coins " + coins);
        h.Slot.FreeSpinWinEvent += spins => events.Add("free spins " + spins);
        return events;
    }

    [Fact]
    public void A_losing_spin_fires_start_end_begin_and_end_calc_false_only()
    {
        using var h = MachineHarness.Create();
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        var events = RecordEvents(h);
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.Lose);
        // The whole list is compared, so an extra "any win" or "coins" entry, or a changed order,
        // fails the test as surely as a missing one.
        Assert.Equal(new[] { "start", "end", "begin calc", "end calc False" }, events);
    }

    [Fact]
    public void The_windows_read_the_drawn_strip_entries_and_the_coins_are_credited_only_in_the_win_show()
    {
        using var h = MachineHarness.Create(coins: 10_000);
        // The bet is 300 at line bet 3, so a credit under 900 stays below three times the bet.
        // That keeps the win out of the big win path, where an offer would hold up the show.
        var stops = h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(3, true) < 900);
        h.ForceStops(stops);
        h.Controls.SetLineBet(3);
        var events = RecordEvents(h);
        long coinsAtCalc = -1;
        // Reads the balance at the moment the calculation begins. 9,700 there proves that the bet
        // has been taken by then and that the win has not yet been paid.
        h.Slot.BeginWinCalcEvent += () => coinsAtCalc = h.Player.Coins;
        var creditedIn = new List<SpinStateId?>();
        // Notes the machine's state at every balance change, so the list holds the taking of the
        // bet as well as the credit: NormalSpin first, then Win.
        h.Player.ChangeCoinsEvent += _ => creditedIn.Add(h.State);
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin);

        // Works the win out apart from the controller, from the same stops, so that the credited
        // amount is compared with a separate result and not with the controller's own fields.
        var expected = h.Definition.CreateReferenceEvaluator()
            .SearchWinSymbols(h.Definition.GetWindow(stops), h.Definition.Lines.Count);
        var credited = expected.GetCreditedCoins(3, h.Definition.UseLineBetMultiplier);
        for (var r = 0; r < h.Slot.slotGroupsBeh.Length; r++)
        {
            var windows = h.Slot.slotGroupsBeh[r].rayCasters;
            for (var k = 0; k < windows.Length; k++)
            {
                // The first index is the reel and the second the window within it. Mixing them up
                // would compare icons of different reels.
                Assert.Equal(h.Definition.GetWindow(stops)[r, k], windows[k].IconID);
            }
        }
        Assert.Equal(new[] { "start", "end", "begin calc", "any win", "coins " + credited, "end calc True" }, events);
        Assert.Equal(10_000 - 300, coinsAtCalc);
        Assert.Equal(new SpinStateId?[] { SpinStateId.NormalSpin, SpinStateId.Win }, creditedIn);
        Assert.Equal(10_000 - 300 + credited, h.Player.Coins);
        Assert.Equal(credited, h.Player.WinCoins);
    }

    [Fact]
    public void A_spin_that_wins_only_free_spins_awards_them_without_coins_and_plays_them_free()
    {
        // The scatter pays spins only here, so that no coins come with them.
        using var h = MachineHarness.Create(coins: 10_000, configure: s => s.Controller.scatterPayTable.ForEach(entry => entry.pay = 0));
        // The pattern also rejects a missing scatter win, and the line count of 0 rules out coins
        // from lines. With the scatter pay set to 0 above, nothing is left that could credit
        // coins.
        var stops = h.FindStops(e => e.ScatterWin is { FreeSpins: > 0 } && e.GetWinLinesCount() == 0, seed: 3);
        h.ForceStops(stops);
        var events = RecordEvents(h);
        h.PressSpin();
        // Stops at the award itself and not at a later state, so the balance below is read with
        // just the one paid bet taken: 10,000 - 100 = 9,900.
        h.RunUntil(() => h.Slot.LastAwardedFreeSpins > 0);
        Assert.Contains("any win", events);
        Assert.DoesNotContain(events, e => e.StartsWith("coins", StringComparison.Ordinal));
        Assert.Contains(events, e => e.StartsWith("free spins", StringComparison.Ordinal));
        Assert.Equal(10_000 - 100, h.Player.Coins);
    }

    [Fact]
    public void Free_games_start_with_their_window_and_end_with_the_last_free_spin_s_own_win_show()
    {
        using var h = MachineHarness.Create(coins: 10_000);
        // Under 300 coins at a bet of 100 the scatter win is no big win, so no double offer comes
        // before the free games window.
        var scatter = h.FindStops(e => e.ScatterWin is { FreeSpins: > 0 } && e.GetCreditedCoins(1, true) < 300, seed: 5);
        h.ForceStops(scatter);
        var started = 0;
        var ended = 0;
        h.Slot.StartFreeGamesEvent.AddListener(() => started++);
        h.Slot.EndFreeGamesEvent.AddListener(() => ended++);
        h.PressSpin();
        h.RunUntil(() => started == 1);
        Assert.True(h.PopUps.HasPopUp(h.Slot.FreeGamesPUPrefab));
        Assert.True(h.Slot.freeSpinUI!.activeSelf);
        // Every free spin wins the same scatter again; give the last one a plain line win instead.
        h.Controls.SetFreeSpinsCount(1);
        // Forced before the window is closed, so that the last free spin already stops on the line
        // win. Without a new scatter it adds no free spins, and the count can run down to 0.
        h.ForceStops(h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) < 300));
        h.PopUps.CloseAll();
        h.RunUntil(() => ended == 1);
        Assert.Equal(0, h.Controls.FreeSpins);
        // The end event comes during the last free spin's win show: the counter is already 0 while
        // the spin in progress still counts as free. Listeners must not take IsFreeSpin as false
        // at that point.
        Assert.True(h.Slot.IsFreeSpin);
        Assert.Equal(1, started);
    }

    [Fact]
    public void A_losing_last_free_spin_does_not_end_free_games_by_event()
    {
        using var h = MachineHarness.Create(coins: 10_000);
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        // With one free spin in hand, the next press plays that spin, which makes it both the
        // first and the last of the free games.
        h.Controls.SetFreeSpinsCount(1);
        var ended = 0;
        h.Slot.EndFreeGamesEvent.AddListener(() => ended++);
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.Lose);
        // Runs 20 frames past the Lose state, so that an end event raised late would still be
        // counted.
        h.Step(20);
        Assert.Equal(0, ended);
    }

    /// <summary>
    /// The ranges are multiples of the bet, with the lower end included and the upper end left out.
    /// At a bet of 100 a win of 300 to 599 is big, 600 to 899 huge, and 900 or more mega.
    /// </summary>
    [Theory]
    [InlineData(3, 6, "bigwin")]
    [InlineData(6, 9, "hugewin")]
    [InlineData(9, 1000, "megawin")]
    public void Big_huge_and_mega_wins_are_told_apart_by_the_thresholds(int fromTimesBet, int belowTimesBet, string celebration)
    {
        using var h = MachineHarness.Create(coins: 10_000);
        h.ForceStops(h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) >= fromTimesBet * 100 && e.GetCreditedCoins(1, true) < belowTimesBet * 100, seed: 11));
        h.PressSpin();
        // Nothing answers the double offer here, so the show goes on only after the offer has run
        // out by itself. The limit of 5000 leaves time for that.
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin, 5000);
        // The history also holds windows of other kinds, so just the descriptions ending in "win"
        // are kept. Assert.Single then proves that one celebration was shown and hands it back for
        // the check of its text.
        var shown = h.PopUps.History.Where(m => m.description.EndsWith("win", StringComparison.Ordinal)).ToList();
        Assert.Equal(celebration, Assert.Single(shown).description);
        Assert.Equal(h.Player.WinCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), shown[0].message);
    }

    [Fact]
    public void Without_celebrations_a_big_win_shows_no_offer_and_no_celebration()
    {
        using var h = MachineHarness.Create(coins: 10_000);
        // Switched off on the player before the spin. The win itself still reaches three times the
        // bet, so this flag is the only thing that holds the offer back.
        h.Player.useBigWinCongratulation = false;
        h.ForceStops(h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) >= 300, seed: 11));
        var offered = false;
        h.PressSpin();
        // Steps by hand instead of using RunUntil, because the offer panel has to be looked at
        // after every frame: one that opened and closed again would be missed by a check at the
        // end.
        for (var i = 0; i < 200 && h.State != SpinStateId.FreeInputWin; i++)
        {
            h.Step();
            offered |= h.Slot.doubleWinPU!.activeSelf;
        }
        Assert.False(offered);
        Assert.False(h.Slot.bigWin);
        Assert.Empty(h.PopUps.History);
    }

    [Fact]
    public void Three_declined_double_offers_make_the_next_advert_triple_a_celebrated_win()
    {
        using var h = MachineHarness.Create(coins: 100_000);
        // From three up to six times the bet, so the offer appears. The same stops are used in all
        // four spins, and each one therefore has the same single credit.
        var stops = h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) >= 300 && e.GetCreditedCoins(1, true) < 600, seed: 11);
        var credited = h.Definition.CreateReferenceEvaluator().SearchWinSymbols(h.Definition.GetWindow(stops, false), 20).GetCreditedCoins(1, true);
        h.ForceStops(stops);
        for (var round = 0; round < 3; round++)
        {
            var before = h.Player.Coins;
            h.PressSpin();
            // Continue turns false when the show halts for the offer. Closing the offer before
            // that would not be a decline of this spin's offer.
            h.RunUntil(() => !h.Slot.Continue);
            // Passing false marks the closing as the player's own decline, which takes one off
            // tripleCounter. Over the three rounds it goes from 3 to 0, and each round pays the
            // plain credit.
            h.Slot.CloseDoubleOffer(closedItself: false);
            h.RunUntil(() => h.State == SpinStateId.FreeInputWin);
            Assert.Equal(before - 100 + credited, h.Player.Coins);
        }
        Assert.Equal(0, h.Slot.tripleCounter);
        var start = h.Player.Coins;
        h.PressSpin();
        h.RunUntil(() => !h.Slot.Continue);
        // With the counter at 0 the watched advert triples the win. A credit of 400, for example,
        // changes the balance by -100 + 1,200. The counter then returns to 3 and the triple flag
        // is cleared, so the next win starts afresh.
        h.Slot.OfferAdWatched();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin);
        Assert.Equal(start - 100 + (3 * credited), h.Player.Coins);
        Assert.Equal(3, h.Slot.tripleCounter);
        Assert.False(h.Slot.tripleWinnings);
    }

    [Fact]
    public void Declining_the_double_offer_at_counter_0_opens_the_triple_offer_and_the_show_waits_for_it()
    {
        using var h = MachineHarness.Create(coins: 100_000);
        h.ForceStops(h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) >= 300, seed: 11));
        // Sets the counter directly, which spares the three declined rounds that would bring it to
        // 0.
        h.Slot.tripleCounter = 0;
        h.PressSpin();
        h.RunUntil(() => !h.Slot.Continue);
        h.Slot.CloseDoubleOffer(closedItself: false);
        Assert.True(h.Slot.tripleWinPU!.activeSelf);
        // The decline alone must not release the show while the triple offer is open. Continue
        // turns true only when CloseTripleOffer is called, which also puts the counter back to 3.
        Assert.False(h.Slot.Continue);
        h.Slot.CloseTripleOffer();
        Assert.True(h.Slot.Continue);
        Assert.Equal(3, h.Slot.tripleCounter);
    }

    [Fact]
    public void An_offer_that_runs_out_lets_the_show_go_on_without_counting_a_decline()
    {
        using var h = MachineHarness.Create(coins: 100_000);
        h.ForceStops(h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) >= 300, seed: 11));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin, 5000);
        // The counter still has its starting value of 3: an offer that closes by itself is told
        // apart from a decline, which would have left 2.
        Assert.Equal(3, h.Slot.tripleCounter);
        Assert.False(h.Slot.doubleWinPU!.activeSelf);
    }

    [Fact]
    public void With_the_doubler_on_the_offer_is_skipped_and_the_credit_doubled()
    {
        using var h = MachineHarness.Create(coins: 100_000);
        var stops = h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) >= 300, seed: 11);
        var credited = h.Definition.CreateReferenceEvaluator().SearchWinSymbols(h.Definition.GetWindow(stops, false), 20).GetCreditedCoins(1, true);
        h.ForceStops(stops);
        // The doubler takes the place of the double offer for this win. It is used up by it, as
        // the check for false below shows, so a later win is not doubled by the same setting.
        h.Controls.freeSpinsDoubler = true;
        var offered = false;
        h.PressSpin();
        // Looks at the panel after each frame, since an offer that came and went would leave no
        // trace in the final state.
        for (var i = 0; i < 500 && h.State != SpinStateId.FreeInputWin; i++)
        {
            h.Step();
            offered |= h.Slot.doubleWinPU!.activeSelf;
        }
        Assert.False(offered);
        Assert.Equal(100_000 - 100 + (2 * credited), h.Player.Coins);
        Assert.False(h.Controls.freeSpinsDoubler);
        // Skipping the offer does not skip the celebration, so the history must hold at least one
        // window.
        Assert.NotEmpty(h.PopUps.History);
    }

    [Fact]
    public void Level_progress_grows_by_the_lose_amount_and_by_line_count_times_line_bet_on_a_win()
    {
        using var h = MachineHarness.Create(coins: 10_000);
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.Lose);
        // Half a point is the progress of one lost spin, and it is the base that the win's
        // progress is added to below.
        Assert.Equal(0.5f, h.Player.LevelProgress);
        var stops = h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(2, true) < 600);
        // The expected progress depends on the number of winning lines, not on the lines played or
        // the coins won.
        var lines = h.Definition.CreateReferenceEvaluator().SearchWinSymbols(h.Definition.GetWindow(stops, false), 20).GetWinLinesCount();
        h.ForceStops(stops);
        h.Controls.SetLineBet(2);
        // The Lose state is reached before the button takes input again, so a press made at once
        // could be ignored.
        h.RunUntil(() => h.Scene.SpinButton.IsInteractable());
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin);
        // The win adds 2 x winning lines x line bet. One winning line at line bet 2 gives 0.5 + 2
        // x 1 x 2 = 4.5. The sum is in floats, hence the comparison to three decimals.
        Assert.Equal(0.5f + (2f * lines * 2), h.Player.LevelProgress, 3);
    }

    [Fact]
    public void The_auto_counter_counts_paid_spins_only()
    {
        using var h = MachineHarness.Create(coins: 10_000);
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.Controls.SetAutoSpinsCount(3);
        // The two free spins are played on top of the three automatic ones: 2 + 3 = 5 spins start,
        // the counter ends at 3, and only 3 x 100 coins are taken.
        h.Controls.SetFreeSpinsCount(2);
        var spins = 0;
        h.Slot.StartSpinEvent += () => spins++;
        h.ClickAuto();
        h.RunUntil(() => !h.Controls.Auto && h.State == SpinStateId.Lose && !h.Slot.ReelsSpin && spins == 5);
        // Leaves room for a sixth spin to start by mistake before the number of spins is checked.
        h.Step(50);
        Assert.Equal(5, spins);
        Assert.Equal(3, h.Controls.AutoSpinsCounter);
        Assert.Equal(10_000 - 300, h.Player.Coins);
    }

    [Fact]
    public void Stop_outside_an_endless_spin_changes_nothing()
    {
        using var h = MachineHarness.Create();
        // StopSlot is called once at rest and once just after an ordinary spin begins. Neither
        // call may leave -1 as a reel's next position or replace the current slot.
        h.Slot.StopSlot();
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.PressSpin();
        h.Slot.StopSlot();
        Assert.All(h.Slot.slotGroupsBeh, reel => Assert.NotEqual(-1, reel.NextOrderPosition));
        Assert.Same(h.Slot, SlotController.CurrentSlot);
    }

    /// <summary>
    /// Has to be public because a public test method takes it as a parameter.
    /// </summary>
    public enum Outcome
    {
        Loses,
        SmallLineWin,
        FreeSpinsWithCoins,
    }

    /// <summary>
    /// The arrays give the order in which the sounds are first heard, not just which ones. With
    /// free spins and coins together, the line win sound comes before the free spins sound.
    /// </summary>
    [Theory]
    [InlineData(Outcome.Loses, new[] { SoundClips.SpinStart, SoundClips.Lose })]
    [InlineData(Outcome.SmallLineWin, new[] { SoundClips.SpinStart, SoundClips.LineWin })]
    [InlineData(Outcome.FreeSpinsWithCoins, new[] { SoundClips.SpinStart, SoundClips.LineWin, SoundClips.FreeSpins })]
    public void A_spin_plays_its_looping_spin_sound_until_the_reels_stop_and_then_the_sound_of_its_outcome(Outcome outcome, string[] expected)
    {
        SoundMaster? sound = null;
        // The sound master is added through the configure callback while the machine is being
        // created, and kept in a captured variable so that its sources can be read later.
        using var h = MachineHarness.Create(coins: 10_000, configure: _ => sound = new GameObject("SoundMaster").AddComponent<SoundMaster>());
        Func<RealmReels.Game.Slot.SpinEvaluation, bool> condition = outcome switch
        {
            Outcome.Loses => MachineHarness.Loses,
            Outcome.SmallLineWin => e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) < 300,
            _ => e => e.ScatterWin is { FreeSpins: > 0 } && e.GetCreditedCoins(1, true) is > 0 and < 300,
        };
        h.ForceStops(h.FindStops(condition, seed: 5));
        // A source is noted the first time it is found playing. Without this set a looping sound
        // would be added again on every frame.
        var seen = new HashSet<AudioSource>();
        var played = new List<string>();
        var spinSoundPlayedAfterTheReelsStopped = false;
        h.PressSpin();
        for (var frame = 0; frame < 300 && h.State is not (SpinStateId.Lose or SpinStateId.FreeInputWin); frame++)
        {
            h.Step();
            foreach (var source in sound!.TempAudioSources)
            {
                // The reels' own landing thunks are checked with the game's other sounds.
                if (source.isPlaying && source.clip is { } clip && clip != SoundClips.ReelStop && seen.Add(source))
                {
                    played.Add(clip);
                }
                // Still reels alone prove nothing, because they are also still just before they
                // begin to turn. The state must have left NormalSpin as well before a playing spin
                // sound counts as running on too long.
                spinSoundPlayedAfterTheReelsStopped |= source.isPlaying && source.clip == SoundClips.SpinStart && h.Slot.slotGroupsBeh.All(r => !r.IsRotating) && h.State != SpinStateId.NormalSpin;
            }
        }
        Assert.Equal(expected, played);
        Assert.False(spinSoundPlayedAfterTheReelsStopped);
    }

    [Fact]
    public void Every_spin_is_recorded_in_the_running_statistics_with_its_bet_win_and_free_spin_flag()
    {
        using var h = MachineHarness.Create(coins: 10_000);
        var statistic = h.Slot.Statistic;
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.Lose);
        // The newest record is the last in the list, so it must be read after the spin has been
        // settled and before the next one.
        var lose = statistic.Get()[^1];
        Assert.Equal((100d, 0d, false), (lose.bet, lose.winCoins, lose.isFreeSpin));

        var stops = h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(2, true) < 600);
        var evaluation = h.Definition.CreateReferenceEvaluator().SearchWinSymbols(h.Definition.GetWindow(stops, false), h.Definition.Lines.Count);
        h.ForceStops(stops);
        // Makes the second spin a free one, so that its record differs from the first in the flag
        // as well as in the bet and the win.
        h.Controls.SetFreeSpinsCount(1);
        h.Controls.SetLineBet(2);
        h.RunUntil(() => h.Scene.SpinButton.IsInteractable());
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin);
        var win = statistic.Get()[^1];
        // A free spin is recorded with the bet it was played at, 2 x 100 = 200, although the free
        // spin flag is set. Code that sums up stakes from these records has to look at the flag
        // too.
        Assert.Equal((200d, (double)evaluation.GetCreditedCoins(2, true), true, evaluation.GetWinLinesCount()), (win.bet, win.winCoins, win.isFreeSpin, win.lineWins.Count));
    }
}

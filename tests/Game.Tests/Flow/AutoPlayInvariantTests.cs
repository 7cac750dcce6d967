using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Tests.Flow;

/// <summary>
/// Thousands of headless auto spins on each machine, with the money followed independently of the
/// wallet: every paid spin must cost exactly the total bet, free spins nothing, and every win exactly
/// what the reference evaluator pays for the window the reels show.
/// </summary>
public sealed class AutoPlayInvariantTests
{
    private sealed class Ledger
    {
        public long Start;
        public long ExpectedCharges;
        public long ExpectedCredits;
        public long Lowest = long.MaxValue;
        public int PaidSpins;
        public int FreeSpins;
        public int Wins;
        public int ChargesInFreeSpins;
        public long TotalBet;
        public readonly Queue<long> PendingCredits = new();
        public long[] JackpotAmounts = Array.Empty<long>();
        public int JackpotWins;
        public long BonusCredits;
        public int Bonuses;
        public readonly List<string> Faults = new();
    }

    [Theory]
    [InlineData("viking", 2000, 10_000_000, false, false)]
    [InlineData("egypt", 2000, 10_000_000, false, false)]
    [InlineData("greek", 2000, 10_000_000, false, false)]
    [InlineData("china", 2000, 10_000_000, false, false)]
    [InlineData("indian", 2000, 10_000_000, false, false)]
    [InlineData("viking", 2000, 10_000_000, true, false)]
    [InlineData("greek", 3000, 20_000, false, false)]
    [InlineData("viking", 1500, 10_000_000, false, true)]
    [InlineData("china", 1500, 10_000_000, false, true)]
    public void The_balance_is_the_start_less_the_paid_bets_plus_what_the_shown_windows_pay(string machine, int spins, long coins, bool doublerWithFreeSpins, bool gameScene)
    {
        var definition = MachineHarness.Load(machine);
        var ledger = new Ledger();
        long credited = 0;
        MachineScene? scene = null;
        var result = AutoPlay.Run(definition, spins, seed: 42, timeScale: 100f, saveData: false, defCoinsCount: coins, buildScene: gameScene ? GameScenes.BuildMachine : null, observe: built =>
        {
            scene = built;
            // The game's own wallet starts from its defaults; give it the balance of the case.
            built.Player.SetCoinsCount(coins);
            built.Controller.WinCreditedEvent += c => credited += c;
            Follow(built, definition, ledger, doublerWithFreeSpins);
        });

        Assert.False(result.TimedOut);
        Assert.Empty(ledger.Faults);
        Assert.Equal(0, ledger.ChargesInFreeSpins);
        Assert.True(ledger.Lowest >= 0);
        Assert.Equal(ledger.Start - ledger.ExpectedCharges + ledger.ExpectedCredits + ledger.BonusCredits, result.BalanceAfter);
        Assert.Equal(ledger.ExpectedCredits, credited);
        // The only credits besides the spins' wins are the bonuses the machine's pay-table events open
        // (game scene only: the plain scene has no windows for them).
        Assert.Equal((ledger.ExpectedCharges, ledger.ExpectedCredits, ledger.BonusCredits), (result.CoinsBet, result.CoinsWon, result.OtherCredits));
        Assert.True(gameScene || ledger.Bonuses == 0);
        Assert.Equal(ledger.PaidSpins, result.PaidSpins);
        Assert.Equal(ledger.FreeSpins, result.FreeSpinsPlayed);
        Assert.True(ledger.Wins > 0 && ledger.FreeSpins > 0, "the run must include wins and free spins");
        Assert.Equal(ledger.JackpotAmounts, scene!.Controls.jackPots.Select(j => j.Amount));
        if (result.RanOutOfCoins)
        {
            Assert.True(result.BalanceAfter < ledger.TotalBet, "stopped for lack of coins with " + result.BalanceAfter);
            Assert.True(ledger.PaidSpins < spins);
        }
        else
        {
            Assert.Equal(spins, ledger.PaidSpins);
        }
    }

    private static void Follow(MachineScene scene, MachineDefinition definition, Ledger ledger, bool doublerWithFreeSpins)
    {
        var player = scene.Player;
        var controls = scene.Controls;
        var slot = scene.Controller;
        var evaluator = definition.CreateReferenceEvaluator();
        var window = new SlotWindow(definition.Reels, definition.Rows);
        if (doublerWithFreeSpins)
        {
            controls.SetFreeSpinsCount(10);
            controls.freeSpinsDoubler = true;
        }
        ledger.Start = player.Coins;
        ledger.TotalBet = controls.TotalBet;
        var last = player.Coins;
        player.ChangeCoinsEvent += value =>
        {
            ledger.Lowest = Math.Min(ledger.Lowest, value);
            if (value < last)
            {
                // Only the charge of a paid spin lowers the balance, by exactly the total bet, before the reels start.
                var state = slot.StateMachine.CurrentId();
                if (slot.IsFreeSpin || state == SpinStateId.FreeSpin)
                {
                    ledger.ChargesInFreeSpins++;
                }
                else if (last - value != controls.TotalBet || slot.ReelsSpin || state is not (SpinStateId.AutoSpin or SpinStateId.NormalSpin))
                {
                    ledger.Faults.Add("charge of " + (last - value) + " in " + state);
                }
            }
            else if (Bonus(scene, controls) is long bonus)
            {
                // A bonus of the win show pays what its own rule says, once: the chest the one picked,
                // the wheel its stopped sector times the total bet.
                if (value - last != (controls.freeSpinsDoubler ? 2 * bonus : bonus))
                {
                    ledger.Faults.Add("bonus credit of " + (value - last) + " for a bonus of " + bonus);
                }
                ledger.BonusCredits += value - last;
                ledger.Bonuses++;
            }
            else
            {
                // A credit pays exactly the next win of the spin just evaluated (its jackpots first, then its lines and scatters), once.
                var pending = ledger.PendingCredits.Count > 0 ? ledger.PendingCredits.Dequeue() : 0;
                if (value - last != pending)
                {
                    ledger.Faults.Add("credit of " + (value - last) + " for a win of " + pending + " in " + slot.StateMachine?.CurrentState + (controls.freeSpinsDoubler ? " doubler on" : ""));
                }
            }
            last = value;
        };
        slot.StartSpinEvent += () =>
        {
            if (slot.IsFreeSpin)
            {
                ledger.FreeSpins++;
            }
            else
            {
                ledger.PaidSpins++;
                ledger.ExpectedCharges += controls.TotalBet;
            }
        };
        var expectWin = false;
        ledger.JackpotAmounts = definition.Jackpots.Select(j => j.StartAmount).ToArray();
        // The reels have stopped: rate the window they show before the controller does.
        slot.EndSpinEvent += () =>
        {
            if (ledger.PendingCredits.Count > 0)
            {
                ledger.Faults.Add("credits of the last spin never paid: " + string.Join(", ", ledger.PendingCredits));
                ledger.PendingCredits.Clear();
            }
            for (var r = 0; r < slot.slotGroupsBeh.Length; r++)
            {
                var cells = slot.slotGroupsBeh[r].rayCasters;
                for (var k = 0; k < cells.Length; k++)
                {
                    window[r, k] = cells[k].IconID;
                }
            }
            var evaluation = evaluator.SearchWinSymbols(window, controls.SelectedLinesCount);
            expectWin = evaluation.HasAnyWinn(out _, out _);
            var factor = controls.freeSpinsDoubler ? 2 : 1;
            // Every jackpot grows by its step, then pays its amount when exactly its count of its symbol shows, and starts again.
            for (var j = 0; j < definition.Jackpots.Count; j++)
            {
                var jackpot = definition.Jackpots[j];
                ledger.JackpotAmounts[j] += jackpot.IncType == JackPotIncType.Const ? jackpot.IncValue : jackpot.StartAmount * jackpot.IncValue / 100;
                var shown = 0;
                for (var r = 0; r < window.Reels; r++)
                {
                    for (var k = 0; k < window.Rows; k++)
                    {
                        shown += window[r, k] == jackpot.SymbolId ? 1 : 0;
                    }
                }
                if (shown == jackpot.SymbolsCount)
                {
                    expectWin = true;
                    ledger.JackpotWins++;
                    ledger.PendingCredits.Enqueue(factor * ledger.JackpotAmounts[j]);
                    ledger.ExpectedCredits += factor * ledger.JackpotAmounts[j];
                    ledger.JackpotAmounts[j] = jackpot.StartAmount;
                }
            }
            var credit = factor * evaluation.GetCreditedCoins(controls.LineBet, definition.UseLineBetMultiplier);
            if (credit != 0)
            {
                ledger.PendingCredits.Enqueue(credit);
            }
            ledger.ExpectedCredits += credit;
        };
        slot.EndWinCalcEvent += win =>
        {
            if (win != expectWin)
            {
                ledger.Faults.Add("win flag " + win + " for a window the evaluator rates otherwise");
            }
            if (win)
            {
                ledger.Wins++;
            }
        };
    }

    /// <summary>The coins the bonus open now pays by its own rule; null when none is paying.</summary>
    private static long? Bonus(MachineScene scene, SlotControls controls)
    {
        var world = scene.Controller.World;
        if (world.FindObjectOfType<Game.Progression.ChestMiniGamePU>() is { Paid: true, close: false } chest)
        {
            var coins = chest.chests[chest.PickedIndex].Coins;
            var (min, max) = WinResolver.ChestCoinBounds(scene.Definition.Bonus.ChestMinMultiple, scene.Definition.Bonus.ChestMaxMultiple, controls.TotalBet);
            Assert.InRange(coins, min, Math.Max(min, max - 1));
            return coins;
        }
        if (world.FindObjectOfType<Game.Progression.FortuneWheelWindow>()?.Wheel is { IsSpinning: false, WinSector: { } sector })
        {
            return (long)sector.Coins * controls.TotalBet;
        }
        return null;
    }
}

using System.Text.Json;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Tests.Flow;

/// <summary>
/// The spin log checked against an oracle that shares nothing with the scene: for every logged spin
/// the test reads the window off the machine's strips at the logged stops, turns wild reels wild
/// itself, evaluates its own window with a pay table it builds itself, follows the jackpot amounts
/// from their start amounts by their growth rule, and only then compares with what the scene logged
/// as shown and credited. The game's own machine scene is played through its auto-spin button.
/// </summary>
public sealed class SpinOracleTests
{
    private const long StartCoins = 50_000_000;

    /// <summary>What the oracle saw over a run (so a run that never reached a source cannot pass for one that checked it).</summary>
    private sealed class Coverage
    {
        public int Spins;
        public int LineCredits;
        public int FreeSpins;
        public int Expanded;
        public int JackpotWins;
        public int Bonuses;
        public int Held;
    }

    [Theory]
    [InlineData("viking", 2500)]
    [InlineData("china", 2500)]
    [InlineData("egypt", 2500)]
    [InlineData("greek", 2500)]
    [InlineData("indian", 2500)]
    public void Every_logged_spin_shows_and_credits_what_an_independent_evaluation_of_its_stops_gives(string machine, int spins)
    {
        var definition = MachineHarness.Load(machine);
        var records = Play(definition, spins, seed: 20261225, out var result);

        var faults = new List<string>();
        var coverage = Check(definition, records, result.BalanceBefore, faults);

        Assert.False(result.TimedOut);
        Assert.Empty(faults.Take(20));
        Assert.Equal(result.PaidSpins + result.FreeSpinsPlayed, records.Count);
        Assert.Equal(result.BalanceAfter, records[^1].GetProperty("balance").GetInt64());
        Assert.True(coverage.LineCredits > 100 && coverage.FreeSpins > 0, $"the run must include line wins and free spins ({coverage.LineCredits}, {coverage.FreeSpins})");
        Assert.True(!definition.ExpandingWild || coverage.Expanded > 0, "the run must include an expanded reel");
        Assert.True(definition.SlotEvents.Count == 0 || coverage.Bonuses > 0 || !definition.SlotEvents.Any(IsCoinBonus), "the run must include a bonus credit");
    }

    /// <summary>
    /// Jackpots set back to their start amounts once credited. The machine's file with two of its
    /// jackpots made easy to win (a common symbol, a small count; one growing by a constant, one by a
    /// percent of its start amount): each win must pay the amount the oracle grew it to and the next
    /// spin must start again from the start amount plus one step, win after win.
    /// </summary>
    [Fact]
    public void A_won_jackpot_pays_its_grown_amount_and_starts_again_from_its_start_amount()
    {
        var text = File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, "egypt.json"));
        var file = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
        file["jackpots"] = System.Text.Json.Nodes.JsonNode.Parse("""
            [
              {"name": "mini", "symbol": 9, "symbolsCount": 4, "startAmount": 3000, "incType": "Const", "incValue": 7},
              {"name": "major", "symbol": 8, "symbolsCount": 4, "startAmount": 16000, "incType": "Percent", "incValue": 1},
              {"name": "grand", "symbol": 1, "symbolsCount": 5, "startAmount": 80000, "incType": "Const", "incValue": 2}
            ]
            """);
        var loaded = MachineLoader.LoadText("egypt.json", file.ToJsonString());
        var definition = loaded.Definition ?? throw new InvalidOperationException(string.Join("\n", loaded.Errors));
        var records = Play(definition, 1000, seed: 5, out var result);
        var faults = new List<string>();
        var coverage = Check(definition, records, result.BalanceBefore, faults);

        Assert.Empty(faults.Take(20));
        Assert.True(coverage.JackpotWins >= 20, "too few jackpot wins in the run: " + coverage.JackpotWins);
        // A win followed by a spin that starts again from the start amount (not from the won amount).
        var wins = records.Select((r, i) => (r, i)).Where(p => p.r.GetProperty("credits").EnumerateArray().Any(c => c.GetProperty("source").GetString() == SpinLog.JackpotSource && c.GetProperty("name").GetString() == "mini")).ToList();
        Assert.Contains(wins, p => p.i + 1 < records.Count && records[p.i + 1].GetProperty("jackpots").GetProperty("mini").GetInt64() == 3007);
        Assert.Equal(result.BalanceAfter, records[^1].GetProperty("balance").GetInt64());
    }

    /// <summary>
    /// Held reels: with holds to spend, a reel is pressed after every spin (a third press releases the
    /// first held one). The oracle reads a held reel at the stop it rested on in the spin before.
    /// </summary>
    [Theory]
    [InlineData("viking")]
    [InlineData("china")]
    [InlineData("greek")]
    public void Held_reels_keep_their_stop_and_the_credits_still_match_the_independent_evaluation(string machine)
    {
        var definition = MachineHarness.Load(machine);
        var records = Play(definition, 1500, seed: 77, out var result, scene =>
        {
            var hold = Assert.IsType<RealmReels.Game.Slot.Features.Hold.HoldFeature>(scene.Controls.hold);
            hold.Grant(1_000_000, 1_000_000);
            var pressed = 0;
            scene.Controller.EndWinCalcEvent += _ => hold.Toggle(pressed++ * 2 % hold.Length);
        });
        var faults = new List<string>();
        var coverage = Check(definition, records, result.BalanceBefore, faults);

        Assert.False(result.TimedOut);
        Assert.Empty(faults.Take(20));
        Assert.True(coverage.Held > 500, "too few spins with held reels: " + coverage.Held);
        Assert.True(coverage.LineCredits > 100, "too few line wins: " + coverage.LineCredits);
    }

    private static bool IsCoinBonus(SlotEventBinding binding) =>
        binding.Action is SlotEventAction.ShowFortuneWheel or SlotEventAction.ShowChestMiniGame;

    internal static List<JsonElement> Play(MachineDefinition definition, int spins, int seed, out AutoPlayResult result, Action<MachineScene>? configure = null)
    {
        using var buffer = new MemoryStream();
        SpinLog? log = null;
        result = AutoPlay.Run(definition, spins, seed, timeScale: 100f, buildScene: GameScenes.BuildMachine, observe: scene =>
        {
            scene.Player.SetCoinsCount(StartCoins);
            configure?.Invoke(scene);
            log = new SpinLog(scene, buffer);
        });
        log!.Dispose();
        var text = System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();
    }

    /// <summary>The window at the stops as the machine file maps it: row k of reel r (top first) is strip[(stop + rows - 1 - k) mod length].</summary>
    private static SlotWindow WindowAt(MachineDefinition definition, int[] stops)
    {
        var window = new SlotWindow(definition.Reels, definition.Rows);
        for (var r = 0; r < definition.Reels; r++)
        {
            var strip = definition.Strips[r];
            for (var k = 0; k < definition.Rows; k++)
            {
                var at = (stops[r] + definition.Rows - 1 - k) % strip.Count;
                window[r, k] = strip[at < 0 ? at + strip.Count : at];
            }
        }
        return window;
    }

    /// <summary>Every reel showing a wild becomes wild in all its rows; returns how many reels turned.</summary>
    private static int Expand(SlotWindow window, int wild)
    {
        var turned = 0;
        for (var r = 0; r < window.Reels; r++)
        {
            var any = false;
            for (var k = 0; k < window.Rows; k++)
            {
                any |= window[r, k] == wild;
            }
            if (!any)
            {
                continue;
            }
            turned++;
            for (var k = 0; k < window.Rows; k++)
            {
                window[r, k] = wild;
            }
        }
        return turned;
    }

    private static Coverage Check(MachineDefinition definition, List<JsonElement> records, long startBalance, List<string> faults)
    {
        // The oracle's own pay table, with its own event objects marking the entries bound to bonuses.
        var payTable = definition.ClonePayTable();
        var scatterTable = definition.CloneScatterPayTable();
        var bonusOf = new Dictionary<EventBinding, SlotEventAction>(ReferenceEqualityComparer.Instance);
        foreach (var binding in definition.SlotEvents)
        {
            var target = binding.IsScatter
                ? scatterTable.Find(e => e.scattersCount == binding.ScattersCount)?.WinEvent
                : payTable[binding.PayTableIndex].LineEvent;
            if (target is not null)
            {
                bonusOf[target] = binding.Action;
            }
        }
        var icons = definition.CreateSlotIcons();
        var full = PayTableBuilder.CreateFullPaytable(payTable, definition.CreateWildRules(icons));
        var evaluator = new SpinEvaluator(full, scatterTable, definition.ScatterId, definition.UseScatter, definition.Lines, icons);
        // The wheel and the chest pay the machine's own bonus values.
        var wheelMultiples = definition.Bonus.WheelSectors.Select(s => (long)s).ToHashSet();
        var bonusValues = definition.Bonus;

        var jackpotAmounts = definition.Jackpots.Select(j => j.StartAmount).ToArray();
        var coverage = new Coverage();
        var balance = startBalance;
        long freeLeft = 0;
        int[]? previousStops = null;
        foreach (var record in records)
        {
            var at = "spin " + record.GetProperty("spin").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture) + ": ";
            coverage.Spins++;
            var lineBet = record.GetProperty("lineBet").GetInt32();
            var lines = record.GetProperty("lines").GetInt32();
            var totalBet = record.GetProperty("totalBet").GetInt64();
            var free = record.GetProperty("free").GetBoolean();
            var stops = record.GetProperty("stops").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            var held = record.GetProperty("held").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            Expect(faults, at + "machine", definition.ShortName, record.GetProperty("machine").GetString());
            Expect(faults, at + "total bet", (long)lineBet * definition.BetMinimum, totalBet);
            Expect(faults, at + "free spin while free spins were left", freeLeft > 0, free);
            coverage.Held += held.Length > 0 ? 1 : 0;
            foreach (var reel in held)
            {
                Expect(faults, at + "held reel " + reel + " keeps its stop", previousStops?[reel], stops[reel]);
            }

            // The window, read and expanded by the oracle, then compared with the logged one.
            var window = WindowAt(definition, stops);
            if (definition.ExpandingWild && Expand(window, definition.WildId) > 0)
            {
                coverage.Expanded++;
            }
            var logged = record.GetProperty("window").EnumerateArray().Select(reel => reel.EnumerateArray().Select(e => e.GetInt32()).ToArray()).ToArray();
            for (var r = 0; r < window.Reels; r++)
            {
                for (var k = 0; k < window.Rows; k++)
                {
                    Expect(faults, $"{at}window reel {r} row {k}", window[r, k], logged[r][k]);
                }
            }

            // Lines and scatters of the oracle's window.
            var evaluation = evaluator.SearchWinSymbols(window, lines);
            var coinFactor = (long)evaluation.GetPayMultiplier() * (definition.UseLineBetMultiplier ? lineBet : 1);
            var expectedLines = new SortedDictionary<int, long>();
            long expectedFreeSpins = 0;
            var bonuses = new HashSet<SlotEventAction>();
            for (var i = 0; i < evaluation.LineWins.Count; i++)
            {
                if (evaluation.LineWins[i] is not { } win)
                {
                    continue;
                }
                expectedLines[i + 1] = win.Pay * coinFactor;
                expectedFreeSpins += win.FreeSpins;
                if (win.WinEvent is { } e && bonusOf.TryGetValue(e, out var action))
                {
                    bonuses.Add(action);
                }
            }
            long expectedScatter = 0;
            if (evaluation.ScatterWin is { } scatter)
            {
                expectedScatter = scatter.Pay * coinFactor;
                expectedFreeSpins += scatter.FreeSpins;
                if (scatter.WinEvent is { } e && bonusOf.TryGetValue(e, out var action))
                {
                    bonuses.Add(action);
                }
            }
            expectedFreeSpins *= evaluation.GetFreeSpinsMultiplier() * (definition.UseLineBetFreeSpinMultiplier ? lineBet : 1);

            // Jackpots: each grows by its step at the stop, is won by its exact symbol count in the
            // oracle's window, pays what it holds and starts again from its start amount.
            var expectedJackpots = new Dictionary<string, long>(StringComparer.Ordinal);
            var loggedAmounts = record.GetProperty("jackpots");
            for (var j = 0; j < definition.Jackpots.Count; j++)
            {
                var jackpot = definition.Jackpots[j];
                jackpotAmounts[j] = Math.Max(jackpot.StartAmount, jackpotAmounts[j] + JackpotRules.Step(jackpot.IncType, jackpot.StartAmount, jackpot.IncValue));
                Expect(faults, at + "jackpot " + jackpot.Name + " amount", jackpotAmounts[j], loggedAmounts.GetProperty(jackpot.Name).GetInt64());
                if (JackpotRules.SearchWin(window, jackpot.SymbolId, jackpot.SymbolsCount) >= 0)
                {
                    expectedJackpots[jackpot.Name] = jackpotAmounts[j];
                    jackpotAmounts[j] = jackpot.StartAmount;
                    coverage.JackpotWins++;
                }
            }

            // The logged credits, by source.
            var loggedLines = new SortedDictionary<int, long>();
            var loggedJackpots = new Dictionary<string, long>(StringComparer.Ordinal);
            long loggedScatter = 0;
            long sum = 0;
            int wheels = 0, chests = 0;
            foreach (var credit in record.GetProperty("credits").EnumerateArray())
            {
                var source = credit.GetProperty("source").GetString();
                var coins = credit.GetProperty("coins").GetInt64();
                sum += coins;
                switch (source)
                {
                    case SpinLog.LineSource:
                        loggedLines[credit.GetProperty("line").GetInt32()] = coins;
                        coverage.LineCredits++;
                        break;
                    case SpinLog.ScatterSource:
                        loggedScatter += coins;
                        break;
                    case SpinLog.JackpotSource:
                        loggedJackpots[credit.GetProperty("name").GetString()!] = coins;
                        break;
                    case SpinLog.WheelSource:
                        wheels++;
                        coverage.Bonuses++;
                        if (coins % totalBet != 0 || !wheelMultiples.Contains(coins / totalBet))
                        {
                            faults.Add($"{at}wheel paid {coins}, not a sector times the total bet {totalBet}");
                        }
                        break;
                    case SpinLog.ChestSource:
                        chests++;
                        coverage.Bonuses++;
                        var (min, max) = WinResolver.ChestCoinBounds(bonusValues.ChestMinMultiple, bonusValues.ChestMaxMultiple, totalBet);
                        if (coins < min || coins > max)
                        {
                            faults.Add($"{at}chest paid {coins}, outside {min}..{max}");
                        }
                        break;
                    case SpinLog.OtherSource:
                        // Level rewards: counted in the balance only.
                        break;
                    default:
                        faults.Add($"{at}unexpected credit source {source} ({coins})");
                        break;
                }
            }
            Expect(faults, at + "line credits", string.Join(",", expectedLines), string.Join(",", loggedLines));
            Expect(faults, at + "scatter credit", expectedScatter, loggedScatter);
            Expect(faults, at + "jackpot credits", string.Join(",", expectedJackpots.OrderBy(p => p.Key)), string.Join(",", loggedJackpots.OrderBy(p => p.Key)));
            Expect(faults, at + "wheel credits", bonuses.Contains(SlotEventAction.ShowFortuneWheel) ? 1 : 0, wheels);
            Expect(faults, at + "chest credits", bonuses.Contains(SlotEventAction.ShowChestMiniGame) ? 1 : 0, chests);
            Expect(faults, at + "free spins won", expectedFreeSpins, record.GetProperty("freeSpinsWon").GetInt64());
            coverage.FreeSpins += free ? 1 : 0;

            balance += sum - (free ? 0 : totalBet);
            Expect(faults, at + "balance after", balance, record.GetProperty("balance").GetInt64());
            freeLeft += expectedFreeSpins - (free ? 1 : 0);
            previousStops = stops;
        }
        return coverage;
    }

    private static void Expect<T>(List<string> faults, string what, T expected, T actual)
    {
        if (!EqualityComparer<T>.Default.Equals(expected, actual))
        {
            faults.Add($"{what}: expected {expected}, logged {actual}");
        }
    }
}

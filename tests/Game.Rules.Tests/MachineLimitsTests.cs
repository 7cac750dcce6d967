/*
 * Edits the shipped viking machine as JSON and loads the result to try the limits on machine
 * values. Values above a limit must be refused with a message naming file, field and problem; with
 * the limits raised, huge wins must add up alike in the evaluators, the resolver and the
 * simulator. A machine that passes the loader can still have too many stop combinations for the
 * exact report, which must then refuse it, while simulation goes on working.
 */
using System.Text.Json.Nodes;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

public class MachineLimitsTests
{
    /// <summary>
    /// Parses the file anew on each call, so a test can change its node without touching another's.
    /// </summary>
    private static JsonNode Viking() => JsonNode.Parse(File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, "viking.json")))!;

    [Fact]
    public void Wins_of_a_machine_with_huge_pays_are_summed_in_64_bits_on_every_path()
    {
        var node = Viking();
        node["payTable"]!["list"]![0]!["pay"] = int.MaxValue;
        // Both limits have to be raised: the pay itself is above MaxPay, and the win it makes
        // possible in one spin is checked separately against MaxSpinWin.
        var relaxed = MachineLimits.Default with { MaxPay = int.MaxValue, MaxSpinWin = long.MaxValue };
        var machine = MachineLoader.LoadText("viking.json", node.ToJsonString(), relaxed).Definition!;
        int[] stops = [3, 17, 7, 0, 0];

        var evaluation = machine.CreateReferenceEvaluator().SearchWinSymbols(machine.GetWindow(stops, false), machine.Lines.Count);
        var fast = machine.CreateFastEvaluator();
        var result = fast.CreateResult();
        fast.Evaluate(stops, machine.Lines.Count, result);
        var simulation = SpinSimulator.Simulate(machine, 20_000, 1, 1);

        // The window wins the huge entry and three small ones, 2147483843 in all; a 32-bit sum
        // would wrap to -2147483453. The L makes the expected sum a long, without which the
        // constant would not compile.
        Assert.Equal(int.MaxValue + 128L + 34 + 34, evaluation.GetWinCoins());
        Assert.Equal(evaluation.GetWinCoins(), result.WinCoins);
        Assert.Equal(evaluation.GetWinCoins(), WinResolver.Resolve(evaluation, SpinBet.ForLineBet(1, machine.BetMinimum), machine.PayRules).Coins);
        Assert.True(simulation.CoinsWon > 0 && simulation.LargestWin >= int.MaxValue, $"coins won {simulation.CoinsWon}, largest {simulation.LargestWin}");
    }

    /// <summary>
    /// In each row the outer key picks the part of the file to change, "entry" is the index in its
    /// list, and the other fields are the values to write. The expected text is only the start of
    /// the message. In the last two rows no single field is too large, only what one spin could win
    /// or award.
    /// </summary>
    public static TheoryData<string, string> Bounds => new()
    {
        { """{"payTable": {"entry": 0, "pay": 2147483647}}""", "viking.json: payTable.list[0].pay: 2147483647 is above the largest allowed, 10000000" },
        { """{"payTable": {"entry": 2, "freeSpins": 5000}}""", "viking.json: payTable.list[2].freeSpins: 5000 is above the largest allowed, 1000" },
        { """{"payTable": {"entry": 3, "payMult": 101}}""", "viking.json: payTable.list[3].payMult: 101 is above the largest allowed, 100" },
        { """{"scatter": {"entry": 0, "freeSpinsMult": 1000}}""", "viking.json: scatterPayTable.list[0].freeSpinsMult: 1000 is above the largest allowed, 100" },
        { """{"jackpot": {"entry": 0, "startAmount": 1000000000001}}""", "viking.json: jackpots[0].startAmount: 1000000000001 is above the largest allowed, 1000000000000" },
        { """{"jackpot": {"entry": 2, "incType": "Percent", "incValue": 101}}""", "viking.json: jackpots[2].incValue: 101 is above the largest allowed, 100" },
        { """{"strip": 4097}""", "viking.json: strips[2].list: has 4097 entries, at most 4096 are allowed" },
        { """{"lines": 101}""", "viking.json: lines: has 101 lines, at most 100 are allowed" },
        // Each field inside its bound, but together: 20 lines at multiplier 100 each.
        { """{"payTable": {"entry": 0, "payMult": 100}}""", "viking.json: payTable: one spin could win" },
        { """{"scatter": {"entry": 0, "freeSpins": 1000, "freeSpinsMult": 100}, "payTable": {"entry": 0, "freeSpinsMult": 100}}""", "viking.json: payTable: one spin could award" },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Values_outside_the_machine_bounds_are_refused_with_file_field_and_problem(string change, string problem)
    {
        var node = Viking();
        var edit = JsonNode.Parse(change)!.AsObject();
        foreach (var (key, value) in edit)
        {
            switch (key)
            {
                case "payTable" or "scatter" or "jackpot":
                    // JsonNode indexers return the live node, so writing to target changes the
                    // machine's own tree.
                    var target = key switch
                    {
                        "payTable" => node["payTable"]!["list"]![(int)value!["entry"]!]!,
                        "scatter" => node["scatterPayTable"]!["list"]![(int)value!["entry"]!]!,
                        _ => node["jackpots"]![(int)value!["entry"]!]!,
                    };
                    foreach (var (field, v) in value!.AsObject().Where(p => p.Key != "entry"))
                    {
                        // A JsonNode can have only one parent, so assigning the edit's own node
                        // would throw; the copy has none yet.
                        target[field] = v!.DeepClone();
                    }
                    break;
                case "strip":
                    // Index 2 matches the strips[2] in the expected message, and i % 10 fills the
                    // strip with symbol ids 0 to 9, leaving its length as the value under test.
                    node["strips"]![2]!["list"] = new JsonArray(Enumerable.Range(0, (int)value!).Select(i => (JsonNode)(i % 10)).ToArray());
                    break;
                case "lines":
                    node["lines"] = new JsonArray(Enumerable.Range(0, (int)value!).Select(i => (JsonNode)new JsonArray(0, 1, 2, 1, 0)).ToArray());
                    break;
            }
        }

        var result = MachineLoader.LoadText("viking.json", node.ToJsonString());

        Assert.Null(result.Definition);
        // Searches the whole list, so the test still passes if the same edit causes further
        // errors.
        Assert.Contains(result.Errors, e => e.StartsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void The_exact_report_refuses_a_machine_above_its_cycle_size_at_once()
    {
        var node = Viking();
        for (int r = 0; r < 5; r++)
        {
            // No scatter (id 1) on these strips: with one window in ten a scatter, free spins would never end and the loader would refuse the file.
            node["strips"]![r]!["list"] = new JsonArray(Enumerable.Range(0, 4096).Select(i => (JsonNode)(i % 10 == 1 ? 2 : i % 10)).ToArray());
        }
        var machine = MachineLoader.LoadText("viking.json", node.ToJsonString()).Definition!;

        // Five strips of 4096 stops, the longest allowed, make 4096^5 = 2^60 combinations. Each
        // strip is within its bound, so the loader accepts the machine and the refusal has to come
        // from the report.
        var refusal = Assert.Throws<CycleTooLargeException>(() => PayoutReport.Create(machine));

        Assert.StartsWith("viking.json: strips: 1,152,921,504,606,846,976 stop combinations, more than the 250,000,000", refusal.Message);
        // The simulator plays a given number of spins instead of walking the cycle, so the size of
        // the machine does not stop it.
        Assert.True(SpinSimulator.Simulate(machine, 1_000, 1, 1).CoinsWon >= 0);
    }
}

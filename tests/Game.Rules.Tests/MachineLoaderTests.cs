/*
 * Loads slot machine definitions from JSON and checks both the accepted machines and the exact
 * text of each refusal. The tests for single faults read a shipped file from
 * MachineLoader.DefaultDirectory, change it in memory as a JSON tree or as text, and hand it to
 * MachineLoader.LoadText, whose first argument is the name that heads the messages. A refused file
 * gives a null Definition and a list of Errors; an accepted one gives a Definition. LoadAll and
 * Find are tested on a temporary folder, and EndlessFreeSpinTests covers refusals that depend on
 * computed averages rather than on a single bad field.
 */
using System.Text.Json.Nodes;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

public class MachineLoaderTests
{
    /// <summary>
    /// The maxSceneBet column is also the expected MaxLineBet, so a row stands for both limits.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int, bool, bool> ShippedTable => new()
    {
        // short name, scene name, build index, reels, betMinimum, maxSceneBet, hold, expanding wild
        { "viking", "01_Viking_3X5Hor_Hold_20ways", 4, 5, 100, 200, true, false },
        { "china", "03_China_3X3Hor_Hold_20ways", 3, 3, 200, 400, true, false },
        { "egypt", "01_Egypt_3X5Hor_20ways_ewild", 1, 5, 400, 600, false, true },
        { "greek", "01_Greek_3X5Hor_Hold_20ways", 2, 5, 800, 1000, true, false },
        { "indian", "01_Indian_3X5Hor_20ways", 5, 5, 1200, 1400, false, false },
    };

    /// <summary>
    /// The position in each array is the symbol id: the first name belongs to the wild (0) and the
    /// second to the scatter (1).
    /// </summary>
    public static TheoryData<string, string[]> SymbolNames => new()
    {
        { "viking", new[] { "Hammer", "Rune Stone", "Longship", "Helmet", "Axe", "Shield", "A", "K", "Q", "J" } },
        { "china", new[] { "Dragon", "Lantern", "Koi", "Gold Ingot", "Fan", "Teapot", "A", "K", "Q", "J" } },
        { "egypt", new[] { "Pharaoh", "Pyramid", "Scarab", "Ankh", "Eye", "Cat", "A", "K", "Q", "J" } },
        { "greek", new[] { "Lightning", "Temple", "Helmet", "Lyre", "Amphora", "Laurel", "A", "K", "Q", "J" } },
        { "indian", new[] { "Tiger", "Palace", "Elephant", "Lotus", "Peacock", "Lamp", "A", "K", "Q", "J" } },
    };

    [Theory]
    [MemberData(nameof(ShippedTable))]
    public void Shipped_machines_load_with_their_scene_and_bet_settings(string name, string scene, int index, int reels, int betMinimum, int maxSceneBet, bool hold, bool expandingWild)
    {
        var machine = ShippedMachines.Get(name);
        // Both the short name and the scene name must lead to the same cached instance, not to two
        // equal machines.
        Assert.Same(machine, ShippedMachines.Get(scene));
        // The constant 3 is the row count, which all five machines share although china has three
        // reels and the others five.
        Assert.Equal((scene, index, reels, 3), (machine.SceneName, machine.SceneIndex, machine.Reels, machine.Rows));
        Assert.Equal((betMinimum, maxSceneBet, maxSceneBet), (machine.BetMinimum, machine.MaxSceneBet, machine.MaxLineBet));
        Assert.Equal((hold, expandingWild), (machine.Hold, machine.ExpandingWild));
        Assert.Equal(20, machine.Lines.Count);
        Assert.True(machine.UseWild && machine.UseScatter);
        Assert.False(machine.UseLineBetFreeSpinMultiplier);
        Assert.NotEmpty(machine.ThemeColors);
    }

    [Theory]
    [MemberData(nameof(SymbolNames))]
    public void Symbols_carry_their_display_names_and_art_keys(string name, string[] names)
    {
        var machine = ShippedMachines.Get(name);
        Assert.Equal(names, machine.Symbols.Select(s => s.Name).ToArray());
        // The art key is built from machine and symbol name, lower case with dashes for spaces:
        // "Rune Stone" of viking becomes sym/viking/rune-stone.
        Assert.Equal(names.Select(n => $"sym/{name}/{n.ToLowerInvariant().Replace(' ', '-')}").ToArray(), machine.Symbols.Select(s => s.ArtKey).ToArray());
        Assert.Equal((0, 1), (machine.WildId, machine.ScatterId));
        Assert.Equal(names, SymbolTable.GetIconNames(machine.CreateSlotIcons(), false));
        // A wild must not stand in for the wild itself or for the scatter, so neither symbol may
        // carry the flag.
        Assert.False(machine.Symbols[0].UseWildSubstitute || machine.Symbols[1].UseWildSubstitute);
    }

    /// <summary>
    /// Ten separate defects go into one file, and each must be reported. This holds the loader to
    /// collecting problems instead of stopping at the first one.
    /// </summary>
    [Fact]
    public void Every_problem_of_a_defective_file_is_listed_with_file_and_field()
    {
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, "viking.json")))!;
        // The table has ids 0 to 9, so 12 is unknown. The indices used in these edits are the ones
        // the messages must repeat.
        node["strips"]![1]!["list"]![3] = 12;
        node["strips"]![2]!["list"] = new JsonArray();
        // With three rows the windows are 0 to 2, so 3 is the first value outside.
        node["lines"]![4]![2] = 3;
        node["lines"]![6] = new JsonArray(1, 1, 1, 1);
        // 10 is one past the last id. The message for pay lines also names -1, which is allowed
        // here as "any" but is not offered for strips.
        node["payTable"]!["list"]![0]!["line"]![0] = 10;
        node["payTable"]!["list"]![1]!["pay"] = "lots";
        // Five reels of three rows show 15 symbols, so 16 scatters is the smallest impossible
        // count.
        node["scatterPayTable"]!["list"]![0]!["scattersCount"] = 16;
        node.AsObject().Remove("title");
        node["wild_id"] = 30;
        // The misspelt key is added and nothing is removed for it, so it must be reported as an
        // unknown field with no missing-field error beside it.
        node["scater_id"] = 1;

        var result = MachineLoader.LoadText("viking.json", node.ToJsonString());

        Assert.False(result.IsAvailable);
        Assert.Null(result.Definition);
        string[] expected =
        {
            "viking.json: strips[1].list[3]: unknown symbol id 12 (ids 0-9)",
            "viking.json: strips[2].list: empty strip",
            "viking.json: lines[4][2]: window 3 is outside reel 2 (rows 0-2)",
            "viking.json: lines[6]: has 4 windows, expected one per reel (5)",
            "viking.json: payTable.list[0].line[0]: unknown symbol id 10 (ids 0-9, -1 = any)",
            "viking.json: payTable.list[1].pay: expected a 32-bit integer, found a text",
            "viking.json: scatterPayTable.list[0].scattersCount: 16 scatters cannot stand in a window of 15",
            "viking.json: title: missing",
            "viking.json: wild_id: symbol id 30 is not in the symbol table (ids 0-9)",
            "viking.json: scater_id: unknown field",
        };
        // Looking up each message and then comparing the counts proves that exactly these ten
        // errors exist, without fixing their order.
        foreach (var problem in expected)
        {
            Assert.Contains(problem, result.Errors);
        }
        Assert.Equal(expected.Length, result.Errors.Count);
    }

    /// <summary>
    /// Each case must give one error only. A multiple that is left out takes its shared value
    /// before the pair is compared, which is why a minimum of 12 alone clashes with the maximum of
    /// 10. Equal bounds are refused too, since with the upper bound excluded 3 to 3 would hold no
    /// value.
    /// </summary>
    [Theory]
    [InlineData("""{"wheelSectors": [1, 2, 3], "chestMinMultiple": 1, "chestMaxMultiple": 3}""", "viking.json: bonus.wheelSectors: has 3 sectors, expected 12")]
    [InlineData("""{"wheelSectors": [1, 1, 1, 1, 1, 0, 1, 1, 1, 1, 1, 1]}""", "viking.json: bonus.wheelSectors[5]: 0 is outside 1-1000")]
    [InlineData("""{"wheelSectors": [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, "x"]}""", "viking.json: bonus.wheelSectors[11]: expected a 32-bit integer, found a text")]
    [InlineData("""{"wheelSectors": 4}""", "viking.json: bonus.wheelSectors: expected an array of 12 whole numbers, found the number 4")]
    [InlineData("""{"chestMinMultiple": 3, "chestMaxMultiple": 3}""", "viking.json: bonus.chestMaxMultiple: 3 must be above chestMinMultiple (3); the upper bound is excluded")]
    [InlineData("""{"chestMinMultiple": 12}""", "viking.json: bonus.chestMaxMultiple: 10 must be above chestMinMultiple (12); the upper bound is excluded")]
    [InlineData("""{"chestMinMultiple": 0}""", "viking.json: bonus.chestMinMultiple: 0 is outside 1-1000")]
    [InlineData("""{"chestMax": 4}""", "viking.json: bonus.chestMax: unknown field")]
    [InlineData("""[1, 2]""", "viking.json: bonus: expected an object, found an array")]
    public void A_bad_bonus_object_is_rejected_with_its_field(string bonus, string problem)
    {
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, "viking.json")))!;
        node["bonus"] = JsonNode.Parse(bonus);

        var result = MachineLoader.LoadText("viking.json", node.ToJsonString());

        Assert.Null(result.Definition);
        // The whole list is compared, so a follow-up error caused by the same bad field would fail
        // the case.
        Assert.Equal([problem], result.Errors);
    }

    /// <summary>
    /// Fields are filled in one by one: a maximum of 4 alone keeps the shared minimum of 2 and the
    /// shared sectors. The null case loads the shipped file unchanged and expects the shared values
    /// throughout.
    /// </summary>
    [Theory]
    [InlineData("""{"wheelSectors": [1, 1, 2, 1, 1, 1, 1, 1, 3, 1, 1, 1], "chestMinMultiple": 1, "chestMaxMultiple": 2}""", new[] { 1, 1, 2, 1, 1, 1, 1, 1, 3, 1, 1, 1 }, 1, 2)]
    [InlineData("""{"chestMaxMultiple": 4}""", new[] { 2, 4, 1, 5, 2, 15, 1, 3, 2, 3, 3, 25 }, 2, 4)]
    [InlineData(null, new[] { 2, 4, 1, 5, 2, 15, 1, 3, 2, 3, 3, 25 }, 2, 10)]
    public void The_bonus_object_sets_the_machines_wheel_and_chest_values_and_a_field_left_out_keeps_the_shared_one(string? bonus, int[] sectors, int chestMin, int chestMax)
    {
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, "viking.json")))!;
        if (bonus is not null)
        {
            node["bonus"] = JsonNode.Parse(bonus);
        }

        var result = MachineLoader.LoadText("viking.json", node.ToJsonString());

        // The joined errors become the failure message, so a refusal shows its reason before
        // Definition is used.
        Assert.True(result.IsAvailable, string.Join("\n", result.Errors));
        Assert.Equal(sectors, result.Definition!.Bonus.WheelSectors);
        Assert.Equal((chestMin, chestMax), (result.Definition.Bonus.ChestMinMultiple, result.Definition.Bonus.ChestMaxMultiple));
    }

    /// <summary>
    /// Only the start of a message is compared, and other errors may stand beside it: an empty
    /// object lacks the title as well as the sceneName.
    /// </summary>
    [Theory]
    [InlineData("{ \"sceneName\": ", "viking.json: file: not valid JSON")]
    [InlineData("[]", "viking.json: file: expected a JSON object")]
    [InlineData("{}", "viking.json: sceneName: missing")]
    public void Unreadable_files_are_rejected_with_a_clear_problem(string text, string problem)
    {
        var result = MachineLoader.LoadText("viking.json", text);
        Assert.Null(result.Definition);
        Assert.Contains(result.Errors, e => e.StartsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_with_a_broken_file_keeps_the_good_machines_and_skips_reports()
    {
        string folder = Directory.CreateTempSubdirectory("machines").FullName;
        try
        {
            File.Copy(Path.Combine(MachineLoader.DefaultDirectory, "viking.json"), Path.Combine(folder, "viking.json"));
            // The copy has a different file name but the same shortName inside, which makes it the
            // duplicate.
            File.Copy(Path.Combine(MachineLoader.DefaultDirectory, "viking.json"), Path.Combine(folder, "viking2.json"));
            File.WriteAllText(Path.Combine(folder, "broken.json"), "{");
            File.WriteAllText(Path.Combine(folder, "viking.report.json"), "{}");

            var results = MachineLoader.LoadAll(folder);

            // Results come in file name order, not in the order of writing, and viking.report.json
            // gives no result at all.
            Assert.Equal(new[] { "broken.json", "viking.json", "viking2.json" }, results.Select(r => r.FileName).ToArray());
            Assert.False(results[0].IsAvailable);
            // No short name can be read from a broken file, so it is found by its file name
            // without the extension.
            Assert.Same(results[0], MachineLoader.Find(results, "broken"));
            Assert.True(results[1].IsAvailable);
            Assert.Contains("viking2.json: shortName: \"viking\" is already used by viking.json", results[2].Errors);
            // The lookup ignores case and returns the first holder of the name, not the refused
            // duplicate.
            Assert.Same(results[1], MachineLoader.Find(results, "VIKING"));
            Assert.Null(MachineLoader.Find(results, "atlantis"));
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>
/// Free spins can award more free spins. If the average award per spin reaches one, the expected
/// length of a round has no finite value, so the loader must refuse such a machine.
/// </summary>
public class EndlessFreeSpinTests
{
    /// <summary>
    /// One case raises the award of a pay line, the other that of the scatter entry, from 10 to
    /// 200, which multiplies that entry's share by 20. The error must name the entry that was
    /// changed.
    /// </summary>
    [Theory]
    [InlineData("\"pay\": 990, \"freeSpins\": 0", "\"pay\": 990, \"freeSpins\": 1000", "china.json: payTable.list[1].freeSpins: free spins re-trigger ")]
    [InlineData("{\"scattersCount\": 3, \"pay\": 1000, \"freeSpins\": 10", "{\"scattersCount\": 3, \"pay\": 1000, \"freeSpins\": 200", "china.json: scatterPayTable.list[0].freeSpins: free spins re-trigger ")]
    public void A_machine_whose_free_spins_never_end_is_refused_with_the_entry_that_awards_them(string from, string to, string expected)
    {
        var text = File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, "china.json"));
        // If the data file is reworded, this fails with a clear message; without it ReplaceFirst
        // would throw on the index -1.
        Assert.Contains(from, text, StringComparison.Ordinal);
        var result = MachineLoader.LoadText("china.json", ReplaceFirst(text, from, to));
        Assert.Null(result.Definition);
        var error = Assert.Single(result.Errors);
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
        // The figure between start and end is left open, so small changes in the strips do not
        // break the test.
        Assert.EndsWith(" per free spin; the rounds would not end", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Free_spins_that_scale_with_the_line_bet_are_counted_at_the_largest_line_bet()
    {
        var text = File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, "china.json"));
        // 0.055 free spins per spin at line bet 1 is fine; times the largest line bet (400) it is not.
        var scaled = text.Replace("\"useLineBetFreeSpinMultiplier\": false", "\"useLineBetFreeSpinMultiplier\": true", StringComparison.Ordinal);
        var result = MachineLoader.LoadText("china.json", scaled);
        // 21.98 divided by 400 gives back the 0.055 free spins per spin at line bet 1.
        Assert.StartsWith("china.json: scatterPayTable.list[0].freeSpins: free spins re-trigger 21.98", Assert.Single(result.Errors), StringComparison.Ordinal);
        var shipped = MachineLoader.LoadText("china.json", text);
        Assert.True(shipped.IsAvailable);
        var fast = shipped.Definition!.CreateFastEvaluator();
        // The loader's own average and the report's must agree to nine decimals, or a machine
        // could be judged by a figure other than the published one.
        Assert.Equal(PayoutReport.Create(shipped.Definition).FreeSpinsPerSpin(1), MachineLoader.FreeSpinsPerSpin(shipped.Definition, fast).PerSpin, 9);
    }

    /// <summary>
    /// Changes the first occurrence only, where string.Replace would change each one. The searched
    /// text must be present.
    /// </summary>
    private static string ReplaceFirst(string text, string from, string to)
    {
        int at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }
}

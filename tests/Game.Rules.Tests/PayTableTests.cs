/*
 * Exercises pay lines from their raw entries to the full table with wild variants, and the JSON
 * text in which tables and strips are stored. A line holds one symbol id per reel, with -1 for any
 * symbol, and is normalised to five entries. WildRules decides which entries a wild may replace,
 * and PayTableBuilder applies it to a whole table. The expected arrays fix the order of the
 * variants as well as their content, so a change in generation order fails here.
 */
using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

public class PayLineTests
{
    /// <summary>
    /// Builds icons whose index is their symbol id and whose names are S0, S1 and so on. The listed
    /// ids get a false substitution flag, so wild variants leave them alone.
    /// </summary>
    private static SlotIcon[] Icons(int count, params int[] notSubstitutable) =>
        Enumerable.Range(0, count)
            .Select(i => new SlotIcon(new SymbolSprite($"S{i}", $"sym/t/s{i}"), new List<IWinTagged>(), !notSubstitutable.Contains(i)))
            .ToArray();

    [Fact]
    public void Lines_are_normalised_to_five_entries_and_clamped_to_the_reels()
    {
        var short3 = new PayLine(new[] { 1, 2, 3 }, 10, 0);
        Assert.Equal(new[] { 1, 2, 3, -1, -1 }, short3.line);
        var full = new PayLine(new[] { 1, 2, 3, 4, 5 }, 10, 0);
        // Clamping changes the line in place and keeps its length: entries 3 and 4 turn into -1
        // and the array still has five places.
        full.ClampLine(3);
        Assert.Equal(new[] { 1, 2, 3, -1, -1 }, full.line);
        // The copy takes over pay, freeSpins and payMult, while freeSpinsMult is expected at 1
        // although the source holds 4.
        var copy = new PayLine(new PayLine(new[] { 1 }, 5, 2) { payMult = 3, freeSpinsMult = 4 });
        Assert.Equal((5, 2, 3, 1), (copy.pay, copy.freeSpins, copy.payMult, copy.freeSpinsMult));
    }

    [Fact]
    public void Equality_compares_every_entry_whatever_the_work_length()
    {
        var a = new PayLine(new[] { 1, 1, 1, -1, 2 }, 0, 0);
        var b = new PayLine(new[] { 1, 1, 1, -1, 3 }, 0, 0);
        // The lines differ only at index 4, beyond the given length of 3, and still count as
        // different.
        Assert.False(a.IsEqual(b, 3));
        Assert.True(a.IsEqual(new PayLine(a), 3));
        Assert.False(PayLine.ContainEqualLine(null, a, 5));
        // The match is by value, as the line searched for is a fresh copy and not a member of the
        // array.
        Assert.True(PayLine.ContainEqualLine(new[] { b, a }, new PayLine(a), 5));
    }

    [Fact]
    public void Names_read_any_failed_and_symbol_names()
    {
        var icons = Icons(4);
        // Id 9 has no icon among the four and reads "failed", which keeps a bad id visible without
        // an exception.
        var line = new PayLine(new[] { 0, -1, 9, 3, -1 }, 0, 0);
        Assert.Equal(new[] { "S0", "any", "failed" }, line.Names(icons, 3));
        Assert.Equal("S0;any;failed;S3;any", line.ToString(icons, 5));
        // A separator follows each entry except the fifth, so a text cut at two entries ends with
        // a semicolon.
        Assert.Equal("S0;any;", line.ToString(icons, 2));
        Assert.Equal(new[] { "any", "S0", "S1", "S2", "S3" }, SymbolTable.GetIconNames(icons, true));
        // Without icons the result is null, not a list holding just "any".
        Assert.Null(SymbolTable.GetIconNames(Array.Empty<SlotIcon>(), true));
    }

    [Fact]
    public void Rebuilding_lines_for_the_editor_gives_one_entry_per_reel()
    {
        var table = new List<PayLine?> { new(new[] { 1, 2, 3, 4, 5 }, 1, 0), new() { line = new[] { 7 } } };
        // Lengths follow the reel count here, not the usual five: the first line is cut to three
        // entries and the second is filled up with -1.
        PayTableBuilder.RebuildLines(table, 3);
        Assert.Equal(new[] { 1, 2, 3 }, table[0]!.line);
        Assert.Equal(new[] { 7, -1, -1 }, table[1]!.line);
    }

    [Fact]
    public void Win_animations_are_found_by_tag_substring()
    {
        var icon = new SlotIcon(null, new List<IWinTagged> { new WinTag("low-glow"), new WinTag("big-win") }, true);
        // "low-glow" comes first but does not contain "win", so the search moves on to the second
        // tag.
        Assert.Equal("big-win", ((WinTag)icon.GetWinPrefab("win")!).Tag);
        Assert.Null(icon.GetWinPrefab("wild"));
        Assert.Null(new SlotIcon(null, null, true).GetWinPrefab("x"));
        Assert.Equal("no sprite", icon.ToString());
    }

    [Fact]
    public void Wild_variants_follow_the_odometer_with_the_first_symbol_kept()
    {
        // A = 1, wild = 9: positions 1 and 2 are substitutable, the last digit changes fastest.
        var rules = new WildRules(Icons(10, 9), 9, true, false, 5);
        // Two replaceable positions give 2 x 2 = 4 combinations. The one without a wild is the
        // entry itself and is left out, which leaves three.
        var variants = new PayLine(new[] { 1, 1, 1, -1, -1 }, 10, 0).GetWildLines(rules);
        Assert.Equal(new[] { new[] { 1, 1, 9, -1, -1 }, new[] { 1, 9, 1, -1, -1 }, new[] { 1, 9, 9, -1, -1 } },
            variants.Select(v => v.line).ToArray());
        Assert.All(variants, v => Assert.Equal((10, 1), (v.pay, v.freeSpinsMult)));
    }

    [Fact]
    public void Wild_first_position_keeps_at_least_one_symbol()
    {
        var rules = new WildRules(Icons(10, 9), 9, true, true, 5);
        var variants = new PayLine(new[] { 1, 1, 1, -1, -1 }, 10, 0).GetWildLines(rules);
        // Three open positions give 8 combinations. The unchanged line and the one made only of
        // wilds drop out, so 6 remain.
        Assert.Equal(6, variants.Count);
        Assert.DoesNotContain(variants, v => v.line.Take(3).All(id => id == 9));
        Assert.Equal(new[] { 1, 1, 9, -1, -1 }, variants[0].line);
        Assert.Equal(new[] { 9, 9, 1, -1, -1 }, variants[^1].line);
    }

    [Fact]
    public void Symbols_without_substitution_and_the_wild_itself_get_no_variants()
    {
        var rules = new WildRules(Icons(10, 2, 9), 9, true, false, 5);
        var line = new PayLine(new[] { 1, 2, 9, 1, -1 }, 10, 0);
        // Position 0 is kept by the rules, 1 holds the non-substitutable id 2, 2 is the wild
        // itself and 4 is any symbol, which leaves only 3.
        Assert.Equal(new List<int> { 3 }, line.GetPositionsForWild(9, rules));
        Assert.Empty(line.GetWildLines(rules with { UseWild = false }));
        Assert.Empty(line.GetWildLines(null));
    }

    [Fact]
    public void Full_table_puts_each_entry_before_its_own_variants()
    {
        var rules = new WildRules(Icons(10, 9), 9, true, false, 3);
        var table = new List<PayLine?> { new(new[] { 1, 1, 1, 1, 1 }, 5, 0), new(new[] { 2, 2, -1 }, 3, 0) };
        var full = PayTableBuilder.CreateFullPaytable(table, rules);
        Assert.Same(table[0], full[0]);
        // The caller's own entry is reused and clamped to three reels, so building the full table
        // alters the table passed in.
        Assert.Equal(new[] { 1, 1, 1, -1, -1 }, full[0].line);
        Assert.Equal(new[] { 1, 1, 9, -1, -1 }, full[1].line);
        // The first entry fills index 0 and its three variants 1 to 3, so the second starts at 4.
        // Its -1 is not replaced, which gives one variant and 6 lines in all.
        Assert.Equal(new[] { 2, 2, -1, -1, -1 }, full[4].line);
        Assert.Equal(new[] { 2, 9, -1, -1, -1 }, full[5].line);
        Assert.Equal(6, full.Count);
    }

    [Fact]
    public void Probability_multiplies_the_symbol_shares_of_the_reels()
    {
        // Symbol 0 fills 2 of 10 stops, a share of 0.2. An entry of -1 leaves the product
        // unchanged, and a second symbol with share 0.5 brings it to 0.1.
        var first = new ReelData(new List<int> { 0, 0, 1, 1, 1, 1, 1, 1, 1, 1 });
        var shares = new[] { first.GetReelSymbHitPropabilities(2), new float[] { 0.5f, 0.5f }, new float[] { 0.5f, 0.5f } };
        Assert.Equal(0.2f, new PayLine(new[] { 0, -1, -1 }, 4, 0).GetProbability(shares), 6);
        Assert.Equal(0.1f, new PayLine(new[] { 0, 1, -1 }, 4, 0).GetProbability(shares), 6);
        // The expected payout is a percentage: 0.2 x pay 2 x 100 = 40.
        Assert.Equal(40f, new PayLine(new[] { 0, -1, -1 }, 2, 0).GetPayOutProb(shares), 4);
        Assert.Equal(0f, new PayLine(new[] { 0 }, 1, 0).GetProbability(null));
    }
}

public class SlotJsonTests
{
    [Fact]
    public void Pay_table_text_lists_members_in_declaration_order()
    {
        var table = new[] { new PayLine(new[] { 2, 2, 2 }, 50, 3) { payMult = 2 } };
        // The whole text is compared, so the order and the spelling of the members, including the
        // capital in LineEvent, belong to the format. The three given symbols are written as five.
        Assert.Equal("{\"list\":[{\"line\":[2,2,2,-1,-1],\"pay\":50,\"freeSpins\":3,\"showEvent\":false,\"LineEvent\":{},\"payMult\":2,\"freeSpinsMult\":1}]}",
            SlotJson.PayTableToJson(table));
        Assert.Equal("{\"list\":[4,0,9]}", SlotJson.StripToJson(new[] { 4, 0, 9 }));
    }

    [Fact]
    public void Reading_accepts_any_event_value_and_round_trips()
    {
        // The second entry leaves out most members to show the defaults, and the event values vary
        // in shape because their content must not stop the reading.
        const string text = "{\"list\":[{\"line\":[1,-1,-1,-1,-1],\"pay\":7,\"freeSpins\":1,\"showEvent\":true,\"LineEvent\":{\"calls\":[{\"target\":1}]},\"payMult\":3,\"freeSpinsMult\":2},{\"line\":[2,2],\"LineEvent\":null}]}";
        var table = SlotJson.PayTableFromJson(text)!;
        Assert.Equal((7, 1, true, 3, 2), (table[0].pay, table[0].freeSpins, table[0].showEvent, table[0].payMult, table[0].freeSpinsMult));
        Assert.Equal((1, 1), (table[1].payMult, table[1].freeSpinsMult));
        // Two written texts are compared, not the input, since writing adds the members that the
        // input omits.
        Assert.Equal(SlotJson.PayTableToJson(table), SlotJson.PayTableToJson(SlotJson.PayTableFromJson(SlotJson.PayTableToJson(table))!));
        var scatter = SlotJson.ScatterTableFromJson("{\"list\":[{\"scattersCount\":4,\"pay\":2,\"freeSpins\":8,\"WinEvent\":[1,2]}]}")!;
        Assert.Equal((4, 2, 8, 1), (scatter[0].scattersCount, scatter[0].pay, scatter[0].freeSpins, scatter[0].payMult));
        Assert.Equal(new List<int> { 3, 1 }, SlotJson.StripFromJson("{\"list\":[3,1]}"));
    }

    [Theory]
    [InlineData("{\"list\":[]}", 0)]
    [InlineData("{\"other\":1}", -1)]
    public void Empty_or_missing_lists_yield_nothing(string text, int expectedCount)
    {
        var table = SlotJson.PayTableFromJson(text);
        // A missing list gives null, shown here as -1, and is thus told apart from an empty list
        // with count 0.
        Assert.Equal(expectedCount, table?.Count ?? -1);
    }

    /// <summary>
    /// Wrong syntax, a wrong root, text for a number, a fraction in a line and a list that is no
    /// array must all end in FormatException, so callers need to catch just one type.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"list\":[{\"pay\":\"ten\"}]}")]
    [InlineData("{\"list\":[{\"line\":[1,2.5]}]}")]
    [InlineData("{\"list\":5}")]
    public void Malformed_text_is_reported_not_half_read(string text)
    {
        Assert.Throws<FormatException>(() => SlotJson.PayTableFromJson(text));
    }
}

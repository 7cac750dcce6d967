/*
 * Follows the expanding wild of the "egypt" machine from the stop to the next spin. A wild in a
 * window turns its whole reel wild before the win is evaluated, a tall picture covers the reel's
 * tiles, and the next start undoes both. Most tests play the same known stops, ExpandedStops, and
 * compare the scene with a window worked out from the strips and with WinResolver. SpinUntilShown
 * plays a spin up to the point where pictures and tiles can be inspected.
 */
using RealmReels.Engine.Core;
using RealmReels.Game.Flow;
using RealmReels.Game.Slot;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Slot;

public sealed class ExpandingWildTests
{
    /// <summary>Stops at which Egypt's wild on reel 2 pays 376 coins at line bet 1 once the reel is wild (82 as drawn).</summary>
    private static readonly int[] ExpandedStops = { 22, 2, 17, 31, 19 };

    /// <summary>The window at the stops, worked out here from the strips: row k shows entry stop + rows - 1 - k.</summary>
    private static int[,] DrawnWindow(MachineDefinition m, int[] stops)
    {
        var window = new int[m.Reels, m.Rows];
        for (var r = 0; r < m.Reels; r++)
        {
            var strip = m.Strips[r];
            for (var k = 0; k < m.Rows; k++)
            {
                // The window runs backwards along the strip: with 3 rows and stop 5, rows 0 to 2
                // show entries 7, 6 and 5. The remainder wraps a stop near the end round to the
                // start.
                window[r, k] = strip[(stops[r] + m.Rows - 1 - k) % strip.Count];
            }
        }
        return window;
    }

    /// <summary>
    /// Zero-based reel indices in ascending order, each listed once however many wilds the reel
    /// shows.
    /// </summary>
    private static List<int> ReelsWithWild(MachineDefinition m, int[,] window) =>
        Enumerable.Range(0, m.Reels).Where(r => Enumerable.Range(0, m.Rows).Any(k => window[r, k] == m.WildId)).ToList();

    /// <summary>
    /// Inactive pictures are included, but those destroyed or already closing are left out, so only
    /// pictures still in use are counted.
    /// </summary>
    private static List<ExpandingWildSymbol> Pictures(MachineHarness h) =>
        h.Slot.slotGroupsBeh.SelectMany(reel => reel.gameObject.GetComponentsInChildren<ExpandingWildSymbol>(includeInactive: true))
            .Where(p => !p.IsDestroyed && !p.IsClosing).ToList();

    private static void SpinUntilShown(MachineHarness h, int[] stops)
    {
        var before = h.Slot.spinCount;
        h.ForceStops(stops);
        h.PressSpin();
        // The count has to rise first, because the state may still be the final one of the spin
        // before.
        h.RunUntil(() => h.Slot.spinCount > before && h.State is SpinStateId.FreeInputWin or SpinStateId.Lose, 5000);
        // The win show can end in the frame of the stop: give the pictures their first frames and the
        // tiles the time to hide under them.
        h.Step(8);
    }

    [Fact]
    public void A_wild_turns_its_reel_wild_before_the_evaluation_and_the_scene_credits_what_the_machine_says()
    {
        using var h = MachineHarness.Create("egypt", coins: 1_000_000);
        var m = h.Definition;
        var drawn = DrawnWindow(m, ExpandedStops);
        var wildReels = ReelsWithWild(m, drawn);
        // Index 1 is the second reel. The stops are only useful while this is the one reel with a
        // wild.
        Assert.Equal(new[] { 1 }, wildReels);
        long credited = 0;
        h.Slot.WinCreditedEvent += change => credited += change;
        SpinUntilShown(h, ExpandedStops);

        // Every window of a reel that showed a wild reads the wild; the others read the strip.
        for (var r = 0; r < m.Reels; r++)
        {
            for (var k = 0; k < m.Rows; k++)
            {
                Assert.Equal(wildReels.Contains(r) ? m.WildId : drawn[r, k], h.Slot.slotGroupsBeh[r].rayCasters[k].IconID);
            }
        }
        var bet = SpinBet.ForLineBet(h.Controls.LineBet, m.BetMinimum);
        // The amounts below hold for line bet 1 only, so a changed default fails here first.
        Assert.Equal(1, h.Controls.LineBet);
        Assert.Equal(376, WinResolver.Resolve(m, ExpandedStops, bet, expandWild: true, m.Lines.Count).Outcome.Coins);
        // The same stops without expansion pay 82, so a credit of 376 shows that the reel turned
        // wild before the evaluation.
        Assert.Equal(82, WinResolver.Resolve(m, ExpandedStops, bet, expandWild: false, m.Lines.Count).Outcome.Coins);
        Assert.Equal((376L, 376L), (h.Slot.LastCreditedCoins, credited));

        // One tall picture on the wild reel; the reel's own tiles are hidden under it.
        var picture = Assert.Single(Pictures(h));
        Assert.Equal(picture.sourceScale, picture.transform.localScale);
        Assert.Same(h.Slot.slotGroupsBeh[1], picture.sGB);
        // The hidden tiles lie on the wild reel only; the first reel shows that the others keep
        // theirs.
        Assert.All(h.Slot.slotGroupsBeh[1].rayCasters, w => Assert.False(w.Symbol!.gameObject.activeSelf));
        Assert.All(h.Slot.slotGroupsBeh[0].rayCasters, w => Assert.True(w.Symbol!.gameObject.activeSelf));
    }

    [Fact]
    public void The_next_spin_start_gives_the_tiles_their_own_symbols_back_and_closes_the_pictures()
    {
        using var h = MachineHarness.Create("egypt", coins: 1_000_000);
        var m = h.Definition;
        var drawn = DrawnWindow(m, ExpandedStops);
        SpinUntilShown(h, ExpandedStops);
        // The tile objects are kept now, because the windows may read other tiles once the reel
        // has turned.
        var tiles = h.Slot.slotGroupsBeh[1].rayCasters.Select(w => w.Symbol!).ToArray();
        Assert.All(tiles, t => Assert.Equal(m.WildId, t.IconID));

        // Listened to after the feature, so this sees the tiles as the feature left them at the start.
        var atStart = new List<(int Id, bool Active, string? Art)>();
        h.Slot.StartSpinEvent += () => atStart.AddRange(tiles.Select(t => (t.IconID, t.gameObject.activeSelf, t.Icon?.iconSprite?.ArtKey)));
        var lose = h.FindStops(MachineHarness.Loses);
        SpinUntilShown(h, lose);

        // For each row: the symbol drawn from the strip, visible again, with that symbol's own
        // picture and not the wild's.
        var expected = Enumerable.Range(0, m.Rows).Select(k => (drawn[1, k], true, h.Slot.slotIcons[drawn[1, k]].iconSprite?.ArtKey)).ToList();
        Assert.Equal(expected, atStart);
        Assert.Empty(Pictures(h));
        // Stricter than the check above it: closing pictures count here too, so they must really
        // be gone from the reels.
        Assert.Empty(h.Slot.slotGroupsBeh.SelectMany(reel => reel.gameObject.GetComponentsInChildren<ExpandingWildSymbol>(includeInactive: true)));
        Assert.All(h.Slot.slotGroupsBeh.SelectMany(reel => reel.SlotSymbols), t => Assert.True(t.gameObject.activeSelf));
    }

    [Fact]
    public void Two_wilds_on_one_reel_make_one_picture_for_that_reel()
    {
        // Egypt's strips never bring two wilds into one reel's windows; the scene's third reel gets a strip
        // that does (two wilds next to each other at the stop).
        using var h = MachineHarness.Create("egypt", coins: 1_000_000, configure: s =>
        {
            var strip = s.Controller.slotGroupsBeh[2].symbOrder;
            // The third of the forced stops is 17, so entries 17 and 18 both fall into the reel's
            // windows.
            strip[17] = s.Definition.WildId;
            strip[18] = s.Definition.WildId;
        });
        SpinUntilShown(h, ExpandedStops);
        var feature = Assert.IsType<ExpandingWildFeature>(h.Slot.wildFeature);
        var reels = h.Slot.slotGroupsBeh;
        // Both wilds are recorded, but their reel is listed once, and the pictures follow the list
        // of reels.
        Assert.Equal(2, feature.wildSymbols.Count(t => t.Reel == reels[2]));
        Assert.Equal(new[] { reels[1], reels[2] }, feature.wildReels);
        Assert.Equal(new[] { reels[1], reels[2] }, Pictures(h).Select(p => p.sGB).OrderBy(r => Array.IndexOf(reels, r)));
        Assert.All(reels[2].rayCasters, w => Assert.Equal(h.Definition.WildId, w.IconID));
    }

    [Fact]
    public void A_free_spin_expands_too_and_pays_the_expanded_window()
    {
        using var h = MachineHarness.Create("egypt", coins: 1_000_000);
        var m = h.Definition;
        h.Controls.SetLineBet(2);
        h.Controls.SetFreeSpinsCount(1);
        var balance = h.Player.Coins;
        SpinUntilShown(h, ExpandedStops);
        Assert.True(h.Slot.IsFreeSpin);
        var expected = WinResolver.Resolve(m, ExpandedStops, SpinBet.ForLineBet(2, m.BetMinimum), expandWild: true, m.Lines.Count).Outcome;
        // Line bet 2 doubles the 376 coins of line bet 1 to 752.
        Assert.Equal(2 * 376, expected.Coins);
        Assert.Equal(expected.Coins, h.Slot.LastCreditedCoins);
        // Nothing is taken off for the stake, since the spin was free.
        Assert.Equal(balance + expected.Coins, h.Player.Coins);
        Assert.Single(Pictures(h));
    }

    [Fact]
    public void Without_a_picture_template_the_wilds_are_recorded_but_no_reel_turns_wild()
    {
        // The template is removed during setup, before the first spin could need it.
        using var h = MachineHarness.Create("egypt", coins: 1_000_000, configure: s => ((ExpandingWildFeature)s.Controller.wildFeature!).expandingWildPrefab = null);
        var m = h.Definition;
        SpinUntilShown(h, ExpandedStops);
        var feature = (ExpandingWildFeature)h.Slot.wildFeature!;
        Assert.Equal(new[] { h.Slot.slotGroupsBeh[1] }, feature.wildReels);
        Assert.Empty(feature.ewObjects);
        Assert.Empty(Pictures(h));
        // The win stays at the 82 coins of the window as drawn: without a picture the reel keeps
        // its own symbols.
        Assert.Equal(82, h.Slot.LastCreditedCoins);
        Assert.Contains(h.Slot.slotGroupsBeh[1].rayCasters, w => w.IconID != m.WildId);
    }

    [Theory]
    [InlineData("viking")]
    [InlineData("china")]
    [InlineData("greek")]
    [InlineData("indian")]
    public void Machines_without_the_expanding_wild_carry_no_wild_feature(string machine)
    {
        using var h = MachineHarness.Create(machine);
        Assert.Null(h.Slot.wildFeature);
    }
}

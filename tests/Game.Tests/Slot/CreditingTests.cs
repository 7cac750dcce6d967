/*
 * Checks that a spin played in the full machine pays, awards and celebrates what WinResolver works
 * out for the same stops. SeededSpins draws repeatable stops for a machine and keeps a few of each
 * kind of outcome with the resolver's result. The test then plays each of them on a fresh harness
 * at the same line bet and compares the slot's last outcome, the credited coins, the free spins
 * and the celebration windows.
 */
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Slot;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Slot;

public sealed class CreditingTests
{
    public static TheoryData<string> Machines => new() { "viking", "china", "egypt", "greek", "indian" };

    private enum Kind
    {
        Loses,
        Small,
        Celebrated,
        FreeSpins,
    }

    /// <summary>Seeded stop positions of every kind of outcome the machine has (two of each at most), with the resolver's outcome.</summary>
    private static List<(int[] Stops, SpinOutcome Expected)> SeededSpins(MachineDefinition machine, SpinBet bet)
    {
        // A fixed seed makes the draws repeat from run to run. It depends on the length of the
        // short name, so a name of another length gives other spins.
        var random = new Random(machine.ShortName.Length);
        var found = new List<(int[], SpinOutcome)>();
        var perKind = new Dictionary<Kind, int>();
        var stops = new int[machine.Reels];
        // Eight is two for each of the four kinds. A machine that lacks a kind ends at the attempt
        // limit with fewer spins.
        for (var attempt = 0; attempt < 20_000 && found.Count < 8; attempt++)
        {
            for (var r = 0; r < stops.Length; r++)
            {
                stops[r] = random.Next(machine.Strips[r].Count);
            }
            // The scene credits the window after its features: the expanding wild is applied in play.
            var outcome = WinResolver.Resolve(machine, stops, bet, expandWild: true, machine.Lines.Count).Outcome;
            // The order decides where a mixed outcome goes: one with free spins counts as
            // FreeSpins even if its coins also reach a celebration tier.
            var kind = outcome.FreeSpins > 0 ? Kind.FreeSpins
                : outcome.Tier != CelebrationTier.None ? Kind.Celebrated
                : outcome.AnyWin ? Kind.Small
                : Kind.Loses;
            if (perKind.GetValueOrDefault(kind) < 2)
            {
                perKind[kind] = perKind.GetValueOrDefault(kind) + 1;
                // The array is filled anew on every attempt, so a copy has to be stored. Otherwise
                // all the found spins would end up with the last drawn stops.
                found.Add(((int[])stops.Clone(), outcome));
            }
        }
        return found;
    }

    [Theory]
    [MemberData(nameof(Machines))]
    public void The_controller_credits_awards_and_celebrates_what_the_resolver_works_out_for_seeded_spins(string machine)
    {
        var definition = MachineHarness.Load(machine);
        // Uses line bet 2 where the machine allows it, so that a missing multiplication by the
        // line bet shows up, and 1 where that is the maximum.
        var lineBet = Math.Min(2, definition.MaxLineBet);
        var spins = SeededSpins(definition, SpinBet.ForLineBet(lineBet, definition.BetMinimum));
        // Guards against a comparison of zeros only, which would pass without testing any payment.
        Assert.Contains(spins, s => s.Expected.Coins > 0);
        foreach (var (stops, expected) in spins)
        {
            using var h = MachineHarness.Create(machine, coins: 1_000_000);
            h.Controls.SetLineBet(lineBet);
            h.ForceStops(stops);
            long credited = 0;
            // Adds up the credit events, so that a win paid twice or in wrong parts is noticed
            // even when LastCreditedCoins is right.
            h.Slot.WinCreditedEvent += change => credited += change;
            h.PressSpin();
            // With free spins the run ends at the award, because the free spins that follow would
            // bring outcomes and credits of their own.
            if (expected.FreeSpins > 0)
            {
                h.RunUntil(() => h.Slot.LastAwardedFreeSpins > 0, 5000);
            }
            else
            {
                h.RunUntil(() => h.State is SpinStateId.FreeInputWin or SpinStateId.Lose, 5000);
            }

            var at = "stops " + string.Join(",", stops);
            Assert.True(expected == h.Slot.LastOutcome, $"{at}: resolved {h.Slot.LastOutcome}, expected {expected}");
            Assert.True((expected.Coins, expected.Coins, expected.FreeSpinsCount) == (h.Slot.LastCreditedCoins, credited, h.Slot.LastAwardedFreeSpins),
                $"{at}: credited {h.Slot.LastCreditedCoins} (balance +{credited}), {h.Slot.LastAwardedFreeSpins} free spins; expected {expected.Coins}, {expected.FreeSpinsCount}");
            var celebrations = h.PopUps.History.Select(m => m.description).Where(d => d is "bigwin" or "hugewin" or "megawin").ToList();
            var celebration = expected.Tier switch
            {
                CelebrationTier.Big => "bigwin",
                CelebrationTier.Huge => "hugewin",
                CelebrationTier.Mega => "megawin",
                _ => null,
            };
            // A spin without a tier must show no celebration at all, and one with a tier exactly
            // one of the right kind.
            Assert.Equal(celebration is null ? Array.Empty<string>() : new[] { celebration }, celebrations);
        }
    }
}

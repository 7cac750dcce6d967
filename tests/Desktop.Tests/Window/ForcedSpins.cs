using System.Globalization;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// Stops for the force-stops testing aid, found on a machine's own strips and pay table, and the program
/// started with them. The window draws a spin's stops from a random source that every frame advances, so
/// a window test that spins forces every stop it depends on: the frame timing then decides nothing.
/// </summary>
internal static class ForcedSpins
{
    public const string Variable = "REALM_REELS_FORCE_STOPS";

    public static MachineDefinition Machine(string name)
    {
        var result = MachineLoader.LoadFile(Path.Combine(MachineLoader.DefaultDirectory, name + ".json"));
        return result.Definition ?? throw new InvalidOperationException(string.Join("\n", result.Errors));
    }

    /// <summary>Starts the program with the next spins (paid and free, in the order they start) forced onto these stops.</summary>
    public static GameProcess Start(string data, IEnumerable<int[]> spins, params string[] args) =>
        GameProcess.StartWith(new Dictionary<string, string> { [Variable] = Text(spins) }, data, args);

    /// <summary>The variable's text for these spins: "a,b,c;d,e,f".</summary>
    public static string Text(IEnumerable<int[]> spins) =>
        string.Join(';', spins.Select(s => string.Join(',', s.Select(p => p.ToString(CultureInfo.InvariantCulture)))));

    /// <summary>
    /// Stops of a spin that wins nothing at all: no line, no scatter symbol (nothing that could start a
    /// feature), no jackpot symbols, no pay-table entry bound to a feature; and that <paramref name="accept"/> takes.
    /// </summary>
    public static int[] Losing(MachineDefinition definition, Func<int[], bool>? accept = null) =>
        Find(definition, "losing stops", 1, (window, evaluation, stops) =>
            !evaluation.HasAnyWinn(out _, out _)
            && !Enumerable.Range(0, window.Reels).Any(r => window.Column(r).Contains(definition.ScatterId))
            && NoJackpotNorFeature(definition, window, evaluation)
            && (accept?.Invoke(stops) ?? true));

    /// <summary>Stops of a small line win (below three smallest bets) that awards no free spins and starts no feature.</summary>
    public static int[] SmallWin(MachineDefinition definition) =>
        Find(definition, "a small win", 2, (window, evaluation, _) =>
            evaluation.GetWinSpins() == 0
            && evaluation.GetCreditedCoins(1, true) is > 0 and var coins && coins < 3 * definition.BetMinimum
            && NoJackpotNorFeature(definition, window, evaluation));

    /// <summary>Stops of a free-spin award with a small line win and nothing else that waits for the player.</summary>
    public static (int[] Stops, SpinEvaluation Evaluation) FreeSpinAward(MachineDefinition definition)
    {
        var evaluator = definition.CreateReferenceEvaluator();
        var stops = Find(definition, "a free-spin award", 3, (window, evaluation, _) =>
            evaluation.GetWinSpins() > 0 && evaluation.GetCreditedCoins(1, true) < 3 * definition.BetMinimum
            && NoJackpotNorFeature(definition, window, evaluation));
        return (stops, evaluator.SearchWinSymbols(definition.GetWindow(stops), definition.Lines.Count));
    }

    /// <summary>
    /// Stops whose window, on all lines, wins exactly one line of the entry bound to
    /// <paramref name="action"/>, no other bound entry, no free spins and no jackpot.
    /// </summary>
    public static int[] Feature(MachineDefinition definition, SlotEventAction action) =>
        Find(definition, "stops for " + action, 1, (window, evaluation, _) =>
            evaluation.GetWinSpins() == 0
            && !definition.Jackpots.Any(j => JackpotRules.SearchWin(window, j.SymbolId, j.SymbolsCount) >= 0)
            && definition.SlotEvents.Select(b => (b.Action, Lines: LinesOf(definition, evaluation, b))).Where(h => h.Lines > 0).ToList() is [var only]
            && only.Action == action && only.Lines == 1);

    /// <summary>Lines of the spin that won the pay-table entry the binding names.</summary>
    public static int LinesOf(MachineDefinition definition, SpinEvaluation evaluation, SlotEventBinding binding)
    {
        var entry = definition.FullPayTable.First(p => p.line.Take(binding.PayLine!.Length).SequenceEqual(binding.PayLine!) && p.line.Skip(binding.PayLine!.Length).All(id => id == -1)).LineEvent;
        return evaluation.LineWins.Count(w => w is not null && ReferenceEquals(w.WinEvent, entry));
    }

    private static bool NoJackpotNorFeature(MachineDefinition definition, SlotWindow window, SpinEvaluation evaluation) =>
        !definition.Jackpots.Any(j => JackpotRules.SearchWin(window, j.SymbolId, j.SymbolsCount) >= 0)
        && definition.SlotEvents.All(b => LinesOf(definition, evaluation, b) == 0);

    /// <summary>The first stops, drawn from a seeded sequence, whose window and evaluation pass the test.</summary>
    private static int[] Find(MachineDefinition definition, string what, int seed, Func<SlotWindow, SpinEvaluation, int[], bool> passes)
    {
        var evaluator = definition.CreateReferenceEvaluator();
        var random = new Random(seed);
        var stops = new int[definition.Reels];
        for (var attempt = 0; attempt < 500_000; attempt++)
        {
            for (var r = 0; r < stops.Length; r++)
            {
                stops[r] = random.Next(definition.Strips[r].Count);
            }
            var window = definition.GetWindow(stops);
            if (passes(window, evaluator.SearchWinSymbols(window, definition.Lines.Count), stops))
            {
                return (int[])stops.Clone();
            }
        }
        throw new InvalidOperationException("no " + what + " on " + definition.FileName);
    }
}

/*
 * Feeds damaged machine files to the loader and plays those it accepts. Mutate either cuts the
 * text short or parses it, picks random nodes with Collect and changes them with Apply, which also
 * returns a description for failure messages. A refused mutant has its error texts checked against
 * a pattern; an accepted one goes to PlayChecked, which recomputes the credited coins with
 * overflow checks. One random generator per machine drives both the mutations and the played
 * spins, so a run repeats exactly only while the loader accepts the same mutants.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Rules.Tests;

/// <summary>
/// Mutated copies of every shipped machine file (fixed seeds) go through the loader: nothing may escape
/// it, every refusal names file, field and problem, and every accepted file plays spins whose wins stay
/// inside the 64-bit coin amount and the machine bounds.
/// </summary>
public partial class MachineLoaderFuzzTests
{
    private const int MutantsPerMachine = 700;

    public static TheoryData<string> Machines => new() { "viking", "china", "egypt", "greek", "indian" };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Mutated_machine_files_are_refused_cleanly_or_play_without_overflow(string name)
    {
        string fileName = $"{name}.json";
        string original = File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, fileName));
        // The position of the name is added to the seed, so each machine gets its own sequence of
        // mutations.
        var random = new Random(20261225 + Array.IndexOf(["viking", "china", "egypt", "greek", "indian"], name));
        int accepted = 0, refused = 0;
        for (int i = 0; i < MutantsPerMachine; i++)
        {
            var (text, what) = Mutate(original, random);
            MachineLoadResult result;
            try
            {
                result = MachineLoader.LoadText(fileName, text);
            }
            catch (Exception e)
            {
                Assert.Fail($"mutant {i} ({what}) escaped the loader: {e}");
                // Assert.Fail throws, but the compiler needs this return to see that result is
                // assigned after the try block.
                return;
            }
            // A missing definition is what counts as a refusal, and it must come with at least one
            // error.
            if (result.Definition is null)
            {
                refused++;
                Assert.NotEmpty(result.Errors);
                foreach (var error in result.Errors)
                {
                    Assert.True(ProblemPattern().IsMatch(error) && error.StartsWith(fileName + ": ", StringComparison.Ordinal), $"mutant {i} ({what}): \"{error}\" is not \"file: field: problem\"");
                }
                continue;
            }
            accepted++;
            PlayChecked(result.Definition, random, $"mutant {i} ({what})");
        }
        // Both outcomes must really be exercised, or the mutations are too weak or too strong to test anything.
        Assert.True(accepted > 20 && refused > 20, $"accepted {accepted}, refused {refused}");
    }

    private static void PlayChecked(MachineDefinition machine, Random random, string what)
    {
        var reference = machine.CreateReferenceEvaluator();
        var fast = machine.CreateFastEvaluator();
        var result = fast.CreateResult();
        var stops = new int[machine.Reels];
        // The largest line bet the machine allows gives the largest products, where an overflow
        // would show first.
        var bet = SpinBet.ForLineBet(machine.MaxLineBet, machine.BetMinimum);
        for (int spin = 0; spin < 5; spin++)
        {
            for (int r = 0; r < stops.Length; r++)
            {
                // Next excludes its upper bound, so this is a valid stop on a strip with at least
                // one entry.
                stops[r] = random.Next(machine.Strips[r].Count);
            }
            var evaluation = reference.SearchWinSymbols(machine.GetWindow(stops, machine.ExpandingWild), machine.Lines.Count);
            fast.Evaluate(stops, machine.Lines.Count, result);
            var outcome = WinResolver.Resolve(evaluation, bet, machine.PayRules);
            // The same product worked out with overflow checks: it must fit, and within the machine bound.
            long factor = checked((long)evaluation.GetPayMultiplier() * (machine.UseLineBetMultiplier ? bet.LineBet : 1));
            long coins = checked(evaluation.GetWinCoins() * factor);
            Assert.True(coins == outcome.Coins && outcome.Coins >= 0 && outcome.Coins <= MachineLimits.Default.MaxSpinWin, $"{what}: spin at {string.Join(",", stops)} credits {outcome.Coins} (checked {coins})");
            Assert.True(outcome.FreeSpins is >= 0 and <= int.MaxValue, $"{what}: {outcome.FreeSpins} free spins");
            // Keeps the two evaluators in step on damaged machines as well, whose pay tables and
            // strips the shipped files do not cover.
            Assert.Equal(evaluation.GetWinCoins(), result.WinCoins);
        }
    }

    private static (string Text, string What) Mutate(string original, Random random)
    {
        // About one mutant in twelve is cut text. The cut lies below the full length and may be 0,
        // which leaves an empty file.
        if (random.Next(12) == 0)
        {
            int cut = random.Next(original.Length);
            return (original[..cut], $"cut at {cut}");
        }
        var root = JsonNode.Parse(original)!;
        var what = new List<string>();
        // One change in two thirds of the cases (1/2 + 1/2 * 1/3), two or three in a sixth each,
        // so many failures point to a single cause.
        int count = random.Next(2) == 0 ? 1 : 1 + random.Next(3);
        for (int m = 0; m < count; m++)
        {
            var nodes = new List<JsonNode>();
            // Collected again for each change, because the one before may have removed or replaced
            // nodes from an older list.
            Collect(root, nodes);
            var target = nodes[random.Next(nodes.Count)];
            what.Add(Apply(root, target, random));
        }
        return (root.ToJsonString(), string.Join("; ", what));
    }

    /// <summary>
    /// These nodes are shared by all mutants, so they are cloned before use; a node that already
    /// has a parent cannot be put into a second tree.
    /// </summary>
    private static readonly JsonNode?[] Extremes =
    [
        JsonValue.Create(int.MaxValue), JsonValue.Create(int.MinValue), JsonValue.Create(-1), JsonValue.Create(0),
        JsonValue.Create(long.MaxValue), JsonValue.Create(2147483648L), JsonValue.Create(1e300), JsonValue.Create(0.5),
        JsonValue.Create(9999), JsonValue.Create(100_000_000),
    ];

    private static string Apply(JsonNode root, JsonNode target, Random random)
    {
        // Read before the edit, since a node that has been removed or replaced no longer knows its
        // place in the tree.
        string path = target.GetPath();
        // A case whose condition fails goes to default: a drop drawn for an array item, or a grow
        // drawn for an empty array, becomes a change of length or value instead.
        switch (random.Next(7))
        {
            case 0 when target is JsonValue:
                var extreme = Extremes[random.Next(Extremes.Length)]!.DeepClone();
                Replace(root, target, extreme);
                return $"{path} = {extreme.ToJsonString()}";
            case 1 when target.Parent is JsonObject parent:
                parent.Remove(target.GetPropertyName());
                return $"drop {path}";
            case 2 when target is JsonArray array && array.Count > 0:
                // The bound is drawn again on each pass. The first copy is certain, the second has
                // a chance of 2/3 and the third, once there are two, 1/3; a fourth is impossible.
                for (int k = 0; k < 1 + random.Next(3); k++)
                {
                    array.Add(array[random.Next(array.Count)]?.DeepClone());
                }
                return $"grow {path}";
            case 3 when target is JsonArray array:
                // ToList must run before Clear, as the lazy query would otherwise read an emptied
                // array.
                var items = array.Select(n => n?.DeepClone()).OrderBy(_ => random.Next()).ToList();
                array.Clear();
                items.ForEach(array.Add);
                return $"shuffle {path}";
            case 4:
                // Values of the wrong kind, with null and empty ones among them. A null
                // replacement becomes a JSON null and does not remove the field.
                JsonNode?[] wrong = [JsonValue.Create("x"), JsonValue.Create(true), null, new JsonObject(), new JsonArray(), JsonValue.Create("")];
                var replacement = wrong[random.Next(wrong.Length)]?.DeepClone();
                Replace(root, target, replacement);
                return $"{path} = {replacement?.ToJsonString() ?? "null"}";
            case 5:
                JsonNode deep = JsonValue.Create(1);
                // This bound is redrawn on each pass too, so the nesting is 40 levels deep at
                // least, 139 at most, and usually ends within about twenty levels of 40.
                for (int d = 0; d < 40 + random.Next(100); d++)
                {
                    deep = new JsonArray(deep);
                }
                Replace(root, target, deep);
                return $"nest {path}";
            default:
                if (target is JsonArray { Count: > 0 } list && list[0] is JsonValue)
                {
                    // Either empty or 4000 to 4199 entries, a range that lies on both sides of the
                    // 4096 allowed for a strip.
                    int length = random.Next(2) == 0 ? 0 : 4000 + random.Next(200);
                    var filler = list[0]!.DeepClone();
                    list.Clear();
                    for (int k = 0; k < length; k++)
                    {
                        list.Add(filler.DeepClone());
                    }
                    return $"{path} length {length}";
                }
                var number = Extremes[random.Next(Extremes.Length)]!.DeepClone();
                Replace(root, target, number);
                return $"{path} = {number.ToJsonString()}";
        }
    }

    /// <summary>
    /// Puts the new value in the target's place through its parent. The value must not have a
    /// parent yet, which is why callers pass clones or new nodes.
    /// </summary>
    private static void Replace(JsonNode root, JsonNode target, JsonNode? with)
    {
        switch (target.Parent)
        {
            case JsonObject parent:
                parent[target.GetPropertyName()] = with;
                break;
            case JsonArray parent:
                parent[parent.IndexOf(target)] = with;
                break;
            default:
                // The root itself: swap its contents for the replacement where the shapes allow.
                if (root is JsonObject obj)
                {
                    obj.Clear();
                    obj["replaced"] = with;
                }
                break;
        }
    }

    /// <summary>
    /// Lists a node before its children, the root included. JSON nulls appear as null references
    /// without a parent or path, so they are skipped and cannot become targets.
    /// </summary>
    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        if (node is null)
        {
            return;
        }
        into.Add(node);
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, value) in obj)
                {
                    Collect(value, into);
                }
                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    Collect(item, into);
                }
                break;
        }
    }

    /// <summary>
    /// File name, field and problem, separated by a colon and a space. The field part may not
    /// contain a colon, and Singleline lets the problem text run over line breaks.
    /// </summary>
    [GeneratedRegex(@"^[a-z0-9_-]+\.json: [^:]+: .+$", RegexOptions.Singleline)]
    private static partial Regex ProblemPattern();
}

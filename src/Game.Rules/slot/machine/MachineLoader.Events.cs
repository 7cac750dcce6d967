/*
 * Turns the optional events list into bindings that tie one pay-table or scatter entry to one
 * feature action. ReadEvents walks the items: ReadAction parses the action, then ReadLineBinding
 * or ReadScatterBinding looks the entry up in the tables already stored in the machine data. The
 * pay tables and the hold feature must therefore be read before it runs. Problems go to the shared
 * checker and the defective item is dropped, while the walk goes on to report the rest.
 */
using System.Text.Json;

namespace RealmReels.Game.Slot;

/// <summary>
/// The machine file's <c>events</c> list: which pay-table or scatter entry starts which feature action.
/// Each item is <c>{"payLine": [ids], "action": NAME}</c> or <c>{"scatters": COUNT, "action": NAME}</c>;
/// the entry must exist in the machine's table, and one entry carries at most one action.
/// </summary>
public static partial class MachineLoader
{
    private static List<SlotEventBinding> ReadEvents(JsonElement root, Checker c, MachineDefinitionData data)
    {
        var bindings = new List<SlotEventBinding>();
        if (!root.TryGetProperty("events", out _))
        {
            return bindings;
        }
        if (c.Array(root, "events") is not { } list)
        {
            return bindings;
        }
        var used = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            string path = $"events[{i}]";
            i++;
            if (item.ValueKind != JsonValueKind.Object)
            {
                c.Add(path, $"expected an object, found {SlotJson.Describe(item)}");
                continue;
            }
            c.OnlyFields(item, path, "payLine", "scatters", "action");
            var action = ReadAction(item, c, path);
            bool hasLine = item.TryGetProperty("payLine", out var lineValue);
            bool hasScatters = item.TryGetProperty("scatters", out _);
            // Equal flags mean that both fields are present or neither is, and in both cases no
            // single entry is named.
            if (hasLine == hasScatters)
            {
                c.Add(path, "needs exactly one of payLine and scatters");
                continue;
            }
            SlotEventBinding? binding = hasLine ? ReadLineBinding(lineValue, c, $"{path}.payLine", data, action) : ReadScatterBinding(item, c, $"{path}.scatters", data, action);
            // An action that failed to parse stops the item only here, after the entry lookup, so
            // one pass reports a bad action and a bad entry together.
            if (binding is null || action is null)
            {
                continue;
            }
            // The prefix keeps the two tables apart: pay-table index 3 gives "l3", three scatters
            // give "s3". Two spellings of one line resolve to the same index and so collide.
            var key = binding.IsScatter ? "s" + binding.ScattersCount : "l" + binding.PayTableIndex;
            if (!used.Add(key))
            {
                c.Add(path, "the entry already carries an action");
                continue;
            }
            if (action == SlotEventAction.AddBonusHolds && !data.Hold)
            {
                c.Add($"{path}.action", "AddBonusHolds needs features.hold on");
                continue;
            }
            bindings.Add(binding);
        }
        return bindings;
    }

    private static SlotEventAction? ReadAction(JsonElement item, Checker c, string path)
    {
        if (c.Text(item, "action", $"{path}.action") is not { } name)
        {
            return null;
        }
        // Enum.TryParse also accepts numbers as text, so "1" is refused by its leading digit and
        // an undefined value by IsDefined. Text returns no empty name, so name[0] exists.
        if (!Enum.TryParse<SlotEventAction>(name, ignoreCase: false, out var action) || !Enum.IsDefined(action) || char.IsDigit(name[0]))
        {
            c.Add($"{path}.action", $"unknown action \"{name}\" (ShowFortuneWheel, ShowChestMiniGame, AddLevelProgress_50, AddLevelProgress_100, AddBonusHolds)");
            return null;
        }
        if (action == SlotEventAction.AddMoney)
        {
            c.Add($"{path}.action", "AddMoney is a coin grant, not a machine feature; it may not be bound to a win");
            return null;
        }
        return action;
    }

    private static SlotEventBinding? ReadLineBinding(JsonElement value, Checker c, string path, MachineDefinitionData data, SlotEventAction? action)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            c.Add(path, $"expected an array of symbol ids, found {SlotJson.Describe(value)}");
            return null;
        }
        var line = new List<int>();
        foreach (var id in value.EnumerateArray())
        {
            if (c.IntValue(id, path) is not int number)
            {
                return null;
            }
            line.Add(number);
        }
        for (int k = 0; k < data.PayTable.Count; k++)
        {
            var entry = data.PayTable[k].line;
            if (SameLine(entry, line))
            {
                // k indexes the accepted entries, and the first match wins. ShowFortuneWheel only
                // fills the argument when the action is null; ReadEvents then discards the
                // binding.
                return new SlotEventBinding(action ?? SlotEventAction.ShowFortuneWheel, k, line.ToArray(), 0);
            }
        }
        c.Add(path, $"[{string.Join(", ", line)}] is not an entry of the pay table");
        return null;
    }

    private static SlotEventBinding? ReadScatterBinding(JsonElement item, Checker c, string path, MachineDefinitionData data, SlotEventAction? action)
    {
        if (c.Int(item, "scatters", path, min: 1) is not int count)
        {
            return null;
        }
        if (!data.ScatterPayTable.Exists(e => e.scattersCount == count))
        {
            c.Add(path, $"the scatter table has no entry for {count} scatters");
            return null;
        }
        // Index -1 and a null line mark a binding that has no pay-table entry.
        return new SlotEventBinding(action ?? SlotEventAction.ShowFortuneWheel, -1, null, count);
    }

    /// <summary>The same line, an entry's missing tail counting as "any" (-1).</summary>
    private static bool SameLine(int[] entry, List<int> line)
    {
        // [2,2,2] equals [2,2,2,-1,-1], but [2,2] differs from [2,2,2]: at r = 2 the comparison is
        // -1 against 2.
        int length = Math.Max(entry.Length, line.Count);
        for (int r = 0; r < length; r++)
        {
            int a = r < entry.Length ? entry[r] : -1;
            int b = r < line.Count ? line[r] : -1;
            if (a != b)
            {
                return false;
            }
        }
        return true;
    }
}

using System.Text.Json;

namespace RealmReels.Game.Slot;

/// <summary>
/// The machine file's optional <c>bonus</c> object: what the bonus wheel and the chest game pay on this
/// machine, in total bets. <c>{"wheelSectors": [twelve values], "chestMinMultiple": MIN, "chestMaxMultiple": MAX}</c>;
/// a field left out keeps the value the machines share (<see cref="BonusValues.Machines"/>).
/// </summary>
public static partial class MachineLoader
{
    /// <summary>Largest sector or chest bound a machine may set, in total bets.</summary>
    public const int MaxBonusMultiple = 1000;

    private static BonusValues ReadBonus(JsonElement root, Checker c)
    {
        var shared = BonusValues.Machines;
        if (!root.TryGetProperty("bonus", out _) || c.Object(root, "bonus") is not { } bonus)
        {
            return shared;
        }
        int errors = c.Errors.Count;
        c.OnlyFields(bonus, "bonus", "wheelSectors", "chestMinMultiple", "chestMaxMultiple");
        IReadOnlyList<int> sectors = shared.WheelSectors;
        if (bonus.TryGetProperty("wheelSectors", out var list))
        {
            sectors = ReadSectors(list, c, "bonus.wheelSectors", shared.WheelSectors.Count);
        }
        int min = c.Int(bonus, "chestMinMultiple", "bonus.chestMinMultiple", min: 1, max: MaxBonusMultiple, required: false) ?? shared.ChestMinMultiple;
        int max = c.Int(bonus, "chestMaxMultiple", "bonus.chestMaxMultiple", min: 1, max: MaxBonusMultiple, required: false) ?? shared.ChestMaxMultiple;
        if (c.Errors.Count == errors && max <= min)
        {
            c.Add("bonus.chestMaxMultiple", $"{max} must be above chestMinMultiple ({min}); the upper bound is excluded");
        }
        return c.Errors.Count == errors ? new BonusValues(sectors, min, max) : shared;
    }

    private static int[] ReadSectors(JsonElement list, Checker c, string path, int count)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            c.Add(path, $"expected an array of {count} whole numbers, found {SlotJson.Describe(list)}");
            return System.Array.Empty<int>();
        }
        if (list.GetArrayLength() != count)
        {
            c.Add(path, $"has {list.GetArrayLength()} sectors, expected {count}");
        }
        var sectors = new List<int>(count);
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            string at = $"{path}[{i}]";
            i++;
            if (c.IntValue(item, at) is not int value)
            {
                continue;
            }
            if (value < 1 || value > MaxBonusMultiple)
            {
                c.Add(at, $"{value} is outside 1-{MaxBonusMultiple}");
                continue;
            }
            sectors.Add(value);
        }
        return sectors.ToArray();
    }
}

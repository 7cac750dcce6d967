using System.Globalization;
using RealmReels.Engine.Storage;

namespace RealmReels.Game.Progression;

/// <summary>
/// The chest game of a machine: how many chests stand in the row and what one holds, as multiples of
/// the total bet at the spin that opened it (from the lower bound up to, not including, the upper).
/// With 2 and 10 a chest holds six total bets on average.
/// </summary>
public sealed class ChestConfig
{
    public int count = 3;
    public int minBetMultiple = 2;
    public int maxBetMultiple = 10;
}

/// <summary>
/// A machine's chest game as kept in the store under <see cref="KeyOf"/>: the drawn coins while no chest
/// is paid ("open:c0,c1,c2"), or the paid chest ("paid:INDEX:COINS"). The paid state is written in the
/// same transaction as the coins, so a game ended at any moment either still owes the whole chest game
/// (which opens again with the same coins) or has paid it once.
/// </summary>
public sealed record ChestState(bool Paid, int[] Coins, int PaidIndex)
{
    public const string KeyPrefix = "chest_game_";

    public static string KeyOf(string machineID) => KeyPrefix + machineID;

    public static string OpenValue(IReadOnlyList<int> coins) => "open:" + string.Join(",", coins.Select(c => c.ToString(CultureInfo.InvariantCulture)));

    public static string PaidValue(int index, int coins) =>
        "paid:" + index.ToString(CultureInfo.InvariantCulture) + ":" + coins.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored state of the machine's chest game; null when none is stored or it cannot be read.</summary>
    public static ChestState? Read(string machineID) => Parse(PlayerPrefs.Store.GetString(KeyOf(machineID), ""));

    public static ChestState? Parse(string value)
    {
        if (value.StartsWith("open:", StringComparison.Ordinal))
        {
            var parts = value[5..].Split(',', StringSplitOptions.RemoveEmptyEntries);
            var coins = new int[parts.Length];
            for (var i = 0; i < parts.Length; i++)
            {
                if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out coins[i]))
                {
                    return null;
                }
            }
            return coins.Length > 0 ? new ChestState(false, coins, -1) : null;
        }
        if (value.StartsWith("paid:", StringComparison.Ordinal))
        {
            var parts = value[5..].Split(':');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var index)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var paid))
            {
                return new ChestState(true, [paid], index);
            }
        }
        return null;
    }
}

/// <summary>What the next chest window opens with, handed over by the slot events before it opens.</summary>
internal sealed class ChestRequest
{
    public int min;
    public int max;
    public int[]? coins;
    public string machineID = "";

    /// <summary>Stored in the transaction that keeps the drawn chests.</summary>
    public Action<Engine.Storage.IKeyValueWriter>? alsoWrite;

    /// <summary>Runs once that transaction was kept.</summary>
    public Action? written;
}

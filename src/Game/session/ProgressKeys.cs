namespace RealmReels.Game.Session;

/// <summary>The store keys of the wallet that are checked when the progress loads.</summary>
public sealed record ProgressKeys(string Coins, string Level, string LevelProgress, string BonusMark)
{
    /// <summary>The wallet's keys as the game's scenes use them.</summary>
    public static ProgressKeys Default { get; } = new("qz_slot_coins", "qz_slot_level", "qz_slot_level_progress", "qz_slot_fbcoins");
}

/// <summary>
/// The check of the saved progress that runs before the wallet first reads the store (it salvages a
/// damaged store). The scenes that make a wallet put one in the world's services; a wallet in a world
/// without one reads the store as it is.
/// </summary>
public interface IProgressCheck
{
    /// <summary>Checks the running world's store once; later calls in the same world do nothing.</summary>
    void EnsureChecked(ProgressKeys keys);
}

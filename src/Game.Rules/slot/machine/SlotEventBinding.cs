namespace RealmReels.Game.Slot;

/// <summary>The feature actions a machine's pay-table entry can start when it wins.</summary>
public enum SlotEventAction
{
    /// <summary>Opens the machine's bonus wheel; its sector pays that many times the total bet.</summary>
    ShowFortuneWheel = 0,

    /// <summary>Opens the chest game: one chest of a row is picked and pays its coins.</summary>
    ShowChestMiniGame = 1,

    /// <summary>Adds 50 level progress.</summary>
    AddLevelProgress_50 = 2,

    /// <summary>Adds 100 level progress.</summary>
    AddLevelProgress_100 = 3,

    /// <summary>Starts the hold bonus (its choice of hold spins).</summary>
    AddBonusHolds = 4,

    /// <summary>
    /// The very large coin grant. It exists as an action but no machine may bind it: the loader refuses
    /// it, so it cannot be reached in play.
    /// </summary>
    AddMoney = 5,
}

/// <summary>
/// One binding of a machine file's <c>events</c> list: the action and the entry whose win starts it, a
/// pay-table entry (its index in the configured table and its line) or a scatter entry (its count).
/// </summary>
public sealed record SlotEventBinding(SlotEventAction Action, int PayTableIndex, int[]? PayLine, int ScattersCount)
{
    /// <summary>True when the binding names a scatter entry rather than a pay line.</summary>
    public bool IsScatter => PayLine is null;

    /// <summary>The caption the pay-table window shows beside the entry.</summary>
    public string Caption => CaptionOf(Action);

    public static string CaptionOf(SlotEventAction action) => action switch
    {
        SlotEventAction.ShowFortuneWheel => "+ BONUS WHEEL",
        SlotEventAction.ShowChestMiniGame => "+ CHEST BONUS",
        SlotEventAction.AddLevelProgress_50 => "+ 50 LEVEL XP",
        SlotEventAction.AddLevelProgress_100 => "+ 100 LEVEL XP",
        SlotEventAction.AddBonusHolds => "+ HOLD BONUS",
        _ => "",
    };
}

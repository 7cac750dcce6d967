namespace RealmReels.Game.Progression;

/// <summary>
/// How the time gift is tuned: the countdown's name and length, whether a countdown left from an
/// earlier run is resumed, and the range of the gift. A new object holds the code defaults (a gift of
/// 10 to 19 coins every 20 minutes, a fresh countdown at every start); <see cref="Game"/> is what the
/// game's scenes use.
/// </summary>
public sealed class TimeGiftSettings
{
    /// <summary>Name of the countdown in the store (its keys are this name followed by "_startTick", "_endTick", "_lastTick").</summary>
    public string giftTimerName = "gift_timer";

    /// <summary>Length of the countdown in minutes.</summary>
    public int giftTime = 20;

    /// <summary>Resume a countdown left from an earlier run instead of starting a fresh one at every start.</summary>
    public bool countGlobalTime;

    /// <summary>Smallest gift (included).</summary>
    public int minCoins = 10;

    /// <summary>Upper bound of the gift (not included); at or below <see cref="minCoins"/> the gift is always <see cref="minCoins"/>.</summary>
    public int maxCoins = 20;

    /// <summary>Writes the "start new" line when a fresh countdown starts.</summary>
    public bool debug = true;

    /// <summary>
    /// The game's time gift: 500 to 1,250 coins (five to twelve and a half spins at Viking's smallest
    /// bet of 100) every 20 minutes, on a countdown that goes on while the game is closed.
    /// </summary>
    public static TimeGiftSettings Game => new()
    {
        giftTime = 20,
        countGlobalTime = true,
        minCoins = 500,
        maxCoins = 1_251,
        debug = true,
    };

    /// <summary>
    /// One gift's amount: uniform from <paramref name="min"/> up to but not including
    /// <paramref name="max"/>; <paramref name="min"/> when the range is empty.
    /// </summary>
    public static int DrawAmount(Engine.Core.IRandomSource source, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.Range(min, Math.Max(max, min));
    }
}

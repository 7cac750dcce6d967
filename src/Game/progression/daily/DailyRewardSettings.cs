namespace RealmReels.Game.Progression;

/// <summary>One day of the reward calendar: the coins it pays.</summary>
public sealed class GameReward
{
    public GameReward()
    {
    }

    public GameReward(int coins)
    {
        this.coins = coins;
    }

    public int coins;

    /// <summary>Listeners a scene may attach; the reward logic itself does not raise it.</summary>
    public event Action? ApplyRewardEvent;

    /// <summary>Runs the scene's listeners of this day.</summary>
    public void RaiseApplyReward() => ApplyRewardEvent?.Invoke();

    public override string ToString() => coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// How one scene sets up its daily reward: the length of a period, the calendar of coins per day and
/// whether a new player gets the first day at once. Every amount of the calendar lives here, so the
/// economy is tuned in one place.
/// </summary>
public sealed class DailyRewardSettings
{
    /// <summary>Length of one period: 24 hours.</summary>
    public int hours = 24;

    public int minutes;

    /// <summary>
    /// The calendar, one entry per day; day 1 first. The code's calendar (<see cref="DefaultCoins"/>) is
    /// the one the lobby uses until the economy is tuned.
    /// </summary>
    public List<GameReward>? rewards = Calendar(DefaultCoins);

    /// <summary>A new player (nothing stored yet) can take the first day at once.</summary>
    public bool startFromZeroDayReward;

    /// <summary>Past the last day the calendar starts again at day 1; otherwise it stays on the last day.</summary>
    public bool repeatingRewards = true;

    /// <summary>Writes the controller's log lines.</summary>
    public bool debug;

    /// <summary>
    /// Seven days rising, the seventh a prize worth coming back for: 1,000 on day 1 is ten spins at
    /// Viking's smallest bet, 5,000 on day 7 fifty.
    /// </summary>
    public static IReadOnlyList<int> DefaultCoins { get; } = [30_000, 50_000, 75_000, 100_000, 150_000, 200_000, 300_000];

    /// <summary>The lobby's daily reward: the default calendar, and a new player's first day waits at once.</summary>
    public static DailyRewardSettings Lobby => new() { startFromZeroDayReward = true };

    /// <summary>Length of one period.</summary>
    public TimeSpan Period => new(Math.Max(0, hours), Math.Max(0, minutes), 0);

    /// <summary>
    /// Index into a calendar of <paramref name="count"/> days of the day numbered <paramref name="day"/>
    /// (0 first): past the last day it wraps when <paramref name="repeating"/>, else it stays on the last
    /// day; -1 for an empty calendar.
    /// </summary>
    public static int CalendarIndex(int day, int count, bool repeating)
    {
        if (count <= 0)
        {
            return -1;
        }
        return repeating ? (int)(((long)Math.Max(0, day)) % count) : Math.Clamp(day, 0, count - 1);
    }

    /// <summary>The coins of the day numbered <paramref name="day"/> (0 first); 0 without a calendar.</summary>
    public int CoinsOfDay(int day)
    {
        var list = rewards ?? [];
        return CalendarIndex(day, list.Count, repeatingRewards) is var i and >= 0 ? list[i].coins : 0;
    }

    /// <summary>
    /// The calendar goes back to its first day when the player comes back more than a period after the
    /// countdown ended (or was last seen running): <paramref name="gap"/> is that time.
    /// </summary>
    public static bool IsMissed(TimeSpan gap, TimeSpan period) => gap > period;

    /// <summary>A calendar of the given amounts, day 1 first.</summary>
    public static List<GameReward> Calendar(IEnumerable<int> coins) => coins.Select(c => new GameReward(c)).ToList();
}

namespace RealmReels.Game.Progression;

/// <summary>What an achievement counts.</summary>
public enum AchievementKind
{
    /// <summary>One per spin started.</summary>
    Spins = 0,

    /// <summary>One per spin that won anything.</summary>
    Wins = 1,

    /// <summary>The coins won.</summary>
    WinCoins = 2,

    /// <summary>One per full day of coming back, reset after a missed day.</summary>
    DaysRow = 3,
}

/// <summary>
/// One achievement as the game configures it. Several tiers of one kind share the kind's unique name,
/// so each tier has its own <see cref="prefix"/> (and a days-in-a-row tier its own timer): their
/// counts and received marks never share a store key.
/// </summary>
public sealed record AchievementSettings
{
    public AchievementKind kind { get; init; }

    /// <summary>The line's title in the achievements window.</summary>
    public string title { get; init; } = "";

    /// <summary>Start of the achievement's store keys.</summary>
    public string prefix { get; init; } = Achievement.DefaultPrefix;

    public int targetCount { get; init; } = 1;

    /// <summary>Coins paid when the reward is taken.</summary>
    public long achReward { get; init; }

    /// <summary>Machines whose events count; empty: every machine.</summary>
    public IReadOnlyList<string> machineIDs { get; init; } = [];

    /// <summary>Log count changes (off: a line per spin and achievement is noise in the game's log).</summary>
    public bool dLog { get; init; }

    /// <summary>Days in a row: the countdown of one day in the store.</summary>
    public string timerName { get; init; } = DaysRowAchievement.DefaultTimerName;

    /// <summary>Days in a row: the length of one day.</summary>
    public int hours { get; init; } = 24;

    public int minutes { get; init; }
}

/// <summary>
/// The achievements of the game, in the order the window lists them: three tiers of each kind. The
/// first tier of a kind keeps the plain keys ("achievement_count_spinscount"); later tiers put their
/// tier after the usual start ("achievement_t2_count_spinscount").
/// </summary>
public sealed class AchievementsConfig
{
    /// <summary>The list, in window order.</summary>
    public IReadOnlyList<AchievementSettings> achievements { get; init; } = [];

    /// <summary>The game's achievements and their rewards.</summary>
    public static AchievementsConfig Default { get; } = new()
    {
        achievements =
        [
            new() { kind = AchievementKind.Spins, title = "Spin 50 times", targetCount = 50, achReward = 20_000 },
            new() { kind = AchievementKind.Spins, title = "Spin 500 times", prefix = TierPrefix(2), targetCount = 500, achReward = 100_000 },
            new() { kind = AchievementKind.Spins, title = "Spin 5,000 times", prefix = TierPrefix(3), targetCount = 5_000, achReward = 500_000 },
            new() { kind = AchievementKind.Wins, title = "Win 20 times", targetCount = 20, achReward = 20_000 },
            new() { kind = AchievementKind.Wins, title = "Win 200 times", prefix = TierPrefix(2), targetCount = 200, achReward = 100_000 },
            new() { kind = AchievementKind.Wins, title = "Win 2,000 times", prefix = TierPrefix(3), targetCount = 2_000, achReward = 500_000 },
            new() { kind = AchievementKind.WinCoins, title = "Win 10,000 coins", targetCount = 10_000, achReward = 25_000 },
            new() { kind = AchievementKind.WinCoins, title = "Win 200,000 coins", prefix = TierPrefix(2), targetCount = 200_000, achReward = 100_000 },
            new() { kind = AchievementKind.WinCoins, title = "Win 2,000,000 coins", prefix = TierPrefix(3), targetCount = 2_000_000, achReward = 500_000 },
            new() { kind = AchievementKind.DaysRow, title = "Come back 2 days in a row", targetCount = 2, achReward = 50_000 },
            new() { kind = AchievementKind.DaysRow, title = "Come back 7 days in a row", prefix = TierPrefix(2), timerName = DaysRowAchievement.DefaultTimerName + "_t2", targetCount = 7, achReward = 200_000 },
            new() { kind = AchievementKind.DaysRow, title = "Come back 30 days in a row", prefix = TierPrefix(3), timerName = DaysRowAchievement.DefaultTimerName + "_t3", targetCount = 30, achReward = 1_000_000 },
        ],
    };

    /// <summary>The key start of a later tier.</summary>
    public static string TierPrefix(int tier) => Achievement.DefaultPrefix + "t" + tier.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_";
}

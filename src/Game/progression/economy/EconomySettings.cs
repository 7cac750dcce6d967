using RealmReels.Game.Session;

namespace RealmReels.Game.Progression;

/// <summary>
/// The wallet's side of the game's economy: a new player's balance and the coins paid for each level
/// gained. The other amounts live with their features (<see cref="DailyRewardSettings"/>,
/// <see cref="TimeGiftSettings"/>, <see cref="WheelConfig"/>, <see cref="AchievementsConfig"/>);
/// docs/economy.md shows how they add up for a player who comes back every day.
/// </summary>
public sealed class EconomySettings
{
    /// <summary>A new player's balance.</summary>
    public long startCoins = 5_000;

    /// <summary>
    /// Coins for each level gained (taken from the level-up window). The game pays more than the
    /// wallet's own default (<see cref="LevelProgressRules.LevelUpReward"/>) so that, with the calendar,
    /// the wheel and the achievements, a daily player can open the second machine within a week.
    /// </summary>
    public long levelUpReward = LevelProgressRules.GameLevelUpReward;

    /// <summary>Gives a wallet that has not started yet the start balance and the level-up reward.</summary>
    public void ApplyTo(Session.SlotPlayer wallet)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        wallet.defCoinsCount = startCoins;
        wallet.levelUpReward = levelUpReward;
    }

    /// <summary>The game's economy.</summary>
    public static EconomySettings Game => new();
}

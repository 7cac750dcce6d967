namespace RealmReels.Game.Progression;

/// <summary>How a spin moves the player's level on: the rules the machine's shows and the wallet follow.</summary>
public static class LevelProgressRules
{
    /// <summary>Progress that makes one level.</summary>
    public const float LevelSize = 100f;

    /// <summary>Coins paid for each level gained: the wallet's own default.</summary>
    public const long LevelUpReward = 3_000;

    /// <summary>
    /// Coins the game's economy pays for each level gained (it sets the wallet's reward at start); what
    /// the payout report counts as a new player's level rewards.
    /// </summary>
    public const long GameLevelUpReward = 10_000;

    /// <summary>
    /// Progress of a winning spin: <paramref name="perLine"/> for each winning line, times the line bet
    /// when the machine multiplies progress by it.
    /// </summary>
    public static float WinProgress(float perLine, int winLines, bool lineBetMultiplier, int lineBet)
    {
        var progress = perLine * winLines;
        return lineBetMultiplier ? progress * lineBet : progress;
    }

    /// <summary>
    /// Adds <paramref name="add"/> to <paramref name="progress"/>: reaching a level's size raises the
    /// level by the whole levels and starts the progress again at 0 (the rest is dropped), as the wallet does.
    /// </summary>
    /// <returns>The levels gained.</returns>
    public static int Advance(ref float progress, float add)
    {
        var value = Math.Max(0f, progress + add);
        if (value < LevelSize)
        {
            progress = value;
            return 0;
        }
        progress = 0f;
        return (int)MathF.Truncate(value) / (int)LevelSize;
    }
}

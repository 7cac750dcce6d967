using RealmReels.Game.Progression;

namespace RealmReels.Game.Slot;

/// <summary>
/// The bonus wheel of the machines. Its sectors are multiples of the total bet (the wheel multiplies
/// the stopped sector's value by the bet inside a machine): twelve sectors, mean 5.5 total bets, the
/// 15 and 25 sectors big wins.
/// </summary>
public static class MachineWheel
{
    public static readonly IReadOnlyList<WheelSectorConfig> Sectors =
    [
        new(2), new(4), new(1), new(5), new(2), new(15, true),
        new(1), new(3), new(2), new(3), new(3), new(25, true),
    ];

    /// <summary>A fresh configuration of the bonus wheel.</summary>
    public static WheelConfig Config => new() { sectors = Sectors };

    /// <summary>A sector worth at least this many total bets is shown as a big win.</summary>
    public const int BigWinMultiple = 10;

    /// <summary>
    /// The wheel's sectors for a machine's values (in total bets, in order round the board); the shared
    /// values give <see cref="Sectors"/> itself.
    /// </summary>
    public static IReadOnlyList<WheelSectorConfig> SectorsOf(IReadOnlyList<int> multiples)
    {
        ArgumentNullException.ThrowIfNull(multiples);
        if (multiples.SequenceEqual(Sectors.Select(s => s.coins)))
        {
            return Sectors;
        }
        return multiples.Select(m => new WheelSectorConfig(m, m >= BigWinMultiple)).ToArray();
    }

    /// <summary>A fresh configuration of the bonus wheel of a machine paying <paramref name="bonus"/>.</summary>
    public static WheelConfig ConfigOf(BonusValues bonus)
    {
        ArgumentNullException.ThrowIfNull(bonus);
        return new() { sectors = SectorsOf(bonus.WheelSectors) };
    }

    /// <summary>The mean sector value (in total bets).</summary>
    public static double MeanMultiple => Sectors.Average(s => s.coins);
}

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

    /// <summary>The mean sector value (in total bets).</summary>
    public static double MeanMultiple => Sectors.Average(s => s.coins);
}

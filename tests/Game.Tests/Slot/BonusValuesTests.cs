using RealmReels.Game.Progression;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Tests.Slot;

/// <summary>The payout report prices the bonus wheel and the chest with the values the game pays.</summary>
public class BonusValuesTests
{
    [Fact]
    public void Report_bonus_values_are_the_games_wheel_and_chest()
    {
        var chest = new ChestConfig();
        var game = new BonusValues(MachineWheel.Sectors.Select(s => s.coins).ToArray(), chest.minBetMultiple, chest.maxBetMultiple);
        Assert.Equal(game.WheelSectors, BonusValues.Machines.WheelSectors);
        Assert.Equal(game.ChestMinMultiple, BonusValues.Machines.ChestMinMultiple);
        Assert.Equal(game.ChestMaxMultiple, BonusValues.Machines.ChestMaxMultiple);
        Assert.Equal(MachineWheel.MeanMultiple, BonusValues.Machines.WheelMeanMultiple, 12);
    }
}

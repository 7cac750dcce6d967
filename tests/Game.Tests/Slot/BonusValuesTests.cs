/*
 * Checks that the bonus values used for the payout report agree with the wheel and chest a machine
 * pays from. The first test compares the static BonusValues.Machines with the shared wheel and a
 * default ChestConfig; the second builds a scene and compares its definition with what
 * SlotEvents.Instance holds.
 */
using RealmReels.Game.Progression;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Tests.Slot;

/// <summary>The payout report prices the bonus wheel and the chest with the values the machine's scene pays.</summary>
public class BonusValuesTests
{
    [Fact]
    public void Report_bonus_values_are_the_games_wheel_and_chest()
    {
        // A default ChestConfig supplies the multiples, so changing its defaults alone makes this
        // test fail.
        var chest = new ChestConfig();
        var game = new BonusValues(MachineWheel.Sectors.Select(s => s.coins).ToArray(), chest.minBetMultiple, chest.maxBetMultiple);
        Assert.Equal(game.WheelSectors, BonusValues.Machines.WheelSectors);
        Assert.Equal(game.ChestMinMultiple, BonusValues.Machines.ChestMinMultiple);
        Assert.Equal(game.ChestMaxMultiple, BonusValues.Machines.ChestMaxMultiple);
        Assert.Equal(MachineWheel.MeanMultiple, BonusValues.Machines.WheelMeanMultiple, 12);
        // The shared values give the shared wheel itself, big-win marks included.
        Assert.Same(MachineWheel.Sectors, MachineWheel.SectorsOf(BonusValues.Machines.WheelSectors));
    }

    [Theory]
    [InlineData("viking")]
    [InlineData("china")]
    public void The_scene_installs_the_wheel_and_chest_values_of_its_machine_file(string name)
    {
        using var h = Flow.MachineHarness.Create(name);
        var definition = h.Definition;
        // Instance is static, so it is read only after the harness has built the scene.
        var events = SlotEvents.Instance!;

        Assert.Equal(definition.Bonus.WheelSectors, events.wheel.sectors.Select(s => s.coins));
        // The mark is inclusive: a sector of exactly BigWinMultiple counts as a big win.
        Assert.Equal(definition.Bonus.WheelSectors.Select(s => s >= MachineWheel.BigWinMultiple), events.wheel.sectors.Select(s => s.bigWin));
        Assert.Equal(definition.Bonus.ChestMinMultiple, events.chests.minBetMultiple);
        Assert.Equal(definition.Bonus.ChestMaxMultiple, events.chests.maxBetMultiple);
    }
}

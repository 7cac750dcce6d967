/*
 * Builds a machine scene under different option sets and looks for the part that each option
 * should add. Every check compares an option's value with the presence of its part, so the same
 * lines prove both that it is built and that it is left out. When there is a top bar, its back and
 * info buttons are clicked too, to show that they are connected.
 */
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Hud;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Shell;

/// <summary>The machine builder's options each build their part into the scene, and only then.</summary>
public sealed class MachineSceneOptionsTests
{
    private const long Coins = 123_456;

    /// <summary>
    /// All options off, each one on alone, then all on. The single cases catch a part that hangs on
    /// the wrong option, and the last one catches parts that get in each other's way.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]
    [InlineData(false, false, false, true)]
    [InlineData(true, true, true, true)]
    public void Each_option_builds_its_part(bool windowLayer, bool countingBalance, bool topBar, bool navigation)
    {
        using var world = new World(new WorldOptions { Seed = 7, Store = new MemoryKeyValueStore() });
        var backs = 0;
        // Saving is off and the starting balance is given, so the text can be checked against a
        // fixed number: 123456 has to read "123,456" in either display.
        var options = new MachineSceneOptions
        {
            saveData = false,
            defCoinsCount = Coins,
            windowLayer = windowLayer,
            countingBalance = countingBalance,
            topBar = topBar,
            navigation = navigation,
            back = () => backs++,
        };
        var scene = MachineSceneBuilder.Build(world, MachineHarness.Load("viking"), options);
        world.StepFrames(3, MachineHarness.FrameTime);

        // Pop-ups open in real windows or in the headless host, never both.
        var overlay = world.Find(SlotPlayer.PopUpsObjectName)!;
        Assert.Equal(windowLayer, overlay.GetComponent<GuiController>() is not null);
        Assert.Equal(!windowLayer, scene.PopUps is not null);
        Assert.Equal(!windowLayer, overlay.GetComponent<HeadlessPopUps>() is not null);

        // The balance is shown by one display: the counting one on its text, or the plain one on the panel.
        var balance = scene.Controls.transform.Find(MachineSceneBuilder.BalanceAmountTextName)!.gameObject.GetComponent<Text>()!;
        Assert.Equal(countingBalance, balance.gameObject.GetComponent<BalanceGUIController>() is not null);
        Assert.Equal(!countingBalance, scene.Controls.GetComponent<BalanceText>() is not null);
        Assert.Equal(Coins.ToString("#,0", CultureInfo.InvariantCulture), balance.text);

        // The object itself may be absent, and the null-conditional call then gives null. A
        // missing loader object and an object without the component both count as no navigation.
        Assert.Equal(navigation, world.Find(ShellTemplates.SceneLoaderName)?.GetComponent<SceneLoader>() is not null);

        var bar = world.Find(MachineSceneBuilder.TopBarName);
        Assert.Equal(topBar, bar is not null);
        // Without a bar there are no buttons left to test, so these cases end here.
        if (bar is null)
        {
            return;
        }
        Assert.NotNull(bar.transform.Find(MachineSceneBuilder.LevelDisplayName)!.gameObject.GetComponent<LevelGUIController>());
        bar.transform.Find(MachineSceneBuilder.BackButtonName)!.gameObject.GetComponent<Button>()!.Click();
        Assert.Equal(1, backs);
        bar.transform.Find(MachineSceneBuilder.InfoButtonName)!.gameObject.GetComponent<Button>()!.Click();
        world.StepFrames(3, MachineHarness.FrameTime);
        // The info button is clicked in every case with a top bar, but the pay table can only be
        // looked for in the GUI controller, which exists only with the window layer.
        if (windowLayer)
        {
            Assert.IsType<PayTableController>(Assert.Single(GuiController.Instance!.PopupsList));
        }
    }
}

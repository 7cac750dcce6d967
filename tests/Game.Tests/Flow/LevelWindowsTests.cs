using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Hud;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Tests.Flow;

/// <summary>The level-up reward window and the level-progress window of a game machine scene.</summary>
public sealed class LevelWindowsTests
{
    private const float Frame = MachineHarness.FrameTime;

    private static string Hint(Button? button) => button!.transform.Find(LevelGUIController.ButtonHintName)!.gameObject.GetComponent<Text>()!.text;

    [Theory]
    [InlineData(100f, "yes", "3,000", 3000L)]
    [InlineData(100f, "cancel", "3,000", 0L)]
    [InlineData(250f, "no", "6,000", 0L)]
    [InlineData(250f, "yes", "6,000", 6000L)]
    public void The_level_up_window_groups_its_reward_says_what_each_button_does_and_only_collect_pays(float progress, string answer, string shown, long paid)
    {
        using var world = new World();
        var scene = GameScenes.BuildMachine(world, MachineHarness.Load("viking"));
        world.StepFrames(3, Frame);
        var gui = GuiController.Instance!;
        var before = scene.Player.Coins;
        var level = scene.Player.Level;
        scene.Player.AddLevelProgress(progress);
        world.StepFrames(30, Frame);

        var window = (WarningMessController)gui.GetPopUpWindowByDescription(ShellTemplates.LevelUpWindow)!;
        Assert.Equal(shown, window.Caption);
        Assert.Equal((level + (int)(progress / 100f)).ToString(CultureInfo.InvariantCulture), window.Message);
        Assert.Equal("Adds " + shown + " coins", Hint(window.yesButton));
        Assert.Equal("Close, no coins", Hint(window.cancelButton));
        Assert.Equal("Gives up " + shown + " coins", Hint(window.noButton));

        (answer switch { "yes" => window.yesButton, "no" => window.noButton, _ => window.cancelButton })!.Click();
        world.StepFrames(10, Frame);
        if (answer != "yes")
        {
            // Giving the reward up is asked once more, with the amount; until then the window stays.
            var question = window.GiveUpQuestion!;
            Assert.Equal("Give up " + shown + " coins?", question.Caption);
            Assert.False(window.gameObject.IsDestroyed);
            Assert.Same(question.cancelButton, question.DefaultFocus);
            question.yesButton!.Click();
            world.StepFrames(10, Frame);
        }
        Assert.True(gui.HasNoPopUp);
        Assert.Equal(before + paid, scene.Player.Coins);
    }

    [Theory]
    [InlineData(5.25f, "05.3")]
    [InlineData(42f, "42.0")]
    [InlineData(0f, "00.0")]
    public void A_tap_on_the_level_badge_shows_the_progress_in_the_two_digit_format(float progress, string shown)
    {
        using var world = new World();
        var scene = GameScenes.BuildMachine(world, MachineHarness.Load("viking"));
        world.StepFrames(3, Frame);
        scene.Player.SetLevelProgress(progress);
        var badge = world.Find(MachineSceneBuilder.TopBarName)!.transform.Find(MachineSceneBuilder.LevelDisplayName + "/LevelBadge")!.gameObject.GetComponent<Button>()!;

        badge.Click();
        world.StepFrames(5, Frame);

        var window = (LevelXP_PU)GuiController.Instance!.GetPopUpWindowByDescription(LevelXP_PU.Description)!;
        Assert.Equal(shown, window.XPValue!.text);
        Assert.Equal("percent of the way to level " + (scene.Player.Level + 1).ToString(CultureInfo.InvariantCulture), window.nextLevelText!.text);
    }
}

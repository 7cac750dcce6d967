/*
 * Drives the level-up window, the progress flyer and the level-progress window of a "viking"
 * machine scene, one fresh world per test. Each test steps three frames before it looks anything
 * up, changes the player's progress or clicks, then steps enough frames for the interface to react
 * and reads the texts on screen. Windows are reached through the static GuiController.Instance, so
 * a test's world has to be the current one while it runs.
 */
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

    /// <summary>
    /// Reads the small text under a button by child name; a missing button, child or Text throws,
    /// so an absent hint fails the test.
    /// </summary>
    private static string Hint(Button? button) => button!.transform.Find(LevelGUIController.ButtonHintName)!.gameObject.GetComponent<Text>()!.text;

    /// <summary>
    /// The cases count 100 points of progress as one level and drop the remainder: 250 climbs 2
    /// levels, 1200 climbs 12.
    /// </summary>
    [Theory]
    [InlineData(100f, "yes", 1, true)]
    [InlineData(100f, "cancel", 1, false)]
    [InlineData(250f, "no", 2, false)]
    [InlineData(250f, "yes", 2, true)]
    [InlineData(1200f, "yes", 12, true)]
    public void The_level_up_window_groups_its_reward_names_the_levels_climbed_says_what_each_button_does_and_only_collect_pays(float progress, string answer, int levels, bool pays)
    {
        // The reward is read from the game's settings, so the expected amounts follow a change of
        // the setting.
        var perLevel = RealmReels.Game.Progression.EconomySettings.Game.levelUpReward;
        var shown = (perLevel * levels).ToString("#,0", CultureInfo.InvariantCulture);
        var paid = pays ? perLevel * levels : 0L;
        using var world = new World();
        var scene = GameScenes.BuildMachine(world, MachineHarness.Load("viking"));
        world.StepFrames(3, Frame);
        var gui = GuiController.Instance!;
        // Balance and level are taken before the progress is added, because the later checks are
        // relative to them.
        var before = scene.Player.Coins;
        var level = scene.Player.Level;
        scene.Player.AddLevelProgress(progress);
        world.StepFrames(30, Frame);

        var window = (WarningMessController)gui.GetPopUpWindowByDescription(ShellTemplates.LevelUpWindow)!;
        Assert.Equal(shown, window.Caption);
        var reached = (level + levels).ToString(CultureInfo.InvariantCulture);
        // A single level shows only the number reached; a longer climb shows both ends, so 2
        // levels from level 4 read "LEVEL 4 -> 6".
        Assert.Equal(levels == 1 ? reached : "LEVEL " + level.ToString(CultureInfo.InvariantCulture) + " -> " + reached, window.Message);
        var label = window.gameObject.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.gameObject.name == LevelGUIController.LevelLabelName);
        Assert.Equal(levels == 1 ? "You reached level" : "You climbed " + levels.ToString(CultureInfo.InvariantCulture) + " levels", label.text);
        Assert.Equal("Adds " + shown + " coins", Hint(window.yesButton));
        Assert.Equal("Pays nothing", Hint(window.cancelButton));
        Assert.Equal("Gives up " + shown + " coins", Hint(window.noButton));

        (answer switch { "yes" => window.yesButton, "no" => window.noButton, _ => window.cancelButton })!.Click();
        world.StepFrames(10, Frame);
        // Both "no" and "cancel" lead to the question; "yes" must close the window without one.
        if (answer != "yes")
        {
            // Giving the reward up is asked once more, with the amount; until then the window stays.
            var question = window.GiveUpQuestion!;
            Assert.Equal("Give up " + shown + " coins?", question.Caption);
            Assert.False(window.gameObject.IsDestroyed);
            // Focus starts on the button that keeps the reward, so confirming without looking does
            // not give it up.
            Assert.Same(question.cancelButton, question.DefaultFocus);
            question.yesButton!.Click();
            world.StepFrames(10, Frame);
        }
        Assert.True(gui.HasNoPopUp);
        Assert.Equal(before + paid, scene.Player.Coins);
    }

    [Fact]
    public void A_bonus_of_level_progress_lets_a_small_flyer_rise_from_the_bar_and_go()
    {
        using var world = new World();
        var scene = GameScenes.BuildMachine(world, MachineHarness.Load("viking"));
        world.StepFrames(3, Frame);
        var flyer = world.FindObjectOfType<LevelGUIController>()!.progressFlyer!;
        Assert.False(flyer.gameObject.activeSelf);
        // Kept to prove at the end that the flyer returns to its place, ready for the next rise.
        var start = flyer.transform.localPosition;

        world.FindObjectOfType<RealmReels.Game.Slot.SlotEvents>()!.AddLevelProgress_50();
        world.StepFrames(10, Frame);
        Assert.True(flyer.gameObject.activeSelf);
        Assert.Equal("+50 XP", flyer.text);
        Assert.True(flyer.transform.localPosition.Y > start.Y);

        // The cast drops a fraction of a frame; the five extra frames cover it.
        world.StepFrames((int)(LevelGUIController.FlyerSeconds / Frame) + 5, Frame);
        Assert.False(flyer.gameObject.activeSelf);
        Assert.Equal(start, flyer.transform.localPosition);
    }

    /// <summary>
    /// 5.25 lies exactly halfway between two tenths, so "5.3%" also pins rounding away from zero,
    /// where rounding to even would give 5.2.
    /// </summary>
    [Theory]
    [InlineData(5.25f, "5.3%")]
    [InlineData(42f, "42.0%")]
    [InlineData(0f, "0.0%")]
    public void A_tap_on_the_level_badge_shows_the_progress_as_a_percentage_without_a_leading_zero(float progress, string shown)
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
        Assert.Equal("Of the way to level " + (scene.Player.Level + 1).ToString(CultureInfo.InvariantCulture), window.nextLevelText!.text);
    }
}

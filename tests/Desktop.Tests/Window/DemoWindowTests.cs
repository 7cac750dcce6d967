/*
 * Checks the demo scene by its pixels, once through a real click and once through the command
 * line's screenshot option. The click test samples the lamp before and after the press, waiting in
 * between for the status to count it. The other test lets the program draw, save and exit on its
 * own, then decodes the picture.
 */
using RealmReels.Desktop.Demo;

namespace RealmReels.Desktop.Tests.Window;

public sealed class DemoWindowTests
{
    [Fact]
    public void Clicking_the_demo_button_with_real_input_turns_the_lamp_green()
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-demo-" + Guid.NewGuid().ToString("N")[..8]);
        using var game = GameProcess.Start(data, "--demo");
        game.WaitForState(s => s.GetProperty("frame").GetInt32() >= 12, "the first frames");
        using (var before = game.Screenshot("before"))
        {
            var lamp = GameProcess.Sample(before, DemoScene.LampScreenPosition);
            // Wide colour limits, not exact values, decide between red and green, so slight
            // shading does not matter.
            Assert.True(lamp.Red > 150 && lamp.Green < 100, $"lamp should start red, was {lamp}");
        }

        game.Click(DemoScene.ButtonScreenPosition);
        // The counter proves that the click reached the button, which separates a missed click
        // from a lamp that did not change.
        game.WaitForState(s => s.GetProperty("demoPresses").GetString() == "1", "the press to register");
        // Frames drawn since the press, so the picture shows the lamp it lit.
        game.AfterFrames(GameProcess.FramesToSee);
        using var after = game.Screenshot("after");
        var lit = GameProcess.Sample(after, DemoScene.LampScreenPosition);
        Assert.True(lit.Green > 150 && lit.Red < 100, $"lamp should be green after the click, was {lit}");
    }

    [Fact]
    public void Screenshot_option_draws_the_frames_saves_a_png_and_exits()
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-demo-" + Guid.NewGuid().ToString("N")[..8]);
        var shot = Path.Combine(data, "shot.png");
        using var game = GameProcess.Start(data, "--demo", "--screenshot", shot, "--frames", "30");
        // The picture is read only after the process has ended with code 0, so it is not opened
        // half written.
        Assert.Equal(0, game.WaitForExit());
        using var bitmap = SkiaSharp.SKBitmap.Decode(shot);
        Assert.Equal(1280, bitmap.Width);
        var title = GameProcess.Sample(bitmap, new System.Numerics.Vector2(640, 90), 20);
        Assert.True(title.Red > 60, $"title area should hold the gold title, was {title}");
    }
}

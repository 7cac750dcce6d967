using RealmReels.Engine.Core;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Tests.Shell;

/// <summary>The settings window says so in one line when the platform found no sound device.</summary>
public sealed class SoundDeviceNoticeTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(null, false)] // not told: a device is assumed
    public void The_settings_window_shows_the_no_device_line_only_when_no_device_was_found(bool? deviceFound, bool shown)
    {
        using var world = new World();
        world.MakeCurrent();
        if (deviceFound is { } found)
        {
            world.Services.Set(new SoundDeviceState(found));
        }
        Game.Shell.ShellTemplates.CreateGuiController();
        new GameObject("SoundMaster").AddComponent<SoundMaster>();
        world.StepFrames(2, Frame);

        var window = SettingsWindow.Open()!;
        world.StepFrames(30, Frame);
        Assert.Equal(shown, window.noDeviceNotice!.gameObject.activeInHierarchy);
        Assert.Equal(SoundDeviceState.NoDeviceNotice, window.noDeviceNotice.text);
    }
}

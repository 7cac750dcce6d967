using System.Diagnostics;

namespace RealmReels.Desktop.Tests.Audio;

/// <summary>
/// The desktop audio layer on a real audio device, in a child process: ALSA is pointed at a
/// configuration of its own (a "null" device that accepts and drops every sample, or a card that does not
/// exist), so the test needs no sound card and never makes a noise.
/// </summary>
public sealed class AudioDeviceTests
{
    [Theory]
    [InlineData("pcm.!default {\n  type null\n}\n", "played 23 clips, 23 sounded\nmix: 20 one-shots, 1 voice(s) left (the music)\n0 bytes allocated by steady audio frames")]
    [InlineData("pcm.!default {\n  type hw\n  card 97\n}\n", "no audio device: nothing played")]
    public async Task Every_clip_plays_through_the_layer_without_allocating_or_it_stays_silent_without_a_device(string alsaConfig, string expected)
    {
        var folder = Path.Combine(Path.GetTempPath(), "rr-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var conf = Path.Combine(folder, "asound.conf");
            File.WriteAllText(conf, alsaConfig);
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "realm-reels.dll"), "sound-sheet", "--out", Path.Combine(folder, "wav"), "--play", "0.1" })
            {
                info.ArgumentList.Add(a);
            }
            info.Environment["ALSA_CONFIG_PATH"] = conf;
            // Keep a desktop's sound server out of it, so only the configured ALSA device is found.
            info.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(folder, "no-pulse");
            info.Environment["JACK_NO_START_SERVER"] = "1";
            using var p = Process.Start(info)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = await p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(timeout.Token);
            var errors = await stderr;
            Assert.True(p.ExitCode == 0, stdout + errors);
            Assert.Contains(expected, stdout.ReplaceLineEndings("\n"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

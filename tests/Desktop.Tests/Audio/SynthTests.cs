/*
 * Checks sound at three levels: the samples Synth renders, the WAV files the sound-sheet command
 * writes, and the playback layer when no device is ready. The clip list in SoundClips drives the
 * first two, so a clip added there is tested without a change here. The tests share no state, and
 * the one that writes files uses a temporary folder of its own and removes it.
 */
using RealmReels.Desktop.Audio;
using RealmReels.Desktop.Commands;
using RealmReels.Engine.Core;
using RealmReels.Game.Sound;

namespace RealmReels.Desktop.Tests.Audio;

public sealed class SynthTests
{
    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in SoundClips.All)
        {
            data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_has_headroom_and_its_catalogue_length(string clip)
    {
        var pcm = Synth.Render(clip)!;
        Assert.Equal(Synth.SampleCount(SoundClips.LengthOf(clip)), pcm.Length);
        var peak = 0;
        var sum = 0.0;
        var maxStep = 0;
        for (var i = 0; i < pcm.Length; i++)
        {
            // The cast comes first because Math.Abs on a 16-bit value throws for -32768, which has
            // no positive 16-bit counterpart.
            peak = Math.Max(peak, Math.Abs((int)pcm[i]));
            sum += (double)pcm[i] * pcm[i];
            if (i > 0)
            {
                maxStep = Math.Max(maxStep, Math.Abs(pcm[i] - pcm[i - 1]));
            }
        }
        // Root mean square as a share of full scale: the 0.03 limit below means a level of about
        // 983 out of 32768. The peak has to reach at least 9830 and stay under the ceiling that
        // Synth.Peak sets.
        var rms = Math.Sqrt(sum / pcm.Length) / 32768.0;
        Assert.InRange(peak, (int)(0.3 * 32768), (int)Math.Ceiling(Synth.Peak * 32767));
        Assert.True(rms > 0.03, $"{clip} is nearly silent (rms {rms:F4})");
        if (SoundClips.IsMusic(clip))
        {
            // The loop's seam is no bigger a jump than any step inside it, so it repeats without a click.
            Assert.True(Math.Abs(pcm[0] - pcm[^1]) <= maxStep, $"{clip} seam {Math.Abs(pcm[0] - pcm[^1])} > {maxStep}");
        }
        else
        {
            // A one-shot has to end within 63 steps of zero, about 0.2% of full scale, because
            // stopping at a higher level would be heard as a click.
            Assert.True(Math.Abs((int)pcm[^1]) < 64, $"{clip} ends on {pcm[^1]}, not silence");
        }
    }

    [Fact]
    public void Themes_differ_and_an_unknown_clip_renders_nothing()
    {
        Assert.Null(Synth.Render("no_such_clip"));
        var lobby = Synth.Render(SoundClips.MusicLobby)!;
        var china = Synth.Render(SoundClips.MusicChina)!;
        var n = Math.Min(lobby.Length, china.Length);
        // Counts equal samples at the same position over the shorter length; fewer than a tenth
        // may match. The last assertion renders the lobby theme again, so a render has to give the
        // same samples each time.
        var same = 0;
        for (var i = 0; i < n; i++)
        {
            same += lobby[i] == china[i] ? 1 : 0;
        }
        Assert.True(same < n / 10);
        Assert.Equal(lobby, Synth.Render(SoundClips.MusicLobby));
    }

    [Fact]
    public void Sound_sheet_writes_one_wav_per_clip_and_refuses_bad_arguments()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-sheet-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(0, SoundCommands.Sheet(new[] { "--out", dir }, output, error));
            Assert.Equal("", error.ToString());
            foreach (var (name, seconds) in SoundClips.All)
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir, name + ".wav"));
                Assert.Equal(WavFile.HeaderSize + (2 * Synth.SampleCount(seconds)), bytes.Length);
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
                Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
                // In the standard 44-byte WAV header, offset 24 holds the sample rate and offset
                // 40 the byte count of the samples.
                Assert.Equal(Synth.SampleRate, BitConverter.ToInt32(bytes, 24));
                Assert.Equal(bytes.Length - WavFile.HeaderSize, BitConverter.ToInt32(bytes, 40));
                Assert.Contains(name, output.ToString());
            }

            // The last of these lines asks for a folder beneath button_click.wav, which the run
            // above left as a plain file, so the folder can't be created. This loop therefore has
            // to follow the good run.
            foreach (var bad in new[] { Array.Empty<string>(), new[] { "--out" }, new[] { "--out", dir, "--x" }, new[] { "--out", Path.Combine(dir, "button_click.wav", "sub") } })
            {
                var err = new StringWriter();
                Assert.Equal(2, SoundCommands.Sheet(bad, TextWriter.Null, err));
                Assert.StartsWith("error: sound-sheet:", err.ToString());
            }
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void Without_an_audio_device_the_layer_stays_inert_and_the_game_clock_ends_effects()
    {
        using var world = new World();
        var master = new GameObject("SoundMaster").AddComponent<SoundMaster>();
        master.saveSettings = false;
        var audio = new DesktopAudio(deviceReady: false);
        world.Step(1f / 60f);
        master.PlayClip(0f, SoundClips.ReelStop);
        // Thirty steps of 1/60 s give half a second of game time, in which the reel-stop effect
        // has to end although no device reports it finished.
        for (var i = 0; i < 30; i++)
        {
            world.Step(1f / 60f);
            audio.Update(world);
        }
        Assert.False(audio.Active);
        Assert.Equal(0, audio.VoiceCount);
        Assert.Empty(master.TempAudioSources);
        Assert.True(master.MusicSource!.isPlaying);
        audio.Dispose();
        audio.Dispose();
    }
}

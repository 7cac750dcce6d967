using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RealmReels.Desktop.Audio;
using RealmReels.Engine.Audio;
using RealmReels.Engine.Core;
using RealmReels.Game.Sound;

namespace RealmReels.Desktop.Commands;

/// <summary>Headless commands on the game's synthesised sound.</summary>
internal static class SoundCommands
{
    public static int Sheet(string[] args) => Sheet(args, Console.Out, Console.Error);

    /// <summary>
    /// <c>sound-sheet --out DIR [--play S]</c>: writes every clip as a 16-bit mono WAV file named after the
    /// clip and prints one line per clip with its length, peak and loudness. With <c>--play</c> it then
    /// plays each clip for up to S seconds through the sound master and the desktop audio layer (to audition
    /// them, and to check the layer on the machine's audio device).
    /// </summary>
    public static int Sheet(string[] args, TextWriter output, TextWriter error) =>
        CommandTable.SoundSheet.Run(args, output, error, options =>
        {
            var outDir = options.Find("--out");
            if (string.IsNullOrWhiteSpace(outDir))
            {
                throw new CommandLineException("--out DIR is required");
            }
            double? play = null;
            if (options.Find("--play") is { } text)
            {
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds is not (>= 0.05 and <= 60))
                {
                    throw new CommandLineException($"--play must be a number of seconds from 0.05 to 60, got \"{text}\"");
                }
                play = seconds;
            }
            return Sheet(outDir, play, output, error);
        });

    private static int Sheet(string outDir, double? play, TextWriter output, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(outDir);
            foreach (var (name, seconds) in SoundClips.All)
            {
                var pcm = Synth.Render(name)!;
                File.WriteAllBytes(Path.Combine(outDir, name + ".wav"), WavFile.Encode(pcm, Synth.SampleRate));
                var peak = 0;
                var sum = 0.0;
                foreach (var s in pcm)
                {
                    peak = Math.Max(peak, Math.Abs((int)s));
                    sum += (double)s * s;
                }
                var rms = Math.Sqrt(sum / pcm.Length) / 32768.0;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-14} {seconds,6:F2} s {pcm.Length,7} samples  peak {peak / 32768.0:F3}  rms {rms:F3}"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine("error: sound-sheet: cannot write to '" + outDir + "': " + e.Message);
            return SlotCommands.BadInput;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{SoundClips.All.Count} clips at {Synth.SampleRate} Hz written to {Path.GetFullPath(outDir)}"));
        if (play is not null)
        {
            Play(play.Value, output);
        }
        return SlotCommands.Ok;
    }

    /// <summary>Plays every clip in turn through a sound master in a world of its own, stepping it in real time.</summary>
    private static void Play(double seconds, TextWriter output)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            output.WriteLine("no audio device: nothing played");
            return;
        }
        using var world = new World();
        var master = new GameObject("SoundMaster").AddComponent<SoundMaster>();
        master.saveSettings = false;
        master.music = null;
        var audio = new DesktopAudio(ready);
        const float frame = 1f / 60f;
        var played = 0;
        var sounded = 0;
        long allocated = 0;
        world.Step(frame);
        foreach (var (name, _) in SoundClips.All)
        {
            if (SoundClips.IsMusic(name))
            {
                master.SetMusicAndPlay(name);
            }
            else
            {
                master.ForceStopMusic();
                master.PlayClip(0f, name);
            }
            output.WriteLine("playing " + name);
            var clock = Stopwatch.StartNew();
            var started = audio.VoicesStarted;
            for (var f = 0; clock.Elapsed.TotalSeconds < seconds; f++)
            {
                world.Step(frame);
                // From the third frame on a clip's voices exist; the layer's steady frames must not allocate.
                var before = GC.GetAllocatedBytesForCurrentThread();
                audio.Update(world);
                if (f >= 2)
                {
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                }
                if (!SoundClips.IsMusic(name) && master.TempAudioSources.Count == 0)
                {
                    break;
                }
                Thread.Sleep(15);
            }
            played++;
            sounded += audio.VoicesStarted > started ? 1 : 0;
        }
        // A busy mix: one-shots from a scene object every frame, a looping effect that is stopped, music
        // over it, and the scene object removed while its sounds still ring.
        master.SetMusicAndPlay(SoundClips.MusicLobby);
        var jingle = new GameObject("jingle").AddComponent<AudioSource>();
        master.PlayClip(0f, true, SoundClips.CoinTick);
        var effects = 0;
        foreach (var (name, _) in SoundClips.All)
        {
            effects += SoundClips.IsMusic(name) ? 0 : 1;
        }
        for (var f = 0; f < 40; f++)
        {
            if (f < 30 && !jingle.IsDestroyed)
            {
                jingle.PlayOneShot(SoundClips.All[f % effects].name, 0.5f);
            }
            if (f == 20)
            {
                master.StopClips(SoundClips.CoinTick);
                world.Destroy(jingle.gameObject);
            }
            world.Step(frame);
            var before = GC.GetAllocatedBytesForCurrentThread();
            audio.Update(world);
            if (f >= 2)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Thread.Sleep(5);
        }
        var oneShots = audio.OneShotsPlayed;
        var left = audio.VoiceCount;
        audio.Dispose();
        Raylib.CloseAudioDevice();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"played {played} clips, {sounded} sounded"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mix: {oneShots} one-shots, {left} voice(s) left (the music)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{allocated} bytes allocated by steady audio frames"));
    }
}

using System.Globalization;
using RealmReels.Desktop.Audio;
using RealmReels.Game.Sound;

namespace RealmReels.Desktop.Commands;

/// <summary>Headless commands on the game's synthesised sound.</summary>
internal static class SoundCommands
{
    public static int Sheet(string[] args) => Sheet(args, Console.Out, Console.Error);

    /// <summary>
    /// <c>sound-sheet --out DIR</c>: writes every clip as a 16-bit mono WAV file named after the clip and
    /// prints one line per clip with its length, peak and loudness.
    /// </summary>
    public static int Sheet(string[] args, TextWriter output, TextWriter error)
    {
        string? outDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length && outDir is null)
            {
                outDir = args[++i];
                continue;
            }
            error.WriteLine("error: sound-sheet: unexpected argument '" + args[i] + "' (usage: sound-sheet --out DIR)");
            return SlotCommands.BadInput;
        }
        if (string.IsNullOrWhiteSpace(outDir))
        {
            error.WriteLine("error: sound-sheet: --out DIR is required");
            return SlotCommands.BadInput;
        }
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
        return SlotCommands.Ok;
    }
}

using RealmReels.Game.Sound;

namespace RealmReels.Desktop.Audio;

/// <summary>
/// Makes every sound clip of the game in code: simple instruments (sine, triangle, soft square, bell,
/// pluck, reed, drums, noise) shaped by envelopes, mixed into a float buffer and scaled to 16-bit
/// mono PCM with headroom. Effects fade to silence at their end; music loops wrap notes that run past
/// the end back to the start, so the loop has no seam. The output is the same on every run.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>Peak level of every clip, as a share of full scale.</summary>
    public const float Peak = 0.85f;

    private enum Voice { Sine, Triangle, Square, Bell, Pluck, Reed, Horn, Pad }

    /// <summary>Number of samples of a clip of <paramref name="seconds"/>.</summary>
    public static int SampleCount(float seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>The clip's PCM, or null for an unknown name.</summary>
    public static short[]? Render(string clip)
    {
        if (!SoundClips.Exists(clip))
        {
            return null;
        }
        var buffer = new float[SampleCount(SoundClips.LengthOf(clip))];
        var mix = new Mix(buffer, SoundClips.IsMusic(clip));
        switch (clip)
        {
            case SoundClips.ButtonClick: ButtonClick(mix); break;
            case SoundClips.SpinStart: SpinStart(mix); break;
            case SoundClips.ReelStop: ReelStop(mix); break;
            case SoundClips.LineWin: LineWin(mix); break;
            case SoundClips.BigWin: BigWin(mix); break;
            case SoundClips.CoinTick: CoinTick(mix); break;
            case SoundClips.LevelUp: LevelUp(mix); break;
            case SoundClips.PopupOpen: Sweep(mix, 420, 1100, 0.22, 0.5f); break;
            case SoundClips.PopupClose: Sweep(mix, 950, 360, 0.2, 0.5f); break;
            case SoundClips.Lose: Lose(mix); break;
            case SoundClips.FreeSpins: FreeSpins(mix); break;
            case SoundClips.WheelTick: WheelTick(mix); break;
            case SoundClips.WheelSpin: WheelSpin(mix); break;
            case SoundClips.WheelWin: WheelWin(mix); break;
            case SoundClips.HugeWin: HugeWin(mix); break;
            case SoundClips.MegaWin: MegaWin(mix); break;
            case SoundClips.WinCount: WinCount(mix); break;
            default: Music(mix, clip); break;
        }
        if (!mix.Loop)
        {
            FadeTail(buffer, 0.006);
        }
        return ToPcm(buffer, LevelOf(clip));
    }

    /// <summary>Peak of the clip as a share of <see cref="Peak"/>: small interface sounds sit below the rest.</summary>
    private static float LevelOf(string clip) => clip switch
    {
        SoundClips.ButtonClick or SoundClips.CoinTick => 0.55f,
        SoundClips.WinCount => 0.45f,
        SoundClips.PopupOpen or SoundClips.PopupClose => 0.6f,
        SoundClips.ReelStop => 0.8f,
        SoundClips.WheelTick => 0.5f,
        SoundClips.WheelSpin => 0.4f,
        _ => 1f,
    };

    // ----- effects -----

    private static void ButtonClick(Mix m)
    {
        m.Tone(0, 0.06, 1750, Voice.Sine, 0.7f, attack: 0.002, decay: 0.018);
        m.Tone(0, 0.03, 3500, Voice.Sine, 0.2f, attack: 0.001, decay: 0.008);
        m.Noise(0, 0.02, 0.25f, 0.005, seed: 11);
    }

    private static void SpinStart(Mix m)
    {
        m.Glide(0, 0.4, 260, 880, Voice.Square, 0.45f, attack: 0.01, decay: 0.3);
        m.Glide(0.02, 0.38, 390, 1320, Voice.Sine, 0.3f, attack: 0.01, decay: 0.3);
        m.Noise(0, 0.42, 0.18f, 0.2, seed: 5);
    }

    private static void ReelStop(Mix m)
    {
        m.Kick(0, 0.17, 150, 55, 0.9f);
        m.Noise(0, 0.03, 0.35f, 0.008, seed: 3);
        m.Tone(0, 0.08, 420, Voice.Triangle, 0.2f, attack: 0.001, decay: 0.03);
    }

    private static void LineWin(Mix m)
    {
        m.Tone(0, 0.5, Note(76), Voice.Bell, 0.55f, attack: 0.003, decay: 0.25);
        m.Tone(0.12, 0.58, Note(83), Voice.Bell, 0.5f, attack: 0.003, decay: 0.3);
        m.Tone(0.12, 0.58, Note(88), Voice.Sine, 0.15f, attack: 0.01, decay: 0.3);
    }

    private static void BigWin(Mix m)
    {
        // Fanfare: a rising brass call, then a held major chord over a drum roll and a cymbal.
        int[] call = { 60, 64, 67, 72 };
        for (var i = 0; i < call.Length; i++)
        {
            var t = i * 0.16;
            m.Tone(t, 0.2, Note(call[i]), Voice.Horn, 0.5f, attack: 0.015, decay: 0.5);
            m.Tone(t, 0.2, Note(call[i] - 12), Voice.Horn, 0.25f, attack: 0.015, decay: 0.5);
        }
        int[] chord = { 60, 64, 67, 72, 76 };
        foreach (var n in chord)
        {
            m.Tone(0.66, 1.7, Note(n), Voice.Horn, 0.28f, attack: 0.03, decay: 1.2);
        }
        m.Tone(0.66, 1.7, Note(48), Voice.Triangle, 0.4f, attack: 0.02, decay: 1.2);
        for (var i = 0; i < 10; i++)
        {
            m.Kick(i * 0.064, 0.1, 120, 70, 0.25f + (i * 0.03f));
        }
        m.Kick(0.66, 0.4, 110, 45, 0.8f);
        m.Noise(0.66, 1.6, 0.22f, 0.7, seed: 9);
        m.Tone(0.9, 1.4, Note(96), Voice.Bell, 0.12f, attack: 0.005, decay: 0.4);
    }

    // ----- win celebrations -----

    /// <summary>A longer, lower fanfare than the big win's: two rising calls, a fuller chord and a long roll.</summary>
    private static void HugeWin(Mix m)
    {
        int[] call = { 55, 60, 64, 67, 72, 76 };
        for (var i = 0; i < call.Length; i++)
        {
            var t = i * 0.13;
            m.Tone(t, 0.18, Note(call[i]), Voice.Horn, 0.5f, attack: 0.012, decay: 0.5);
            m.Tone(t, 0.18, Note(call[i] - 12), Voice.Horn, 0.28f, attack: 0.012, decay: 0.5);
        }
        int[] chord = { 48, 55, 60, 64, 67, 72, 76 };
        foreach (var n in chord)
        {
            m.Tone(0.8, 1.9, Note(n), Voice.Horn, 0.24f, attack: 0.03, decay: 1.4);
        }
        for (var i = 0; i < 14; i++)
        {
            m.Kick(i * 0.057, 0.1, 130, 65, 0.25f + (i * 0.03f));
        }
        m.Kick(0.8, 0.5, 100, 40, 0.9f);
        m.Noise(0.8, 1.9, 0.26f, 0.9, seed: 13);
        m.Tone(1.0, 1.6, Note(91), Voice.Bell, 0.14f, attack: 0.005, decay: 0.5);
    }

    /// <summary>The grandest fanfare: a fast run up two octaves, a high chord with bells ringing over it.</summary>
    private static void MegaWin(Mix m)
    {
        int[] run = { 60, 64, 67, 72, 76, 79, 84, 88 };
        for (var i = 0; i < run.Length; i++)
        {
            var t = i * 0.1;
            m.Tone(t, 0.16, Note(run[i]), Voice.Horn, 0.45f, attack: 0.01, decay: 0.4);
            m.Tone(t, 0.16, Note(run[i] - 12), Voice.Triangle, 0.3f, attack: 0.01, decay: 0.4);
        }
        int[] chord = { 48, 60, 64, 67, 72, 76, 79, 84 };
        foreach (var n in chord)
        {
            m.Tone(0.85, 2.3, Note(n), Voice.Horn, 0.2f, attack: 0.03, decay: 1.8);
        }
        for (var i = 0; i < 8; i++)
        {
            m.Tone(0.9 + (i * 0.25), 0.5, Note(i % 2 == 0 ? 96 : 100), Voice.Bell, 0.16f, attack: 0.003, decay: 0.3);
        }
        m.Kick(0.85, 0.5, 95, 38, 1f);
        m.Noise(0.85, 2.3, 0.28f, 1.2, seed: 17);
    }

    /// <summary>The soft tick of an amount counting up: lighter than a coin's.</summary>
    private static void WinCount(Mix m)
    {
        m.Tone(0, 0.045, 1980, Voice.Bell, 0.55f, attack: 0.001, decay: 0.016);
        m.Tone(0.008, 0.035, 2970, Voice.Sine, 0.2f, attack: 0.001, decay: 0.01);
    }

    private static void CoinTick(Mix m)
    {
        m.Tone(0, 0.055, 2640, Voice.Bell, 0.6f, attack: 0.001, decay: 0.02);
        m.Tone(0.012, 0.04, 3960, Voice.Sine, 0.25f, attack: 0.001, decay: 0.012);
    }

    private static void LevelUp(Mix m)
    {
        int[] run = { 67, 71, 74, 79, 83, 86 };
        for (var i = 0; i < run.Length; i++)
        {
            m.Tone(i * 0.09, 0.3, Note(run[i]), Voice.Triangle, 0.45f, attack: 0.004, decay: 0.15);
        }
        m.Tone(0.54, 0.64, Note(91), Voice.Bell, 0.45f, attack: 0.003, decay: 0.35);
        m.Tone(0.54, 0.64, Note(79), Voice.Pad, 0.3f, attack: 0.02, decay: 0.4);
    }

    private static void Sweep(Mix m, double from, double to, double seconds, float amp)
    {
        m.Glide(0, seconds, from, to, Voice.Sine, amp, attack: 0.01, decay: seconds * 0.6);
        m.Glide(0, seconds, from * 2, to * 2, Voice.Sine, amp * 0.2f, attack: 0.01, decay: seconds * 0.4);
        m.Noise(0, seconds * 0.7, 0.08f, seconds * 0.3, seed: 21);
    }

    private static void Lose(Mix m)
    {
        m.Tone(0, 0.3, Note(64), Voice.Triangle, 0.5f, attack: 0.01, decay: 0.2);
        m.Glide(0.28, 0.42, Note(60), Note(58), Voice.Triangle, 0.5f, attack: 0.01, decay: 0.3);
    }

    private static void FreeSpins(Mix m)
    {
        int[] run = { 72, 76, 79, 84, 79, 84, 88, 91 };
        for (var i = 0; i < run.Length; i++)
        {
            m.Tone(i * 0.075, 0.35, Note(run[i]), Voice.Bell, 0.35f, attack: 0.002, decay: 0.15);
        }
        m.Tone(0.6, 0.4, Note(96), Voice.Bell, 0.3f, attack: 0.002, decay: 0.25);
        m.Noise(0, 0.9, 0.05f, 0.5, seed: 17);
    }

    // ----- fortune wheel -----

    // The pointer flicking off a peg: a short wooden knock with a bright click on top.
    private static void WheelTick(Mix m)
    {
        m.Tone(0, 0.04, 2200, Voice.Triangle, 0.5f, attack: 0.0005, decay: 0.008);
        m.Kick(0, 0.04, 900, 500, 0.5f);
        m.Noise(0, 0.015, 0.3f, 0.004, seed: 61);
    }

    // A soft airy whirr under the ticks while the board turns; it repeats seamlessly at its length.
    private static void WheelSpin(Mix m)
    {
        for (var i = 0; i < 6; i++)
        {
            m.Noise(i * 0.1, 0.1, 0.12f, 0.05, seed: 71 + i);
        }
        m.Tone(0, 0.6, 110, Voice.Pad, 0.12f, attack: 0.02, decay: 2.0);
    }

    // The prize: a bright ascending arpeggio on bells ending on a chord.
    private static void WheelWin(Mix m)
    {
        int[] run = { 72, 76, 79, 84 };
        for (var i = 0; i < run.Length; i++)
        {
            m.Tone(i * 0.09, 0.5, Note(run[i]), Voice.Bell, 0.4f, attack: 0.002, decay: 0.25);
        }
        foreach (var n in new[] { 84, 88, 91 })
        {
            m.Tone(0.4, 0.7, Note(n), Voice.Bell, 0.25f, attack: 0.003, decay: 0.35);
        }
        m.Tone(0.4, 0.7, Note(60), Voice.Pad, 0.2f, attack: 0.02, decay: 0.4);
    }

    // ----- music -----

    /// <summary>A theme: scale (semitones), root note, chord roots per bar (scale degrees), lead and rhythm.</summary>
    private sealed record Theme(int[] Scale, int Root, int[] Bars, Voice Lead, Voice Chord, Voice Bass, int Seed, bool Drone, string Drums);

    private static Theme ThemeOf(string clip) => clip switch
    {
        SoundClips.MusicViking => new Theme(new[] { 0, 2, 3, 5, 7, 8, 10 }, 50, new[] { 0, 5, 6, 0 }, Voice.Horn, Voice.Pad, Voice.Square, 7, false, "K.k.S.k.K.K.S..."),
        SoundClips.MusicChina => new Theme(new[] { 0, 2, 4, 7, 9 }, 55, new[] { 0, 3, 4, 0 }, Voice.Pluck, Voice.Pad, Voice.Triangle, 3, false, "W..w..W.W..w.w.."),
        SoundClips.MusicEgypt => new Theme(new[] { 0, 1, 4, 5, 7, 8, 10 }, 52, new[] { 0, 3, 1, 0 }, Voice.Reed, Voice.Pad, Voice.Triangle, 5, true, "K..t.tK.k..t.t.."),
        SoundClips.MusicGreek => new Theme(new[] { 0, 2, 3, 5, 7, 9, 10 }, 57, new[] { 0, 3, 6, 4 }, Voice.Pluck, Voice.Pad, Voice.Triangle, 9, false, "K...h...K.h.h..."),
        SoundClips.MusicIndian => new Theme(new[] { 0, 1, 4, 5, 7, 8, 11 }, 50, new[] { 0, 0, 3, 0 }, Voice.Reed, Voice.Pad, Voice.Sine, 13, true, "T.t.tT.tT.t.tTt."),
        _ => new Theme(new[] { 0, 2, 4, 5, 7, 9, 11 }, 60, new[] { 0, 5, 3, 4 }, Voice.Bell, Voice.Pad, Voice.Triangle, 1, false, "K.h.S.h.K.h.S.hh"),
    };

    private static void Music(Mix m, string clip)
    {
        var theme = ThemeOf(clip);
        var beat = m.Seconds / 16.0;
        var step = beat / 4.0;
        var rng = (uint)theme.Seed * 2654435761u;
        int Degree(int d) => theme.Root + (theme.Scale[((d % theme.Scale.Length) + theme.Scale.Length) % theme.Scale.Length]) + (12 * FloorDiv(d, theme.Scale.Length));

        if (theme.Drone)
        {
            m.Tone(0, m.Seconds, Note(theme.Root - 12), Voice.Pad, 0.16f, attack: 0.5, decay: m.Seconds);
            m.Tone(0, m.Seconds, Note(theme.Root - 5), Voice.Pad, 0.1f, attack: 0.5, decay: m.Seconds);
        }
        for (var bar = 0; bar < 4; bar++)
        {
            var barStart = bar * 4 * beat;
            var chordRoot = theme.Bars[bar];
            // Chord: root, third and fifth of the scale, held across the bar.
            for (var k = 0; k < 3; k++)
            {
                m.Tone(barStart, 4 * beat, Note(Degree(chordRoot + (2 * k))), theme.Chord, 0.1f, attack: beat * 0.5, decay: 4 * beat);
            }
            // Bass on beats 1 and 3, a passing fifth on beat 4.
            m.Tone(barStart, beat * 1.8, Note(Degree(chordRoot) - 24), theme.Bass, 0.3f, attack: 0.01, decay: beat);
            m.Tone(barStart + (2 * beat), beat * 0.9, Note(Degree(chordRoot) - 24), theme.Bass, 0.25f, attack: 0.01, decay: beat * 0.6);
            m.Tone(barStart + (3 * beat), beat * 0.9, Note(Degree(chordRoot + 4) - 24), theme.Bass, 0.22f, attack: 0.01, decay: beat * 0.6);
            // Lead: a seeded walk over the scale near the chord, on eighths with rests; the last bar resolves.
            var degree = chordRoot + 7;
            for (var e = 0; e < 8; e++)
            {
                rng = (rng * 1664525u) + 1013904223u;
                var r = (int)(rng >> 24);
                if (bar == 3 && e >= 6)
                {
                    if (e == 6)
                    {
                        m.Tone(barStart + (e * beat / 2), beat, Note(Degree(7)), theme.Lead, 0.3f, attack: 0.01, decay: beat * 0.8);
                    }
                    continue;
                }
                if (r % 5 == 0)
                {
                    continue; // rest
                }
                degree += (r % 3) - 1 + ((r >> 3) % 2 == 0 ? 0 : (r % 2 == 0 ? 1 : -1));
                degree = Math.Clamp(degree, chordRoot + 4, chordRoot + 11);
                var length = (r & 32) != 0 ? beat : beat / 2;
                m.Tone(barStart + (e * beat / 2), length, Note(Degree(degree)), theme.Lead, 0.28f, attack: 0.008, decay: length * 0.9);
            }
        }
        // Percussion: one character per sixteenth of the beat pattern, repeated every beat-group.
        var pattern = theme.Drums;
        var steps = 64;
        for (var i = 0; i < steps; i++)
        {
            var t = i * step;
            switch (pattern[i % pattern.Length])
            {
                case 'K': m.Kick(t, 0.2, 120, 48, 0.45f); break;
                case 'k': m.Kick(t, 0.12, 100, 50, 0.25f); break;
                case 'S': m.Noise(t, 0.14, 0.22f, 0.06, seed: 31 + i); m.Tone(t, 0.08, 190, Voice.Triangle, 0.15f, 0.001, 0.04); break;
                case 'h': m.Noise(t, 0.04, 0.09f, 0.012, seed: 41 + i); break;
                case 't': m.Tone(t, 0.06, 680, Voice.Sine, 0.16f, 0.001, 0.02); m.Noise(t, 0.02, 0.06f, 0.006, seed: 51 + i); break;
                case 'T': m.Glide(t, 0.18, 150, 210, Voice.Sine, 0.3f, 0.002, 0.1); break;
                case 'W': m.Tone(t, 0.07, 1250, Voice.Sine, 0.18f, 0.001, 0.025); m.Tone(t, 0.05, 2480, Voice.Sine, 0.06f, 0.001, 0.015); break;
                case 'w': m.Tone(t, 0.06, 950, Voice.Sine, 0.13f, 0.001, 0.02); break;
            }
        }
    }

    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -(((-a) + b - 1) / b);

    // ----- building blocks -----

    /// <summary>Frequency of a MIDI note number.</summary>
    private static double Note(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    private sealed class Mix
    {
        private readonly float[] buffer;

        public Mix(float[] buffer, bool loop)
        {
            this.buffer = buffer;
            Loop = loop;
        }

        public bool Loop { get; }

        public double Seconds => buffer.Length / (double)SampleRate;

        /// <summary>A note of fixed pitch: attack to full level, then exponential decay (time constant <paramref name="decay"/>).</summary>
        public void Tone(double start, double length, double freq, Voice voice, float amp, double attack, double decay) =>
            Glide(start, length, freq, freq, voice, amp, attack, decay);

        /// <summary>A note whose pitch moves from <paramref name="from"/> to <paramref name="to"/> over its length.</summary>
        public void Glide(double start, double length, double from, double to, Voice voice, float amp, double attack, double decay)
        {
            var n = (int)(length * SampleRate);
            var phase = 0.0;
            var release = Math.Min(0.01, length * 0.25);
            for (var i = 0; i < n; i++)
            {
                var t = i / (double)SampleRate;
                var f = from + ((to - from) * (t / length));
                if (voice is Voice.Reed or Voice.Horn)
                {
                    f *= 1.0 + (0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1.0, t * 4));
                }
                phase += f / SampleRate;
                var env = Envelope(t, length, attack, decay, release);
                Add(start + t, (float)(amp * env * Wave(voice, phase, t)));
            }
        }

        /// <summary>A drum: a sine whose pitch falls quickly, with a fast decay.</summary>
        public void Kick(double start, double length, double from, double to, float amp)
        {
            var n = (int)(length * SampleRate);
            var phase = 0.0;
            for (var i = 0; i < n; i++)
            {
                var t = i / (double)SampleRate;
                var f = to + ((from - to) * Math.Exp(-t * 30));
                phase += f / SampleRate;
                var env = Envelope(t, length, 0.001, length * 0.35, Math.Min(0.01, length * 0.25));
                Add(start + t, (float)(amp * env * Math.Sin(2 * Math.PI * phase)));
            }
        }

        /// <summary>Noise with a short attack and exponential decay; the seed makes it repeatable.</summary>
        public void Noise(double start, double length, float amp, double decay, int seed)
        {
            var n = (int)(length * SampleRate);
            var state = (uint)(seed * 747796405) | 1u;
            var last = 0f;
            for (var i = 0; i < n; i++)
            {
                state ^= state << 13;
                state ^= state >> 17;
                state ^= state << 5;
                var white = ((state & 0xFFFF) / 32767.5f) - 1f;
                // A first difference tilts the noise toward the high end (hats, cymbals).
                var bright = white - (0.6f * last);
                last = white;
                var t = i / (double)SampleRate;
                var env = Envelope(t, length, 0.001, decay, Math.Min(0.01, length * 0.25));
                Add(start + t, (float)(amp * 0.7f * env * bright));
            }
        }

        private static double Envelope(double t, double length, double attack, double decay, double release)
        {
            var a = attack <= 0 ? 1.0 : Math.Min(1.0, t / attack);
            var d = Math.Exp(-Math.Max(0.0, t - attack) / Math.Max(1e-4, decay));
            var r = Math.Min(1.0, Math.Max(0.0, (length - t) / release));
            return a * d * r;
        }

        private static double Wave(Voice voice, double phase, double t)
        {
            var p = 2 * Math.PI * phase;
            switch (voice)
            {
                case Voice.Sine:
                    return Math.Sin(p);
                case Voice.Triangle:
                    var x = phase - Math.Floor(phase);
                    return 4 * Math.Abs(x - 0.5) - 1;
                case Voice.Square:
                    // Odd harmonics only, rolled off: a soft square without aliasing.
                    return (Math.Sin(p) + (Math.Sin(3 * p) / 3) + (Math.Sin(5 * p) / 5) + (Math.Sin(7 * p) / 7)) * 0.8;
                case Voice.Bell:
                    // Inharmonic partials that die faster than the fundamental.
                    return Math.Sin(p) + (0.5 * Math.Sin(2.76 * p) * Math.Exp(-t * 8)) + (0.25 * Math.Sin(5.4 * p) * Math.Exp(-t * 14));
                case Voice.Pluck:
                    // Bright at the start, mellow as the upper partials fade.
                    return Math.Sin(p) + (0.6 * Math.Sin(2 * p) * Math.Exp(-t * 6)) + (0.35 * Math.Sin(3 * p) * Math.Exp(-t * 10)) + (0.2 * Math.Sin(4 * p) * Math.Exp(-t * 16));
                case Voice.Reed:
                    return (Math.Sin(p) + (0.5 * Math.Sin(2 * p)) + (0.4 * Math.Sin(3 * p)) + (0.15 * Math.Sin(5 * p))) * 0.6;
                case Voice.Horn:
                    var bloom = Math.Min(1.0, t * 12);
                    return (Math.Sin(p) + (0.55 * bloom * Math.Sin(2 * p)) + (0.35 * bloom * Math.Sin(3 * p)) + (0.2 * bloom * Math.Sin(4 * p))) * 0.6;
                default:
                    // Pad: a slightly detuned pair for width.
                    return (Math.Sin(p) + Math.Sin(p * 1.004) + (0.3 * Math.Sin(2 * p))) * 0.4;
            }
        }

        private void Add(double time, float value)
        {
            var index = (int)(time * SampleRate);
            if (index >= buffer.Length)
            {
                if (!Loop)
                {
                    return;
                }
                index %= buffer.Length;
            }
            if (index >= 0)
            {
                buffer[index] += value;
            }
        }
    }

    private static void FadeTail(float[] buffer, double seconds)
    {
        var n = Math.Min(buffer.Length, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++)
        {
            buffer[buffer.Length - 1 - i] *= i / (float)n;
        }
    }

    /// <summary>Scales the mix so its loudest sample sits at <paramref name="level"/> x <see cref="Peak"/> of full scale.</summary>
    private static short[] ToPcm(float[] buffer, float level)
    {
        var max = 0f;
        foreach (var v in buffer)
        {
            max = Math.Max(max, Math.Abs(v));
        }
        var scale = max > 0f ? level * Peak * 32767f / max : 0f;
        var pcm = new short[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
        {
            pcm[i] = (short)Math.Round(buffer[i] * scale);
        }
        return pcm;
    }
}

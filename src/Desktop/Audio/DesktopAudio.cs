using System.Runtime.InteropServices;
using Raylib_cs;
using RealmReels.Engine.Audio;
using RealmReels.Engine.Core;
using RealmReels.Game.Sound;

namespace RealmReels.Desktop.Audio;

/// <summary>
/// Plays the game's sound on the desktop. At start-up every clip is synthesised (<see cref="Synth"/>)
/// and loaded: effects as raylib sounds with a few aliases each (so one clip can overlap itself), music
/// loops as streams. Once per frame <see cref="Update"/> reads the audio sources of the active scene and
/// of the sound master, starts and stops their voices, follows volume, mute and pitch, and reports
/// finished clips back to their sources. Without an audio device it does nothing at all.
/// </summary>
internal sealed unsafe class DesktopAudio : IDisposable
{
    private const int SoundsPerClip = 4;

    private readonly Dictionary<string, EffectBank> effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MusicTrack> tracks = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> voices = new(64);
    private readonly Stack<Voice> freeVoices = new(64);
    private readonly List<AudioSource> sources = new(64);
    private readonly List<Voice> stale = new(16);
    private bool active;
    private int frame;

    /// <param name="deviceReady">Whether the audio device opened; when false nothing is loaded or played.</param>
    public DesktopAudio(bool deviceReady)
    {
        if (!deviceReady)
        {
            return;
        }
        try
        {
            Load();
            active = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException or OutOfMemoryException)
        {
            Console.Error.WriteLine("warning: sound could not be loaded, the game runs silent: " + e.Message);
            Unload();
        }
    }

    /// <summary>True when clips are loaded and sources are played.</summary>
    public bool Active => active;

    /// <summary>Number of voices sounding for sources now.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Voices started for sources since creation.</summary>
    public long VoicesStarted { get; private set; }

    /// <summary>One-shot requests handed to the mixer since creation.</summary>
    public long OneShotsPlayed { get; private set; }

    /// <summary>Plays what the audio sources of the world ask for; call once per frame after the world's step.</summary>
    public void Update(World world)
    {
        if (!active)
        {
            return;
        }
        frame++;
        sources.Clear();
        var scene = world.Scenes.activeScene;
        var master = SoundMaster.Instance;
        if (master is not null && master.gameObject.scene != scene)
        {
            master.gameObject.GetComponentsInChildren(false, sources);
        }
        var roots = scene.GetRootGameObjects();
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(false, sources);
        }
        var dt = world.Time.unscaledDeltaTime;
        for (var i = 0; i < sources.Count; i++)
        {
            UpdateSource(sources[i], dt);
        }
        foreach (var pair in voices)
        {
            if (pair.Value.seen != frame)
            {
                stale.Add(pair.Value);
            }
        }
        for (var i = 0; i < stale.Count; i++)
        {
            Release(stale[i]);
        }
        stale.Clear();
        foreach (var pair in tracks)
        {
            if (pair.Value.taken)
            {
                Raylib.UpdateMusicStream(pair.Value.music);
            }
        }
    }

    private void UpdateSource(AudioSource source, float dt)
    {
        if (!source.enabled)
        {
            return;
        }
        var shots = source.PendingOneShots;
        if (shots.Count > 0)
        {
            for (var j = 0; j < shots.Count; j++)
            {
                PlayOneShot(shots[j], source.mute);
            }
            source.ClearOneShots();
        }
        voices.TryGetValue(source, out var voice);
        var clip = source.clip;
        if (!source.isPlaying || clip is null)
        {
            if (voice is not null)
            {
                Release(voice);
            }
            return;
        }
        if (voice is not null && voice.clip != clip)
        {
            Release(voice);
            voice = null;
        }
        if (voice is null)
        {
            voice = Begin(source, clip);
            if (voice is null)
            {
                return;
            }
        }
        voice.seen = frame;
        var volume = source.mute ? 0f : source.volume;
        // Volume and pitch go to the mixer only when they change (each call takes the mixer's lock).
        var changed = volume != voice.volume || source.pitch != voice.pitch;
        voice.volume = volume;
        voice.pitch = source.pitch;
        if (voice.track is { } track)
        {
            if (changed)
            {
                Raylib.SetMusicVolume(track.music, volume);
                Raylib.SetMusicPitch(track.music, source.pitch);
            }
            source.time = Raylib.GetMusicTimePlayed(track.music);
            return;
        }
        var sound = voice.bank!.sounds[voice.slot];
        if (changed)
        {
            Raylib.SetSoundVolume(sound, volume);
            Raylib.SetSoundPitch(sound, source.pitch);
        }
        if (Raylib.IsSoundPlaying(sound))
        {
            source.time += dt;
        }
        else if (source.loop)
        {
            Raylib.PlaySound(sound);
            source.time = 0f;
        }
        else
        {
            source.MarkFinished();
            Release(voice);
        }
    }

    private Voice? Begin(AudioSource source, string clip)
    {
        if (tracks.TryGetValue(clip, out var track))
        {
            if (track.taken)
            {
                return null;
            }
            track.taken = true;
            Raylib.SetMusicVolume(track.music, source.mute ? 0f : source.volume);
            Raylib.SetMusicPitch(track.music, source.pitch);
            Raylib.PlayMusicStream(track.music);
            return Take(source, clip, null, 0, track);
        }
        if (!effects.TryGetValue(clip, out var bank))
        {
            return null;
        }
        var slot = bank.Free();
        if (slot < 0)
        {
            return null;
        }
        bank.taken[slot] = true;
        var sound = bank.sounds[slot];
        Raylib.SetSoundVolume(sound, source.mute ? 0f : source.volume);
        Raylib.SetSoundPitch(sound, source.pitch);
        Raylib.PlaySound(sound);
        return Take(source, clip, bank, slot, null);
    }

    private void PlayOneShot(OneShot shot, bool mute)
    {
        if (mute || !effects.TryGetValue(shot.clip, out var bank))
        {
            return;
        }
        var slot = bank.Free();
        if (slot < 0)
        {
            return;
        }
        var sound = bank.sounds[slot];
        Raylib.SetSoundVolume(sound, shot.volume);
        Raylib.SetSoundPitch(sound, shot.pitch);
        Raylib.PlaySound(sound);
        OneShotsPlayed++;
    }

    private Voice Take(AudioSource source, string clip, EffectBank? bank, int slot, MusicTrack? track)
    {
        var voice = freeVoices.Count > 0 ? freeVoices.Pop() : new Voice();
        voice.source = source;
        voice.clip = clip;
        voice.bank = bank;
        voice.slot = slot;
        voice.track = track;
        voice.seen = frame;
        voice.volume = source.mute ? 0f : source.volume;
        voice.pitch = source.pitch;
        voices[source] = voice;
        VoicesStarted++;
        return voice;
    }

    private void Release(Voice voice)
    {
        if (voice.track is { } track)
        {
            Raylib.StopMusicStream(track.music);
            track.taken = false;
        }
        else if (voice.bank is { } bank)
        {
            Raylib.StopSound(bank.sounds[voice.slot]);
            bank.taken[voice.slot] = false;
        }
        if (voice.source is not null)
        {
            voices.Remove(voice.source);
        }
        voice.source = null;
        voice.clip = null;
        voice.bank = null;
        voice.track = null;
        freeVoices.Push(voice);
    }

    private void Load()
    {
        // Synthesis is pure and takes most of the start-up time: the clips are made side by side, then
        // handed to the audio device one by one on this thread.
        var clips = SoundClips.All;
        var rendered = new short[clips.Count][];
        Parallel.For(0, clips.Count, i => rendered[i] = Synth.Render(clips[i].name)!);
        for (var c = 0; c < clips.Count; c++)
        {
            var name = clips[c].name;
            var pcm = rendered[c];
            if (SoundClips.IsMusic(name))
            {
                var size = WavFile.HeaderSize + (pcm.Length * 2);
                // The stream decodes from this memory while it plays, so it lives until Dispose.
                var data = (byte*)NativeMemory.Alloc((nuint)size);
                WavFile.Encode(pcm, Synth.SampleRate, new Span<byte>(data, size));
                var ext = ".wav\0"u8;
                Music music;
                fixed (byte* e = ext)
                {
                    music = Raylib.LoadMusicStreamFromMemory((sbyte*)e, data, size);
                }
                if (!Raylib.IsMusicValid(music))
                {
                    NativeMemory.Free(data);
                    continue;
                }
                music.Looping = true;
                tracks.Add(name, new MusicTrack(music, data));
                continue;
            }
            Sound sound;
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = Synth.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            if (!Raylib.IsSoundValid(sound))
            {
                continue;
            }
            var sounds = new Sound[SoundsPerClip];
            sounds[0] = sound;
            for (var i = 1; i < SoundsPerClip; i++)
            {
                sounds[i] = Raylib.LoadSoundAlias(sound);
            }
            effects.Add(name, new EffectBank(sounds));
        }
    }

    private void Unload()
    {
        foreach (var bank in effects.Values)
        {
            for (var i = bank.sounds.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(bank.sounds[i]);
            }
            Raylib.UnloadSound(bank.sounds[0]);
        }
        effects.Clear();
        foreach (var track in tracks.Values)
        {
            Raylib.UnloadMusicStream(track.music);
            NativeMemory.Free(track.data);
        }
        tracks.Clear();
    }

    /// <summary>Stops every voice and unloads the clips; call before the audio device closes.</summary>
    public void Dispose()
    {
        if (!active)
        {
            return;
        }
        active = false;
        foreach (var pair in voices)
        {
            stale.Add(pair.Value);
        }
        for (var i = 0; i < stale.Count; i++)
        {
            Release(stale[i]);
        }
        stale.Clear();
        Unload();
    }

    private sealed class EffectBank
    {
        public readonly Sound[] sounds;
        public readonly bool[] taken;

        public EffectBank(Sound[] sounds)
        {
            this.sounds = sounds;
            taken = new bool[sounds.Length];
        }

        /// <summary>A sound not held by a source, preferring one that is silent; -1 when all are held.</summary>
        public int Free()
        {
            var fallback = -1;
            for (var i = 0; i < sounds.Length; i++)
            {
                if (taken[i])
                {
                    continue;
                }
                if (!Raylib.IsSoundPlaying(sounds[i]))
                {
                    return i;
                }
                fallback = fallback < 0 ? i : fallback;
            }
            return fallback;
        }
    }

    private sealed class MusicTrack
    {
        public Music music;
        public readonly byte* data;
        public bool taken;

        public MusicTrack(Music music, byte* data)
        {
            this.music = music;
            this.data = data;
        }
    }

    private sealed class Voice
    {
        public AudioSource? source;
        public string? clip;
        public EffectBank? bank;
        public int slot;
        public MusicTrack? track;
        public int seen;
        public float volume;
        public float pitch;
    }
}

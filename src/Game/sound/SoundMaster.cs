using System.Collections;
using System.Numerics;
using RealmReels.Engine.Audio;
using RealmReels.Engine.Core;
using RealmReels.Engine.Scenes;
using RealmReels.Engine.Storage;
using RealmReels.Game.Session;
using RealmReels.Game.Util;

namespace RealmReels.Game.Sound;

/// <summary>
/// The game's one audio service: a looping music channel and short one-shot effects, switches for
/// sound and music, and two volumes, kept in the key-value store. It survives scene changes and picks
/// the music of each machine scene by the scene's name.
///
/// Clip names (see <see cref="SoundClips"/>; the desktop synthesises each one):
///   effects  "button_click", "spin_start", "reel_stop", "line_win", "big_win", "coin_tick",
///            "level_up", "popup_open", "popup_close", "lose", "free_spins"
///   music    "music_lobby", "music_viking", "music_china", "music_egypt", "music_greek", "music_indian"
/// Callers play effects by name, e.g. <c>SoundMaster.Instance?.PlayClip(0f, SoundClips.SpinStart)</c>.
///
/// Sources are <see cref="AudioSource"/> components on child objects of the sound master: "music" for
/// the music channel, one short-lived child per effect. The host's audio layer plays what they ask for;
/// without one, an effect ends after its clip's length on the game clock.
/// </summary>
public sealed class SoundMaster : Component, IWalletSounds
{
    private const float FadeSeconds = 1f;

    /// <summary>Scene names and the music of each; the volume is what the music channel is set to (NaN: unchanged).</summary>
    private static readonly (string scene, int index, float volume, string? log)[] SceneTable =
    {
        ("00_Antique_LobbyHor", 0, 1f, "play music lobby"),
        ("01_Viking_3X5Hor_Hold_20ways", 1, 1f, "play music"),
        ("03_China_3X3Hor_Hold_20ways", 2, 0.5f, "play china"),
        ("01_Egypt_3X5Hor_20ways_ewild", 3, 0.5f, "play egypt"),
        ("01_Greek_3X5Hor_Hold_20ways", 4, 1f, null),
        ("01_Indian_3X5Hor_20ways", 5, float.NaN, null),
    };

    private readonly List<AudioSource> tempAudioSources = new();
    private AudioSource? musicSource;
    private string? currentMusic;
    private int musicVolumeTween = -1;
    private float fadeEnd;
    private bool fadeStops;
    private float musicVolumeMultValue = 0.1f;
    private bool registered;
    private Action<float>? fadeStep;
    private Action? fadeDone;

    /// <summary>When each spaced clip was last asked for, on the unscaled game clock.</summary>
    private readonly Dictionary<string, double> lastSpaced = new(StringComparer.Ordinal);

    public string? music = SoundClips.MusicLobby;
    public string? buttonClick = SoundClips.ButtonClick;
    public string? openWindow = SoundClips.PopupOpen;
    public string? closeWindow = SoundClips.PopupClose;
    public uint audioSourcesMaxCount = 10;
    public bool saveSettings = true;
    public string saveNameSound = "qz_soundon";
    public string saveNameMusic = "qz_musicon";
    public string saveNameVolume = "qz_volume";
    public string saveNameVolumeMusic = "qz_volume_music";

    /// <summary>Music per scene, indexed as the scene table (lobby, viking, china, egypt, greek, indian).</summary>
    public string?[] musicTypes = SoundClips.SceneMusic.ToArray();

    /// <summary>True until the first scene load has been seen.</summary>
    public bool initialMusic = true;

    /// <summary>When false, the music follows <see cref="Volume"/> and <see cref="SetVolumeMusic"/> does nothing.</summary>
    public bool useMusicVolumeControl;

    public static SoundMaster? Instance => Singleton<SoundMaster>.Instance;

    public bool SoundOn { get; private set; } = true;

    public bool MusicOn { get; private set; } = true;

    public float Volume { get; private set; } = 1f;

    public float VolumeMusic { get; private set; } = 1f;

    /// <summary>Factor applied to the music volume, 0..1.</summary>
    public float musicVolumeMult
    {
        get => musicVolumeMultValue;
        set => musicVolumeMultValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.1f;
    }

    /// <summary>The music channel (null before start).</summary>
    public AudioSource? MusicSource => musicSource;

    /// <summary>Clip the music channel should play.</summary>
    public string? CurrentMusic => currentMusic;

    /// <summary>Effect sources playing or waiting now.</summary>
    public IReadOnlyList<AudioSource> TempAudioSources => tempAudioSources;

    /// <summary>Id of the running music fade, -1 when none.</summary>
    public int MusicVolumeTween => musicVolumeTween;

    public event Action<float>? ChangeVolumeEvent;
    public event Action<float>? ChangeVolumeMusicEvent;
    public event Action<bool>? VolumeOnEvent;
    public event Action<bool>? VolumeMusicOnEvent;
    public event Action<bool>? ChangeSoundOnEvent;
    public event Action<bool>? ChangeMusicOnEvent;

    /// <summary>An effect's clip starts to sound (after its delay); raised with the clip's name.</summary>
    public event Action<string>? EffectPlayEvent;

    /// <summary>Music volume before the per-scene adjustments: the music (or master) volume times the factor.</summary>
    private float MusicTarget => (useMusicVolumeControl ? VolumeMusic : Volume) * musicVolumeMult;

    protected override void Awake()
    {
        World.Log.Log("sound base awake");
        if (!Singleton<SoundMaster>.Register(this))
        {
            return;
        }
        registered = true;
        World.Services.Set<IWalletSounds>(this);
        World.DontDestroyOnLoad(gameObject);
        World.Scenes.sceneLoaded += OnSceneLoaded;
        fadeStep = v =>
        {
            if (musicSource is not null)
            {
                musicSource.volume = v;
            }
        };
        fadeDone = OnFadeDone;
    }

    protected override void Start()
    {
        if (!registered)
        {
            return;
        }
        SoundOn = MusicOn = true;
        Volume = VolumeMusic = 1f;
        if (saveSettings)
        {
            SoundOn = PlayerPrefs.GetInt(saveNameSound, 1) > 0;
            MusicOn = PlayerPrefs.GetInt(saveNameMusic, 1) > 0;
            Volume = Clamp01(PlayerPrefs.GetFloat(saveNameVolume, 1f), 1f);
            VolumeMusic = useMusicVolumeControl ? Clamp01(PlayerPrefs.GetFloat(saveNameVolumeMusic, 1f), 1f) : Volume;
            ChangeVolumeEvent?.Invoke(Volume);
            ChangeVolumeMusicEvent?.Invoke(VolumeMusic);
            ChangeMusicOnEvent?.Invoke(MusicOn);
            ChangeSoundOnEvent?.Invoke(SoundOn);
            VolumeMusicOnEvent?.Invoke(VolumeMusic > 0f);
            VolumeOnEvent?.Invoke(Volume > 0f);
        }
        var channel = new GameObject("music", transform, World);
        musicSource = channel.AddComponent<AudioSource>();
        musicSource.loop = true;
        musicSource.playOnAwake = false;
        tempAudioSources.Clear();
        currentMusic = music;
        ApplyVolume();
        PlayCurrentMusic();
    }

    protected override void OnDestroy()
    {
        if (!registered)
        {
            return;
        }
        World.Scenes.sceneLoaded -= OnSceneLoaded;
        if (musicVolumeTween >= 0)
        {
            // Dropped without its completion step: the channel goes with this object.
            SimpleTween.Remove(musicVolumeTween);
            musicVolumeTween = -1;
        }
        World.Services.Remove<IWalletSounds>(this);
        Singleton<SoundMaster>.Unregister(this);
    }

    /// <summary>The wallet's level-up sound.</summary>
    void IWalletSounds.PlayLevelUp() => PlayClip(0f, SoundClips.LevelUp);

    // ----- switches and volumes -----

    public void SetSound(bool on)
    {
        if (SoundOn == on)
        {
            return;
        }
        SoundOn = on;
        if (saveSettings)
        {
            PlayerPrefs.SetInt(saveNameSound, on ? 1 : 0);
        }
        if (!on)
        {
            StopAllClip(false);
        }
        ChangeSoundOnEvent?.Invoke(on);
    }

    public void SetMusic(bool on)
    {
        if (MusicOn == on)
        {
            return;
        }
        MusicOn = on;
        if (saveSettings)
        {
            PlayerPrefs.SetInt(saveNameMusic, on ? 1 : 0);
        }
        PlayCurrentMusic();
        ChangeMusicOnEvent?.Invoke(on);
    }

    public void SetVolume(float volume)
    {
        var old = Volume;
        Volume = Clamp01(volume, old);
        if (Volume != old)
        {
            ChangeVolumeEvent?.Invoke(Volume);
        }
        if ((old > 0f) != (Volume > 0f))
        {
            VolumeOnEvent?.Invoke(Volume > 0f);
        }
        if (!useMusicVolumeControl)
        {
            var oldMusic = VolumeMusic;
            VolumeMusic = Volume;
            if (VolumeMusic != oldMusic)
            {
                ChangeVolumeMusicEvent?.Invoke(VolumeMusic);
            }
            if ((oldMusic > 0f) != (VolumeMusic > 0f))
            {
                VolumeMusicOnEvent?.Invoke(VolumeMusic > 0f);
            }
        }
        if (saveSettings)
        {
            PlayerPrefs.SetFloat(saveNameVolume, Volume);
        }
        ApplyVolume();
    }

    public void SetVolumeMusic(float volume)
    {
        if (!useMusicVolumeControl)
        {
            return;
        }
        var old = VolumeMusic;
        VolumeMusic = Clamp01(volume, old);
        if (VolumeMusic != old)
        {
            ChangeVolumeMusicEvent?.Invoke(VolumeMusic);
        }
        if ((old > 0f) != (VolumeMusic > 0f))
        {
            VolumeMusicOnEvent?.Invoke(VolumeMusic > 0f);
        }
        if (saveSettings)
        {
            PlayerPrefs.SetFloat(saveNameVolumeMusic, VolumeMusic);
        }
        ApplyVolume();
    }

    /// <summary>Sets the music channel to the music volume and every effect source to <see cref="Volume"/>.</summary>
    public void ApplyVolume()
    {
        if (musicVolumeTween >= 0 && !fadeStops)
        {
            // A fade towards the old level would put it back: the level chosen now holds at once.
            SimpleTween.Remove(musicVolumeTween);
            musicVolumeTween = -1;
        }
        if (musicSource is not null)
        {
            musicSource.volume = MusicTarget;
        }
        for (var i = 0; i < tempAudioSources.Count; i++)
        {
            tempAudioSources[i].volume = Volume;
        }
    }

    // ----- effects -----

    /// <summary>Plays the clip once after <paramref name="delay"/> seconds.</summary>
    public void PlayClip(float delay, string? clip) => SoundPlayClipAtPos(delay, clip, transform.position, 1f, null);

    /// <summary>As <see cref="PlayClip(float, string?)"/>; the callback runs when the effect has ended or was refused.</summary>
    public void PlayClip(float delay, string? clip, Action? completeCallBack) => SoundPlayClipAtPos(delay, clip, transform.position, 1f, completeCallBack);

    /// <summary>Plays the clip after <paramref name="delay"/> seconds, looping until stopped when <paramref name="loop"/>.</summary>
    public void PlayClip(float delay, bool loop, string? clip) => Play(delay, clip, transform.position, 1f, loop, null);

    public void PlayClip(float delay, string? clip, Vector3 position, Action? completeCallBack) => SoundPlayClipAtPos(delay, clip, position, 1f, completeCallBack);

    public void SoundPlayClipAtPos(float playDelay, string? aC, Vector3 pos, float volumeMultiplier, Action? callBack) =>
        Play(playDelay, aC, pos, volumeMultiplier, false, callBack);

    public void SoundPlayClick(float playDelay, Action? callBack) => PlayClip(playDelay, buttonClick, callBack);

    public void SoundPlayOpenWindow(float playDelay, Action? callBack) => PlayClip(playDelay, openWindow, callBack);

    public void SoundPlayCloseWindow(float playDelay, Action? callBack) => PlayClip(playDelay, closeWindow, callBack);

    /// <summary>
    /// Plays the clip at once unless it was asked for less than <paramref name="minInterval"/> seconds ago,
    /// for effects requested every frame (a counting balance ticks at a steady rate, not at the frame rate).
    /// </summary>
    public void PlayClipSpaced(string? clip, float minInterval)
    {
        if (clip is null)
        {
            return;
        }
        var now = World.Time.unscaledTime;
        if (lastSpaced.TryGetValue(clip, out var last) && now - last < minInterval && now >= last)
        {
            return;
        }
        lastSpaced[clip] = now;
        PlayClip(0f, clip);
    }

    /// <summary>Stops every effect; also fades the music out when <paramref name="stopMusic"/>.</summary>
    public void StopAllClip(bool stopMusic)
    {
        for (var i = 0; i < tempAudioSources.Count; i++)
        {
            StopSource(tempAudioSources[i]);
        }
        if (stopMusic)
        {
            StopMusic();
        }
    }

    /// <summary>Stops the effects playing <paramref name="clip"/>.</summary>
    public void StopClips(string? clip)
    {
        if (clip is null)
        {
            return;
        }
        for (var i = 0; i < tempAudioSources.Count; i++)
        {
            if (tempAudioSources[i].clip == clip)
            {
                StopSource(tempAudioSources[i]);
            }
        }
    }

    private void Play(float delay, string? clip, Vector3 position, float volumeMultiplier, bool loop, Action? callBack)
    {
        if (!SoundOn || tempAudioSources.Count >= audioSourcesMaxCount || IsDestroyed || !gameObject.activeInHierarchy)
        {
            callBack?.Invoke();
            return;
        }
        var obj = new GameObject(clip ?? "sound", transform, World);
        obj.transform.position = position;
        var source = obj.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        source.volume = (float.IsFinite(volumeMultiplier) ? volumeMultiplier : 1f) * Volume;
        tempAudioSources.Add(source);
        StartCoroutine(PlayC(source, float.IsFinite(delay) ? delay : 0f, callBack));
    }

    private IEnumerator PlayC(AudioSource source, float delay, Action? callBack)
    {
        var elapsed = 0f;
        while (elapsed < delay && !source.IsDestroyed)
        {
            yield return null;
            elapsed += World.Time.deltaTime;
        }
        // A source stopped while it waited has lost its clip and stays silent.
        if (!source.IsDestroyed && source.clip is not null)
        {
            source.Play();
            EffectPlayEvent?.Invoke(source.clip);
            var length = SoundClips.LengthOf(source.clip);
            var played = 0f;
            while (!source.IsDestroyed && source.isPlaying && (source.loop || played < length))
            {
                yield return null;
                played += World.Time.unscaledDeltaTime;
            }
        }
        source.Stop();
        tempAudioSources.Remove(source);
        World.Destroy(source.gameObject);
        callBack?.Invoke();
    }

    private static void StopSource(AudioSource source)
    {
        source.Stop();
        source.clip = null;
    }

    // ----- music -----

    /// <summary>Sets the music and plays it; nothing when <paramref name="newMusic"/> is null.</summary>
    public void SetMusicAndPlay(string? newMusic)
    {
        if (newMusic is null)
        {
            return;
        }
        currentMusic = newMusic;
        PlayCurrentMusic();
    }

    /// <summary>Brings the music channel to <see cref="CurrentMusic"/> with a fade, or fades it out when music is off.</summary>
    public void PlayCurrentMusic()
    {
        if (musicSource is null || currentMusic is null)
        {
            return;
        }
        CancelFade();
        if (!MusicOn)
        {
            StopMusic();
            return;
        }
        var target = MusicTarget;
        if (musicSource.isPlaying)
        {
            if (musicSource.clip != currentMusic)
            {
                musicSource.Stop();
                musicSource.clip = currentMusic;
                musicSource.Play();
            }
            if (musicSource.volume != target)
            {
                Fade(musicSource.volume, target, stops: false);
            }
            return;
        }
        musicSource.clip = currentMusic;
        musicSource.volume = 0f;
        World.Log.Log("play the music");
        if (musicTypes.Length > 0 && currentMusic == musicTypes[0])
        {
            musicSource.volume = 0.5f;
        }
        musicSource.Play();
        Fade(0f, target, stops: false);
    }

    /// <summary>Fades the music out over a second, then stops it.</summary>
    public void StopMusic()
    {
        CancelFade();
        if (musicSource is { isPlaying: true })
        {
            Fade(Volume * musicVolumeMult, 0f, stops: true);
        }
    }

    /// <summary>Stops the music at once.</summary>
    public void ForceStopMusic()
    {
        CancelFade();
        if (musicSource is { isPlaying: true })
        {
            musicSource.Stop();
            musicSource.volume = 0f;
        }
    }

    private void Fade(float from, float to, bool stops)
    {
        fadeEnd = to;
        fadeStops = stops;
        var tween = SimpleTween.Value(gameObject, from, to, FadeSeconds).SetOnUpdate(fadeStep).AddCompleteCallBack(fadeDone);
        musicVolumeTween = tween.ID;
    }

    /// <summary>Cancels the running fade; its completion step still runs.</summary>
    private void CancelFade()
    {
        if (musicVolumeTween >= 0)
        {
            var id = musicVolumeTween;
            SimpleTween.Cancel(id, true);
            musicVolumeTween = -1;
        }
    }

    private void OnFadeDone()
    {
        musicVolumeTween = -1;
        if (musicSource is null)
        {
            return;
        }
        musicSource.volume = fadeEnd;
        if (fadeStops)
        {
            musicSource.Stop();
            musicSource.volume = 0f;
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!initialMusic)
        {
            for (var i = 0; i < SceneTable.Length; i++)
            {
                var row = SceneTable[i];
                if (row.scene != scene.name)
                {
                    continue;
                }
                if (row.index < musicTypes.Length)
                {
                    music = currentMusic = musicTypes[row.index];
                    if (musicSource is { clip: not null })
                    {
                        musicSource.clip = currentMusic;
                        if (MusicOn && currentMusic is not null)
                        {
                            musicSource.Play();
                        }
                        if (!float.IsNaN(row.volume))
                        {
                            // The scene's level is taken at the music's own target (the player's volume times the
                            // music factor), so a scene change never plays the music louder than the player set
                            // it, and the lobby sounds the same at start and on the way back.
                            musicSource.volume = row.volume * MusicTarget;
                        }
                    }
                }
                if (row.log is not null)
                {
                    World.Log.Log(row.log);
                }
                if (row.index == 0)
                {
                    World.Log.Log("play the lobby");
                }
                break;
            }
        }
        initialMusic = false;
    }

    private static float Clamp01(float value, float fallback) => float.IsNaN(value) ? fallback : Math.Clamp(value, 0f, 1f);
}

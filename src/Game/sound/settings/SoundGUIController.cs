using RealmReels.Engine.Audio;
using RealmReels.Engine.Core;

namespace RealmReels.Game.Sound;

/// <summary>
/// The settings screen's relay over the sound master: once the master exists it reports the loaded
/// volumes and on/off states, then passes on every change. The on/off state it reports is what the
/// player hears: sound counts as on only while its switch is on and its volume above 0, and the same
/// for music, so a volume pulled down to 0 reads as off and raising it again reads as on.
/// </summary>
public sealed class SoundGUIController : Component
{
    private SoundMaster? followed;
    private Action<float>? onVolume;
    private Action<float>? onMusicVolume;
    private Action<bool>? onSoundSwitch;
    private Action<bool>? onMusicSwitch;
    private Action<bool>? onVolumeCrossed;
    private Action<bool>? onMusicVolumeCrossed;

    /// <summary>Played by <see cref="PlayWind"/> (optional).</summary>
    public AudioSource? windsound;

    /// <summary>The relay of the settings screen started last.</summary>
    public static SoundGUIController? Instance => Singleton<SoundGUIController>.Instance;

    public event Action<float>? LoadVolumeEvent;
    public event Action<float>? LoadMusicVolumeEvent;
    public event Action<bool>? LoadSoundOnEvent;
    public event Action<bool>? LoadMusicOnEvent;
    public event Action<float>? ChangeVolumeEvent;
    public event Action<float>? ChangeMusicVolumeEvent;
    public event Action<bool>? SoundOnOffEvent;
    public event Action<bool>? MusicOnOffEvent;

    protected override void Start()
    {
        // A second settings screen takes over the name; the first keeps relaying for its own listeners.
        World.Services.Set(this);
        StartCoroutine(SoundMasterWait.UntilReady(Follow));
    }

    protected override void OnDestroy()
    {
        Unfollow();
        Singleton<SoundGUIController>.Unregister(this);
    }

    public void ToggleMusik()
    {
        if (SoundMaster.Instance is { } master)
        {
            master.SetMusic(!master.MusicOn);
        }
    }

    public void ToggleSound()
    {
        if (SoundMaster.Instance is { } master)
        {
            master.SetSound(!master.SoundOn);
        }
    }

    public void SetVolume(float volume) => SoundMaster.Instance?.SetVolume(volume);

    public void SetMusicVolume(float volume) => SoundMaster.Instance?.SetVolumeMusic(volume);

    public void PlayWind() => windsound?.Play();

    private void Follow(SoundMaster master)
    {
        if (IsDestroyed)
        {
            return;
        }
        followed = master;
        onVolume = v => ChangeVolumeEvent?.Invoke(v);
        onMusicVolume = v => ChangeMusicVolumeEvent?.Invoke(v);
        onSoundSwitch = on => SoundOnOffEvent?.Invoke(on && master.Volume > 0f);
        onVolumeCrossed = on => SoundOnOffEvent?.Invoke(on && master.SoundOn);
        onMusicSwitch = on => MusicOnOffEvent?.Invoke(on && master.VolumeMusic > 0f);
        onMusicVolumeCrossed = on => MusicOnOffEvent?.Invoke(on && master.MusicOn);
        master.ChangeVolumeEvent += onVolume;
        master.ChangeVolumeMusicEvent += onMusicVolume;
        master.ChangeSoundOnEvent += onSoundSwitch;
        master.VolumeOnEvent += onVolumeCrossed;
        master.ChangeMusicOnEvent += onMusicSwitch;
        master.VolumeMusicOnEvent += onMusicVolumeCrossed;
        LoadVolumeEvent?.Invoke(master.Volume);
        LoadMusicVolumeEvent?.Invoke(master.VolumeMusic);
        LoadSoundOnEvent?.Invoke(master.SoundOn && master.Volume > 0f);
        LoadMusicOnEvent?.Invoke(master.MusicOn && master.VolumeMusic > 0f);
    }

    private void Unfollow()
    {
        if (followed is null)
        {
            return;
        }
        followed.ChangeVolumeEvent -= onVolume;
        followed.ChangeVolumeMusicEvent -= onMusicVolume;
        followed.ChangeSoundOnEvent -= onSoundSwitch;
        followed.VolumeOnEvent -= onVolumeCrossed;
        followed.ChangeMusicOnEvent -= onMusicSwitch;
        followed.VolumeMusicOnEvent -= onMusicVolumeCrossed;
        followed = null;
    }
}

using RealmReels.Engine.Core;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Sound;

/// <summary>
/// The volume controls of the settings screen: fill bars and drag sliders show the volumes once the
/// sound master exists, plus and minus buttons step a volume by a tenth, and slider moves are passed to
/// the sound master (which clamps them to 0..1 and stores them).
/// </summary>
public sealed class VolumeController : Component
{
    /// <summary>One press of plus or minus.</summary>
    public const float Step = 0.1f;

    /// <summary>Fill bar of the sound volume (optional).</summary>
    public Image? volumeSlider;

    /// <summary>Fill bar of the music volume (optional).</summary>
    public Image? musicSlider;

    /// <summary>Drag slider of the sound volume (optional).</summary>
    public Slider? volumeTouchSlider;

    /// <summary>Drag slider of the music volume (optional).</summary>
    public Slider? musicVolumeTouchSlider;

    protected override void Start() => StartCoroutine(SoundMasterWait.UntilReady(Show));

    public void VolumePlusButton_Click() => StepVolume(Step);

    public void VolumeMinusButton_Click() => StepVolume(-Step);

    public void MusicVolumePlusButton_Click() => StepMusicVolume(Step);

    public void MusicVolumeMinusButton_Click() => StepMusicVolume(-Step);

    /// <summary>Passes a slider's value on as the sound volume.</summary>
    public void SetVolume(float volume) => SoundMaster.Instance?.SetVolume(volume);

    /// <summary>Passes a slider's value on as the music volume.</summary>
    public void SetMusicVolume(float volume) => SoundMaster.Instance?.SetVolumeMusic(volume);

    private static void StepVolume(float step)
    {
        if (SoundMaster.Instance is { } master)
        {
            master.SetVolume(Stepped(master.Volume, step));
        }
    }

    private static void StepMusicVolume(float step)
    {
        if (SoundMaster.Instance is { } master)
        {
            master.SetVolumeMusic(Stepped(master.VolumeMusic, step));
        }
    }

    // Tenths are kept exact, so ten presses from 0 give 1 and a stored 0.3 never reads 0.30000001 + 0.1.
    private static float Stepped(float volume, float step) => MathF.Round((volume + step) * 100f) / 100f;

    private void Show(SoundMaster master)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (volumeSlider is not null)
        {
            volumeSlider.fillAmount = master.Volume;
        }
        if (musicSlider is not null)
        {
            musicSlider.fillAmount = master.VolumeMusic;
        }
        volumeTouchSlider?.SetValueWithoutNotify(master.Volume);
        musicVolumeTouchSlider?.SetValueWithoutNotify(master.VolumeMusic);
    }
}

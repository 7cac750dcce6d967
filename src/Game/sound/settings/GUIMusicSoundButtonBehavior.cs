using RealmReels.Engine.Core;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Sound;

/// <summary>Which switch of the sound master a settings button works.</summary>
public enum SoundMusic
{
    Sound = 0,
    Music = 1,
}

/// <summary>
/// The on/off button of the sound or the music: a press flips that switch of the sound master, and the
/// button shows the switch's state with its picture, its icon and its label (each only when set). It
/// follows the switch however it changes, so two settings screens never disagree.
/// </summary>
public sealed class GUIMusicSoundButtonBehavior : Component
{
    public SoundMusic soundOrMusic;

    /// <summary>The icon picture that changes with the state (optional).</summary>
    public Image? iconOnOff;

    /// <summary>The label that changes with the state (optional).</summary>
    public Text? textOnOff;

    public string? buttonSpriteOn;
    public string? buttonSpriteOff;
    public string? iconSpriteOn;
    public string? iconSpriteOff;
    public string? textOn;
    public string? textOff;

    private Button? button;
    private Action? click;
    private Action<bool>? refresh;
    private SoundMaster? followed;

    protected override void Start()
    {
        if (button is null && GetComponent<Button>() is { } own)
        {
            button = own;
            click = Button_Click;
            button.onClick += click;
        }
        StartCoroutine(SoundMasterWait.UntilReady(Follow));
    }

    protected override void OnDestroy()
    {
        if (button is not null && click is not null)
        {
            button.onClick -= click;
        }
        Unfollow();
    }

    /// <summary>Flips the switch of this button's kind; nothing without a sound master.</summary>
    public void Button_Click()
    {
        var master = SoundMaster.Instance;
        if (master is null)
        {
            return;
        }
        if (soundOrMusic == SoundMusic.Sound)
        {
            master.SetSound(!master.SoundOn);
        }
        else
        {
            master.SetMusic(!master.MusicOn);
        }
    }

    /// <summary>Shows the on or the off look.</summary>
    public void Refresh(bool on)
    {
        var sprite = on ? buttonSpriteOn : buttonSpriteOff;
        if (sprite is not null && GetComponent<Image>() is { } picture)
        {
            picture.sprite = sprite;
        }
        var icon = on ? iconSpriteOn : iconSpriteOff;
        if (icon is not null && iconOnOff is not null)
        {
            iconOnOff.sprite = icon;
        }
        var label = on ? textOn : textOff;
        if (label is not null && textOnOff is not null)
        {
            textOnOff.text = label;
        }
    }

    private void Follow(SoundMaster master)
    {
        if (IsDestroyed)
        {
            return;
        }
        followed = master;
        refresh = Refresh;
        if (soundOrMusic == SoundMusic.Sound)
        {
            master.ChangeSoundOnEvent += refresh;
            Refresh(master.SoundOn);
        }
        else
        {
            master.ChangeMusicOnEvent += refresh;
            Refresh(master.MusicOn);
        }
    }

    private void Unfollow()
    {
        if (followed is null || refresh is null)
        {
            return;
        }
        followed.ChangeSoundOnEvent -= refresh;
        followed.ChangeMusicOnEvent -= refresh;
        followed = null;
    }
}

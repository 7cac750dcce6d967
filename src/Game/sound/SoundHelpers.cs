using RealmReels.Engine.Core;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Sound;

/// <summary>Sets the music to <see cref="startClip"/> and plays it when the scene starts.</summary>
public sealed class StartMusic : Component
{
    public string? startClip;

    protected override void Start() => SoundMaster.Instance?.SetMusicAndPlay(startClip);
}

/// <summary>Plays <see cref="startClip"/> once after <see cref="delay"/> seconds when the object starts.</summary>
public sealed class StartSound : Component
{
    public string? startClip;
    public float delay;

    protected override void Start() => SoundMaster.Instance?.PlayClip(delay, startClip);
}

/// <summary>Plays <see cref="clip"/> after <see cref="delay"/> seconds whenever <see cref="PlayClip"/> is called.</summary>
public sealed class PlaySound : Component
{
    public string? clip;
    public float delay;

    public void PlayClip() => SoundMaster.Instance?.PlayClip(delay, clip);
}

/// <summary>Plays a click on every press of the object's button: <see cref="clickSound"/> when set, else the standard click.</summary>
public sealed class ButtonClickSound : Component
{
    private Button? button;
    private Action? onClick;

    public string? clickSound;

    protected override void Start()
    {
        if (button is not null)
        {
            return;
        }
        button = GetComponent<Button>();
        if (button is null)
        {
            return;
        }
        onClick = Click;
        button.onClick += onClick;
    }

    protected override void OnDestroy()
    {
        if (button is not null && onClick is not null)
        {
            button.onClick -= onClick;
        }
    }

    private void Click()
    {
        // A button pressed before the sound master exists stays silent rather than failing.
        var master = SoundMaster.Instance;
        if (master is null)
        {
            return;
        }
        if (!string.IsNullOrEmpty(clickSound))
        {
            master.PlayClip(0f, clickSound);
        }
        else
        {
            master.SoundPlayClick(0f, null);
        }
    }
}

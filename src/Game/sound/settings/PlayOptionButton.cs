using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Services;

namespace RealmReels.Game.Sound;

/// <summary>One of the play options a settings button switches.</summary>
public enum PlayOption
{
    FastSpin = 0,
    ReducedMotion = 1,
    Flashing = 2,
}

/// <summary>
/// An on/off button of a play option (fast spin, reduced motion, flashing): a press flips the option
/// (stored at once), and the button shows its state with its picture and label, following the option
/// however it changes.
/// </summary>
public sealed class PlayOptionButton : Component
{
    public PlayOption option;
    public Text? textOnOff;
    public string? buttonSpriteOn;
    public string? buttonSpriteOff;
    public string textOn = "ON";
    public string textOff = "OFF";

    private Button? button;
    private Action? click;
    private Action? refresh;
    private PlayOptions? options;

    protected override void Start()
    {
        options = World.Services.GetOrCreate<PlayOptions>();
        refresh = Refresh;
        options.Changed += refresh;
        if (GetComponent<Button>() is { } own)
        {
            button = own;
            click = Button_Click;
            button.onClick += click;
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (button is not null && click is not null)
        {
            button.onClick -= click;
        }
        if (options is not null && refresh is not null)
        {
            options.Changed -= refresh;
        }
    }

    /// <summary>The option's value now.</summary>
    public bool IsOn => Read(options ?? World.Services.GetOrCreate<PlayOptions>());

    public void Button_Click()
    {
        var o = options ?? World.Services.GetOrCreate<PlayOptions>();
        var on = !Read(o);
        switch (option)
        {
            case PlayOption.FastSpin:
                o.FastSpin = on;
                break;
            case PlayOption.ReducedMotion:
                o.ReducedMotion = on;
                break;
            default:
                o.Flashing = on;
                break;
        }
    }

    private bool Read(PlayOptions o) => option switch
    {
        PlayOption.FastSpin => o.FastSpin,
        PlayOption.ReducedMotion => o.ReducedMotion,
        _ => o.Flashing,
    };

    private void Refresh()
    {
        var on = IsOn;
        var sprite = on ? buttonSpriteOn : buttonSpriteOff;
        if (sprite is not null && GetComponent<Image>() is { } picture)
        {
            picture.sprite = sprite;
        }
        if (textOnOff is not null)
        {
            textOnOff.text = on ? textOn : textOff;
        }
    }
}

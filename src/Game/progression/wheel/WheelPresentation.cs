using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Progression;

/// <summary>
/// The rim lamps of a wheel: each lamp is a picture switched between its lit and its dark art, in the
/// current <see cref="lampFlash"/> mode, a few times a second. Random flashing draws from the world's
/// decoration stream, so lamps never shift a seeded outcome.
/// </summary>
public sealed class LampsControllerGUI : Component
{
    public const string LitSprite = ArtKeys.WheelLampOn;
    public const string DarkSprite = ArtKeys.WheelLampOff;

    public List<Image> lamps = new();

    public LampsFlash lampFlash = LampsFlash.Random;

    /// <summary>Seconds between two changes of the lamps.</summary>
    public float stepTime = 0.12f;

    private float wait;
    private int step;

    /// <summary>Number of lamps lit now.</summary>
    public int LitCount
    {
        get
        {
            var n = 0;
            foreach (var lamp in lamps)
            {
                if (ReferenceEquals(lamp.sprite, LitSprite))
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Changes the mode and shows its first picture at once.</summary>
    public void SetMode(LampsFlash mode)
    {
        lampFlash = mode;
        wait = 0f;
        Apply();
    }

    protected override void Update()
    {
        wait -= World.Time.deltaTime;
        if (wait > 0f)
        {
            return;
        }
        wait = stepTime;
        step++;
        Apply();
    }

    private void Apply()
    {
        var random = World.DecorationRandom;
        // With flashing off the blinking modes show every lamp steadily lit.
        var mode = lampFlash is LampsFlash.Random or LampsFlash.All or LampsFlash.Sequence && !Services.PlayOptionRules.MayFlash(World) ? LampsFlash.NoneEnabled : lampFlash;
        for (var i = 0; i < lamps.Count; i++)
        {
            var lit = mode switch
            {
                LampsFlash.Random => random.Range(0, 2) == 0,
                LampsFlash.All => (step & 1) == 0,
                LampsFlash.Sequence => ((i + lamps.Count - (step % lamps.Count)) % 3) == 0,
                LampsFlash.NoneEnabled => true,
                _ => false,
            };
            lamps[i].sprite = lit ? LitSprite : DarkSprite;
        }
    }
}

/// <summary>
/// The pointer at the top of the wheel: each time a sector's edge passes under it, it is knocked aside
/// (against the board's turn) and swings back, and plays its tick unless one sounded a moment ago.
/// </summary>
public sealed class PointerBehavior : Component
{
    /// <summary>How far (degrees) a passing edge knocks the pointer.</summary>
    public float kickAngle = 22f;

    /// <summary>How quickly it swings back (per second).</summary>
    public float returnRate = 14f;

    public string? hitSound = SoundClips.WheelTick;

    /// <summary>Least seconds between two ticks.</summary>
    public float minTickGap = 0.045f;

    /// <summary>Edges that have passed since the object started.</summary>
    public int Hits { get; private set; }

    private float swing;
    private double lastTick = double.NegativeInfinity;

    /// <summary>A sector edge has passed; <paramref name="direction"/> is the board's turn sign.</summary>
    public void Hit(float direction, AudioSourceVolume sound)
    {
        Hits++;
        swing = -MathF.Sign(direction) * kickAngle;
        transform.localRotation = swing;
        var now = World.Time.unscaledTime;
        if (sound.on && hitSound is not null && now - lastTick >= minTickGap)
        {
            lastTick = now;
            sound.source?.PlayOneShot(hitSound, sound.volume * 0.7f);
        }
    }

    /// <summary>Back to the rest position at once.</summary>
    public void ResetRotation()
    {
        swing = 0f;
        transform.localRotation = 0f;
    }

    protected override void Update()
    {
        if (swing == 0f)
        {
            return;
        }
        swing *= MathF.Exp(-returnRate * World.Time.deltaTime);
        if (MathF.Abs(swing) < 0.05f)
        {
            swing = 0f;
        }
        transform.localRotation = swing;
    }
}

/// <summary>
/// The arrow that points at the spin button while the wheel can be spun: it blinks a few times when the
/// wheel unblocks, then stays, gently bobbing; it hides while the wheel is blocked.
/// </summary>
public sealed class ArrowBeviour : Component
{
    public Image? image;

    /// <summary>Seconds between two blinks.</summary>
    public float blinkGap = 0.1f;

    /// <summary>How far (units) the arrow bobs towards the button.</summary>
    public float bob = 6f;

    private int blinksLeft;
    private float wait;
    private float phase;
    private bool shown;
    private float restX;
    private bool placed;

    public bool Shown => shown;

    /// <summary>Shows the arrow, blinking it <paramref name="count"/> times first.</summary>
    public void Blink(int count)
    {
        Place();
        shown = true;
        // With flashing off the arrow shows without its blinks.
        blinksLeft = Services.PlayOptionRules.MayFlash(World) ? Math.Max(0, count) * 2 : 0;
        wait = blinkGap;
        SetVisible(true);
    }

    public void Hide()
    {
        Place();
        shown = false;
        blinksLeft = 0;
        SetVisible(false);
    }

    protected override void Update()
    {
        if (!shown)
        {
            return;
        }
        var dt = World.Time.deltaTime;
        if (blinksLeft > 0)
        {
            wait -= dt;
            if (wait <= 0f)
            {
                wait = blinkGap;
                blinksLeft--;
                SetVisible(blinksLeft % 2 == 0);
            }
        }
        phase += dt * 5f;
        var p = transform.localPosition;
        transform.localPosition = p with { X = restX + (MathF.Sin(phase) * bob) };
    }

    private void Place()
    {
        if (!placed)
        {
            placed = true;
            restX = transform.localPosition.X;
        }
    }

    private void SetVisible(bool visible)
    {
        if (image is not null)
        {
            image.enabled = visible;
        }
    }
}

/// <summary>Where the wheel's sounds go and how loud, as read from the sound master when a spin starts.</summary>
public readonly record struct AudioSourceVolume(Engine.Audio.AudioSource? source, bool on, float volume);

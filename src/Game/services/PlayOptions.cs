using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;

namespace RealmReels.Game.Services;

/// <summary>
/// The player's play and comfort choices from the settings window: fast spin (shorter reel runs),
/// reduced motion (no shakes, smaller coin showers and light rays) and flashing (blinking lamps and
/// texts). They are kept in the store, read once per world and cached, so per-frame readers cost nothing;
/// a change is stored and raised at once so what is on screen follows it.
/// </summary>
public sealed class PlayOptions
{
    public const string FastSpinKey = "opt_fastspin";
    public const string ReducedMotionKey = "opt_reducedmotion";
    public const string FlashingKey = "opt_flashing";

    private bool loaded;
    private bool fastSpin;
    private bool reducedMotion;
    private bool flashing = true;

    /// <summary>Raised after any option changed (and was stored).</summary>
    public event Action? Changed;

    /// <summary>The options of the running world.</summary>
    public static PlayOptions Current =>
        (World.Current ?? throw new InvalidOperationException("Play options belong to a world; none runs on this thread.")).Services.GetOrCreate<PlayOptions>();

    /// <summary>Reels run shorter and shows wait less.</summary>
    public bool FastSpin
    {
        get { Load(); return fastSpin; }
        set => Set(ref fastSpin, value, FastSpinKey);
    }

    /// <summary>Shakes, zooms, light rays and large coin showers are left out or made small.</summary>
    public bool ReducedMotion
    {
        get { Load(); return reducedMotion; }
        set => Set(ref reducedMotion, value, ReducedMotionKey);
    }

    /// <summary>Lamps and texts may blink; when off they stay lit.</summary>
    public bool Flashing
    {
        get { Load(); return flashing; }
        set => Set(ref flashing, value, FlashingKey);
    }

    private void Load()
    {
        if (loaded)
        {
            return;
        }
        loaded = true;
        fastSpin = PlayerPrefs.GetInt(FastSpinKey, 0) == 1;
        reducedMotion = PlayerPrefs.GetInt(ReducedMotionKey, 0) == 1;
        flashing = PlayerPrefs.GetInt(FlashingKey, 1) == 1;
    }

    private void Set(ref bool field, bool value, string key)
    {
        Load();
        if (field == value)
        {
            return;
        }
        PlayerPrefs.SetInt(key, value ? 1 : 0);
        field = value;
        Changed?.Invoke();
    }
}

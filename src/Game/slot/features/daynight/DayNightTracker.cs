using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;

namespace RealmReels.Game.Slot;

/// <summary>
/// Switches a machine screen between its normal look ("day") and its feature look ("night"): night
/// while free spins remain or holds are pending, day otherwise. It raises <see cref="DayEvent"/> or
/// <see cref="NightEvent"/> once at start and then only when the state changes.
/// </summary>
public sealed class DayNightTracker : Component
{
    public const string MissingControlsMessage = "SlotControls component not found on Controls object!";

    /// <summary>Listeners of the normal and of the feature look.</summary>
    public readonly EventBinding DayEvent = new();
    public readonly EventBinding NightEvent = new();

    /// <summary>The machine's controls (found under the scene object "Controls").</summary>
    public SlotControls? controls;

    /// <summary>Last state reported.</summary>
    public bool isDay = true;

    /// <summary>True while the machine is in a feature run.</summary>
    public bool nightTime;

    /// <summary>Kept for the scene configuration; the hour of the day plays no part in the look.</summary>
    public float checkPeriod = 1f;

    /// <summary>
    /// The holds still pending on the machine. The hold feature sets this when the machine has one;
    /// without it only free spins make the feature look.
    /// </summary>
    public Func<int>? holdAmountSource;

    /// <summary>
    /// Takes the feature look while <paramref name="hold"/> has holds pending (holds and hold spins both
    /// left); a machine without the hold feature passes null and keeps the free-spin rule only.
    /// </summary>
    public void FollowHolds(Features.Hold.HoldFeature? hold)
    {
        holdAmountSource = hold is null ? null : () => hold.HasHolds ? hold.holdAmount : 0;
    }

    private GameObject? controlsObject;
    private bool reportedMissing;

    public bool IsDay() => !nightTime;

    protected override void Start()
    {
        if (IsDay())
        {
            DayEvent.Invoke();
        }
        else
        {
            NightEvent.Invoke();
        }
    }

    protected override void Update()
    {
        // The controls object is looked up until found, then kept while it lives.
        if (controlsObject is null || controlsObject.IsDestroyed)
        {
            controlsObject = World.Find(SlotPlayer.ControlsObjectName);
            controls = null;
            reportedMissing = false;
        }
        if (controlsObject is null)
        {
            return;
        }
        controls ??= controlsObject.GetComponent<SlotControls>();
        if (controls is null)
        {
            // Said once per controls object rather than every frame.
            if (!reportedMissing)
            {
                Debug.LogError(MissingControlsMessage);
                reportedMissing = true;
            }
            return;
        }
        nightTime = controls.FreeSpins > 0 || (holdAmountSource?.Invoke() ?? 0) > 0;
        CheckTime();
    }

    /// <summary>Raises the event of the new state when the state changed since the last report.</summary>
    public void CheckTime()
    {
        var day = IsDay();
        if (isDay && !day)
        {
            NightEvent.Invoke();
        }
        else if (!isDay && day)
        {
            DayEvent.Invoke();
        }
        isDay = day;
    }

    /// <summary>
    /// Puts a tracker on the machine screen that dims and tints the background and lights a glow around
    /// the reel frame while the feature look is on.
    /// </summary>
    public static DayNightTracker Install(Image background, Transform reelsRoot, Color accent)
    {
        ArgumentNullException.ThrowIfNull(background);
        ArgumentNullException.ThrowIfNull(reelsRoot);
        var frame = reelsRoot.Find("ReelFrame");
        var glowObject = new GameObject("FeatureGlow", reelsRoot);
        glowObject.transform.size = (frame?.size ?? reelsRoot.size) + new Vector2(24f, 24f);
        var glow = glowObject.AddComponent<Image>();
        glow.color = accent.WithAlpha(0.85f);
        glow.cornerRadius = 26f;
        glow.catchesPointer = false;
        // Under the reel backing and the frame: only its rim around the frame shows, the symbols stay clear.
        glow.order = -1;
        glowObject.SetActive(false);

        var tracker = background.gameObject.AddComponent<DayNightTracker>();
        tracker.DayEvent.AddListener(() =>
        {
            background.color = Color.white;
            glowObject.SetActive(false);
        });
        tracker.NightEvent.AddListener(() =>
        {
            background.color = NightTint;
            glowObject.SetActive(true);
        });
        return tracker;
    }

    /// <summary>The background's tint in the feature look: darker, towards violet.</summary>
    public static readonly Color NightTint = new(0.62f, 0.5f, 0.85f);
}

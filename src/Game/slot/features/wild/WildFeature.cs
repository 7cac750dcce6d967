using RealmReels.Engine.Core;

namespace RealmReels.Game.Slot;

/// <summary>
/// Watches the window after every stop and records where the wild symbol landed: the wild tiles,
/// reels in order and windows top to bottom, and the reels that showed at least one wild, each once.
/// The controller starts it at set-up when the machine uses wilds.
/// </summary>
public class WildFeature : Component
{
    /// <summary>The machine (found among the feature's parents when not set).</summary>
    public SlotController? controller;

    /// <summary>The wild symbol id, taken from the controller at start (-1 before).</summary>
    public int wild_id = -1;

    /// <summary>The controller's symbol entry of <see cref="wild_id"/>.</summary>
    public SlotIcon? wildIcon;

    /// <summary>Wild tiles of the last stop, reels in order, windows top to bottom.</summary>
    public readonly List<SlotSymbol> wildSymbols = new();

    /// <summary>Reels that showed at least one wild at the last stop, in reel order, each once.</summary>
    public readonly List<SlotGroupBehavior> wildReels = new();

    private SlotController? subscribed;

    /// <summary>True once <see cref="InitStart"/> has run.</summary>
    public bool Started => subscribed is not null;

    /// <summary>Starts the feature; called by the controller at set-up.</summary>
    public void InitStart() => OnStart();

    /// <summary>Subscribes to the controller's spin start and stop and takes the wild symbol from it.</summary>
    protected virtual void OnStart()
    {
        Unsubscribe();
        controller ??= GetComponentInParent<SlotController>();
        if (controller is null)
        {
            return;
        }
        controller.StartSpinEvent += StartSpinEventHandler;
        controller.EndSpinEvent += EndSpinEventHandler;
        subscribed = controller;
        wild_id = controller.wild_id;
        wildIcon = wild_id >= 0 && wild_id < controller.slotIcons.Length ? controller.slotIcons[wild_id] : null;
        wildSymbols.Clear();
        wildReels.Clear();
    }

    protected virtual void StartSpinEventHandler()
    {
    }

    protected virtual void EndSpinEventHandler() => GetWildsOnReel();

    /// <summary>
    /// Rebuilds <see cref="wildSymbols"/> and <see cref="wildReels"/> from the windows. The windows
    /// read their tiles on the same stop notification; they are made to read them here first, so the
    /// result never depends on which of the two listeners the controller calls first.
    /// </summary>
    public void GetWildsOnReel()
    {
        wildSymbols.Clear();
        wildReels.Clear();
        if (controller is null)
        {
            return;
        }
        var reels = controller.slotGroupsBeh;
        for (var r = 0; r < reels.Length; r++)
        {
            var windows = reels[r].rayCasters;
            for (var k = 0; k < windows.Length; k++)
            {
                var window = windows[k];
                window.ReadSymbol();
                if (window.Symbol is { } symbol && symbol.IconID == wild_id && wild_id >= 0)
                {
                    wildSymbols.Add(symbol);
                }
            }
        }
        for (var i = 0; i < wildSymbols.Count; i++)
        {
            var reel = wildSymbols[i].Reel;
            if (reel is not null && !wildReels.Contains(reel))
            {
                wildReels.Add(reel);
            }
        }
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (subscribed is null)
        {
            return;
        }
        subscribed.StartSpinEvent -= StartSpinEventHandler;
        subscribed.EndSpinEvent -= EndSpinEventHandler;
        subscribed = null;
    }
}

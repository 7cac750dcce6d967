using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Game.Util;

namespace RealmReels.Game.Slot;

/// <summary>
/// Turns every reel that shows a wild into a fully wild reel before the win evaluation: at the stop
/// each window of such a reel gets the wild symbol (so lines, scatters and everything else evaluated
/// after it see the wild there) and one tall wild picture covers the reel. At the next spin start the
/// tiles get their own symbols back and the pictures close.
/// </summary>
public sealed class ExpandingWildFeature : WildFeature
{
    /// <summary>Seconds after the stop at which the turned tiles hide under the tall picture.</summary>
    public const float HideDelay = 0.5f;

    /// <summary>Template of the tall picture placed on a wild reel; without it no reel turns wild.</summary>
    public string? expandingWildPrefab;

    /// <summary>The pictures placed at the last stop.</summary>
    public readonly List<ExpandingWildSymbol> ewObjects = new();

    /// <summary>The symbol ids the turned tiles had before the stop made them wild.</summary>
    public readonly Dictionary<SlotSymbol, int> dict = new();

    // One hide action per tile, made once: a tile keeps its delegate across spins.
    private readonly Dictionary<SlotSymbol, Action> hideActions = new();

    protected override void OnStart()
    {
        base.OnStart();
        dict.Clear();
        ewObjects.Clear();
    }

    protected override void EndSpinEventHandler()
    {
        GetWildsOnReel();
        ewObjects.Clear();
        if (controller is null || string.IsNullOrEmpty(expandingWildPrefab) || !World.Templates.Has(expandingWildPrefab))
        {
            return;
        }
        for (var i = 0; i < wildReels.Count; i++)
        {
            var reel = wildReels[i];
            var windows = reel.rayCasters;
            for (var k = 0; k < windows.Length; k++)
            {
                if (windows[k].Symbol is not { } symbol)
                {
                    continue;
                }
                if (!dict.ContainsKey(symbol))
                {
                    dict[symbol] = symbol.IconID;
                }
                symbol.SetIcon(wildIcon, wild_id);
                TweenExt.DelayAction(symbol.gameObject, HideDelay, HideAction(symbol));
            }
            var picture = World.Instantiate(expandingWildPrefab, reel.transform);
            picture.transform.localPosition = Vector3.Zero;
            if (picture.GetComponent<ExpandingWildSymbol>() is { } ew)
            {
                ewObjects.Add(ew);
            }
        }
    }

    protected override void StartSpinEventHandler()
    {
        for (var i = 0; i < ewObjects.Count; i++)
        {
            if (!ewObjects[i].IsDestroyed)
            {
                ewObjects[i].CloseAndDestroy();
            }
        }
        if (controller is not null)
        {
            foreach (var (symbol, id) in dict)
            {
                if (symbol.IsDestroyed)
                {
                    continue;
                }
                SimpleTween.Cancel(symbol.gameObject, false);
                var icons = controller.slotIcons;
                symbol.SetIcon(id >= 0 && id < icons.Length ? icons[id] : null, id);
                symbol.gameObject.SetActive(true);
            }
        }
        ewObjects.Clear();
        dict.Clear();
    }

    /// <summary>Does nothing: the tall picture follows the tiles' own win shows.</summary>
    public void WinEventHandler(SlotSymbol symbol)
    {
        _ = symbol;
    }

    private Action HideAction(SlotSymbol symbol)
    {
        if (!hideActions.TryGetValue(symbol, out var action))
        {
            action = () => symbol.gameObject.SetActive(false);
            hideActions[symbol] = action;
        }
        return action;
    }
}

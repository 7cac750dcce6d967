using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Physics;

namespace RealmReels.Game.Slot;

/// <summary>
/// One symbol window of a reel. It forgets its symbol when a spin starts and, when the reels have
/// stopped, asks the point query for the colliders at its position and takes the tile nearest to it
/// (tiles on the far side of the cylinder project onto the same point).
/// </summary>
public sealed class RayCaster : Component
{
    // Scratch list of the point query, one per thread so that worlds on other threads never share it.
    [ThreadStatic]
    private static List<Collider2D>? hits;

    /// <summary>An id the payout calculator assigns.</summary>
    public int ID;

    /// <summary>The tile under the window after the last stop; null while the reels spin.</summary>
    public SlotSymbol? Symbol { get; private set; }

    /// <summary>Symbol id shown, -1 when none.</summary>
    public int IconID => Symbol?.IconID ?? -1;

    public SlotGroupBehavior? Reel => reel ??= GetComponentInParent<SlotGroupBehavior>();

    /// <summary>The machine the window belongs to (found among its parents).</summary>
    public SlotController? Controller => subscribed ?? GetComponentInParent<SlotController>();

    private SlotController? subscribed;
    private SlotGroupBehavior? reel;

    protected override void Start()
    {
        reel = GetComponentInParent<SlotGroupBehavior>();
        subscribed = GetComponentInParent<SlotController>();
        if (subscribed is not null)
        {
            subscribed.StartSpinEvent += ClearSymbol;
            subscribed.EndSpinEvent += ReadSymbol;
        }
        ReadSymbol();
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
        {
            subscribed.StartSpinEvent -= ClearSymbol;
            subscribed.EndSpinEvent -= ReadSymbol;
            subscribed = null;
        }
    }

    public void ClearSymbol() => Symbol = null;

    /// <summary>Takes the tile under the window: of all tiles at its position, the nearest in depth and distance.</summary>
    public void ReadSymbol()
    {
        var position = transform.position;
        var point = new Vector2(position.X, position.Y);
        var found = hits ??= new List<Collider2D>();
        found.Clear();
        World.Physics.OverlapPointAll(point, found);
        SlotSymbol? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < found.Count; i++)
        {
            var tile = found[i].GetComponent<SlotSymbol>();
            if (tile is null)
            {
                continue;
            }
            var p = tile.transform.position;
            var distance = new Vector3(p.X - point.X, p.Y - point.Y, tile.Depth).LengthSquared();
            if (distance < bestDistance)
            {
                best = tile;
                bestDistance = distance;
            }
        }
        found.Clear();
        Symbol = best;
    }
}

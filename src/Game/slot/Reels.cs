using System.Collections;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Physics;
using RealmReels.Engine.Routines;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Slot;

/// <summary>
/// One symbol tile of a reel: the symbol it shows and the collider through which a window finds it.
/// </summary>
public sealed class SlotSymbol : Component
{
    public SlotIcon? Icon { get; private set; }

    public int IconID { get; private set; } = -1;

    public SlotGroupBehavior? Reel { get; internal set; }

    /// <summary>Shows a symbol: remembers it and puts its art on the tile's image.</summary>
    public void SetIcon(SlotIcon? icon, int iconID)
    {
        Icon = icon;
        IconID = iconID;
        if (GetComponent<Image>() is { } image)
        {
            image.sprite = icon?.iconSprite?.ArtKey;
        }
    }

    public override string ToString() => Icon?.ToString() ?? "no symbol";
}

/// <summary>
/// One window of a reel. It forgets its symbol when a spin starts and, when the reels have stopped,
/// finds the tile under it with the point query (the nearest tile when several overlap).
/// </summary>
public sealed class RayCaster : Component
{
    private static readonly List<Collider2D> Hits = new();

    private SlotController? subscribed;

    /// <summary>The tile under the window after the last stop; null while the reels spin.</summary>
    public SlotSymbol? Symbol { get; private set; }

    /// <summary>An id the payout calculator assigns.</summary>
    public int ID;

    public SlotController? Controller => subscribed ?? GetComponentInParent<SlotController>();

    public SlotGroupBehavior? Reel => GetComponentInParent<SlotGroupBehavior>();

    /// <summary>Symbol id shown, -1 when none.</summary>
    public int IconID => Symbol?.IconID ?? -1;

    protected override void Start()
    {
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

    /// <summary>Takes the tile under the window: of all colliders at its position, the nearest tile.</summary>
    public void ReadSymbol()
    {
        var position = transform.position;
        Hits.Clear();
        World.Physics.OverlapPointAll(new Vector2(position.X, position.Y), Hits);
        SlotSymbol? best = null;
        var bestDistance = float.MaxValue;
        foreach (var hit in Hits)
        {
            var tile = hit.GetComponent<SlotSymbol>();
            if (tile is null)
            {
                continue;
            }
            var distance = Vector3.Distance(tile.transform.position, position);
            if (distance < bestDistance)
            {
                best = tile;
                bestDistance = distance;
            }
        }
        Hits.Clear();
        Symbol = best;
    }
}

/// <summary>
/// One reel: its circular strip, its windows from top to bottom and its tiles. A spin sets the target
/// stop position; this reel comes to rest there at once (the turning motion comes later), and an endless
/// spin waits until the target is given.
/// </summary>
public sealed class SlotGroupBehavior : Component
{
    /// <summary>Symbol windows, from top to bottom.</summary>
    public RayCaster[] rayCasters = Array.Empty<RayCaster>();

    /// <summary>The circular strip: symbol ids.</summary>
    public List<int> symbOrder = new();

    /// <summary>If true, the reel is set to a random position at start.</summary>
    public bool randomStartPosition;

    /// <summary>Test switch: the reel ignores the drawn position and always stops at <see cref="simPos"/>.</summary>
    public bool simulate;
    public int simPos;

    private SlotSymbol[] slotSymbols = Array.Empty<SlotSymbol>();
    private IReadOnlyList<SlotIcon> sprites = Array.Empty<SlotIcon>();
    private Coroutine? rotation;

    /// <summary>Stop position the current spin is heading for; -1 while an endless spin has no target.</summary>
    public int NextOrderPosition { get; private set; }

    /// <summary>Stop position the reel rests at.</summary>
    public int CurrOrderPosition { get; private set; }

    /// <summary>Share of each symbol id in the strip.</summary>
    public float[]? SymbProbabilities { get; private set; }

    /// <summary>True from the start of a motion until the reel rests.</summary>
    public bool IsRotating { get; private set; }

    public IReadOnlyList<SlotSymbol> SlotSymbols => slotSymbols;

    public int WindowSize => rayCasters.Length;

    /// <summary>
    /// Builds the reel's tiles: one under each window, the bottom one first, and shows the strip at the
    /// start position.
    /// </summary>
    public void CreateSlotCylinder(IReadOnlyList<SlotIcon> icons)
    {
        sprites = icons ?? Array.Empty<SlotIcon>();
        foreach (var old in slotSymbols)
        {
            Destroy(old.gameObject);
        }
        var windows = rayCasters.Length;
        slotSymbols = new SlotSymbol[windows];
        for (var i = 0; i < windows; i++)
        {
            var window = rayCasters[windows - 1 - i].transform;
            var tileObject = new GameObject("SlotSymbol: " + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), transform);
            tileObject.transform.size = window.size;
            tileObject.transform.localPosition = window.localPosition;
            var image = tileObject.AddComponent<Image>();
            image.catchesPointer = false;
            image.order = 10;
            var collider = tileObject.AddComponent<BoxCollider2D>();
            collider.size = window.size;
            var tile = tileObject.AddComponent<SlotSymbol>();
            tile.Reel = this;
            slotSymbols[i] = tile;
        }
        SymbProbabilities = new ReelData(symbOrder).GetReelSymbHitPropabilities(sprites.Count);
        CurrOrderPosition = 0;
        if (randomStartPosition && symbOrder.Count > 0)
        {
            CurrOrderPosition = World.Random.Range(0, symbOrder.Count);
        }
        NextOrderPosition = CurrOrderPosition;
        ShowPosition(CurrOrderPosition);
    }

    /// <summary>
    /// Starts one spin towards <paramref name="nextOrderPosition"/> (or <see cref="simPos"/> when
    /// simulating; -1 = endless, until <see cref="SetNextOrder"/> gives the target). The callback fires
    /// when the reel rests.
    /// </summary>
    public void NextRotateStep(int nextOrderPosition, Action? rotCallBack)
    {
        CancelRotation();
        NextOrderPosition = simulate ? simPos : nextOrderPosition;
        IsRotating = true;
        if (NextOrderPosition == -1)
        {
            rotation = StartCoroutine(WaitForTargetC(rotCallBack));
            return;
        }
        Rest(rotCallBack);
    }

    /// <summary>Gives an endless spin its target; ignored when the reel has one.</summary>
    public void SetNextOrder(int r)
    {
        if (NextOrderPosition == -1)
        {
            NextOrderPosition = r;
        }
    }

    public void CancelRotation()
    {
        if (rotation is not null)
        {
            StopCoroutine(rotation);
            rotation = null;
        }
        if (IsRotating && NextOrderPosition == -1)
        {
            NextOrderPosition = CurrOrderPosition;
        }
        IsRotating = false;
    }

    /// <summary>True when some window of this reel shows the symbol; the window symbols, top to bottom.</summary>
    public bool HasSymbolInAnyRayCaster(int symbID, out List<SlotSymbol> symbols)
    {
        symbols = new List<SlotSymbol>();
        foreach (var window in rayCasters)
        {
            if (window?.Symbol is { } symbol && symbol.IconID == symbID)
            {
                symbols.Add(symbol);
            }
        }
        return symbols.Count > 0;
    }

    public int GetRaycasterIndex(RayCaster? window) => window is null ? -1 : Array.IndexOf(rayCasters, window);

    protected override void OnDisable() => CancelRotation();

    private IEnumerator WaitForTargetC(Action? rotCallBack)
    {
        while (NextOrderPosition == -1)
        {
            yield return null;
        }
        rotation = null;
        Rest(rotCallBack);
    }

    private void Rest(Action? rotCallBack)
    {
        CurrOrderPosition = NextOrderPosition;
        ShowPosition(CurrOrderPosition);
        IsRotating = false;
        rotCallBack?.Invoke();
    }

    /// <summary>Tile i (0 = bottom window) shows strip entry (p + i) mod L.</summary>
    private void ShowPosition(int position)
    {
        var length = symbOrder.Count;
        for (var i = 0; i < slotSymbols.Length; i++)
        {
            if (length == 0)
            {
                slotSymbols[i].SetIcon(null, -1);
                continue;
            }
            var id = symbOrder[ReelData.Wrap(position + i, length)];
            slotSymbols[i].SetIcon(id >= 0 && id < sprites.Count ? sprites[id] : null, id);
        }
    }
}

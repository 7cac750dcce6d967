using System.Globalization;
using System.Numerics;
using System.Text;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;
using RealmReels.Game.Sound;
using RealmReels.Game.Util;

namespace RealmReels.Game.Slot;

/// <summary>
/// One reel: a cylinder of symbol tiles that turns about its horizontal axis. The strip is fed onto the
/// tiles like a tape as they turn out of sight, so any strip length spins with the same fixed set of
/// tiles. A spin turns the reel through a short wind-up, a main rotation of whole strip turns plus the
/// distance to the target stop, and a short bounce back; an endless spin keeps turning whole strips
/// until its target is set. At rest the bottom window shows strip entry <see cref="CurrOrderPosition"/>
/// and each window above the next entry.
/// <para>
/// The engine draws in 2D, so the cylinder is projected here: a tile at angle ψ from the front sits at
/// height R sin ψ, is foreshortened by cos ψ, and is drawn only while it faces the player and lies inside
/// the reel's visible band (the rows of its windows); tiles crossing the edge of the band are cut.
/// </para>
/// </summary>
public sealed class SlotGroupBehavior : Component
{
    private const float Deg2Rad = 0.017453292f;
    private const float Rad2Deg = 57.29578f;

    /// <summary>Symbol windows, from top to bottom.</summary>
    public RayCaster[] rayCasters = Array.Empty<RayCaster>();

    /// <summary>The circular strip: symbol ids.</summary>
    public List<int> symbOrder = new();

    /// <summary>Seconds of additional rotation time added to the main rotation.</summary>
    public float addRotateTime;

    /// <summary>Seconds of delay before the reel starts.</summary>
    public float spinStartDelay;

    /// <summary>Percent (0..20) by which the start delay is varied at random.</summary>
    public int spinStartRandomize;

    /// <summary>Extra full strip turns in the main rotation.</summary>
    public int spinSpeedMultiplier = 1;

    /// <summary>If true, the reel is set to a random position at start.</summary>
    public bool randomStartPosition;

    /// <summary>Tile size by Y.</summary>
    public float tileSizeY = 3.13f;

    /// <summary>Additional space between tiles.</summary>
    public float gapY = 0.35f;

    /// <summary>Link to base (bottom window): align the first tile with the bottom window.</summary>
    public bool baseLink;

    /// <summary>Test switch: the reel ignores the drawn position and always stops at <see cref="simPos"/>.</summary>
    public bool simulate;
    public int simPos;

    /// <summary>Log the motion and mark the top tile by name.</summary>
    public bool debugreel;

    /// <summary>Extra height beyond the outer windows' rows in which tiles are still drawn.</summary>
    public float visibleBandExtra;

    private SlotSymbol[] slotSymbols = Array.Empty<SlotSymbol>();
    private IReadOnlyList<SlotIcon> sprites = Array.Empty<SlotIcon>();
    private float radius;
    private float theta0Rad;
    private float bandBottom;
    private float bandTop;
    private bool tilesDirty;

    // The node's turn about the horizontal axis (degrees; the spin direction is negative) and the turn
    // at which topSector lies exactly under the top window.
    private double nodeAngle;
    private double sectorBaseAngle;

    private readonly Motion motion = new();

    /// <summary>Number of tiles T on the cylinder.</summary>
    public int tileCount { get; private set; }

    public float anglePerTileDeg { get; private set; }

    public float anglePerTileRad { get; private set; }

    /// <summary>The tiles, index 0..T-1 around the cylinder.</summary>
    public IReadOnlyList<SlotSymbol> SlotSymbols => slotSymbols;

    /// <summary>Number of windows W.</summary>
    public int WindowSize => rayCasters.Length;

    /// <summary>Index of the tile at the top window (while turning: at the start of the current step).</summary>
    public int topSector { get; private set; }

    /// <summary>Sectors already scanned by the tape during the current motion step.</summary>
    public int tempSectors { get; private set; }

    /// <summary>Index of the tile that received the newest strip entry.</summary>
    public int lastChanged { get; private set; } = -1;

    /// <summary>Strip cursor: the strip entry fed next (taken modulo L).</summary>
    public int next { get; private set; }

    /// <summary>Stop position the current spin is heading for; -1 while an endless spin has no target.</summary>
    public int NextOrderPosition { get; private set; }

    /// <summary>Stop position the reel rests at.</summary>
    public int CurrOrderPosition { get; private set; }

    /// <summary>Share of each symbol id in the strip.</summary>
    public float[]? SymbProbabilities { get; private set; }

    /// <summary>Parent of the tiles: "Reel(" + reel name + ")".</summary>
    public Transform? TilesGroup { get; private set; }

    /// <summary>The cylinder's radius.</summary>
    public float Radius => radius;

    /// <summary>True from the start call of a motion until the reel has come to rest.</summary>
    public bool IsRotating => motion.phase != MotionPhase.Idle;

    /// <summary>True while an endless spin turns whole strips waiting for its target.</summary>
    public bool IsTurningEndless => motion.phase == MotionPhase.FullTurn;

    /// <summary>The node's current turn in degrees (negative = spin direction).</summary>
    public double NodeAngle => nodeAngle;

    /// <summary>Lower and upper edge of the band in which tiles are drawn, in the reel's local units.</summary>
    public (float bottom, float top) VisibleBand => (bandBottom, bandTop);

    // ----- building -----

    /// <summary>
    /// Builds the cylinder: <paramref name="tileCount"/> tiles under a new node, made from the template
    /// <paramref name="tilePrefab"/> (a plain tile when it is empty or unknown), fed with the strip from
    /// entry 0, then turned to a random start position when <see cref="randomStartPosition"/> is on.
    /// </summary>
    public void CreateSlotCylinder(IReadOnlyList<SlotIcon>? sprites, int tileCount, string? tilePrefab)
    {
        Validate();
        CancelRotation();
        if (TilesGroup is not null)
        {
            Destroy(TilesGroup.gameObject);
        }
        CurrOrderPosition = 0;
        NextOrderPosition = 0;
        this.sprites = sprites ?? Array.Empty<SlotIcon>();
        var windows = rayCasters.Length;
        // Feeding runs three tiles ahead of the top window, so the cylinder needs that many more tiles than windows.
        var minimum = windows + 4;
        if (tileCount < minimum)
        {
            Debug.LogWarning(name + ": " + tileCount.ToString(CultureInfo.InvariantCulture) + " tiles are too few for "
                + windows.ToString(CultureInfo.InvariantCulture) + " windows; using " + minimum.ToString(CultureInfo.InvariantCulture));
            tileCount = minimum;
        }
        this.tileCount = tileCount;
        anglePerTileDeg = 360f / tileCount;
        anglePerTileRad = anglePerTileDeg * Deg2Rad;
        topSector = windows - 1;
        tempSectors = 0;
        lastChanged = -1;
        next = 0;

        var group = new GameObject("Reel(" + name + ")", transform);
        TilesGroup = group.transform;
        radius = (tileSizeY + gapY) * 0.5f / MathF.Tan(anglePerTileRad * 0.5f);
        group.transform.localPosition = new Vector3(0f, 0f, radius);

        // Tile 0 rests at the bottom window: half the window rows below the centre.
        theta0Rad = -(windows - 1) * 0.5f * anglePerTileRad;
        if (baseLink && windows > 0)
        {
            var h = LocalY(rayCasters[windows - 1].transform);
            if (h > -radius && h < radius)
            {
                theta0Rad = MathF.Asin(h / radius);
            }
            else
            {
                Debug.Log("Base Rc position out of reel radius");
            }
        }

        slotSymbols = new SlotSymbol[tileCount];
        for (var i = 0; i < tileCount; i++)
        {
            slotSymbols[i] = CreateTile(group.transform, tilePrefab, i);
        }
        nodeAngle = 0d;
        sectorBaseAngle = 0d;
        SymbProbabilities = new ReelData(symbOrder).GetReelSymbHitPropabilities(this.sprites.Count);
        RefreshVisibleBand();
        if (randomStartPosition && symbOrder.Count > 0)
        {
            CurrOrderPosition = World.Random.Range(0, symbOrder.Count);
            NextOrderPosition = CurrOrderPosition;
        }
        FeedAtRest();
        SetRestAngle();
        if (debugreel)
        {
            SignTopSymbol(topSector);
        }
        UpdateTiles();
    }

    private SlotSymbol CreateTile(Transform parent, string? tilePrefab, int index)
    {
        GameObject tileObject;
        if (!string.IsNullOrEmpty(tilePrefab) && World.Templates.Has(tilePrefab))
        {
            tileObject = World.Instantiate(tilePrefab, parent);
        }
        else
        {
            // A plain tile is as wide as the reel's windows and tileSizeY high, drawn above the reel's back.
            tileObject = new GameObject("tile", parent);
            var width = rayCasters.Length > 0 && rayCasters[^1] is { } window && window.transform.size.X > 0f ? window.transform.size.X : tileSizeY;
            tileObject.transform.size = new Vector2(width, tileSizeY);
            tileObject.AddComponent<Image>().order = 10;
        }
        tileObject.name = SlotSymbol.TileName(index);
        tileObject.transform.localScale = Vector3.One;
        var tile = tileObject.GetComponent<SlotSymbol>() ?? tileObject.AddComponent<SlotSymbol>();
        tile.Reel = this;
        return tile;
    }

    /// <summary>Recomputes the band in which tiles are drawn from the windows' positions.</summary>
    public void RefreshVisibleBand()
    {
        var pitch = tileSizeY + gapY;
        if (rayCasters.Length == 0)
        {
            bandBottom = -radius;
            bandTop = radius;
        }
        else
        {
            var low = float.MaxValue;
            var high = float.MinValue;
            foreach (var window in rayCasters)
            {
                if (window is null)
                {
                    continue;
                }
                var y = LocalY(window.transform);
                low = MathF.Min(low, y);
                high = MathF.Max(high, y);
            }
            if (low > high)
            {
                low = high = 0f;
            }
            bandBottom = low - (pitch * 0.5f) - visibleBandExtra;
            bandTop = high + (pitch * 0.5f) + visibleBandExtra;
        }
        tilesDirty = true;
    }

    // ----- the tape -----

    /// <summary>
    /// Degrees to turn to reach <paramref name="nextOrderPosition"/>: one tile step per strip entry, a full
    /// strip when the target is the current position or behind it.
    /// </summary>
    public float GetAngleToNextSymb(int nextOrderPosition)
    {
        var d = nextOrderPosition - CurrOrderPosition;
        if (d <= 0)
        {
            d += symbOrder.Count;
        }
        return anglePerTileDeg * d;
    }

    /// <summary>The strip entry to feed next (cursor modulo L); advances the cursor.</summary>
    public int GetNextSymb()
    {
        var length = symbOrder.Count;
        var id = length == 0 ? -1 : symbOrder[ReelData.Wrap(next, length)];
        next++;
        if (length > 0 && next >= length)
        {
            // Only the position on the strip matters; keeping the cursor small keeps it exact forever.
            next -= length;
        }
        return id;
    }

    /// <summary>
    /// Feeds strip entries onto the tiles for a turn of <paramref name="dA"/> degrees from the start of
    /// the current motion step: every tile that comes within three tiles of the top window receives the
    /// entry that follows the one on the tile below it.
    /// </summary>
    public void WrapSymbolTape(float dA)
    {
        if (tileCount == 0 || anglePerTileDeg <= 0f)
        {
            return;
        }
        var n = Math.Abs((int)Math.Round(dA / anglePerTileDeg, MidpointRounding.ToEven));
        var end = topSector + n + 3;
        var found = false;
        for (var s = topSector + tempSectors; s < end; s++)
        {
            tempSectors = s - topSector;
            var j = s % tileCount;
            if (!found)
            {
                found = j == lastChanged;
                continue;
            }
            SetTileEntry(j, GetNextSymb());
            lastChanged = j;
        }
    }

    private void SetTileEntry(int tile, int id)
    {
        var icon = id >= 0 && id < sprites.Count ? sprites[id] : null;
        slotSymbols[tile].SetIcon(icon, id);
    }

    // ----- motion -----

    /// <summary>Gives an endless spin its target; ignored when the reel already has one.</summary>
    public void SetNextOrder(int r)
    {
        if (NextOrderPosition == -1)
        {
            NextOrderPosition = NormalizeTarget(r);
        }
    }

    /// <summary>
    /// Runs one spin towards <paramref name="nextOrderPosition"/> (-1 = endless, until
    /// <see cref="SetNextOrder"/>): after the start delay, a wind-up of <paramref name="inRotAngle"/>
    /// degrees, the main rotation and a bounce of <paramref name="outRotAngle"/> degrees.
    /// <paramref name="rotCallBack"/> fires when the reel has come to rest.
    /// </summary>
    public void NextRotateCylinderEase(
        EaseAnim mainRotType,
        EaseAnim inRotType,
        EaseAnim outRotType,
        float mainRotTime,
        int mainRotateTimeRandomize,
        float inRotTime,
        float outRotTime,
        float inRotAngle,
        float outRotAngle,
        int nextOrderPosition,
        Action? rotCallBack)
    {
        CancelRotation();
        Validate();
        var target = simulate ? simPos : nextOrderPosition;
        NextOrderPosition = target == -1 ? -1 : NormalizeTarget(target);
        if (tileCount == 0 || symbOrder.Count == 0)
        {
            // Nothing to turn: the reel rests where it is told to.
            if (NextOrderPosition != -1)
            {
                CurrOrderPosition = NextOrderPosition;
            }
            rotCallBack?.Invoke();
            return;
        }

        var delay = MathF.Max(0f, spinStartDelay);
        var delaySpread = Math.Clamp(spinStartRandomize / 100f, 0f, 0.2f);
        delay = World.Random.Range(delay * (1f - delaySpread), delay * (1f + delaySpread));

        var mainSpread = Math.Clamp(mainRotateTimeRandomize / 100f, 0f, 0.2f);
        var mainTime = MathF.Max(0f, mainRotTime);
        mainTime = World.Random.Range(mainTime * (1f - mainSpread), mainTime * (1f + mainSpread));

        motion.mainEase = mainRotType;
        motion.inEase = inRotType;
        motion.outEase = outRotType;
        motion.inAngle = Math.Clamp(inRotAngle, 0f, 10f);
        motion.outAngle = Math.Clamp(outRotAngle, 0f, 10f);
        motion.inTime = Math.Clamp(inRotTime, 0f, 1f);
        motion.outTime = Math.Clamp(outRotTime, 0f, 1f);
        // Fast spin shortens the start delay and the run after the random draws, so it never changes them.
        delay = Services.PlayOptionRules.SpinSeconds(World, delay);
        motion.mainTime = Services.PlayOptionRules.SpinSeconds(World, MathF.Max(0f, addRotateTime) + mainTime);
        motion.fullTurnTime = MathF.Max(0f, mainRotTime);
        motion.callBack = rotCallBack;
        sectorBaseAngle = nodeAngle;
        tempSectors = 0;
        motion.Begin(MotionPhase.Delay, delay, nodeAngle);
        tilesDirty = true;
        if (debugreel)
        {
            Debug.Log(name + ": spin to " + NextOrderPosition.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Stops the running motion at once, without its callback, and puts the reel back at rest on
    /// <see cref="CurrOrderPosition"/>. Runs when the reel is disabled or destroyed.
    /// </summary>
    public void CancelRotation()
    {
        if (motion.phase == MotionPhase.Idle)
        {
            return;
        }
        motion.Reset();
        if (NextOrderPosition == -1)
        {
            NextOrderPosition = CurrOrderPosition;
        }
        SetRestAngle();
        FeedAtRest();
        UpdateTiles();
    }

    /// <summary>
    /// Brings a turning reel to the stop it turns to at once (a quick stop): it rests there and its
    /// completion callback fires, as at the end of its motion. False when it is at rest or still waits
    /// for its target (an endless spin not yet stopped).
    /// </summary>
    public bool StopNow()
    {
        if (motion.phase == MotionPhase.Idle || NextOrderPosition == -1)
        {
            return false;
        }
        var callBack = motion.callBack;
        RestAt(NextOrderPosition);
        callBack?.Invoke();
        return true;
    }

    /// <summary>
    /// Puts the reel at rest on <paramref name="position"/> at once, without running its motion or its
    /// callback: a spin settled without waiting for its reels, or a reel put back where it rested.
    /// </summary>
    public void RestAt(int position)
    {
        motion.Reset();
        CurrOrderPosition = symbOrder.Count == 0 ? position : NormalizeTarget(position);
        NextOrderPosition = CurrOrderPosition;
        SetRestAngle();
        FeedAtRest();
        UpdateTiles();
    }

    protected override void Update()
    {
        if (motion.phase != MotionPhase.Idle)
        {
            Advance(World.Time.deltaTime);
        }
        if (tilesDirty)
        {
            UpdateTiles();
        }
    }

    protected override void OnDisable() => CancelRotation();

    protected override void OnDestroy() => motion.Reset();

    /// <summary>Advances the motion by <paramref name="dt"/> seconds; time left over by a finished step runs on in the next.</summary>
    private void Advance(float dt)
    {
        var remaining = dt;
        // A bounded loop: every pass ends a step or uses up the frame time.
        for (var guard = 0; guard < 64 && motion.phase != MotionPhase.Idle; guard++)
        {
            motion.time += remaining;
            var done = motion.time >= motion.duration;
            var t = done ? motion.duration : motion.time;
            remaining = done ? motion.time - motion.duration : 0f;
            switch (motion.phase)
            {
                case MotionPhase.Delay:
                    break;
                case MotionPhase.WindUp:
                    nodeAngle = motion.startAngle + Ease(motion.inEase, t, motion.inAngle, motion.duration, done);
                    break;
                case MotionPhase.FullTurn:
                    {
                        var turn = anglePerTileDeg * symbOrder.Count;
                        var value = done ? -turn : Easing.Linear(t, -turn, motion.duration);
                        nodeAngle = motion.startAngle + value;
                        FeedFromBase();
                        break;
                    }
                case MotionPhase.Main:
                    {
                        var total = motion.angleX + motion.outAngle + motion.inAngle;
                        var value = Ease(motion.mainEase, t, -total, motion.duration, done);
                        nodeAngle = motion.startAngle + value;
                        // The feed is measured from the aligned position, so it includes the wind-up's offset.
                        if (value < -motion.inAngle && value >= -(motion.inAngle + motion.angleX))
                        {
                            WrapSymbolTape((float)(nodeAngle - sectorBaseAngle));
                        }
                        break;
                    }
                case MotionPhase.Bounce:
                    nodeAngle = motion.startAngle + Ease(motion.outEase, t, motion.outAngle, motion.duration, done);
                    break;
            }
            tilesDirty = true;
            if (!done)
            {
                return;
            }
            EndStep();
        }
    }

    private static float Ease(EaseAnim ease, float t, float change, float duration, bool done) =>
        done || duration <= 0f ? change : Easing.Get(ease)(t, change, duration);

    /// <summary>Feeds the tape for the turn made since the top sector was last aligned, when it goes the spin's way.</summary>
    private void FeedFromBase()
    {
        var dA = (float)(nodeAngle - sectorBaseAngle);
        if (dA < 0f)
        {
            WrapSymbolTape(dA);
        }
    }

    private void EndStep()
    {
        switch (motion.phase)
        {
            case MotionPhase.Delay:
                motion.Begin(MotionPhase.WindUp, motion.inTime, nodeAngle);
                break;
            case MotionPhase.WindUp:
                if (NextOrderPosition == -1)
                {
                    BeginFullTurn();
                }
                else
                {
                    BeginMain();
                }
                break;
            case MotionPhase.FullTurn:
                {
                    var length = symbOrder.Count;
                    WrapSymbolTape(-anglePerTileDeg * length);
                    tempSectors = 0;
                    topSector = (topSector + length) % tileCount;
                    sectorBaseAngle -= anglePerTileDeg * length;
                    if (NextOrderPosition == -1)
                    {
                        BeginFullTurn();
                    }
                    else
                    {
                        BeginMain();
                    }
                    break;
                }
            case MotionPhase.Main:
                {
                    WrapSymbolTape(motion.angleX);
                    var steps = Math.Abs((int)Math.Round(motion.angleX / anglePerTileDeg, MidpointRounding.ToEven));
                    topSector = (topSector + steps) % tileCount;
                    tempSectors = 0;
                    sectorBaseAngle -= motion.angleX;
                    if (debugreel)
                    {
                        Debug.Log(name + ", angleX : " + motion.angleX.ToString(CultureInfo.InvariantCulture));
                        SignTopSymbol(topSector);
                    }
                    motion.Begin(MotionPhase.Bounce, motion.outTime, nodeAngle);
                    SoundMaster.Instance?.PlayClip(0f, SoundClips.ReelStop);
                    break;
                }
            case MotionPhase.Bounce:
                {
                    CurrOrderPosition = NextOrderPosition;
                    SetRestAngle();
                    var callBack = motion.callBack;
                    motion.Reset();
                    tilesDirty = true;
                    callBack?.Invoke();
                    break;
                }
        }
    }

    private void BeginFullTurn() => motion.Begin(MotionPhase.FullTurn, motion.fullTurnTime, nodeAngle);

    private void BeginMain()
    {
        var multiplier = Math.Max(0, spinSpeedMultiplier);
        motion.angleX = GetAngleToNextSymb(NextOrderPosition) + (anglePerTileDeg * symbOrder.Count * multiplier);
        tempSectors = 0;
        motion.Begin(MotionPhase.Main, motion.mainTime, nodeAngle);
    }

    /// <summary>Puts the node exactly at the rest angle of <see cref="topSector"/>, within one turn.</summary>
    private void SetRestAngle()
    {
        if (tileCount == 0)
        {
            return;
        }
        var bottomSector = ReelData.Wrap(topSector - (rayCasters.Length - 1), tileCount);
        nodeAngle = -bottomSector * (double)anglePerTileDeg;
        sectorBaseAngle = nodeAngle;
        tempSectors = 0;
        tilesDirty = true;
    }

    /// <summary>
    /// Feeds every tile for a reel resting at <see cref="CurrOrderPosition"/>: the bottom window's tile gets
    /// that entry, the tiles above it the following ones, and up to three tiles below it the entries
    /// before it (they show during the wind-up). Used when the reel is built and when a motion is broken off.
    /// </summary>
    private void FeedAtRest()
    {
        if (tileCount == 0)
        {
            return;
        }
        var length = symbOrder.Count;
        var bottomSector = ReelData.Wrap(topSector - (rayCasters.Length - 1), tileCount);
        var below = Math.Clamp(tileCount - rayCasters.Length - 3, 0, 3);
        next = length == 0 ? 0 : ReelData.Wrap(CurrOrderPosition - below, length);
        for (var k = -below; k < tileCount - below; k++)
        {
            SetTileEntry(ReelData.Wrap(bottomSector + k, tileCount), GetNextSymb());
        }
        lastChanged = ReelData.Wrap(bottomSector + tileCount - below - 1, tileCount);
        tempSectors = 0;
    }

    // ----- projection -----

    /// <summary>Places every tile on the projected cylinder and shows only the front tiles inside the band.</summary>
    private void UpdateTiles()
    {
        tilesDirty = false;
        if (slotSymbols.Length == 0)
        {
            return;
        }
        var alpha = (float)(nodeAngle * Deg2Rad);
        for (var i = 0; i < slotSymbols.Length; i++)
        {
            var tile = slotSymbols[i];
            var psi = theta0Rad + (i * anglePerTileRad) + alpha;
            var (sin, cos) = MathF.SinCos(psi);
            var y = radius * sin;
            var t = tile.transform;
            t.localPosition = new Vector3(0f, y, -radius * cos);
            t.localScale = new Vector3(1f, cos, 1f);
            tile.Depth = radius - (radius * cos);
            var image = tile.SymbolImage;
            if (image is null)
            {
                continue;
            }
            var height = t.size.Y * cos;
            var low = MathF.Max(y - (height * 0.5f), bandBottom);
            var high = MathF.Min(y + (height * 0.5f), bandTop);
            var visible = cos > 1e-3f && high > low;
            if (image.enabled != visible)
            {
                image.enabled = visible;
            }
            if (!visible)
            {
                continue;
            }
            var fill = (high - low) / height;
            if (fill >= 0.999f)
            {
                image.type = ImageType.Simple;
                image.fillAmount = 1f;
                continue;
            }
            // Cut at the band's edge: keep the part inside, from the side that is inside.
            image.type = ImageType.Filled;
            image.fillMethod = FillMethod.Vertical;
            image.fillOrigin = y + (height * 0.5f) > bandTop ? 0 : 1;
            image.fillAmount = fill;
        }
    }

    private float LocalY(Transform window)
    {
        var world = window.position;
        return transform.InverseTransformPoint(new Vector2(world.X, world.Y)).Y;
    }

    // ----- windows -----

    /// <summary>True when some window of this reel shows <paramref name="symbID"/>; those window symbols, top to bottom.</summary>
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

    /// <summary>Index of the window in <see cref="rayCasters"/>; -1 when absent or none.</summary>
    public int GetRaycasterIndex(RayCaster? window) => window is null ? -1 : Array.IndexOf(rayCasters, window);

    /// <summary>A listing of the windows: index, ")", name and "; " each; "need to setup raycasters" without any.</summary>
    public string CheckRaycasters()
    {
        if (rayCasters.Length == 0)
        {
            return "need to setup raycasters";
        }
        var text = new StringBuilder();
        for (var i = 0; i < rayCasters.Length; i++)
        {
            text.Append(i.ToString(CultureInfo.InvariantCulture));
            text.Append(rayCasters[i] is { } window ? ")" + window.name + "; " : ")raycaster - null; ");
        }
        return text.ToString();
    }

    /// <summary>Takes every window among the reel's descendants, inactive ones included, in hierarchy order.</summary>
    public void SetDefaultChildRaycasters() => rayCasters = gameObject.GetComponentsInChildren<RayCaster>(includeInactive: true).ToArray();

    /// <summary>Debug naming: only the top tile carries the "Top - " prefix.</summary>
    public void SignTopSymbol(int top)
    {
        const string prefix = "Top - ";
        for (var i = 0; i < slotSymbols.Length; i++)
        {
            var go = slotSymbols[i].gameObject;
            if (go.name.StartsWith(prefix, StringComparison.Ordinal))
            {
                go.name = go.name[prefix.Length..];
            }
        }
        if (top >= 0 && top < slotSymbols.Length)
        {
            slotSymbols[top].gameObject.name = prefix + slotSymbols[top].gameObject.name;
        }
    }

    /// <summary>Raises negative times and turns to 0 and clamps the start spread to 0..20 %.</summary>
    public void Validate()
    {
        addRotateTime = MathF.Max(0f, addRotateTime);
        spinStartDelay = MathF.Max(0f, spinStartDelay);
        spinSpeedMultiplier = Math.Max(0, spinSpeedMultiplier);
        spinStartRandomize = Math.Clamp(spinStartRandomize, 0, 20);
    }

    private int NormalizeTarget(int target) => symbOrder.Count == 0 ? 0 : ReelData.Wrap(target, symbOrder.Count);

    private enum MotionPhase
    {
        Idle,
        Delay,
        WindUp,
        FullTurn,
        Main,
        Bounce,
    }

    /// <summary>The running step of a spin and the values the steps share.</summary>
    private sealed class Motion
    {
        public MotionPhase phase;
        public float time;
        public float duration;
        public double startAngle;
        public EaseAnim mainEase;
        public EaseAnim inEase;
        public EaseAnim outEase;
        public float inAngle;
        public float outAngle;
        public float inTime;
        public float outTime;
        public float mainTime;
        public float fullTurnTime;
        public float angleX;
        public Action? callBack;

        public void Begin(MotionPhase step, float stepDuration, double angle)
        {
            phase = step;
            time = 0f;
            duration = MathF.Max(0f, stepDuration);
            startAngle = angle;
        }

        public void Reset()
        {
            phase = MotionPhase.Idle;
            time = 0f;
            duration = 0f;
            callBack = null;
        }
    }
}

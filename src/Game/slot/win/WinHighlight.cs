using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Services;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Slot;

/// <summary>
/// Makes the part of the window that won stand out while the win presentation shows it: a glowing
/// frame in the line's colour pulses round every winning symbol, every other symbol of the window is
/// dimmed, and the line's number badge lights up in the line's colour. Scatter wins get the same frame
/// in gold. Everything goes back as it was when the line's show ends or the show is cancelled. While the
/// player has holds to place nothing is dimmed, so every reel can be judged by what it shows.
/// </summary>
/// <remarks>
/// The frames are made once per window and reused; the pulse runs on cached arrays, so a show allocates
/// nothing per frame. With flashing off the frames stay lit instead of pulsing; with reduced motion
/// they do not grow and shrink.
/// </remarks>
public sealed class WinHighlight : Component
{
    /// <summary>Colour of a symbol that is not part of what is shown.</summary>
    public static readonly Color DimColor = new(0.3f, 0.3f, 0.36f, 1f);

    /// <summary>Frame colour of winning scatter symbols.</summary>
    public static readonly Color ScatterColor = new(1f, 0.86f, 0.3f, 1f);

    /// <summary>Drawing order of the frames: above the symbols, below the reel frame's border and the lines.</summary>
    public const int FrameOrder = 19;

    /// <summary>How much larger than its window a frame is drawn.</summary>
    public const float FrameMargin = 10f;

    /// <summary>How much a lit line badge grows.</summary>
    public const float BadgeScale = 1.2f;

    /// <summary>Pulses per second of the frames.</summary>
    public float pulseRate = 1.5f;

    public SlotController? slot;

    private Image?[][] frames = Array.Empty<Image?[]>();
    private int[][] lit = Array.Empty<int[]>();
    private Color[][] colors = Array.Empty<Color[]>();
    private readonly List<LineBehavior> shownLines = new();
    private readonly List<WindowCell> shownScatters = new();
    private float time;

    /// <summary>True while some line or scatter is highlighted.</summary>
    public bool IsShowing => shownLines.Count > 0 || shownScatters.Count > 0;

    /// <summary>True while the machine's hold feature has holds the player can place (nothing is dimmed then).</summary>
    public bool HoldsToPlace => slot?.controls?.hold is { HasHolds: true };

    /// <summary>Whether the window at <paramref name="reel"/>, <paramref name="row"/> is framed now.</summary>
    public bool IsFramed(int reel, int row) =>
        reel >= 0 && reel < frames.Length && row >= 0 && row < frames[reel].Length && frames[reel][row] is { gameObject.activeSelf: true };

    /// <summary>Frames the line's winning symbols, dims the others and lights the line's badge.</summary>
    public void ShowLine(LineBehavior line)
    {
        if (line.win is null || shownLines.Contains(line) || !Prepare())
        {
            return;
        }
        shownLines.Add(line);
        foreach (var cell in line.win.Symbols)
        {
            Light(cell.Reel, cell.Row, line.lineInfoColor, +1);
        }
        if (line.LineButton is { } badge)
        {
            if (badge.spriteRenderer is { } fill)
            {
                fill.color = line.lineInfoColor;
            }
            badge.transform.localScale = new Vector3(BadgeScale, BadgeScale, 1f);
        }
        Refresh();
    }

    /// <summary>Takes the line's frames away; the badge shows its selection again.</summary>
    public void HideLine(LineBehavior line)
    {
        if (!shownLines.Remove(line))
        {
            return;
        }
        if (line.win is not null)
        {
            foreach (var cell in line.win.Symbols)
            {
                Light(cell.Reel, cell.Row, default, -1);
            }
        }
        RestoreBadge(line);
        Refresh();
    }

    /// <summary>Frames the winning scatter symbols and dims the others.</summary>
    public void ShowScatters(IReadOnlyList<WindowCell> cells)
    {
        if (shownScatters.Count > 0 || cells.Count == 0 || !Prepare())
        {
            return;
        }
        foreach (var cell in cells)
        {
            shownScatters.Add(cell);
            Light(cell.Reel, cell.Row, ScatterColor, +1);
        }
        Refresh();
    }

    public void HideScatters()
    {
        if (shownScatters.Count == 0)
        {
            return;
        }
        foreach (var cell in shownScatters)
        {
            Light(cell.Reel, cell.Row, default, -1);
        }
        shownScatters.Clear();
        Refresh();
    }

    /// <summary>Ends every highlight: no frame, every symbol in its own colour, every badge as its selection shows it.</summary>
    public void Clear()
    {
        foreach (var line in shownLines)
        {
            RestoreBadge(line);
        }
        shownLines.Clear();
        shownScatters.Clear();
        for (var r = 0; r < lit.Length; r++)
        {
            Array.Clear(lit[r]);
        }
        Refresh();
    }

    protected override void OnDestroy() => Clear();

    protected override void Update()
    {
        if (!IsShowing)
        {
            return;
        }
        time += World.Time.deltaTime;
        var options = PlayOptions.Current;
        var wave = 0.5f + (0.5f * MathF.Cos(time * pulseRate * MathF.Tau));
        var alpha = options.Flashing ? 0.55f + (0.45f * wave) : 1f;
        var grow = options.ReducedMotion ? 1f : 1f + (0.035f * wave);
        var scale = new Vector3(grow, grow, 1f);
        for (var r = 0; r < frames.Length; r++)
        {
            for (var k = 0; k < frames[r].Length; k++)
            {
                if (frames[r][k] is { } frame && lit[r][k] > 0)
                {
                    frame.color = colors[r][k].WithAlpha(alpha);
                    frame.transform.localScale = scale;
                }
            }
        }
    }

    private static void RestoreBadge(LineBehavior line)
    {
        if (line.LineButton is { } badge)
        {
            badge.transform.localScale = Vector3.One;
            badge.Refresh(line.IsSelected);
        }
    }

    private void Light(int reel, int row, Color color, int change)
    {
        if (reel < 0 || reel >= lit.Length || row < 0 || row >= lit[reel].Length)
        {
            return;
        }
        lit[reel][row] = Math.Max(0, lit[reel][row] + change);
        if (change > 0)
        {
            colors[reel][row] = color;
        }
    }

    // Builds one frame per window of the machine the first time something is shown.
    private bool Prepare()
    {
        slot ??= GetComponentInParent<SlotController>();
        var reels = slot?.slotGroupsBeh;
        if (reels is null)
        {
            return false;
        }
        if (frames.Length == reels.Length)
        {
            return true;
        }
        frames = new Image?[reels.Length][];
        lit = new int[reels.Length][];
        colors = new Color[reels.Length][];
        for (var r = 0; r < reels.Length; r++)
        {
            var windows = reels[r].rayCasters;
            frames[r] = new Image?[windows.Length];
            lit[r] = new int[windows.Length];
            colors[r] = new Color[windows.Length];
            for (var k = 0; k < windows.Length; k++)
            {
                var window = windows[k];
                if (window is null)
                {
                    continue;
                }
                var frame = UiFactory.Image(window.transform, "WinFrame", ArtKeys.WinFrame, Vector2.Zero, window.transform.size + new Vector2(FrameMargin, FrameMargin), FrameOrder, catchesPointer: false);
                frame.gameObject.SetActive(false);
                frames[r][k] = frame;
            }
        }
        return true;
    }

    // Shows the frames of the lit windows and dims the symbols of the others while anything is shown.
    private void Refresh()
    {
        var reels = slot?.slotGroupsBeh;
        if (reels is null)
        {
            return;
        }
        var showing = IsShowing;
        if (!showing)
        {
            time = 0f;
        }
        // While the player has holds to place, every reel stays in full view: they choose by what it shows.
        var dim = showing && !HoldsToPlace;
        for (var r = 0; r < reels.Length && r < frames.Length; r++)
        {
            var windows = reels[r].rayCasters;
            for (var k = 0; k < windows.Length && k < frames[r].Length; k++)
            {
                var on = lit[r][k] > 0;
                if (frames[r][k] is { } frame)
                {
                    if (frame.gameObject.activeSelf != on)
                    {
                        frame.gameObject.SetActive(on);
                    }
                    frame.color = colors[r][k];
                    frame.transform.localScale = Vector3.One;
                }
                if (windows[k]?.Symbol?.SymbolImage is { } image)
                {
                    image.color = dim && !on ? DimColor : Color.white;
                }
            }
            if (!showing)
            {
                // Tiles that have left the windows since keep no dimming either.
                foreach (var tile in reels[r].SlotSymbols)
                {
                    if (tile.SymbolImage is { } image)
                    {
                        image.color = Color.white;
                    }
                }
            }
        }
    }
}

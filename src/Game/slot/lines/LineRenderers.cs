using System.Collections;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Rendering;
using RealmReels.Engine.Routines;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;

namespace RealmReels.Game.Slot;

/// <summary>
/// The drawing of a payline through the positions of its windows. It starts hidden; the lines
/// controller and the win presentation show it, flash it (a pulse of its colour) and burn it in (the
/// line is revealed from the first reel to the last, stays a moment and goes again). The kinds differ
/// only in how the line is drawn.
/// </summary>
public abstract class SlotLineRenderer : Component
{
    /// <summary>Material used when none is set.</summary>
    public const string DefaultMaterial = "Sprites/Default";

    public LinesController? linesController;
    public LineBehavior? lineBehavior;
    public RayCaster?[] rayCasters = Array.Empty<RayCaster?>();

    public string? material;
    public int sortingLayerID;
    public int sortingOrder = 20;

    /// <summary>Line width in world units.</summary>
    public float width = 6f;

    /// <summary>Seconds the burn takes to reveal the line, and how long the burned line stays shown.</summary>
    public float burnTime = 0.4f;
    public float burnHoldTime = 1.2f;

    /// <summary>Pulses per second while flashing, and the lowest alpha of a pulse.</summary>
    public float flashRate = 2f;
    public float flashMinAlpha = 0.25f;

    // Extra strokes drawn along the same path (a glow, an outline), with their own colours.
    private readonly List<(LineRenderer line, Color start, Color end, bool pulses)> layers = new();
    private Vector2[] points = Array.Empty<Vector2>();
    private float[] lengths = Array.Empty<float>();
    private int[] pointReels = Array.Empty<int>();

    // Points drawn: all of them, or those up to the last winning reel while a win is shown.
    private int drawnPoints;
    private Color baseStart;
    private Color baseEnd;
    private bool flashing;
    private float flashTime;
    private Coroutine? burn;

    /// <summary>The engine line the drawing is made of.</summary>
    public LineRenderer? Line { get; private set; }

    /// <summary>Whether the drawing is shown now.</summary>
    public bool IsVisible => Line is { enabled: true };

    public bool IsFlashing => flashing;

    public bool IsBurning => burn is not null;

    /// <summary>Share of the line drawn (1 = the whole line).</summary>
    public float Revealed { get; private set; } = 1f;

    /// <summary>Shared counter for drawing order: 1, 2, ... 100, then 0 again.</summary>
    public static int AddSortingOrder => RunState<LineSortingCounter>.Current.value;

    public static int GetNextAddSortingOrder()
    {
        var counter = RunState<LineSortingCounter>.Current;
        counter.value = counter.value < 100 ? counter.value + 1 : 0;
        return counter.value;
    }

    /// <summary>Builds the drawing through the line's windows; it starts hidden.</summary>
    public virtual void Create(LinesController? linesController, LineBehavior? lineBehavior)
    {
        this.linesController = linesController;
        this.lineBehavior = lineBehavior;
        material ??= DefaultMaterial;
        rayCasters = lineBehavior?.rayCasters ?? Array.Empty<RayCaster?>();
        var count = 0;
        foreach (var window in rayCasters)
        {
            if (window is not null)
            {
                count++;
            }
        }
        if (count == 0)
        {
            Debug.Log("need to setup raycasters");
        }
        points = new Vector2[count];
        lengths = new float[count];
        pointReels = new int[count];
        drawnPoints = count;
        var k = 0;
        var total = 0f;
        for (var reel = 0; reel < rayCasters.Length; reel++)
        {
            var window = rayCasters[reel];
            if (window is null)
            {
                continue;
            }
            var p = window.transform.position;
            pointReels[k] = reel;
            points[k] = new Vector2(p.X, p.Y);
            if (k > 0)
            {
                total += Vector2.Distance(points[k - 1], points[k]);
            }
            lengths[k] = total;
            k++;
        }
        Line = GetComponent<LineRenderer>() ?? gameObject.AddComponent<LineRenderer>();
        Line.useWorldSpace = true;
        Line.startWidth = width;
        Line.endWidth = width;
        Line.order = sortingOrder;
        Configure(Line, lineBehavior);
        baseStart = Line.startColor;
        baseEnd = Line.endColor;
        Reveal(1f);
        Line.enabled = false;
    }

    /// <summary>
    /// Draws the path only as far as <paramref name="lastReel"/> (through the symbols that won, not past
    /// them); a negative reel draws the whole path again.
    /// </summary>
    public void LimitToReel(int lastReel)
    {
        var count = points.Length;
        if (lastReel >= 0)
        {
            count = 0;
            while (count < points.Length && pointReels[count] <= lastReel)
            {
                count++;
            }
            count = count < 2 ? points.Length : count;
        }
        if (count != drawnPoints)
        {
            drawnPoints = count;
            Reveal(Revealed);
        }
    }

    /// <summary>Sets the kind's style and colours on the engine line.</summary>
    protected abstract void Configure(LineRenderer line, LineBehavior? lineBehavior);

    public virtual void SetLineVisible(bool visible)
    {
        if (Line is not null)
        {
            Line.enabled = visible;
        }
        for (var i = 0; i < layers.Count; i++)
        {
            layers[i].line.enabled = visible;
        }
    }

    /// <summary>Whether the line itself fades with the flashing pulse (kinds with layers may keep it solid and pulse those).</summary>
    protected virtual bool CorePulses => true;

    /// <summary>The extra strokes of the drawing, in the order they were added.</summary>
    public int LayerCount => layers.Count;

    public LineRenderer Layer(int index) => layers[index].line;

    /// <summary>
    /// Adds a stroke along the line's path on a child object, drawn <paramref name="orderOffset"/> above
    /// (or below, when negative) the line itself. Kinds call it from <see cref="Configure"/>.
    /// </summary>
    protected LineRenderer AddLayer(string name, int orderOffset, float layerWidth, Color color, bool pulses = true)
    {
        var child = new GameObject(name, transform);
        var line = child.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.style = LineStyle.Solid;
        line.startWidth = layerWidth;
        line.endWidth = layerWidth;
        line.startColor = color;
        line.endColor = color;
        line.order = sortingOrder + orderOffset;
        line.enabled = false;
        layers.Add((line, color, color, pulses));
        return line;
    }

    /// <summary>Pulses the line's colour until switched off, which restores it.</summary>
    public virtual void LineFlashing(bool flashing)
    {
        this.flashing = flashing;
        flashTime = 0f;
        if (!flashing && Line is not null)
        {
            ApplyAlpha(1f);
        }
    }

    /// <summary>
    /// Stops a burn in progress and hides the line; with <paramref name="burn"/> the line is revealed
    /// after the delay, held and hidden again, then <paramref name="completeCallBack"/> runs (at once without a burn).
    /// </summary>
    public virtual void LineBurn(bool burn, float burnDelay, Action? completeCallBack)
    {
        if (this.burn is not null)
        {
            StopCoroutine(this.burn);
            this.burn = null;
        }
        Reveal(1f);
        SetLineVisible(false);
        if (!burn || !isActiveAndEnabled)
        {
            completeCallBack?.Invoke();
            return;
        }
        this.burn = StartCoroutine(LineBurnC(burnDelay, completeCallBack));
    }

    private IEnumerator LineBurnC(float burnDelay, Action? completeCallBack)
    {
        if (burnDelay > 0f)
        {
            yield return new WaitForSeconds(burnDelay);
        }
        Reveal(0f);
        SetLineVisible(true);
        var time = 0f;
        while (time < burnTime)
        {
            Reveal(burnTime <= 0f ? 1f : time / burnTime);
            yield return null;
            time += World.Time.deltaTime;
        }
        Reveal(1f);
        yield return new WaitForSeconds(burnHoldTime);
        SetLineVisible(false);
        burn = null;
        completeCallBack?.Invoke();
    }

    protected override void Update()
    {
        if (!flashing || Line is null)
        {
            return;
        }
        flashTime += World.Time.deltaTime;
        // With flashing switched off in the play options the line stays lit instead of pulsing.
        var pulse = Services.PlayOptions.Current.Flashing ? 0.5f + (0.5f * MathF.Cos(flashTime * flashRate * MathF.Tau)) : 1f;
        ApplyAlpha(flashMinAlpha + ((1f - flashMinAlpha) * pulse));
    }

    private void ApplyAlpha(float alpha)
    {
        if (Line is null)
        {
            return;
        }
        var core = CorePulses ? alpha : 1f;
        Line.startColor = baseStart.WithAlpha(baseStart.a * core);
        Line.endColor = baseEnd.WithAlpha(baseEnd.a * core);
        for (var i = 0; i < layers.Count; i++)
        {
            var (line, start, end, pulses) = layers[i];
            var a = pulses ? alpha : 1f;
            line.startColor = start.WithAlpha(start.a * a);
            line.endColor = end.WithAlpha(end.a * a);
        }
    }

    protected override void OnDisable()
    {
        if (burn is not null)
        {
            StopCoroutine(burn);
            burn = null;
        }
    }

    /// <summary>Draws the first <paramref name="share"/> of the path (no allocation: the engine line's list keeps its capacity).</summary>
    private void Reveal(float share)
    {
        Revealed = Math.Clamp(share, 0f, 1f);
        if (Line is null)
        {
            return;
        }
        var positions = Line.positions;
        positions.Clear();
        var drawn = Math.Min(drawnPoints, points.Length);
        if (drawn == 0)
        {
            CopyToLayers(positions);
            return;
        }
        var total = lengths[drawn - 1];
        var reach = total * Revealed;
        positions.Add(points[0]);
        for (var i = 1; i < drawn; i++)
        {
            if (lengths[i] <= reach)
            {
                positions.Add(points[i]);
                continue;
            }
            var segment = lengths[i] - lengths[i - 1];
            var t = segment <= 0f ? 1f : (reach - lengths[i - 1]) / segment;
            positions.Add(Vector2.Lerp(points[i - 1], points[i], t));
            break;
        }
        CopyToLayers(positions);
    }

    private void CopyToLayers(List<Vector2> positions)
    {
        for (var i = 0; i < layers.Count; i++)
        {
            var target = layers[i].line.positions;
            target.Clear();
            for (var k = 0; k < positions.Count; k++)
            {
                target.Add(positions[k]);
            }
        }
    }
}

/// <summary>A payline drawn as a row of dots.</summary>
public sealed class DotLineRenderer : SlotLineRenderer
{
    /// <summary>Art key of one dot (plain circles when none).</summary>
    public string? dotSprite;

    /// <summary>Distance between dot centres.</summary>
    public float dotDistance = 14f;

    protected override void Configure(LineRenderer line, LineBehavior? lineBehavior)
    {
        line.style = LineStyle.Dots;
        line.dotSprite = dotSprite;
        line.dotSpacing = dotDistance;
        var color = lineBehavior?.lineInfoColor ?? Color.white;
        line.startColor = color;
        line.endColor = color;
    }
}

/// <summary>A payline drawn as a continuous line of the line's colour.</summary>
public sealed class SolidLineRenderer : SlotLineRenderer
{
    protected override void Configure(LineRenderer line, LineBehavior? lineBehavior)
    {
        line.style = LineStyle.Solid;
        var color = lineBehavior?.lineInfoColor ?? Color.white;
        line.startColor = color;
        line.endColor = color;
    }
}

/// <summary>A payline drawn as a continuous line whose colour runs from the line's colour to its second colour.</summary>
public sealed class GradientLineRenderer : SlotLineRenderer
{
    protected override void Configure(LineRenderer line, LineBehavior? lineBehavior)
    {
        line.style = LineStyle.Gradient;
        line.startColor = lineBehavior?.lineInfoColor ?? Color.white;
        line.endColor = lineBehavior?.lineInfoBGColor ?? Color.white;
    }
}

/// <summary>
/// A payline that cannot be missed on any background: a wide soft glow in the line's colour, a dark
/// outline, the thick line itself and a light streak along its middle.
/// </summary>
public sealed class GlowLineRenderer : SlotLineRenderer
{
    /// <summary>Colour of the outline round the line.</summary>
    public Color outlineColor = new(0.04f, 0.02f, 0.07f, 0.95f);

    public GlowLineRenderer() => flashMinAlpha = 0.3f;

    // The outline and the line stay solid; the glow and the streak pulse.
    protected override bool CorePulses => false;

    protected override void Configure(LineRenderer line, LineBehavior? lineBehavior)
    {
        var color = lineBehavior?.lineInfoColor ?? Color.white;
        line.style = LineStyle.Solid;
        line.startColor = color;
        line.endColor = color;
        AddLayer("Glow", -3, width * 3.2f, color.WithAlpha(0.4f));
        AddLayer("Outline", -2, width + 7f, outlineColor, pulses: false);
        AddLayer("Shine", 1, MathF.Max(2f, width * 0.28f), Color.Lerp(color, Color.white, 0.7f));
    }
}

/// <summary>The line drawings' drawing-order counter of one run.</summary>
internal sealed class LineSortingCounter
{
    public int value;
}

namespace RealmReels.Desktop.Rendering;

/// <summary>A window rectangle in whole pixels: [X, X + W) x [Y, Y + H).</summary>
internal readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public int Right => X + W;

    public int Bottom => Y + H;

    public bool IsEmpty => W <= 0 || H <= 0;

    public long Area => IsEmpty ? 0 : (long)W * H;

    /// <summary>The smallest whole-pixel rectangle holding the float box.</summary>
    public static PixelRect Around(float minX, float minY, float maxX, float maxY)
    {
        var x = (int)MathF.Floor(minX);
        var y = (int)MathF.Floor(minY);
        return new PixelRect(x, y, (int)MathF.Ceiling(maxX) - x, (int)MathF.Ceiling(maxY) - y);
    }

    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty)
        {
            return o;
        }
        if (o.IsEmpty)
        {
            return this;
        }
        var x = Math.Min(X, o.X);
        var y = Math.Min(Y, o.Y);
        return new PixelRect(x, y, Math.Max(Right, o.Right) - x, Math.Max(Bottom, o.Bottom) - y);
    }

    public PixelRect Intersect(PixelRect o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var r = Math.Min(Right, o.Right);
        var b = Math.Min(Bottom, o.Bottom);
        return r <= x || b <= y ? default : new PixelRect(x, y, r - x, b - y);
    }

    public bool Overlaps(PixelRect o) => !IsEmpty && !o.IsEmpty && X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public PixelRect Grow(int by) => IsEmpty ? this : new PixelRect(X - by, Y - by, W + (2 * by), H + (2 * by));
}

/// <summary>
/// The parts of the window that must be drawn again this frame, kept as a few rectangles: a new
/// rectangle that touches one already held joins it, and past <see cref="MaxRects"/> the two whose
/// union adds the least area are joined. Each rectangle costs a pass over the draw list, so a few
/// slightly larger rectangles are cheaper than many exact ones. Reused from frame to frame.
/// </summary>
internal sealed class DamageRegion
{
    public const int MaxRects = 6;

    /// <summary>Rectangles closer than this many pixels are joined (the strip between costs less than another pass).</summary>
    public const int JoinDistance = 16;

    private readonly PixelRect[] rects = new PixelRect[MaxRects + 1];
    private PixelRect bounds;

    public DamageRegion(PixelRect bounds)
    {
        this.bounds = bounds;
    }

    public int Count { get; private set; }

    public PixelRect this[int index] => rects[index];

    /// <summary>Pixels covered by the rectangles (overlaps counted once per rectangle).</summary>
    public long Area
    {
        get
        {
            long a = 0;
            for (var i = 0; i < Count; i++)
            {
                a += rects[i].Area;
            }
            return a;
        }
    }

    /// <summary>Empties the region and sets the window it is cut to.</summary>
    public void Reset(PixelRect window)
    {
        bounds = window;
        Count = 0;
    }

    /// <summary>Marks the whole window.</summary>
    public void AddAll()
    {
        Count = 1;
        rects[0] = bounds;
    }

    public void Add(PixelRect rect)
    {
        rect = rect.Intersect(bounds);
        if (rect.IsEmpty)
        {
            return;
        }
        // Join with every held rectangle it touches; a grown rectangle may now touch others.
        var joined = true;
        while (joined)
        {
            joined = false;
            for (var i = 0; i < Count; i++)
            {
                if (rects[i].Grow(JoinDistance).Overlaps(rect))
                {
                    rect = rect.Union(rects[i]);
                    rects[i] = rects[--Count];
                    joined = true;
                    break;
                }
            }
        }
        rects[Count++] = rect;
        if (Count > MaxRects)
        {
            JoinCheapestPair();
        }
    }

    private void JoinCheapestPair()
    {
        var best = long.MaxValue;
        int bi = 0, bj = 1;
        for (var i = 0; i < Count; i++)
        {
            for (var j = i + 1; j < Count; j++)
            {
                var growth = rects[i].Union(rects[j]).Area - rects[i].Area - rects[j].Area;
                if (growth < best)
                {
                    best = growth;
                    bi = i;
                    bj = j;
                }
            }
        }
        var union = rects[bi].Union(rects[bj]);
        rects[bj] = rects[--Count];
        rects[bi] = union;
        // The union may now touch another rectangle; re-adding it joins them.
        var merged = rects[bi];
        rects[bi] = rects[--Count];
        Add(merged);
    }
}

using System.Numerics;

namespace RealmReels.Desktop.Rendering;

/// <summary>
/// Fits the 1280x720 virtual screen into a window of any size: one uniform scale, centred, with bars
/// on the sides or at the top and bottom.
/// </summary>
internal readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public const int VirtualWidth = 1280;
    public const int VirtualHeight = 720;

    public static Letterbox For(int windowWidth, int windowHeight)
    {
        var scale = Math.Min(windowWidth / (float)VirtualWidth, windowHeight / (float)VirtualHeight);
        if (!(scale > 0f))
        {
            scale = 1f;
        }
        return new Letterbox(scale, (windowWidth - (VirtualWidth * scale)) * 0.5f, (windowHeight - (VirtualHeight * scale)) * 0.5f);
    }

    /// <summary>Window pixel to virtual screen pixel.</summary>
    public Vector2 ToVirtual(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>Virtual screen pixel to window pixel.</summary>
    public Vector2 ToWindow(Vector2 virtualPoint) => new(OffsetX + (virtualPoint.X * Scale), OffsetY + (virtualPoint.Y * Scale));

    /// <summary>World point (origin centre, y up) to window pixel.</summary>
    public Vector2 WorldToWindow(Vector2 world) => new(OffsetX + ((world.X + (VirtualWidth / 2f)) * Scale), OffsetY + (((VirtualHeight / 2f) - world.Y) * Scale));

    public bool ContainsVirtual(Vector2 v) => v.X >= 0 && v.Y >= 0 && v.X <= VirtualWidth && v.Y <= VirtualHeight;
}

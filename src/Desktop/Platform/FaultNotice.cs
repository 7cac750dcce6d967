using System.Numerics;
using System.Text;
using Raylib_cs;
using RealmReels.Desktop.Rendering;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;

namespace RealmReels.Desktop.Platform;

/// <summary>
/// What the window does about a fault of the running game. The world has logged the fault (the log
/// goes to the console) and put the faulting part out of the way, and play goes on; the window counts
/// the faults and, at the first one, shows a small "Something went wrong" plate near the top of the
/// picture for a few seconds, then fades it out. The plate is drawn over the scene and takes no input,
/// so it never stands in the way of play. It is shown once per run, however many faults follow.
/// </summary>
internal sealed class FaultNotice : IDisposable
{
    public const string Title = "Something went wrong";

    public const string Detail = "The game goes on; the details are in the log.";

    /// <summary>Seconds the plate stays at full strength before it fades.</summary>
    public const float HoldSeconds = 5f;

    /// <summary>Seconds of the fade.</summary>
    public const float FadeSeconds = 1.5f;

    // Virtual-screen layout of the plate (1280x720, origin top left), below the top bars' middle.
    private const float CentreY = 132f;
    private const float Width = 470f;
    private const float Height = 70f;
    private const float TitleSize = 24f;
    private const float DetailSize = 15f;

    // The texts as zero-ended UTF-8, encoded once, so that drawing the plate allocates nothing.
    private static readonly byte[] TitleBytes = Zeroed(Title);
    private static readonly byte[] DetailBytes = Zeroed(Detail);

    private readonly World world;
    private float shownFor = -1f;

    public FaultNotice(World world)
    {
        this.world = world;
        World.ComponentFaulted += OnFault;
    }

    /// <summary>Faults of the world reported so far in this run.</summary>
    public int Faults { get; private set; }

    /// <summary>How often the plate was put up: 0 before the first fault, 1 after it.</summary>
    public int TimesShown { get; private set; }

    /// <summary>Strength of the plate now: 1 while it holds, falling to 0 over the fade, 0 when not shown.</summary>
    public float Alpha
    {
        get
        {
            if (shownFor < 0f)
            {
                return 0f;
            }
            if (shownFor <= HoldSeconds)
            {
                return 1f;
            }
            return Math.Clamp(1f - ((shownFor - HoldSeconds) / FadeSeconds), 0f, 1f);
        }
    }

    /// <summary>Lets real time pass for the plate's fade (the window's frame time, not the game's).</summary>
    public void Advance(float realSeconds)
    {
        if (shownFor >= 0f && float.IsFinite(realSeconds) && realSeconds > 0f)
        {
            shownFor += realSeconds;
        }
    }

    /// <summary>Draws the plate, while it shows, into the letterboxed picture.</summary>
    public unsafe void Draw(FontCache fonts, Letterbox box)
    {
        var alpha = Alpha;
        if (alpha <= 0f)
        {
            return;
        }
        var s = box.Scale;
        var topLeft = box.ToWindow(new Vector2((Letterbox.VirtualWidth - Width) / 2f, CentreY - (Height / 2f)));
        var plate = new Rectangle(topLeft.X, topLeft.Y, Width * s, Height * s);
        Raylib.DrawRectangleRounded(plate, 0.35f, 8, Tint(40, 14, 18, 0.92f * alpha));
        Raylib.DrawRectangleRoundedLinesEx(plate, 0.35f, 8, Math.Max(1f, 2f * s), Tint(236, 120, 96, alpha));
        var titleFont = fonts.Get(FontFace.SansBold, TextSizing.Pixels(TitleSize, s));
        var detailFont = fonts.Get(FontFace.Sans, TextSizing.Pixels(DetailSize, s));
        fixed (byte* title = TitleBytes)
        fixed (byte* detail = DetailBytes)
        {
            DrawCentred(titleFont, (sbyte*)title, TextSizing.Pixels(TitleSize, s), plate.Y + (plate.Height * 0.3f), plate, Tint(255, 236, 220, alpha));
            DrawCentred(detailFont, (sbyte*)detail, TextSizing.Pixels(DetailSize, s), plate.Y + (plate.Height * 0.72f), plate, Tint(230, 200, 190, alpha));
        }
    }

    public void Dispose() => World.ComponentFaulted -= OnFault;

    private void OnFault(World from, ComponentFault fault)
    {
        if (from != world)
        {
            return;
        }
        Faults++;
        if (TimesShown == 0)
        {
            TimesShown = 1;
            shownFor = 0f;
        }
    }

    private static unsafe void DrawCentred(Font font, sbyte* text, int pixels, float centreY, Rectangle plate, Raylib_cs.Color color)
    {
        var size = Raylib.MeasureTextEx(font, text, pixels, 0f);
        var at = new Vector2(plate.X + ((plate.Width - size.X) / 2f), centreY - (size.Y / 2f));
        Raylib.DrawTextEx(font, text, at, pixels, 0f, color);
    }

    private static Raylib_cs.Color Tint(byte r, byte g, byte b, float alpha) => new(r, g, b, (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f));

    private static byte[] Zeroed(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}

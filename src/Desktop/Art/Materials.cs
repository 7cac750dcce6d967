/*
 * Holds the fixed palette that the painters share: arrays serve as gradient stops, single colours
 * as outlines and lines. The arrays are shared instances and readonly guards only the reference,
 * so a caller that writes to an element changes it for all users.
 */
using SkiaSharp;
using static RealmReels.Desktop.Art.Ink;

namespace RealmReels.Desktop.Art;

/// <summary>Gradient stops of the materials the symbols are made of, light to dark.</summary>
internal static class Mat
{
    public static readonly SKColor Ink = Hex("#1B120C");
    /// <summary>
    /// Painters also take Gold[1] alone for thin lines, so the order of the stops matters beyond
    /// the gradients.
    /// </summary>
    public static readonly SKColor[] Gold = [Hex("#FFF7CC"), Hex("#FFD95A"), Hex("#E0A12A"), Hex("#B87812"), Hex("#7A4A06")];
    /// <summary>
    /// Brightens again at the fourth stop, which reads as a reflected band on metal; Steel does the
    /// same.
    /// </summary>
    public static readonly SKColor[] GoldBar = [Hex("#FFF6C8"), Hex("#FFD966"), Hex("#D9A030"), Hex("#FFE58A"), Hex("#9A6410")];
    public static readonly SKColor GoldDark = Hex("#5A3400");
    public static readonly SKColor[] Steel = [Hex("#FFFFFF"), Hex("#C9D3DD"), Hex("#7E8C9A"), Hex("#B4C0CC"), Hex("#4A5561")];
    public static readonly SKColor SteelDark = Hex("#1E252D");
    public static readonly SKColor[] Bronze = [Hex("#FFE6B0"), Hex("#E0A458"), Hex("#A8652A"), Hex("#6A3A12")];
    public static readonly SKColor[] Wood = [Hex("#D9995A"), Hex("#A8652F"), Hex("#6E3C16")];
    public static readonly SKColor WoodDark = Hex("#3A1E08");
    public static readonly SKColor[] Ivory = [Hex("#FFFDF4"), Hex("#F2E2BC"), Hex("#C4A676")];
    public static readonly SKColor[] Marble = [Hex("#FFFFFF"), Hex("#ECEFF3"), Hex("#B8C0CC")];
    public static readonly SKColor[] Red = [Hex("#FF8A6A"), Hex("#E0302A"), Hex("#8E0E0E")];
    public static readonly SKColor[] Lapis = [Hex("#7AB0FF"), Hex("#2A62D8"), Hex("#0E2A78")];
    public static readonly SKColor[] Teal = [Hex("#8CF7E6"), Hex("#1EA8B0"), Hex("#0A4A66")];
    public static readonly SKColor[] Jade = [Hex("#B6FFB0"), Hex("#34C25A"), Hex("#0C5A2A")];
    public static readonly SKColor[] Fire = [Hex("#FFFDE6"), Hex("#FFE04A"), Hex("#FF8A1A"), Hex("#D8281A")];
}

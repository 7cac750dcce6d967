using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Slot;

/// <summary>
/// Says in the pay-table window which entries start a feature: the symbol's entry gets a ribbon under
/// its (smaller) picture ("4 x + BONUS WHEEL") and the bound pay row turns the ribbon's colour.
/// </summary>
public static class SlotEventCaptions
{
    public const string RibbonName = "EventCaption";

    public static readonly Color CaptionColor = new(0.45f, 1f, 0.5f);

    /// <summary>The ribbon text of a symbol's entry: every bound run of it, or empty.</summary>
    public static string CaptionFor(MachineDefinition definition, int symbolId)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var parts = new List<string>();
        for (var count = 5; count >= 3; count--)
        {
            if (BindingFor(definition, symbolId, count) is { } binding)
            {
                parts.Add(count.ToString(CultureInfo.InvariantCulture) + " x " + binding.Caption);
            }
        }
        return string.Join("  ", parts);
    }

    /// <summary>The binding on the entry where <paramref name="count"/> of the symbol pay, or null.</summary>
    public static SlotEventBinding? BindingFor(MachineDefinition definition, int symbolId, int count)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var table = definition.PayTable;
        for (var i = 0; i < table.Count; i++)
        {
            if (ReferenceEquals(PaytableSymbols.FindEntry([table[i]], symbolId, count), table[i]) && definition.EventOfPayLine(i) is { } binding)
            {
                return binding;
            }
        }
        return null;
    }

    /// <summary>Adds the ribbon to a created entry when the symbol starts a feature.</summary>
    public static void Mark(PaytableSymb? entry, MachineDefinition definition, int symbolId)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (entry is null)
        {
            return;
        }
        var caption = CaptionFor(definition, symbolId);
        if (caption.Length == 0)
        {
            return;
        }
        // The picture makes room above the ribbon, so that the ribbon's words stand on their plate alone.
        if (entry.image is { } picture)
        {
            picture.transform.localPosition = new Vector3(0f, 62f, 0f);
            picture.transform.size = new Vector2(72f, 72f);
        }
        UiFactory.Panel(entry.transform, RibbonName + "Plate", new Color(0.02f, 0.06f, 0.03f, 0.82f), new Vector2(0f, 12f), new Vector2(188f, 24f), 6, radius: 10f).catchesPointer = false;
        var ribbon = UiFactory.Text(entry.transform, RibbonName, caption, new Vector2(0f, 12f), new Vector2(190f, 24f), ShellTemplates.WindowText(16f, CaptionColor, 7) with { Font = FontFace.SansBold });
        ribbon.outlineColor = new Color(0f, 0.1f, 0f, 1f);
        for (var count = 3; count <= 5; count++)
        {
            var row = count switch { 5 => entry.pay5x, 4 => entry.pay4x, _ => entry.pay3x };
            if (row is not null && BindingFor(definition, symbolId, count) is not null)
            {
                row.color = CaptionColor;
            }
        }
    }
}

using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Slot;

/// <summary>
/// One payline entry of the pay-table window: the line's path drawn as coloured cells on a
/// reels x rows grid, a row object per window row with a cell per reel.
/// </summary>
public sealed class PayLineHelper : Component
{
    /// <summary>Template name of one grid cell (an image).</summary>
    public string imagePanel = PayTableTemplates.CellTemplate;

    /// <summary>Template name of one grid row.</summary>
    public string Line = PayTableTemplates.RowTemplate;

    /// <summary>Colour of the cells the line passes through.</summary>
    public Color lineInfoColor = new(1f, 0.78f, 0.2f);

    /// <summary>Colour of every other cell.</summary>
    public Color lineInfoBGColor = new(0.16f, 0.13f, 0.2f);

    /// <summary>Gap between neighbouring cells and rows.</summary>
    public float cellGap = 2f;

    /// <summary>Shows the line's number when set.</summary>
    public Text? numberText;

    /// <summary>Rows built by the last <see cref="Create"/>.</summary>
    public int RowCount { get; private set; }

    /// <summary>
    /// Builds the grid of one payline over the given reels. Nothing is built for a missing line, a
    /// line without windows, no reels, or reels without windows.
    /// </summary>
    public void Create(LineBehavior? line, IReadOnlyList<SlotGroupBehavior?>? reels)
    {
        if (line is null || line.rayCasters.Length == 0 || reels is null || reels.Count == 0)
        {
            return;
        }
        var rows = 0;
        foreach (var reel in reels)
        {
            rows = Math.Max(rows, reel?.rayCasters.Length ?? 0);
        }
        if (rows < 1)
        {
            return;
        }
        if (numberText is not null)
        {
            numberText.text = line.number.ToString(CultureInfo.InvariantCulture);
        }

        var world = gameObject.world;
        var colors = new Color[reels.Count];
        for (var r = 0; r < rows; r++)
        {
            for (var i = 0; i < reels.Count; i++)
            {
                var window = i < line.rayCasters.Length ? line.rayCasters[i] : null;
                var onLine = window is not null && reels[i] is { } reel && reel.GetRaycasterIndex(window) == r;
                colors[i] = onLine ? lineInfoColor : lineInfoBGColor;
            }
            var row = world.Instantiate(Line, transform);
            row.name = "Row_" + r.ToString(CultureInfo.InvariantCulture);
            row.transform.localScale = Vector3.One;
            for (var i = 0; i < colors.Length; i++)
            {
                var cell = world.Instantiate(imagePanel, row.transform);
                cell.name = "Cell_" + i.ToString(CultureInfo.InvariantCulture);
                cell.transform.localScale = Vector3.One;
                var size = cell.transform.size;
                cell.transform.localPosition = new Vector3((i - ((colors.Length - 1) / 2f)) * (size.X + cellGap), 0f, 0f);
                if (cell.GetComponent<Image>() is { } image)
                {
                    image.color = colors[i];
                }
                if (i == 0)
                {
                    row.transform.localPosition = new Vector3(0f, (((rows - 1) / 2f) - r) * (size.Y + cellGap), 0f);
                }
            }
        }
        RowCount = rows;
    }
}

/// <summary>One symbol entry of the pay-table window: the symbol's picture and what five, four and three of it pay.</summary>
public sealed class PaytableSymb : Component
{
    public Text? pay5x;
    public Text? pay4x;
    public Text? pay3x;
    public Image? image;

    /// <summary>Shows the symbol's name when set.</summary>
    public Text? symbolName;

    /// <summary>
    /// Creates a copy of this entry's template under <paramref name="parent"/>, named after the entry and
    /// the sprite, and fills it: each pay text is <paramref name="prefix"/> followed by its pay, the image
    /// shows the symbol. The picture keeps the template's size (pictures have no native size here).
    /// </summary>
    public PaytableSymb? Create(Transform? parent, string pay5xS, string pay4xS, string pay3xS, string prefix, SymbolSprite? symbSprite, bool setNativeSize)
    {
        var copyObject = Prefabs.Instantiate(this, parent);
        var copy = copyObject?.GetComponent<PaytableSymb>();
        if (copy is null)
        {
            return null;
        }
        copy.Fill(pay5xS, pay4xS, pay3xS, prefix, symbSprite);
        copyObject!.name = name + "(" + (symbSprite?.Name ?? "") + ")";
        copyObject.transform.localScale = Vector3.One;
        parent?.gameObject.GetComponent<GridLayoutArea>()?.Arrange();
        return copy;
    }

    private void Fill(string pay5xS, string pay4xS, string pay3xS, string prefix, SymbolSprite? symbSprite)
    {
        SetText(pay5x, prefix + pay5xS);
        SetText(pay4x, prefix + pay4xS);
        SetText(pay3x, prefix + pay3xS);
        if (image is not null)
        {
            image.sprite = symbSprite?.ArtKey;
        }
        if (symbolName is not null)
        {
            symbolName.text = symbSprite?.Name ?? "";
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.text = value;
        }
    }
}

/// <summary>A symbol picture that remembers which symbol it shows.</summary>
public sealed class PayTableIcon : Component
{
    public Image? iconImage;
    public int iconId;

    /// <summary>Shows the picture and keeps the id; the three costs are not shown.</summary>
    public void Init(SymbolSprite? iconSprite, int iconId, int iconCost_3, int iconCost_4, int iconCost_5)
    {
        if (iconImage is not null)
        {
            iconImage.sprite = iconSprite?.ArtKey;
        }
        this.iconId = iconId;
    }
}

/// <summary>Reads the n-of-a-kind pays of one symbol out of a pay table.</summary>
public static class PaytableSymbols
{
    /// <summary>
    /// The first entry whose line has five places, the first <paramref name="count"/> of them the
    /// symbol and none of the rest the symbol; null when there is none.
    /// </summary>
    public static PayLine? FindEntry(IReadOnlyList<PayLine?>? payTable, int symbolId, int count)
    {
        if (payTable is null)
        {
            return null;
        }
        foreach (var entry in payTable)
        {
            if (entry?.line is { Length: PayLine.maxLength } line && IsRun(line, symbolId, count))
            {
                return entry;
            }
        }
        return null;
    }

    /// <summary>The pay of <see cref="FindEntry"/> in decimal, or "0".</summary>
    public static string PayText(IReadOnlyList<PayLine?>? payTable, int symbolId, int count) =>
        FindEntry(payTable, symbolId, count) is { } entry ? entry.pay.ToString("#,0", CultureInfo.InvariantCulture) : "0";

    private static bool IsRun(int[] line, int symbolId, int count)
    {
        if (count < 1 || count > line.Length)
        {
            return false;
        }
        for (var i = 0; i < line.Length; i++)
        {
            if ((line[i] == symbolId) != (i < count))
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>
/// Fills a symbol list from the machine's pay table: one entry per listed picture, with what five,
/// four and three of that symbol pay. Run when a machine's window is put together.
/// </summary>
public sealed class CreatePaytableSymbs : Component
{
    public PaytableSymb? prefab;

    /// <summary>The symbol pictures to list, in order.</summary>
    public List<SymbolSprite> sprites = new();

    public SlotController? slotController;
    public Transform? parent;
    public bool setNativeSize;

    /// <summary>Rebuilds the symbol list under <see cref="parent"/>.</summary>
    public void Create()
    {
        Debug.Log("Create symbols: " + name);
        if (sprites.Count == 0)
        {
            Debug.LogError("sprite array is empty");
            return;
        }
        if (prefab is null)
        {
            Debug.LogError("prefab - failed");
            return;
        }
        if (parent is null)
        {
            Debug.LogError("parent - failed");
            return;
        }
        if (slotController is null)
        {
            Debug.Log("slotController - failed, try to find in hierarchy");
            slotController = World.FindObjectOfType<SlotController>();
            if (slotController is null)
            {
                Debug.LogError("slotController - failed");
                return;
            }
        }

        var payTable = slotController.payTable;
        Debug.Log("Paytable length: " + payTable.Count.ToString(CultureInfo.InvariantCulture));
        for (var i = parent.childCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).gameObject;
            if (child.GetComponent<PaytableSymb>() is not null)
            {
                child.SetActive(false);
                Destroy(child);
            }
        }

        foreach (var sprite in sprites)
        {
            var id = SymbolIdOf(slotController.slotIcons, sprite);
            var pay5 = Pay(payTable, id, 5, "payLine5x found: ");
            var pay4 = Pay(payTable, id, 4, "payLine4x found: ");
            var pay3 = Pay(payTable, id, 3, "payLine3x found: ");
            prefab.Create(parent, pay5, pay4, pay3, "", sprite, setNativeSize);
        }
    }

    private static string Pay(List<PayLine> payTable, int id, int count, string logPrefix)
    {
        var entry = id < 0 ? null : PaytableSymbols.FindEntry(payTable, id, count);
        if (entry is null)
        {
            return "0";
        }
        Debug.Log(logPrefix + entry);
        return entry.pay.ToString("#,0", CultureInfo.InvariantCulture);
    }

    private static int SymbolIdOf(SlotIcon[] icons, SymbolSprite sprite)
    {
        for (var i = 0; i < icons.Length; i++)
        {
            if (icons[i]?.iconSprite is { } own && (own == sprite || own.ArtKey == sprite.ArtKey))
            {
                return i;
            }
        }
        return -1;
    }
}

/// <summary>
/// Places the active children of its object on a grid, left to right and top to bottom, centred on
/// the object (the layout area of the pay-table pages).
/// </summary>
public sealed class GridLayoutArea : Component
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing = new(10f, 10f);

    /// <summary>Entries per row.</summary>
    public int columns = 5;

    public void Arrange()
    {
        var count = 0;
        for (var i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i).gameObject.activeSelf)
            {
                count++;
            }
        }
        if (count == 0)
        {
            return;
        }
        var perRow = Math.Max(1, columns);
        var rows = (count + perRow - 1) / perRow;
        var step = cellSize + spacing;
        var index = 0;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (!child.gameObject.activeSelf)
            {
                continue;
            }
            var row = index / perRow;
            var column = index % perRow;
            var inRow = Math.Min(perRow, count - (row * perRow));
            child.localPosition = new Vector3((column - ((inRow - 1) / 2f)) * step.X, (((rows - 1) / 2f) - row) * step.Y, 0f);
            index++;
        }
    }
}

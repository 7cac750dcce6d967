/*
 * Registers the templates of a machine's pay-table window and builds that window from its
 * MachineDefinition. Open asks Prefab for the window, Prefab calls Register while the machine's
 * template is missing, and the registered delegate runs BuildWindow. That build fetches the symbol
 * and payline templates, so they must be registered by then. Symbol entries are created and filled
 * during the build; for paylines the window only receives a grid and an entry template.
 * PayTablePageCounter then polls the window's tabs and updates the page text. Without a GUI
 * controller instance, Open returns null and registers nothing, because the null-conditional call
 * skips its argument.
 */
using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Slot;

/// <summary>
/// The pay-table window of a machine, built from its machine data on the 1280x720 screen: three pages
/// (symbol pays, paylines, special symbols) flipped with the arrow buttons, a page counter and a close
/// button. The window and its entries are engine templates, opened through the GUI controller.
/// </summary>
public static class PayTableTemplates
{
    /// <summary>
    /// PayLineHelper takes this and RowTemplate as the defaults of its template fields, so a grid
    /// can only be built once both are registered.
    /// </summary>
    public const string CellTemplate = "PayTable/Cell";
    public const string RowTemplate = "PayTable/Row";
    public const string PayLineTemplate = "PayTable/PayLine";
    public const string SymbolTemplate = "PayTable/Symbol";

    /// <summary>Description of every pay-table window.</summary>
    public const string Description = "paytable";

    public const string PrevButtonName = "PrevButton";
    public const string NextButtonName = "NextButton";
    public const string CloseButtonName = "CloseButton";
    public const string PageTextName = "PageText";
    public const string SymbolsPageName = "SymbolsPage";
    public const string LinesPageName = "LinesPage";
    public const string RulesPageName = "RulesPage";

    /// <summary>
    /// Positions are measured from the panel's centre, so its edges lie at x = ±570 and y = ±325.
    /// </summary>
    public static readonly Vector2 PanelSize = new(1140f, 650f);
    /// <summary>
    /// Five entries with gaps of 14 take 5 * 196 + 4 * 14 = 1036 of the 1060 wide area. Two rows
    /// with a gap of 12 take 420 of its 430 height, so ten symbols fit; an eleventh would start a
    /// third row outside it.
    /// </summary>
    public static readonly Vector2 SymbolEntrySize = new(196f, 204f);
    /// <summary>
    /// Five columns take 1006 units, and four rows with gaps of 8 take 4 * 100 + 3 * 8 = 424 of the
    /// area's 430, which makes room for twenty lines.
    /// </summary>
    public static readonly Vector2 LineEntrySize = new(190f, 100f);
    /// <summary>
    /// PayLineHelper reads this size from each cell to space the grid: with its default gap of 2,
    /// columns are 28 apart and rows 20.
    /// </summary>
    public static readonly Vector2 CellSize = new(26f, 18f);

    private static readonly Color Gold = new(1f, 0.84f, 0.3f);
    private static readonly Color Cream = new(1f, 0.95f, 0.84f);
    private static readonly Color Muted = new(0.8f, 0.76f, 0.7f);
    private static readonly Color EntryBack = new(0f, 0f, 0f, 0.38f);
    private static readonly Color Outline = new(0.25f, 0.1f, 0f, 0.85f);

    /// <summary>Template name of a machine's pay-table window.</summary>
    public static string WindowTemplate(MachineDefinition definition) => "PayTable/" + definition.MachineID;

    /// <summary>Registers the entry templates and the machine's window with the world (again: replaces them).</summary>
    public static void Register(World world, MachineDefinition definition)
    {
        // Both checks come before the first registration, so a null argument leaves the templates
        // untouched.
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(definition);
        world.Templates.Register(CellTemplate, BuildCell);
        world.Templates.Register(RowTemplate, BuildRow);
        world.Templates.Register(PayLineTemplate, BuildPayLineEntry);
        world.Templates.Register(SymbolTemplate, BuildSymbolEntry);
        // The delegate captures the definition and reads it whenever a window is built, not at
        // registration.
        world.Templates.Register(WindowTemplate(definition), parent => BuildWindow(parent, definition));
    }

    /// <summary>The machine's window template as the GUI controller opens it (registers it when needed).</summary>
    public static PayTableController? Prefab(World world, MachineDefinition definition)
    {
        // The check goes by MachineID alone. Once a window is registered, passing another
        // definition with the same id does not replace it; only a call to Register does.
        if (!world.Templates.Has(WindowTemplate(definition)))
        {
            Register(world, definition);
        }
        return Prefabs.Get<PayTableController>(WindowTemplate(definition));
    }

    /// <summary>Opens the machine's pay-table window through the scene's GUI controller; none without one.</summary>
    public static PayTableController? Open(World world, MachineDefinition definition) =>
        GuiController.Instance?.ShowPopUp(Prefab(world, definition)) as PayTableController;

    /// <summary>The symbols the pay page lists: every symbol that pays on a line, in symbol order.</summary>
    public static List<int> PayingSymbols(MachineDefinition definition)
    {
        var ids = new List<int>();
        // The id is the symbol's index in Symbols, and the same number is looked up in the lines
        // of the pay table.
        for (var id = 0; id < definition.Symbols.Count; id++)
        {
            for (var count = 3; count <= 5; count++)
            {
                // A missing entry and an entry with a pay of zero both fail this pattern. A symbol
                // that pays only for five misses at 3 and 4 and is added at 5.
                if (PaytableSymbols.FindEntry(definition.PayTable, id, count) is { pay: > 0 })
                {
                    ids.Add(id);
                    // Leaving at the first paying count keeps a symbol that pays for three, four
                    // and five from being listed three times.
                    break;
                }
            }
        }
        return ids;
    }

    private static GameObject BuildWindow(Transform? parent, MachineDefinition definition)
    {
        // The visible parts hang under the panel, while the controller and the page counter are
        // components of the root.
        var (root, panel) = ShellTemplates.BuildWindowFrame("PayTableWindow", parent, PanelSize);
        var themed = ArtKeys.Window(definition.ShortName);
        if (panel.GetComponent<Image>() is { } panelImage)
        {
            panelImage.sprite = themed;
            panelImage.catchesPointer = true;
        }
        var window = root.AddComponent<PayTableController>();
        window.description = Description;
        var p = panel.transform;
        var half = PanelSize / 2f;

        var title = Label("Title", p, definition.Title.ToUpperInvariant(), 44f, new Vector2(0f, half.Y - 48f), new Vector2(760f, 60f), Gold, FontFace.SerifBold);
        title.outlineColor = Outline;

        var symbols = Page(p, SymbolsPageName, "SYMBOL PAYS", "Line pays are multiplied by the line bet. Wins pay left to right.");
        // The grid must have its layout before entries are added, because PaytableSymb.Create
        // looks for GridLayoutArea on the parent and arranges it after each new entry. Seven
        // symbols end as a row of five and a centred row of two at x = -105 and 105.
        var symbolGrid = Area(symbols.transform, "SymbolGrid", new Vector2(0f, -44f), SymbolEntrySize, new Vector2(14f, 12f), 5);
        var entryPrefab = Prefabs.Get<PaytableSymb>(SymbolTemplate);
        if (entryPrefab is not null)
        {
            foreach (var id in PayingSymbols(definition))
            {
                var symbol = definition.Symbols[id];
                var created = entryPrefab.Create(
                    symbolGrid,
                    PaytableSymbols.PayText(definition.PayTable, id, 5),
                    PaytableSymbols.PayText(definition.PayTable, id, 4),
                    PaytableSymbols.PayText(definition.PayTable, id, 3),
                    "",
                    new SymbolSprite(symbol.Name, symbol.ArtKey),
                    setNativeSize: false);
                SlotEventCaptions.Mark(created, definition, id);
                // The rows are hidden on the created copy, so the template keeps all three for
                // machines with more reels.
                HideCountsAboveReels(created, definition.Reels);
            }
        }

        var lines = Page(p, LinesPageName, "PAYLINES", definition.Lines.Count.ToString(CultureInfo.InvariantCulture) + " lines. Each selected line pays its best combination.");
        var lineGrid = Area(lines.transform, "LinesGrid", new Vector2(0f, -48f), LineEntrySize, new Vector2(14f, 8f), 5);
        // No payline entry is created here; the window is handed the grid to put them in and the
        // template to make them from.
        window.payLinesGridParent = lineGrid;
        window.payLineHelperPrefab = Prefabs.Get<PayLineHelper>(PayLineTemplate);

        var rules = Page(p, RulesPageName, "SPECIAL SYMBOLS", "");
        BuildRules(rules.transform, definition);

        // The order of these calls sets the page numbers: symbols 1, paylines 2, special symbols
        // 3.
        window.tabs.Add(symbols);
        window.tabs.Add(lines);
        window.tabs.Add(rules);

        // The starting text is only a placeholder; the counter overwrites it on its first
        // LateUpdate with the real number of tabs.
        var pageText = Label(PageTextName, p, "1 / 3", 24f, new Vector2(0f, -half.Y + 38f), new Vector2(160f, 36f), Cream, FontFace.Sans);
        var pager = root.AddComponent<PayTablePageCounter>();
        pager.window = window;
        pager.pageText = pageText;

        var prev = ShellTemplates.WindowButton(p, PrevButtonName, ArtKeys.BlueButton, new Vector2(-170f, -half.Y + 38f), new Vector2(120f, 52f), "<", 4);
        prev.onClick += window.PrevTab_Click;
        var next = ShellTemplates.WindowButton(p, NextButtonName, ArtKeys.BlueButton, new Vector2(170f, -half.Y + 38f), new Vector2(120f, 52f), ">", 4);
        next.onClick += window.NextTab_Click;
        var close = ShellTemplates.WindowButton(p, CloseButtonName, ArtKeys.RoundButton, new Vector2(half.X - 44f, half.Y - 44f), new Vector2(60f, 60f), "X", 4);
        close.onClick += window.CloseWindow;
        return root;
    }

    private static GameObject Page(Transform panel, string name, string heading, string note)
    {
        var page = new GameObject(name, panel);
        // A page is as large as the panel and shares its centre, so the same offsets work in both.
        page.transform.size = PanelSize;
        Label("Heading", page.transform, heading, 30f, new Vector2(0f, (PanelSize.Y / 2f) - 104f), new Vector2(600f, 40f), Cream, FontFace.SansBold);
        // The special symbols page passes an empty note and gets no label for it.
        if (note.Length > 0)
        {
            Label("Note", page.transform, note, 18f, new Vector2(0f, (PanelSize.Y / 2f) - 136f), new Vector2(900f, 26f), Muted, FontFace.Sans);
        }
        return page;
    }

    private static Transform Area(Transform page, string name, Vector2 position, Vector2 cell, Vector2 spacing, int columns)
    {
        var area = new GameObject(name, page);
        area.transform.localPosition = new Vector3(position, 0f);
        // GridLayoutArea places entries by cell size, spacing and columns alone, so this size
        // neither wraps nor limits them.
        area.transform.size = new Vector2(PanelSize.X - 80f, PanelSize.Y - 220f);
        var layout = area.AddComponent<GridLayoutArea>();
        layout.cellSize = cell;
        layout.spacing = spacing;
        layout.columns = columns;
        return area.transform;
    }

    private static void BuildRules(Transform page, MachineDefinition definition)
    {
        // Centre height of the next symbol block; it moves down only when the wild block is drawn.
        var y = 80f;
        // The index is checked as well as the flag, so an id outside the symbol list leaves the
        // block out instead of throwing.
        if (definition.UseWild && definition.WildId >= 0 && definition.WildId < definition.Symbols.Count)
        {
            var wild = definition.Symbols[definition.WildId];
            Picture("WildImage", page, wild.ArtKey, new Vector2(-330f, y), new Vector2(130f, 130f));
            Label("WildName", page, wild.Name.ToUpperInvariant() + " - WILD", 28f, new Vector2(90f, y + 36f), new Vector2(700f, 40f), Gold, FontFace.SansBold, TextAlign.Left);
            var wildText = Label("WildText", page, "Stands in for every symbol except the scatter to complete a line.", 22f, new Vector2(90f, y - 14f), new Vector2(700f, 60f), Cream, FontFace.Sans, TextAlign.Left);
            wildText.wrap = true;
            // The scatter block then sits at 80 - 170 = -90. Without a wild it takes the upper
            // place at 80.
            y -= 170f;
        }
        if (definition.UseScatter && definition.ScatterId >= 0 && definition.ScatterId < definition.Symbols.Count)
        {
            var scatter = definition.Symbols[definition.ScatterId];
            Picture("ScatterImage", page, scatter.ArtKey, new Vector2(-330f, y), new Vector2(130f, 130f));
            Label("ScatterName", page, scatter.Name.ToUpperInvariant() + " - SCATTER", 28f, new Vector2(90f, y + 44f), new Vector2(700f, 40f), Gold, FontFace.SansBold, TextAlign.Left);
            // Numbers the labels and sets their height: below a wild block the pays stand at y =
            // -82, -112, -142 and so on.
            var row = 0;
            foreach (var pay in definition.ScatterPayTable)
            {
                // A count of 3 with a pay of 1000 and 10 free spins reads "3 anywhere pays 1,000
                // and 10 free spins".
                var text = pay.scattersCount.ToString(CultureInfo.InvariantCulture) + " anywhere pays " + pay.pay.ToString("#,0", CultureInfo.InvariantCulture);
                if (pay.freeSpins > 0)
                {
                    text += " and " + pay.freeSpins.ToString(CultureInfo.InvariantCulture) + " free spins";
                }
                Label("ScatterPay_" + row.ToString(CultureInfo.InvariantCulture), page, text, 22f, new Vector2(90f, y + 8f - (row * 30f)), new Vector2(700f, 30f), Cream, FontFace.Sans, TextAlign.Left);
                row++;
            }
        }
        BuildJackpots(page, definition);
    }

    public const string JackpotsHeadingName = "JackpotsHeading";
    public const string JackpotRulePrefix = "JackpotRule_";
    public const string JackpotNoteName = "JackpotNote";

    /// <summary>
    /// What wins each jackpot, in a column right of the scatter's pays: exactly its count of its symbol
    /// anywhere on the reels; more of them win nothing.
    /// </summary>
    private static void BuildJackpots(Transform page, MachineDefinition definition)
    {
        if (definition.Jackpots.Count == 0)
        {
            return;
        }
        // The column's left edge is 360 - 360 / 2 = 180, while the scatter's texts start at -260.
        // A scatter line longer than 440 units would run into the jackpots.
        const float x = 360f, width = 360f;
        // These heights are fixed, not taken from the scatter block. They match its name (-90 + 44
        // = -46) and first pay (-90 + 8 = -82) only when a wild block stands above it, so moving
        // those blocks means changing these numbers too.
        Label(JackpotsHeadingName, page, "JACKPOTS", 28f, new Vector2(x, -46f), new Vector2(width, 40f), Gold, FontFace.SansBold, TextAlign.Left);
        var y = -82f;
        for (var i = 0; i < definition.Jackpots.Count; i++)
        {
            var jackpot = definition.Jackpots[i];
            // An id outside the symbol list gives the general wording instead of a symbol name.
            var symbol = jackpot.SymbolId >= 0 && jackpot.SymbolId < definition.Symbols.Count ? definition.Symbols[jackpot.SymbolId].Name : "one symbol";
            Label(JackpotRulePrefix + i.ToString(CultureInfo.InvariantCulture), page, jackpot.Name.ToUpperInvariant() + ": " + JackpotRules.WinText(jackpot.SymbolsCount, symbol), 22f,
                new Vector2(x, y), new Vector2(width, 30f), Cream, FontFace.Sans, TextAlign.Left);
            y -= 30f;
        }
        // After the loop y is one step below the last rule: three jackpots end at -142, so the
        // note lands at -176.
        Label(JackpotNoteName, page, "anywhere on the reels; more do not win", 18f, new Vector2(x, y - 4f), new Vector2(width, 26f), Muted, FontFace.Sans, TextAlign.Left);
    }

    private static GameObject BuildCell(Transform? parent)
    {
        var cell = new GameObject("Cell", parent);
        cell.transform.size = CellSize;
        var image = cell.AddComponent<Image>();
        image.cornerRadius = 3f;
        // Lies between the entry's background at 3 and the pictures at 5, with texts above at 6.
        image.order = 4;
        image.catchesPointer = false;
        return cell;
    }

    private static GameObject BuildRow(Transform? parent)
    {
        var row = new GameObject("Row", parent);
        // PayLineHelper centres the cells on the row and sets the row's height in the entry, so
        // this width does not affect where cells go.
        row.transform.size = new Vector2(LineEntrySize.X, CellSize.Y);
        return row;
    }

    private static GameObject BuildPayLineEntry(Transform? parent)
    {
        var entry = new GameObject("PayLine", parent);
        entry.transform.size = LineEntrySize;
        var back = entry.AddComponent<Image>();
        back.color = EntryBack;
        back.cornerRadius = 10f;
        back.order = 3;
        back.catchesPointer = false;
        var helper = entry.AddComponent<PayLineHelper>();
        // Stays empty in the template; PayLineHelper.Create writes the line's number.
        helper.numberText = Label("Number", entry.transform, "", 18f, new Vector2(-78f, 34f), new Vector2(30f, 24f), Gold, FontFace.SansBold);
        return entry;
    }

    private static GameObject BuildSymbolEntry(Transform? parent)
    {
        var entry = new GameObject("Symbol", parent);
        entry.transform.size = SymbolEntrySize;
        var back = entry.AddComponent<Image>();
        back.color = EntryBack;
        back.cornerRadius = 14f;
        back.order = 3;
        back.catchesPointer = false;
        var symb = entry.AddComponent<PaytableSymb>();
        // The picture has no sprite yet; PaytableSymb.Create fills the image, name and pays on
        // each copy.
        symb.image = Picture("Image", entry.transform, null, new Vector2(0f, 50f), new Vector2(96f, 96f));
        symb.symbolName = Label("Name", entry.transform, "", 18f, new Vector2(0f, -10f), new Vector2(186f, 24f), Cream, FontFace.SansBold);
        symb.pay5x = PayRow(entry.transform, "5", -36f);
        symb.pay4x = PayRow(entry.transform, "4", -59f);
        symb.pay3x = PayRow(entry.transform, "3", -82f);
        return entry;
    }

    // A machine of three reels has no four or five of a kind: their rows would only ever read 0.
    private static void HideCountsAboveReels(PaytableSymb? entry, int reels)
    {
        if (entry is null)
        {
            return;
        }
        // Three reels hide the rows for 4 and 5; with five or more the loop does not run.
        for (var count = reels + 1; count <= 5; count++)
        {
            var suffix = count.ToString(CultureInfo.InvariantCulture);
            // The names must match those PayRow gives its labels. A label that is not found is
            // skipped silently, so a rename there would leave the row visible.
            entry.transform.Find("Count" + suffix)?.gameObject.SetActive(false);
            entry.transform.Find("Pay" + suffix)?.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Only the pay label is returned, since the count label never changes and is reached later by
    /// name alone.
    /// </summary>
    private static Text PayRow(Transform entry, string count, float y)
    {
        Label("Count" + count, entry, count + " x", 18f, new Vector2(-46f, y), new Vector2(56f, 22f), Muted, FontFace.Sans, TextAlign.Right);
        return Label("Pay" + count, entry, "0", 20f, new Vector2(36f, y), new Vector2(100f, 22f), Gold, FontFace.SansBold, TextAlign.Left);
    }

    // The window's look: pictures keep their shape, texts are outlined above them.
    private static Image Picture(string name, Transform parent, string? sprite, Vector2 position, Vector2 size)
    {
        var image = UiFactory.Image(parent, name, sprite, position, size, 5, catchesPointer: false);
        image.preserveAspect = true;
        return image;
    }

    private static Text Label(string name, Transform parent, string value, float size, Vector2 position, Vector2 box, Color color, FontFace font, TextAlign align = TextAlign.Center) =>
        UiFactory.Text(parent, name, value, position, box, ShellTemplates.WindowText(size, color, 6) with { Font = font, Align = align });
}

/// <summary>Shows "page / pages" of a pay-table window while the page changes.</summary>
public sealed class PayTablePageCounter : Component
{
    public PayTableController? window;
    public Text? pageText;

    /// <summary>
    /// Neither a page index nor a tab count can be -1, so the first update with both references set
    /// writes the text.
    /// </summary>
    private int shownPage = -1;
    private int shownCount = -1;

    protected override void LateUpdate()
    {
        if (window is null || pageText is null)
        {
            return;
        }
        var count = window.tabs.Count;
        var page = ShownPage(window);
        // The count is compared too, so adding a tab refreshes the total even if the page stays
        // the same.
        if (page == shownPage && count == shownCount)
        {
            return;
        }
        shownPage = page;
        shownCount = count;
        pageText.text = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture);
    }

    private static int ShownPage(PayTableController window)
    {
        for (var i = 0; i < window.tabs.Count; i++)
        {
            // The first active tab in list order counts as the shown page; null tabs are passed
            // over.
            if (window.tabs[i] is { activeSelf: true })
            {
                return i;
            }
        }
        // With no active tab the counter falls back to the first page.
        return 0;
    }
}

using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Slot;

/// <summary>
/// Builds a machine's jackpots from its data file: one meter per jackpot in the free column left of the
/// paylines' numbers (name, amount, a row of lamps and a glow shown while it is won), the jackpots
/// joined to the controls, two coin fountains beside the reels and the win pop-up template.
/// </summary>
public static class JackpotMeters
{
    public const string RootName = "Jackpots";
    public const string FountainLayerName = "JackpotFountains";

    /// <summary>Drawing order of the fountains' layer: above the machine's pop-up layer (1000).</summary>
    public const int FountainLayerOrder = 1100;

    /// <summary>Name of a jackpot's object (its meter is a child of it).</summary>
    public static string JackpotName(string name) => "Jackpot_" + name;

    public const string AmountTextName = "Amount";
    public const string TitleTextName = "Title";
    public const string HintTextName = "Hint";

    /// <summary>Centre x of the meters' column and the size of one meter (1280x720 virtual screen, y up).</summary>
    public const float ColumnX = -568f;
    public static readonly Vector2 MeterSize = new(132f, 128f);

    private const float TopMeterY = 188f;
    private const float MeterStep = 140f;
    private const int LampsPerMeter = 6;
    private static readonly Color Gold = new(1f, 0.84f, 0.3f);
    private static readonly Color Cream = new(0.97f, 0.93f, 0.82f);

    /// <summary>The jackpots built for a machine, in its order.</summary>
    public static IReadOnlyList<JackPot> Install(World world, MachineDefinition definition, SlotController slot, SlotControls controls, bool saveData)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(controls);
        var built = new List<JackPot>();
        if (definition.Jackpots.Count == 0)
        {
            return built;
        }
        JackpotTemplates.Register(world);
        var root = new GameObject(RootName);
        root.transform.size = ShellTemplates.ScreenSize;
        // The fountains have their own layer above the pop-ups, so the coins fly over the win pop-up.
        var fountainLayer = new GameObject(FountainLayerName);
        fountainLayer.transform.size = ShellTemplates.ScreenSize;
        fountainLayer.AddComponent<Canvas>().sortingOrder = FountainLayerOrder;
        var fountains = BuildFountains(fountainLayer.transform);
        for (var i = 0; i < definition.Jackpots.Count; i++)
        {
            var data = definition.Jackpots[i];
            var position = new Vector2(ColumnX, TopMeterY - (i * MeterStep));
            var symbol = data.SymbolId >= 0 && data.SymbolId < definition.Symbols.Count ? definition.Symbols[data.SymbolId].Name : "any symbol";
            var jackpot = BuildMeter(root.transform, data, symbol, position, saveData);
            jackpot.slot = slot;
            jackpot.controls = controls;
            jackpot.coinsFountains.AddRange(fountains);
            controls.AddJackPot(jackpot);
            built.Add(jackpot);
        }
        return built;
    }

    private static JackPot BuildMeter(Transform parent, JackpotDefinition data, string symbol, Vector2 position, bool saveData)
    {
        var node = UiFactory.Node(parent, JackpotName(data.Name), position, MeterSize);
        LayoutRole.Mark(node, LayoutKind.Control);
        node.SetActive(false);
        var glow = UiFactory.Panel(node.transform, "WinGlow", new Color(1f, 0.8f, 0.2f, 0.85f), Vector2.Zero, MeterSize + new Vector2(12f, 12f), order: 60, radius: 18f);
        glow.catchesPointer = false;
        glow.gameObject.SetActive(false);
        var plate = UiFactory.Panel(node.transform, "Plate", new Color(0.06f, 0.04f, 0.1f, 0.88f), Vector2.Zero, MeterSize, order: 61, radius: 14f);
        plate.catchesPointer = false;
        var title = UiFactory.Text(node.transform, TitleTextName, data.Name.ToUpperInvariant(), new Vector2(0f, 46f), new Vector2(MeterSize.X - 12f, 28f),
            new TextStyle(22f, Gold, 62, FontFace.SerifBold, Outline: new Color(0.25f, 0.1f, 0f, 0.8f)));
        var amount = UiFactory.Text(node.transform, AmountTextName, data.StartAmount.ToString("#,0", CultureInfo.InvariantCulture), new Vector2(0f, 18f), new Vector2(MeterSize.X - 12f, 30f),
            new TextStyle(24f, Cream, 62, Outline: new Color(0f, 0f, 0f, 0.7f)));
        // What wins it: exactly this many of the symbol anywhere on the reels (more do not win), the
        // count over the symbol's name so that a long name still fits the plate at the smallest window.
        UiFactory.Text(node.transform, HintTextName, JackpotRules.WinText(data.SymbolsCount, symbol, twoLines: true), new Vector2(0f, -18f), new Vector2(MeterSize.X - 10f, 40f),
            new TextStyle(14f, new Color(0.8f, 0.78f, 0.72f), 62, FontFace.Sans));
        var lampsNode = UiFactory.Node(node.transform, "Lamps", new Vector2(0f, -51f), new Vector2(MeterSize.X - 16f, 18f));
        var lamps = lampsNode.AddComponent<LampsControllerGUI>();
        for (var k = 0; k < LampsPerMeter; k++)
        {
            var x = (k - ((LampsPerMeter - 1) / 2f)) * 19f;
            var lamp = UiFactory.Image(lampsNode.transform, "Lamp_" + k.ToString(CultureInfo.InvariantCulture), LampsControllerGUI.DarkSprite, new Vector2(x, 0f), new Vector2(16f, 16f), order: 62, catchesPointer: false);
            lamps.lamps.Add(lamp);
        }
        lamps.lampFlash = LampsFlash.NoneDisabled;
        var jackpot = node.AddComponent<JackPot>();
        jackpot.jpName = data.Name;
        jackpot.jp_symbol_id = data.SymbolId;
        jackpot.symbolsCount = data.SymbolsCount;
        jackpot.startAmount = data.StartAmount;
        jackpot.incType = data.IncType;
        jackpot.incValue = data.IncValue;
        jackpot.saveData = saveData;
        jackpot.titleText = title;
        jackpot.amountText = amount;
        jackpot.lamps = lamps;
        jackpot.winRenderers.Add(glow.gameObject);
        node.SetActive(true);
        return jackpot;
    }

    // Two fountains low beside the reels; the coins jump up over the reels and fall back.
    private static List<CoinProcAnim> BuildFountains(Transform parent)
    {
        var fountains = new List<CoinProcAnim>();
        foreach (var x in new[] { -330f, 330f })
        {
            var node = UiFactory.Node(parent, "CoinFountain", new Vector2(x, -170f), new Vector2(10f, 10f));
            var fountain = node.AddComponent<CoinProcAnim>();
            fountain.coinTemplates.Add(ShellTemplates.Coin);
            fountain.coinsCount = 18;
            fountain.maxDelay = 0.3f;
            fountain.radius = 30f;
            fountain.gravity = 1500f;
            fountain.lifeTime = 1.8f;
            fountain.V01 = new Vector3(-320f, 900f, 0f);
            fountain.V02 = new Vector3(320f, 1250f, 0f);
            fountains.Add(fountain);
        }
        return fountains;
    }
}

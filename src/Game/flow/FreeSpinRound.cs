using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>
/// Follows one round of free spins: from the first free spin that starts to the end of the last one it
/// counts the spins played and the coins they won (every credit of the win show, jackpots and the
/// doubler included), shows the running total on the panel while the round lasts and opens the summary
/// window when it ends. The summary opens before the last spin's show finishes, so the show (and any
/// auto play after it) waits until the player has closed it.
/// </summary>
public sealed class FreeSpinRound : Component
{
    public SlotController? slot;
    public SlotControls? controls;

    /// <summary>The panel's running total; hidden outside a round.</summary>
    public Text? totalText;

    /// <summary>The object shown with the running total (its plate); the text's own object when not set.</summary>
    public GameObject? totalDisplay;

    /// <summary>Number format of the amounts: digits grouped in threes.</summary>
    public string coinsFormat = "#,0";

    private SlotController? subscribed;
    private Action? endFreeGames;

    /// <summary>A round of free spins is being played (its first spin has started, its last not yet ended).</summary>
    public bool Active { get; private set; }

    /// <summary>Free spins started in the current (or the last) round.</summary>
    public int SpinsPlayed { get; private set; }

    /// <summary>Coins credited by the free spins of the current (or the last) round.</summary>
    public long TotalWon { get; private set; }

    /// <summary>The round ended: spins played and coins won.</summary>
    public event Action<int, long>? RoundEndedEvent;

    /// <summary>
    /// The spin button shows its free-spin look: free spins wait to be played, or the last one turns.
    /// Its win show after that reads "SPIN" again, the round being over.
    /// </summary>
    public bool ShowsFreeSpins => (controls?.HasFreeSpin ?? false) || (Active && slot?.StateMachine.CurrentId() == SpinStateId.FreeSpin);

    /// <summary>The round of the machine in the running world.</summary>
    public static FreeSpinRound? Live => World.Current?.Services.Get<FreeSpinRound>();

    /// <summary>Adds the round tracker with its running-total display to a machine's panel.</summary>
    public static FreeSpinRound Install(Transform panel, SlotController slot, SlotControls controls, Color accent)
    {
        ArgumentNullException.ThrowIfNull(panel);
        // Left of the info line, above the balance: free while the panel's other texts keep their places.
        var plate = UiFactory.Panel(panel, "FreeSpinTotal", new Color(0f, 0f, 0f, 0.55f), new Vector2(-470f, 82f), new Vector2(300f, 30f), 51, radius: 15f);
        var text = UiFactory.Text(plate.transform, "FreeSpinTotalText", "", new Vector2(0f, 1f), new Vector2(290f, 26f), new TextStyle(18f, accent, 52, Shadow: new Color(0f, 0f, 0f, 0.6f)));
        plate.gameObject.SetActive(false);
        var round = panel.gameObject.AddComponent<FreeSpinRound>();
        round.slot = slot;
        round.controls = controls;
        round.totalText = text;
        round.totalDisplay = plate.gameObject;
        return round;
    }

    /// <summary>Caption of the running total.</summary>
    public string TotalCaption => "FREE SPINS WIN " + Format(TotalWon);

    public string Format(long coins) => Math.Max(0, coins).ToString(coinsFormat, CultureInfo.InvariantCulture);

    // Subscribed before the slot controller starts, so that the summary opens ahead of the states'
    // answer to the last spin's evaluation (the lose show then waits for it like for any window).
    protected override void Awake()
    {
        World.Services.Set(this);
        Subscribe();
    }

    protected override void Start() => Subscribe();

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
        if (subscribed is not null)
        {
            subscribed.StartSpinEvent -= OnSpinStarted;
            subscribed.WinCreditedEvent -= OnCredited;
            subscribed.EndWinCalcEvent -= OnEvaluated;
            subscribed.EndFreeGamesEvent.RemoveListener(endFreeGames!);
            subscribed = null;
        }
    }

    private void Subscribe()
    {
        if (subscribed is not null || slot is null)
        {
            return;
        }
        subscribed = slot;
        endFreeGames ??= End;
        slot.StartSpinEvent += OnSpinStarted;
        slot.WinCreditedEvent += OnCredited;
        slot.EndWinCalcEvent += OnEvaluated;
        slot.EndFreeGamesEvent.AddListener(endFreeGames);
    }

    /// <summary>A kept round goes on where it was left: its spins played and coins won so far.</summary>
    public void Resume(int spinsPlayed, long totalWon)
    {
        Active = true;
        SpinsPlayed = Math.Max(0, spinsPlayed);
        TotalWon = Math.Max(0, totalWon);
        ShowTotal();
    }

    private void OnSpinStarted()
    {
        if (slot is not { IsFreeSpin: true })
        {
            return;
        }
        if (!Active)
        {
            Active = true;
            SpinsPlayed = 0;
            TotalWon = 0;
        }
        SpinsPlayed++;
        ShowTotal();
    }

    private void OnCredited(long coins)
    {
        if (Active && coins > 0)
        {
            TotalWon = SlotPlayer.SaturatingAdd(TotalWon, coins);
            ShowTotal();
        }
    }

    // A win on the last free spin ends the round when the win show has credited it and found no new
    // free spins (the free-games end); a loss on it ends the round at once.
    private void OnEvaluated(bool win)
    {
        if (!win && Active && controls is { HasFreeSpin: false })
        {
            End();
        }
    }

    private void End()
    {
        if (!Active)
        {
            return;
        }
        Active = false;
        totalDisplay?.SetActive(false);
        FreeSpinSummary.Show(SpinsPlayed, TotalWon);
        RoundEndedEvent?.Invoke(SpinsPlayed, TotalWon);
    }

    private void ShowTotal()
    {
        if (totalText is null)
        {
            return;
        }
        (totalDisplay ?? totalText.gameObject).SetActive(true);
        totalText.text = TotalCaption;
    }
}

/// <summary>
/// The window that closes a round of free spins: how many were played and what they won. The coins are
/// in the balance already; its one button (and Escape) closes it.
/// </summary>
public static class FreeSpinSummary
{
    /// <summary>Template name and description of the window.</summary>
    public const string Description = "freespinssummary";

    public const string Title = "FREE SPINS OVER";
    public const string TotalLabel = "TOTAL WON";
    public const string ButtonCaption = "CONTINUE";

    /// <summary>Seconds a window-less host keeps the summary (it has no button there).</summary>
    public const float HeadlessShowTime = 3f;

    private static readonly Vector2 PanelSize = new(620f, 400f);

    /// <summary>The line under the title: "10 free spins played" (one spin: "1 free spin played").</summary>
    public static string SpinsLine(int spins) =>
        spins.ToString(CultureInfo.InvariantCulture) + (spins == 1 ? " free spin played" : " free spins played");

    /// <summary>The amount as the window shows it: "12,345".</summary>
    public static string Amount(long coins) => Math.Max(0, coins).ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>Opens the summary in the scene's GUI controller, or as a timed message of a window-less host.</summary>
    public static void Show(int spins, long coins)
    {
        if (GuiController.Instance is { } gui)
        {
            var world = gui.gameObject.world;
            if (!world.Templates.Has(Description))
            {
                world.Templates.Register(Description, Build);
            }
            gui.ShowMessageWithYesNoCloseButton(Prefabs.Get<PopUpsController>(Description), SpinsLine(spins), Amount(coins), null, static () => { }, null);
            return;
        }
        PopUps.ShowMessage(Description, SpinsLine(spins), Amount(coins), HeadlessShowTime, null);
    }

    private static GameObject Build(Transform? parent)
    {
        var (root, panel) = ShellTemplates.BuildWindowFrame(Description, parent, PanelSize);
        var w = root.AddComponent<WarningMessController>();
        w.description = Description;
        var width = PanelSize.X - 60f;
        var title = UiFactory.Text(panel.transform, "Title", Title, new Vector2(0f, 140f), new Vector2(width, 64f), ShellTemplates.WindowText(50f, new Color(0.4f, 0.9f, 1f)));
        title.outlineColor = new Color(0f, 0.15f, 0.3f, 0.9f);
        w.caption = UiFactory.Text(panel.transform, "Caption", "", new Vector2(0f, 84f), new Vector2(width, 34f), ShellTemplates.WindowText(26f, Color.white));
        UiFactory.Text(panel.transform, "TotalLabel", TotalLabel, new Vector2(0f, 36f), new Vector2(width, 30f), ShellTemplates.WindowText(22f, new Color(1f, 0.95f, 0.84f)));
        UiFactory.Image(panel.transform, "CoinLeft", ArtKeys.Coin, new Vector2(-236f, -22f), new Vector2(52f, 52f), 2, catchesPointer: false);
        UiFactory.Image(panel.transform, "CoinRight", ArtKeys.Coin, new Vector2(236f, -22f), new Vector2(52f, 52f), 2, catchesPointer: false);
        w.message = UiFactory.Text(panel.transform, "TotalAmount", "", new Vector2(0f, -22f), new Vector2(400f, 80f), ShellTemplates.WindowText(64f, ShellTemplates.CaptionColor));
        w.cancelButton = ShellTemplates.WindowButton(panel.transform, "CancelButton", ShellTemplates.YesSprite, new Vector2(0f, (-PanelSize.Y / 2f) + 62f), new Vector2(220f, 64f), ButtonCaption);
        w.cancelButton.onClick += w.Cancel_Click;
        var scale = new ScaleAnim { scaleType = ScaleType.CenterXY, time = 0.25f };
        root.GetComponent<GuiFader_v2>()!.winOptions = new WindowOpions(scale, new ScaleAnim { time = 0.2f }) { inEase = Util.EaseAnim.EaseOutBack };
        return root;
    }
}

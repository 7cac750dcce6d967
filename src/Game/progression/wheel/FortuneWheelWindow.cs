using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>
/// The fortune wheel's window: the wheel, its odds stated plainly, every sector's value, the spin button,
/// and after a spin the prize with a collect button. While the wheel turns, and from the result until the
/// prize is collected, the window must be answered: Escape leaves it open and its close button hides.
/// </summary>
public sealed class FortuneWheelWindow : PopUpsController
{
    public Transform? wheelHolder;
    public Text? oddsText;
    public Transform? valuesRoot;
    public Text? resultText;
    public Text? noteText;
    public Button? spinButton;
    public Button? collectButton;
    public Button? closeButton;
    public ArrowBeviour? arrow;

    private readonly List<Text> values = new();

    /// <summary>
    /// Coins as the window's texts write them (the value table and the prize): grouped with commas like
    /// the balance, the collect flyer, the wheel's own sectors and every other amount the player reads.
    /// </summary>
    public static string FormatAmount(long coins) => coins.ToString("#,0", CultureInfo.InvariantCulture);
    private WheelController? wheel;
    private int winIndex = -1;

    /// <summary>Pressed COLLECT on a shown prize.</summary>
    public event Action<FortuneWheelWindow>? CollectEvent;

    /// <summary>Asked to close (close button or Escape) while nothing is at stake.</summary>
    public event Action<FortuneWheelWindow>? CloseRequestEvent;

    public WheelController? Wheel => wheel;

    /// <summary>True while a prize is shown and not yet collected.</summary>
    public bool PrizeWaiting { get; private set; }

    /// <summary>The amount shown as the prize (0 before a result).</summary>
    public int Prize { get; private set; }

    /// <summary>
    /// True while the player must answer the window: the wheel turns, a prize waits, or the window is a
    /// bonus that must be played (<see cref="PopUpsController.mustAnswer"/>).
    /// </summary>
    public bool MustAnswerNow => mustAnswer || (wheel is { IsSpinning: true }) || PrizeWaiting;

    public override EscapeAnswer Escape => MustAnswerNow ? EscapeAnswer.Ignore : base.Escape;

    /// <summary>
    /// The open wheel as a line for the status file of the window tests: whether it turns, the board's
    /// angle, the sector under the pointer and its coins (read from the board's angle), and the prize
    /// shown. Empty when no wheel is open.
    /// </summary>
    public static string Describe(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var window = world.FindObjectOfType<FortuneWheelWindow>();
        if (window?.wheel is not { IsDestroyed: false } w || w.sectorsCount == 0)
        {
            return "";
        }
        var at = w.SectorAtPointer;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"spinning={(w.IsSpinning ? 1 : 0)} angle={w.BoardAngle:F1} sector={at} coins={w.Sectors[at].Coins} prize={(window.PrizeWaiting ? window.Prize : 0)}");
    }

    public override void AnswerEscape() => RequestClose();

    /// <summary>Shows <paramref name="w"/> in the window: its odds and values, its spin button and arrow.</summary>
    public void Bind(WheelController w)
    {
        ArgumentNullException.ThrowIfNull(w);
        if (wheel is not null)
        {
            wheel.SpinResultEvent -= ShowResult;
        }
        wheel = w;
        w.RefreshSectors();
        w.spinButton = spinButton;
        w.arrow = arrow;
        w.SpinResultEvent += ShowResult;
        if (oddsText is not null)
        {
            oddsText.text = WheelTemplates.OddsText(w.sectorsCount);
        }
        foreach (var t in values)
        {
            Destroy(t.gameObject);
        }
        values.Clear();
        if (valuesRoot is not null)
        {
            values.AddRange(WheelTemplates.BuildValues(valuesRoot, w.Sectors));
        }
        // The spin button follows the wheel's block from here on.
        if (spinButton is not null)
        {
            spinButton.interactable = !w.blocked;
        }
    }

    /// <summary>A line under the result (the countdown when the wheel cannot be spun yet).</summary>
    public void SetNote(string note)
    {
        if (noteText is not null)
        {
            noteText.text = note;
        }
    }

    protected override void Start()
    {
        if (spinButton is not null)
        {
            spinButton.onClick += Spin_Click;
        }
        if (collectButton is not null)
        {
            collectButton.onClick += Collect_Click;
        }
        if (closeButton is not null)
        {
            closeButton.onClick += RequestClose;
        }
    }

    protected override void Update()
    {
        var busy = MustAnswerNow;
        if (closeButton is not null && closeButton.gameObject.activeSelf == busy)
        {
            closeButton.gameObject.SetActive(!busy);
        }
    }

    protected override void OnDestroy()
    {
        if (wheel is not null)
        {
            wheel.SpinResultEvent -= ShowResult;
        }
    }

    private void Spin_Click()
    {
        if (wheel is null || wheel.blocked || PrizeWaiting)
        {
            return;
        }
        wheel.StartSpin();
        spinButton!.gameObject.SetActive(false);
        if (resultText is not null)
        {
            resultText.text = "GOOD LUCK!";
        }
    }

    private void Collect_Click()
    {
        if (!PrizeWaiting)
        {
            return;
        }
        PrizeWaiting = false;
        collectButton!.interactable = false;
        CollectEvent?.Invoke(this);
    }

    private void RequestClose()
    {
        if (MustAnswerNow || close || !IsVisible)
        {
            return;
        }
        if (CloseRequestEvent is null)
        {
            CloseWindow();
            return;
        }
        CloseRequestEvent.Invoke(this);
    }

    private void ShowResult(int amount, bool isBigWin)
    {
        Prize = amount;
        PrizeWaiting = true;
        if (resultText is not null)
        {
            resultText.text = (isBigWin ? "BIG WIN! " : "YOU WON ") + FormatAmount(amount);
        }
        winIndex = wheel?.currSector ?? -1;
        if (winIndex >= 0 && winIndex < values.Count)
        {
            var t = values[winIndex];
            t.color = new Color(0.55f, 1f, 0.45f);
            t.fontSize += 6f;
        }
        spinButton?.gameObject.SetActive(false);
        if (collectButton is not null)
        {
            collectButton.gameObject.SetActive(true);
            collectButton.interactable = true;
        }
    }
}

using System.Globalization;
using System.Numerics;
using System.Text;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Input;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;

namespace RealmReels.Game.Slot;

/// <summary>
/// Owns a machine's paylines: collects the lines placed under it (or generates every path through the
/// windows), and keeps the played lines the first n lines by number, n being the controls' selected-line
/// count. Line buttons select lines by tapping.
/// </summary>
public sealed class LinesController : Component
{
    public SlotController? slot;
    public SlotControls? controls;

    /// <summary>Generate every path through the windows instead of using the lines placed under this object.</summary>
    public bool createAllPossibleLines;

    /// <summary>At start, select all lines (otherwise only the first).</summary>
    public bool selectAllLines = true;

    /// <summary>Template of the drawing given to every line; none = lines are not drawn.</summary>
    public string? slotLineRendererPrefab;

    /// <summary>Draw the selected lines in with the burn effect at start.</summary>
    public bool burnLinesAtStart;

    /// <summary>Template of the per-line win label (a <see cref="Text"/>); none = no labels.</summary>
    public string? winTextPrefab;

    /// <summary>Whether flashing lines show their win amount.</summary>
    public bool showWinText;

    /// <summary>Delay handed to each line's burn when it is selected.</summary>
    public float burnDelay;

    private SlotControls? subscribed;
    private readonly List<LineButtonBehavior> buttonScratch = new();

    /// <summary>All lines, ordered by number.</summary>
    public List<LineBehavior> Lines { get; private set; } = new();

    /// <summary>Whether the line buttons accept taps.</summary>
    public bool ControlActivity { get; private set; }

    public int LinesCount => Lines?.Count ?? 0;

    protected override void Start()
    {
        slot ??= GetComponentInParent<SlotController>();
        controls ??= slot?.controls;
        subscribed = controls;
        if (subscribed is not null)
        {
            subscribed.ChangeSelectedLinesEvent += ChangeSelectedLinesHandler;
        }
        if (createAllPossibleLines && slot is not null)
        {
            foreach (var old in gameObject.GetComponentsInChildren<LineBehavior>(includeInactive: true))
            {
                old.transform.SetParent(null);
                Destroy(old.gameObject);
            }
            var reels = slot.slotGroupsBeh;
            var counts = new int[reels.Length];
            for (var i = 0; i < reels.Length; i++)
            {
                counts[i] = reels[i].rayCasters.Length;
            }
            var combos = CreateRCCombos(counts);
            for (var k = 0; k < combos.Count; k++)
            {
                var tuple = combos[k];
                var windows = new RayCaster?[reels.Length];
                for (var i = 0; i < reels.Length; i++)
                {
                    windows[i] = tuple[i] > 0 ? reels[i].rayCasters[tuple[i] - 1] : null;
                }
                CreateLine(windows, k + 1);
            }
        }
        var found = gameObject.GetComponentsInChildren<LineBehavior>(includeInactive: true);
        found.Sort(static (a, b) => a is null ? (b is null ? 0 : -1) : b is null ? 1 : a.number.CompareTo(b.number));
        Lines = found;
        if (slot?.winController is { } win)
        {
            // The evaluation plays the same lines in the same order.
            win.Lines = Lines;
            win.linesController = this;
        }
        foreach (var line in Lines)
        {
            line.InitStart(slot, this, slotLineRendererPrefab, createAllPossibleLines);
        }
        if (selectAllLines)
        {
            SelectAllLines(burnLinesAtStart);
        }
        else
        {
            SelectFirstLine(burnLinesAtStart);
        }
        // The controls may have announced their count before the lines were known.
        if (controls is not null)
        {
            ChangeSelectedLinesHandler(controls.SelectedLinesCount, burnLinesAtStart);
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
        {
            subscribed.ChangeSelectedLinesEvent -= ChangeSelectedLinesHandler;
            subscribed = null;
        }
    }

    public void SelectAllLines(bool burn)
    {
        if (controls is null || LinesCount == 0)
        {
            return;
        }
        controls.SetSelectedLinesCount(LinesCount, burn);
    }

    public void SelectFirstLine(bool burn) => controls?.SetSelectedLinesCount(1, burn);

    /// <summary>A tap on a line's button: selects lines 1..k, or 1..k-1 when line k was selected.</summary>
    public void LineButton_Click(LineBehavior? line)
    {
        if (line is null || line.LineButton is not { interactable: true } || controls is null)
        {
            return;
        }
        controls.SetSelectedLinesCount(line.number - (line.IsSelected ? 1 : 0), true);
    }

    /// <summary>Plays the first <paramref name="newCount"/> lines; lines already in the right state are left alone.</summary>
    public void ChangeSelectedLinesHandler(int newCount, bool burn)
    {
        var n = Math.Min(newCount, LinesCount);
        for (var i = 0; i < Lines.Count; i++)
        {
            var line = Lines[i];
            if (i < n && !line.IsSelected)
            {
                line.Select(burn, burnDelay);
            }
            else if (i >= n && line.IsSelected)
            {
                line.DeSelect();
            }
        }
    }

    public void SetControlActivity(bool activity)
    {
        ControlActivity = activity;
        // Runs at every spin-state change: the search reuses one list instead of making a new one each time.
        buttonScratch.Clear();
        gameObject.GetComponentsInChildren(includeInactive: true, buttonScratch);
        for (var i = 0; i < buttonScratch.Count; i++)
        {
            buttonScratch[i].interactable = activity;
        }
        buttonScratch.Clear();
    }

    /// <summary>Every line stops flashing and is hidden.</summary>
    public void HideAllLines()
    {
        for (var i = 0; i < Lines.Count; i++)
        {
            Lines[i].LineFlashing(false);
            Lines[i].LineBurn(false, 0f, null);
        }
    }

    /// <summary>
    /// Every path through one window per reel as 1-based window indexes (0 for a reel without windows),
    /// the last reel changing fastest.
    /// </summary>
    public static List<int[]> CreateRCCombos(IReadOnlyList<int> counts)
    {
        var result = new List<int[]>();
        var cur = new int[counts.Count];
        for (var i = 0; i < cur.Length; i++)
        {
            cur[i] = counts[i] > 0 ? 1 : 0;
        }
        result.Add((int[])cur.Clone());
        while (true)
        {
            var position = -1;
            for (var i = cur.Length - 1; i >= 0; i--)
            {
                if (cur[i] >= 1 && cur[i] < counts[i])
                {
                    position = i;
                    break;
                }
            }
            if (position < 0)
            {
                return result;
            }
            cur[position]++;
            for (var j = position + 1; j < cur.Length; j++)
            {
                if (cur[j] > 0)
                {
                    cur[j] = 1;
                }
            }
            result.Add((int[])cur.Clone());
        }
    }

    /// <summary>A new line under this object through the given windows.</summary>
    public LineBehavior CreateLine(RayCaster?[] rayCasters, int number)
    {
        var lineObject = new GameObject("Line " + number.ToString(CultureInfo.InvariantCulture), transform);
        var line = lineObject.AddComponent<LineBehavior>();
        line.rayCasters = (RayCaster?[])rayCasters.Clone();
        line.number = number;
        return line;
    }
}

/// <summary>The tappable button of a line (a child of the line); shows whether its line is played.</summary>
public sealed class LineButtonBehavior : Component, IPointerHandler
{
    public string? normalSprite;
    public string? pressedSprite;

    /// <summary>Colour of the button's image while its line is not played (none: the colour is left alone).</summary>
    public Color? normalColor;

    /// <summary>Colour of the button's image while its line is played (none: the colour is left alone).</summary>
    public Color? pressedColor;
    public object? dataIcon;
    public bool interactable = true;

    /// <summary>The image that shows the button (on the same object); it also catches the taps.</summary>
    public Image? spriteRenderer;

    public event Action<LineButtonBehavior>? PointerDownEvent;
    public event Action<LineButtonBehavior>? PointerUpEvent;
    public event Action<LineButtonBehavior>? DragEvent;
    public event Action<LineButtonBehavior>? DragBeginEvent;
    public event Action<LineButtonBehavior>? DragEnterEvent;
    public event Action<LineButtonBehavior>? DragExitEvent;
    public event Action<LineButtonBehavior>? DragDropEvent;

    protected override void Start() => spriteRenderer ??= GetComponent<Image>();

    public void OnPointerDown(PointerEventData eventData) => PointerDownEvent?.Invoke(this);

    public void OnPointerUp(PointerEventData eventData) => PointerUpEvent?.Invoke(this);

    public void OnDrag(PointerEventData eventData) => DragEvent?.Invoke(this);

    /// <summary>Shows the pressed picture (and colour) while the line is played, the normal one otherwise.</summary>
    public void Refresh(bool lineSelected)
    {
        var image = spriteRenderer ?? GetComponent<Image>();
        if (image is not null)
        {
            image.sprite = lineSelected ? pressedSprite : normalSprite;
            if ((lineSelected ? pressedColor : normalColor) is { } color)
            {
                image.color = color;
            }
        }
    }

    /// <summary>A press as the pointer would make it (for hosts and tests).</summary>
    public void Press() => PointerDownEvent?.Invoke(this);

    internal void RaiseDrag(int kind)
    {
        switch (kind)
        {
            case 0: DragBeginEvent?.Invoke(this); break;
            case 1: DragEnterEvent?.Invoke(this); break;
            case 2: DragExitEvent?.Invoke(this); break;
            default: DragDropEvent?.Invoke(this); break;
        }
    }
}

/// <summary>Selection, drawing switches and the win label of a payline.</summary>
public sealed partial class LineBehavior
{
    public Color lineInfoColor = new(1f, 0.85f, 0.2f);
    public Color lineInfoBGColor = new(0.35f, 0.2f, 0f);

    /// <summary>Window indexes per reel as text ("i;" each, "-1;" for a missing one), written by <see cref="RaycastersIndexesToString"/>.</summary>
    public string getRaycastersString = "";

    /// <summary>Window indexes per reel as text, read by <see cref="SetRaycastersFromString"/>.</summary>
    public string setRaycastersString = "";

    public SlotControls? controls;
    public LinesController? linesController;
    public SlotController? slot;

    /// <summary>The win-amount label, created on first need.</summary>
    public Text? winText;

    /// <summary>The drawing of this line.</summary>
    public SlotLineRenderer? sLR;

    private bool controlsMissingLogged;

    /// <summary>Fired after every select and deselect with the new selection.</summary>
    public event Action<bool>? ChangeSelectionEvent;

    public LineButtonBehavior? LineButton { get; private set; }

    /// <summary>Set by the win presentation when the line's win show has run its time.</summary>
    public bool IsWinTweenComplete { get; set; }

    public int WonSpins => win?.FreeSpins ?? 0;

    public int WonCoins => win?.Pay ?? 0;

    /// <summary>Set-up by the lines controller: owner, machine, drawing and button.</summary>
    public void InitStart(SlotController? slot, LinesController? linesController, string? lineRendererPrefab, bool useLinesControllerMaterial)
    {
        _ = useLinesControllerMaterial;
        this.linesController = linesController;
        this.slot = slot;
        if (!string.IsNullOrEmpty(lineRendererPrefab) && World.Templates.Has(lineRendererPrefab))
        {
            var drawing = World.Instantiate(lineRendererPrefab, transform);
            drawing.transform.localScale = Vector3.One;
            drawing.transform.localPosition = Vector3.Zero;
            sLR = drawing.GetComponent<SlotLineRenderer>();
            sLR?.Create(linesController, this);
        }
        ResetLineWinning();
        LineButton = gameObject.GetComponentInChildren<LineButtonBehavior>(includeInactive: true);
        if (LineButton is not null)
        {
            LineButton.PointerDownEvent -= OnButtonDown;
            LineButton.PointerDownEvent += OnButtonDown;
            ChangeSelectionEvent -= LineButton.Refresh;
            ChangeSelectionEvent += LineButton.Refresh;
            LineButton.Refresh(IsSelected);
        }
        LookUpControls();
    }

    protected override void Update()
    {
        // The controls are looked up again only when the known ones are gone (a search per frame per line is wasted work).
        if (controls is null || controls.IsDestroyed)
        {
            LookUpControls();
        }
    }

    private void LookUpControls()
    {
        var found = World.Find(SlotPlayer.ControlsObjectName);
        if (found is null)
        {
            controls = null;
            return;
        }
        controls = found.GetComponent<SlotControls>();
        if (controls is null && !controlsMissingLogged)
        {
            controlsMissingLogged = true;
            Debug.Log("SlotControls component not found on Controls object!");
        }
    }

    private void OnButtonDown(LineButtonBehavior button) => linesController?.LineButton_Click(this);

    public void Select(bool burn, float burnDelay)
    {
        IsSelected = true;
        LineBurn(burn, burnDelay, null);
        ChangeSelectionEvent?.Invoke(true);
    }

    public void DeSelect()
    {
        IsSelected = false;
        LineBurn(false, 0f, null);
        ChangeSelectionEvent?.Invoke(false);
    }

    public void LineBurn(bool burn, float burnDelay, Action? completeCallBack)
    {
        if (sLR is not null)
        {
            sLR.LineBurn(burn, burnDelay, completeCallBack);
            return;
        }
        completeCallBack?.Invoke();
    }

    public void SetLineVisible(bool visible) => sLR?.SetLineVisible(visible);

    /// <summary>Flashes the drawing and shows the win amount on the label while flashing (when labels are on).</summary>
    public void LineFlashing(bool flashing)
    {
        sLR?.LineFlashing(flashing);
        var lineBet = controls?.LineBet ?? linesController?.controls?.LineBet ?? 1;
        long amount = (long)(win?.Pay ?? 0) * lineBet;
        var lc = linesController;
        if (lc is not null && flashing && win is not null && !string.IsNullOrEmpty(lc.winTextPrefab) && lc.showWinText && amount >= 1
            && (winText is not null || World.Templates.Has(lc.winTextPrefab)))
        {
            if (winText is null)
            {
                var label = World.Instantiate(lc.winTextPrefab, transform);
                label.transform.localScale = Vector3.One;
                label.transform.position = MiddlePosition();
                winText = label.GetComponent<Text>() ?? label.GetComponentInChildren<Text>(includeInactive: true);
                // A plate label wears the line's colour on its rim.
                if (label.transform.Find(LineAmountPlate.RimName)?.gameObject.GetComponent<Image>() is { } rim)
                {
                    rim.color = lineInfoColor;
                }
            }
            if (winText is not null)
            {
                winText.gameObject.SetActive(true);
                winText.SetAmount(amount, "#,0", CultureInfo.InvariantCulture);
            }
            return;
        }
        if (winText is not null && winText.gameObject.activeSelf)
        {
            winText.gameObject.SetActive(false);
        }
    }

    /// <summary>World position of the line's middle window (the midpoint of the two middle ones for an even count).</summary>
    private Vector3 MiddlePosition()
    {
        var length = rayCasters.Length;
        if (length == 0)
        {
            return transform.position;
        }
        var middle = length / 2;
        var at = rayCasters[middle]?.transform.position ?? transform.position;
        if (length % 2 == 0 && rayCasters[middle - 1] is { } before)
        {
            at = (at + before.transform.position) * 0.5f;
        }
        return at;
    }

    /// <summary>The line's window index on each reel as "i;" ("-1;" when it has none there), into <see cref="getRaycastersString"/>.</summary>
    public string RaycastersIndexesToString()
    {
        var text = new StringBuilder();
        var reels = slot?.slotGroupsBeh ?? Array.Empty<SlotGroupBehavior>();
        for (var r = 0; r < reels.Length; r++)
        {
            var window = r < rayCasters.Length ? rayCasters[r] : null;
            var index = window is null ? -1 : reels[r].GetRaycasterIndex(window);
            text.Append(index.ToString(CultureInfo.InvariantCulture)).Append(';');
        }
        getRaycastersString = text.ToString();
        return getRaycastersString;
    }

    /// <summary>Sets the line's windows from <see cref="setRaycastersString"/> ("i;" per reel).</summary>
    public void SetRaycastersFromString()
    {
        if (string.IsNullOrEmpty(setRaycastersString))
        {
            Debug.Log("setRaycastersString: " + setRaycastersString + " - not falid");
            return;
        }
        var indexes = new List<int>();
        foreach (var piece in setRaycastersString.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
            {
                indexes.Add(index);
            }
        }
        var reels = slot?.slotGroupsBeh ?? Array.Empty<SlotGroupBehavior>();
        Debug.Log("indexes count from string : " + indexes.Count.ToString(CultureInfo.InvariantCulture));
        Debug.Log("slot groups count: " + reels.Length.ToString(CultureInfo.InvariantCulture));
        if (indexes.Count != reels.Length)
        {
            return;
        }
        var windows = new RayCaster?[reels.Length];
        for (var i = 0; i < reels.Length; i++)
        {
            var index = indexes[i];
            if (index >= 0 && index < reels[i].rayCasters.Length)
            {
                windows[i] = reels[i].rayCasters[index];
            }
            else
            {
                Debug.Log("not falid index : " + index.ToString(CultureInfo.InvariantCulture));
            }
        }
        rayCasters = windows;
    }
}

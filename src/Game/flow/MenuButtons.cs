using System.Collections;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Routines;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Flow;

/// <summary>
/// Press-and-hold for the line-bet buttons (children named "BetButtonPlus" and "BetButtonMinus"): a tap
/// changes the line bet by one step; holding repeats after half a second at up to fifty steps a second.
/// </summary>
public sealed class BetPress : Component
{
    public const string PlusName = "BetButtonPlus";
    public const string MinusName = "BetButtonMinus";

    /// <summary>The scene object carrying the machine's controls.</summary>
    public GameObject? controls;

    public float firstRepeatDelay = 0.5f;
    public float repeatDelay = 0.02f;

    private readonly List<(Button button, Action down, Action up)> bound = new();
    private bool isHolding;
    private bool initDown = true;
    private Coroutine? repeat;

    public bool IsHolding => isHolding;

    protected override void Start()
    {
        foreach (var button in gameObject.GetComponentsInChildren<Button>(includeInactive: true))
        {
            var target = button.gameObject;
            Action down = () => PointerDown(target);
            Action up = PointerUp;
            button.PointerDownEvent += down;
            button.PointerUpEvent += up;
            bound.Add((button, down, up));
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (button, down, up) in bound)
        {
            button.PointerDownEvent -= down;
            button.PointerUpEvent -= up;
        }
        bound.Clear();
    }

    /// <summary>A press on one of the bet buttons.</summary>
    public void PointerDown(GameObject pressed)
    {
        var slotControls = controls?.GetComponent<SlotControls>();
        if (slotControls is null)
        {
            Debug.LogError("SlotControls.Instance is null!");
            return;
        }
        var step = pressed.name switch
        {
            PlusName => 1,
            MinusName => -1,
            _ => 0,
        };
        if (step == 0)
        {
            return;
        }
        StopCoroutine(repeat);
        isHolding = true;
        repeat = StartCoroutine(RepeatC(slotControls, step));
    }

    public void PointerUp()
    {
        if (!isHolding)
        {
            return;
        }
        StopCoroutine(repeat);
        repeat = null;
        isHolding = false;
        initDown = true;
    }

    private IEnumerator RepeatC(SlotControls slotControls, int step)
    {
        while (isHolding)
        {
            slotControls.AddLineBet(step);
            if (initDown)
            {
                initDown = false;
                yield return new WaitForSeconds(firstRepeatDelay);
            }
            else
            {
                // At least one frame between steps, however short the delay.
                yield return null;
                if (repeatDelay > World.Time.deltaTime)
                {
                    yield return new WaitForSeconds(repeatDelay - World.Time.deltaTime);
                }
            }
        }
    }
}

/// <summary>The machine menu: its buttons are enabled and disabled together.</summary>
public sealed class SlotMenuController : Component
{
    private readonly List<Button> buttons = new();

    public bool ControlActivity { get; private set; } = true;

    protected override void Awake() => Collect();

    /// <summary>Sets every child button's interactivity.</summary>
    public void SetControlActivity(bool activity)
    {
        ControlActivity = activity;
        if (buttons.Count == 0)
        {
            Collect();
        }
        foreach (var button in buttons)
        {
            if (!button.IsDestroyed)
            {
                button.interactable = activity;
            }
        }
    }

    /// <summary>Back to the lobby (scene 0).</summary>
    public void Lobby_Click()
    {
        if (World.Scenes.GetDefinition(0) is not null)
        {
            var world = World;
            Session.LeaveGuard.Leave(world, () => world.Scenes.LoadScene(0), ask: true);
        }
    }

    /// <summary>
    /// Asks "Quit the game?" as the lobby does; YES ends the game (the machine settles a spin in flight
    /// and stores what it keeps first), NO or Escape keeps playing. Without a GUI controller to ask in,
    /// the game ends at once.
    /// </summary>
    public void Quit()
    {
        var world = World;
        void End() => Session.LeaveGuard.Quit(world);
        if (!Shell.QuitQuestion.AskInWindow(Shell.QuitQuestion.Caption, Shell.QuitQuestion.Message, End))
        {
            End();
        }
    }

    public static string GetMoneyName(int count) => count < 2 ? "coin" : "coins";

    private void Collect()
    {
        buttons.Clear();
        gameObject.GetComponentsInChildren(includeInactive: true, buttons);
    }
}

/// <summary>
/// The menu button: slides the menu panel between its own place and a target place. While the panel is
/// out, Escape slides it back, as a second press of the button does.
/// </summary>
public sealed class GameMenuButtonBeh : Component, Shell.IEscapeAnswer
{
    public Transform? menuPanel;

    /// <summary>Where the panel slides to.</summary>
    public Transform? endT;

    public float slideTime = 0.1f;

    private bool start = true;
    private Vector3 startPos;
    private Vector3 endPos;
    private Button? b;

    /// <summary>True while the panel stands at its own place.</summary>
    public bool IsAtStart => start;

    protected override void Start()
    {
        b = GetComponent<Button>();
        if (b is not null)
        {
            b.onClick += Click;
        }
        if (menuPanel is not null)
        {
            startPos = menuPanel.localPosition;
        }
        if (endT is not null)
        {
            endPos = endT.localPosition;
        }
    }

    protected override void OnDestroy()
    {
        if (b is not null)
        {
            b.onClick -= Click;
        }
    }

    Shell.EscapeAnswer Shell.IEscapeAnswer.Escape => Shell.EscapeAnswer.Close;

    bool Shell.IEscapeAnswer.IsOpen => !start && menuPanel is not null && isActiveAndEnabled;

    int Shell.IEscapeAnswer.DrawOrder => menuPanel is null ? 0 : Shell.EscapeKey.DrawOrderOf(menuPanel.gameObject);

    void Shell.IEscapeAnswer.AnswerEscape() => Click();

    GameObject? Shell.IEscapeAnswer.FocusRoot => menuPanel?.gameObject;

    public void Click()
    {
        if (menuPanel is null || endT is null)
        {
            return;
        }
        var from = start ? startPos : endPos;
        var to = start ? endPos : startPos;
        if (b is not null)
        {
            b.interactable = false;
        }
        if (GetComponent<Image>() is { } image)
        {
            image.stateTint = start ? Button.PressedTint : Color.white;
        }
        start = !start;
        StartCoroutine(SlideC(from, to));
    }

    private IEnumerator SlideC(Vector3 from, Vector3 to)
    {
        var elapsed = 0f;
        while (elapsed < slideTime)
        {
            yield return null;
            elapsed += World.Time.deltaTime;
            menuPanel!.localPosition = Vector3.Lerp(from, to, Math.Clamp(elapsed / slideTime, 0f, 1f));
        }
        menuPanel!.localPosition = to;
        if (b is not null)
        {
            b.interactable = true;
        }
    }
}

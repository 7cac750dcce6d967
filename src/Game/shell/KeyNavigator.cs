using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Shell;

/// <summary>
/// Keyboard play: keeps the focused control (<see cref="InputSystem.keyFocus"/>, which the renderer rings)
/// inside what the player can reach now and moves it with the keys. The topmost open window or panel owns
/// the focus (nothing below it is reachable); with none open, the screen's controls are. Tab and Shift+Tab
/// go through the controls in reading order, the arrow keys to the nearest control in their direction;
/// Enter presses the focused control, and so does Space except on a screen that takes Space as its own
/// key (a machine, where it spins). A window that opens focuses its default answer; when the last window
/// closes, the control focused before it comes back.
/// </summary>
/// <remarks>
/// Run once a frame by the GUI controller. The lists are reused, so a frame allocates nothing; the
/// controls are only gathered when a key moves the focus or the reachable area changes.
/// </remarks>
public sealed class KeyNavigator
{
    // Rows of the reading order: controls whose centres lie within this height read as one row.
    private const float RowHeight = 24f;

    private readonly World world;
    private readonly List<IEscapeAnswer> panels = new();
    private readonly List<Button> buttons = new();
    private readonly List<Toggle> toggles = new();
    private readonly List<FocusDefault> marks = new();
    private readonly List<Component> candidates = new();
    private IEscapeAnswer? lastTop;
    private bool started;
    private bool readyHandled;
    private Component? sceneFocus;

    public KeyNavigator(World world)
    {
        this.world = world;
    }

    /// <summary>Set by a screen whose Space key is a shortcut of its own (a machine spins on it).</summary>
    public bool SceneTakesSpace { get; set; }

    /// <summary>The topmost open window or panel that owns the focus; null when the screen's controls do.</summary>
    public IEscapeAnswer? Top => lastTop;

    /// <summary>True when no window or panel is open: the screen's own controls and shortcuts are reachable.</summary>
    public bool SceneHasKeys => lastTop is null;

    /// <summary>True when Enter pressed the focused control in the last step.</summary>
    public bool TookReturn { get; private set; }

    private KeyFocus Focus => world.Input.keyFocus;

    /// <summary>Keeps the focus within reach and applies this frame's navigation keys.</summary>
    public void Step()
    {
        TookReturn = false;
        var top = Topmost();
        if (!started || !ReferenceEquals(top, lastTop))
        {
            ScopeChanged(top);
        }
        else if (Focus.Control is { } c && (c.IsDestroyed || !c.gameObject.activeInHierarchy || !InScope(c)))
        {
            Focus.Set(DefaultFocus());
        }
        else if (!readyHandled && lastTop is PopUpsController { TakesInput: true })
        {
            // A window whose buttons were laid out while it opened gets its default once it has opened.
            readyHandled = true;
            if (Focus.Control is null)
            {
                Focus.Set(DefaultFocus());
            }
        }
        else if (lastTop is not null and not PopUpsController { TakesInput: false } && Focus.Shown is { } shown && !KeyFocus.IsPressable(shown))
        {
            // In a window the focused answer went off (a picked card, a sent form): the focus moves on
            // to one that can be pressed. On the screen it stays (SPIN is off while the reels stop).
            MoveToPressable();
        }
        var input = world.Input;
        if (input.focused is not null || (lastTop is PopUpsController { TakesInput: false }))
        {
            // A text field takes the keys; a window still opening takes none.
            return;
        }
        var form = lastTop is PopUpsController { OwnsFormKeys: true };
        if (input.GetKeyDown(KeyCode.Tab) && !form)
        {
            MoveInOrder(input.Shift ? -1 : 1);
        }
        else if (input.GetKeyDown(KeyCode.RightArrow))
        {
            MoveTowards(new Vector2(1f, 0f));
        }
        else if (input.GetKeyDown(KeyCode.LeftArrow))
        {
            MoveTowards(new Vector2(-1f, 0f));
        }
        else if (input.GetKeyDown(KeyCode.UpArrow))
        {
            MoveTowards(new Vector2(0f, 1f));
        }
        else if (input.GetKeyDown(KeyCode.DownArrow))
        {
            MoveTowards(new Vector2(0f, -1f));
        }
        if (input.GetKeyDown(KeyCode.Return) && !form)
        {
            TookReturn = KeyFocus.Press(Focus.Shown);
        }
        else if (input.GetKeyDown(KeyCode.Space) && !(lastTop is null && SceneTakesSpace))
        {
            KeyFocus.Press(Focus.Shown);
        }
    }

    /// <summary>Moves the focus by <paramref name="step"/> places in reading order (wrapping round).</summary>
    public void MoveInOrder(int step)
    {
        Gather(pressableOnly: true);
        var current = Focus.Shown;
        if (current is not null && !candidates.Contains(current))
        {
            candidates.Add(current);
        }
        if (candidates.Count == 0)
        {
            return;
        }
        candidates.Sort(ReadingOrder.Instance);
        var at = current is null ? -1 : candidates.IndexOf(current);
        var next = at < 0 ? (step > 0 ? 0 : candidates.Count - 1) : (((at + step) % candidates.Count) + candidates.Count) % candidates.Count;
        Focus.Set(candidates[next]);
    }

    /// <summary>Moves the focus to the nearest reachable control in the direction (world units, y up).</summary>
    public void MoveTowards(Vector2 direction)
    {
        var current = Focus.Shown;
        if (current is null)
        {
            Focus.Set(DefaultFocus());
            return;
        }
        Gather(pressableOnly: true);
        var from = Centre(current);
        Component? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (ReferenceEquals(c, current))
            {
                continue;
            }
            var d = Centre(c) - from;
            var along = Vector2.Dot(d, direction);
            if (along < 1f)
            {
                continue;
            }
            var across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            // Straight ahead counts more than near: a control beside the line is passed for one in it.
            var score = along + (across * 2f);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best is not null)
        {
            Focus.Set(best);
        }
    }

    private void MoveToPressable()
    {
        var answer = DefaultFocus();
        if (KeyFocus.IsPressable(answer))
        {
            Focus.Set(answer);
            return;
        }
        Gather(pressableOnly: true);
        if (candidates.Count > 0)
        {
            candidates.Sort(ReadingOrder.Instance);
            Focus.Set(candidates[0]);
        }
    }

    private void ScopeChanged(IEscapeAnswer? top)
    {
        if (started && lastTop is null)
        {
            sceneFocus = Focus.Control;
        }
        started = true;
        lastTop = top;
        readyHandled = top is not PopUpsController { TakesInput: false };
        if (top is null && sceneFocus is { IsDestroyed: false } back && back.gameObject.activeInHierarchy)
        {
            Focus.Set(back);
            return;
        }
        Focus.Set(DefaultFocus());
    }

    // The topmost open window or panel; of two drawn at the same order, the one found later.
    private IEscapeAnswer? Topmost()
    {
        panels.Clear();
        world.FindObjectsOfType(panels);
        IEscapeAnswer? top = null;
        foreach (var p in panels)
        {
            if (p.IsOpen && (top is null || p.DrawOrder >= top.DrawOrder))
            {
                top = p;
            }
        }
        panels.Clear();
        return top;
    }

    private GameObject? ScopeRoot => lastTop is null ? null : lastTop.FocusRoot ?? (lastTop as Component)?.gameObject;

    private bool InScope(Component c)
    {
        if (ScopeRoot is not { } root)
        {
            return true;
        }
        for (var t = c.transform; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t.gameObject, root))
            {
                return true;
            }
        }
        return false;
    }

    private Component? DefaultFocus()
    {
        if (lastTop is PopUpsController window && window.DefaultFocus is { } answer && answer.gameObject.activeInHierarchy)
        {
            return answer;
        }
        marks.Clear();
        if (ScopeRoot is { } root)
        {
            root.GetComponentsInChildren(false, marks);
        }
        else
        {
            world.FindObjectsOfType(marks);
        }
        Component? marked = null;
        foreach (var m in marks)
        {
            if (m.gameObject.GetComponent<Button>() is { } b && InScope(b))
            {
                marked = b;
                break;
            }
        }
        marks.Clear();
        if (marked is not null)
        {
            return marked;
        }
        Gather(pressableOnly: false);
        if (candidates.Count == 0)
        {
            return null;
        }
        candidates.Sort(ReadingOrder.Instance);
        return candidates[0];
    }

    // The controls in reach: shown (and, for moving to them, pressable) inside the scope.
    private void Gather(bool pressableOnly)
    {
        candidates.Clear();
        buttons.Clear();
        toggles.Clear();
        if (ScopeRoot is { } root)
        {
            root.GetComponentsInChildren(false, buttons);
            root.GetComponentsInChildren(false, toggles);
        }
        else
        {
            world.FindObjectsOfType(buttons);
            world.FindObjectsOfType(toggles);
        }
        foreach (var b in buttons)
        {
            if (b.isActiveAndEnabled && (!pressableOnly || b.interactable) && HasArea(b))
            {
                candidates.Add(b);
            }
        }
        foreach (var t in toggles)
        {
            if (t.isActiveAndEnabled && (!pressableOnly || t.interactable) && HasArea(t))
            {
                candidates.Add(t);
            }
        }
        buttons.Clear();
        toggles.Clear();
    }

    private static bool HasArea(Component c) => c.transform.size is { X: > 1f, Y: > 1f };

    private static Vector2 Centre(Component c)
    {
        var t = c.transform;
        var (min, max) = t.LocalRect;
        return t.TransformPoint((min + max) * 0.5f);
    }

    // Top row first, left to right within a row.
    private sealed class ReadingOrder : IComparer<Component>
    {
        public static readonly ReadingOrder Instance = new();

        public int Compare(Component? a, Component? b)
        {
            if (a is null || b is null)
            {
                return a is null ? (b is null ? 0 : 1) : -1;
            }
            var pa = Centre(a);
            var pb = Centre(b);
            var rowA = (int)MathF.Round(-pa.Y / RowHeight);
            var rowB = (int)MathF.Round(-pb.Y / RowHeight);
            return rowA != rowB ? rowA.CompareTo(rowB) : pa.X.CompareTo(pb.X);
        }
    }
}

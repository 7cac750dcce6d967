/*
 * Plays the opening and closing of a window on its backdrop, panel and optional mask.
 * PopUpsController calls FadeIn and FadeOut and passes the step that must follow, and
 * GuiController uses PlaceFor to place the panel before the first fade. Each fade records the
 * resting state once through Init, cancels the fade before it, takes a new run number, and then
 * tweens position, scale or alpha as the options say. FinishIn and FinishOut end a fade by
 * updating the state flags and then running the callbacks. The run number ties a tween's end to
 * the fade that started it.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Game.Util;

namespace RealmReels.Game.Shell;

/// <summary>
/// The in and out animation of a window: its backdrop and panel fade by alpha (a fading group on each),
/// or the panel moves or scales while the backdrop simply appears. Every window root carries one.
/// </summary>
public sealed class GuiFader_v2 : Component
{
    /// <summary>Animation options; default options (0.2 s alpha fade) are made on first use when unset.</summary>
    public WindowOpions? winOptions;

    /// <summary>The backdrop behind the panel; faded, never moved.</summary>
    public GameObject? backGround;

    /// <summary>The window panel; faded, moved or scaled.</summary>
    public GameObject? guiPanel;

    /// <summary>Optional mask; shown on fade-in, hidden at the end of fade-out.</summary>
    public GameObject? guiMask;

    /// <summary>
    /// Guards Init. The alpha fades use fObjectR without a null check, so this may only be true
    /// once the records have been built.
    /// </summary>
    public bool initialised;

    /// <summary>
    /// Null until Init has run. It holds the backdrop and panel subtrees, whose alpha the default
    /// fades drive together.
    /// </summary>
    public FaderObjectsRec? fObjectR;

    /// <summary>Remembered panel position.</summary>
    public Vector3 startPosition;

    /// <summary>
    /// The panel's local scale at the first fade, which ApplyScale multiplies and HideAll puts
    /// back.
    /// </summary>
    private Vector3 startScale = Vector3.One;
    /// <summary>
    /// Number of the latest fade. Each tween's completion compares its own copy with this and does
    /// nothing when a newer fade has begun.
    /// </summary>
    private int fadeRun;

    /// <summary>Runs after the caller's callback when a fade-in completes.</summary>
    public event Action? completeCallback_in;

    /// <summary>Runs after the caller's callback when a fade-out completes.</summary>
    public event Action? completeCallback_out;

    /// <summary>True from the end of a fade-in until the next fade starts.</summary>
    public bool FadeInComplete { get; private set; }

    /// <summary>True while a fade runs.</summary>
    public bool IsFading { get; private set; }

    /// <summary>
    /// The created options are stored, so a position that GuiController writes into them is the one
    /// PlaceFor reads later.
    /// </summary>
    public WindowOpions Options => winOptions ??= new WindowOpions();

    /// <summary>
    /// Shows the objects and animates them in after tweenDelay seconds. The callback runs only if
    /// no other fade starts first, so an opening cut short by a closing never reports itself as
    /// finished.
    /// </summary>
    public void FadeIn(float tweenDelay, Action? completeCallBack)
    {
        FadeInComplete = false;
        if (backGround is null && guiPanel is null)
        {
            // With nothing to animate, the fade ends inside this call and tweenDelay is not waited
            // for.
            FinishIn(completeCallBack);
            return;
        }
        Init();
        StopRunningFade();
        var o = Options;
        var run = ++fadeRun;
        IsFading = true;
        guiMask?.SetActive(true);
        guiPanel?.SetActive(true);
        backGround?.SetActive(true);
        var owner = gameObject;
        Action done = () =>
        {
            // If opening took run 1 and closing then took run 2, a late completion of the opening
            // finds 1 != 2 and is dropped.
            if (run == fadeRun)
            {
                FinishIn(completeCallBack);
            }
        };
        switch (o.inAnim)
        {
            // Both this case and Scale need a panel; without one the switch falls to the alpha
            // fade, which can work on the backdrop alone.
            case WinAnimType.Move when guiPanel is not null:
            {
                // The panel slides from where it stands now, so it must already be at its entry
                // place, for example through instantiatePosition in CreateWindow.
                var from = guiPanel.transform.position;
                var to = PlaceFor(o.inMoveAnim.toPosition, o.inMoveAnim, from);
                SimpleTween.Move(guiPanel, from, to, o.inMoveAnim.time).SetDelay(tweenDelay).SetEase(o.inEase).AddCompleteCallBack(done);
                break;
            }
            case WinAnimType.Scale when guiPanel is not null:
            {
                var type = o.inScaleAnim.scaleType;
                // Applied before the tween is made, so that the panel does not show at full size
                // while the delay runs.
                ApplyScale(type, 0f);
                SimpleTween.Value(owner, 0f, 1f, o.inScaleAnim.time).SetDelay(tweenDelay).SetEase(o.inEase)
                    .SetOnUpdate((float v) => ApplyScale(type, v)).AddCompleteCallBack(done);
                break;
            }
            default:
            {
                var rec = fObjectR!;
                rec.SetAlpha(0f);
                SimpleTween.Value(owner, 0f, 1f, o.inFadeAnim.time).SetDelay(tweenDelay).SetEase(o.inEase)
                    .SetOnUpdate((float v) => rec.SetAlpha(v)).AddCompleteCallBack(done);
                break;
            }
        }
    }

    /// <summary>
    /// Mirrors FadeIn: the objects are hidden before the callback runs, and a fade that starts
    /// meanwhile drops that callback.
    /// </summary>
    public void FadeOut(float tweenDelay, Action? completeCallBack)
    {
        FadeInComplete = false;
        if (backGround is null && guiPanel is null)
        {
            FinishOut(completeCallBack);
            return;
        }
        Init();
        StopRunningFade();
        var o = Options;
        var run = ++fadeRun;
        IsFading = true;
        var owner = gameObject;
        switch (o.outAnim)
        {
            case WinAnimType.Move when guiPanel is not null:
            {
                var from = guiPanel.transform.position;
                var to = PlaceFor(o.outMoveAnim.toPosition, o.outMoveAnim, from);
                SimpleTween.Move(guiPanel, from, to, o.outMoveAnim.time).SetDelay(tweenDelay).SetEase(o.outEase).AddCompleteCallBack(() =>
                {
                    if (run == fadeRun)
                    {
                        HideAll();
                        FinishOut(completeCallBack);
                    }
                });
                break;
            }
            case WinAnimType.Scale when guiPanel is not null:
            {
                var type = o.outScaleAnim.scaleType;
                SimpleTween.Value(owner, 1f, 0f, o.outScaleAnim.time).SetDelay(tweenDelay).SetEase(o.outEase)
                    .SetOnUpdate((float v) => ApplyScale(type, v)).AddCompleteCallBack(() =>
                    {
                        if (run == fadeRun)
                        {
                            HideAll();
                            FinishOut(completeCallBack);
                        }
                    });
                break;
            }
            default:
            {
                var rec = fObjectR!;
                // Starts from the record's current factor instead of a fixed 1, so closing a
                // half-opened window does not flash it to full alpha first.
                SimpleTween.Value(owner, rec.factor, 0f, o.outFadeAnim.time).SetDelay(tweenDelay).SetEase(o.outEase)
                    .SetOnUpdate((float v) => rec.SetAlpha(v)).AddCompleteCallBack(() =>
                    {
                        if (run == fadeRun)
                        {
                            foreach (var f in rec.fObjects)
                            {
                                f.gOb.SetActive(false);
                            }
                            guiMask?.SetActive(false);
                            FinishOut(completeCallBack);
                        }
                    });
                break;
            }
        }
    }

    /// <summary>
    /// The world position a panel of this window takes at the named place (z kept from <paramref name="current"/>
    /// unless the place says otherwise).
    /// </summary>
    public Vector3 PlaceFor(Position place, MoveAnim? move, Vector3 current)
    {
        if (guiPanel is null)
        {
            return current;
        }
        var (c0, c2) = WorldCorners(transform);
        // World size of the panel. Absolute scales keep it positive when the panel is mirrored.
        var panelSize = guiPanel.transform.size * new Vector2(Math.Abs(guiPanel.transform.lossyScale.X), Math.Abs(guiPanel.transform.lossyScale.Y));
        var w = panelSize.X;
        var h = panelSize.Y;
        var midX = (c0.X + c2.X) / 2f;
        var midY = (c0.Y + c2.Y) / 2f;
        // The Out places put the panel just beyond the window's edge and the In places just inside
        // it, taking the panel's position as its centre. With a left edge at -640 and a panel 400
        // wide, LeftMiddleOut gives x = -840 and LeftMiddleIn gives -440.
        return place switch
        {
            Position.LeftMiddleOut => new Vector3(c0.X - (w / 2f), midY, current.Z),
            Position.RightMiddleOut => new Vector3(c2.X + (w / 2f), midY, current.Z),
            Position.MiddleBottomOut => new Vector3(midX, c0.Y - (h / 2f), current.Z),
            Position.MiddleTopOut => new Vector3(midX, c2.Y + (h / 2f), current.Z),
            Position.LeftMiddleIn => new Vector3(c0.X + (w / 2f), midY, current.Z),
            Position.RightMiddleIn => new Vector3(c2.X - (w / 2f), midY, current.Z),
            Position.MiddleBottomIn => new Vector3(midX, c0.Y + (h / 2f), current.Z),
            Position.MiddleTopIn => new Vector3(midX, c2.Y - (h / 2f), current.Z),
            Position.CustomPosition when move is not null => move.customPosition,
            Position.CustomPosition => new Vector3(Options.position.X, Options.position.Y, 0f),
            Position.Center => new Vector3(midX, midY, current.Z),
            Position.AsIs when move is { useMask: true } && guiMask is not null => guiMask.transform.position,
            _ => current,
        };
    }

    /// <summary>Bottom-left and top-right corners of a rectangle in world units.</summary>
    public static (Vector2 c0, Vector2 c2) WorldCorners(Transform t)
    {
        var (min, max) = t.LocalRect;
        var a = t.TransformPoint(min);
        var b = t.TransformPoint(max);
        // Sorting each axis keeps c0 at the lower left even when a negative scale swaps the two
        // points.
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Builds the fader records once: the backdrop's subtree, then the panel's.</summary>
    public void Init()
    {
        if (initialised)
        {
            return;
        }
        initialised = true;
        fObjectR = new FaderObjectsRec();
        if (backGround is not null)
        {
            fObjectR.Add(backGround);
        }
        if (guiPanel is not null)
        {
            fObjectR.Add(guiPanel);
            // Taken at the first fade, after CreateWindow has placed the panel. Scale animations
            // write positions based on this value, so moving the panel later does not change where
            // they draw it.
            startPosition = guiPanel.transform.position;
            startScale = guiPanel.transform.localScale;
        }
    }

    /// <summary>
    /// Sets the panel to fraction f of its resting scale, from 0 (collapsed) to 1 (full). Top,
    /// Bottom, Left and Right also shift the panel so that the named edge stays still. It is
    /// recomputed from the resting values each time, so no error builds up between frames.
    /// </summary>
    private void ApplyScale(ScaleType type, float f)
    {
        if (guiPanel is null || guiPanel.IsDestroyed)
        {
            return;
        }
        var t = guiPanel.transform;
        var s = startScale;
        var parentScale = t.parent?.lossyScale ?? Vector3.One;
        // Uses the resting scale, not the current one, because the current size shrinks with f and
        // would spoil the edge offset.
        var fullW = t.size.X * Math.Abs(parentScale.X * s.X);
        var fullH = t.size.Y * Math.Abs(parentScale.Y * s.Y);
        var p = startPosition;
        switch (type)
        {
            case ScaleType.CenterX:
                t.localScale = new Vector3(s.X * f, s.Y, s.Z);
                break;
            case ScaleType.CenterY:
                t.localScale = new Vector3(s.X, s.Y * f, s.Z);
                break;
            case ScaleType.Top:
                t.localScale = new Vector3(s.X, s.Y * f, s.Z);
                // With fullH = 200 and f = 0.25 the centre rises by 100 * 0.75 = 75 and the half
                // height is 25, so the top edge stays 100 above the resting centre.
                p.Y += fullH / 2f * (1f - f);
                break;
            case ScaleType.Bottom:
                t.localScale = new Vector3(s.X, s.Y * f, s.Z);
                p.Y -= fullH / 2f * (1f - f);
                break;
            case ScaleType.Left:
                t.localScale = new Vector3(s.X * f, s.Y, s.Z);
                p.X -= fullW / 2f * (1f - f);
                break;
            case ScaleType.Right:
                t.localScale = new Vector3(s.X * f, s.Y, s.Z);
                p.X += fullW / 2f * (1f - f);
                break;
            default:
                t.localScale = new Vector3(s.X * f, s.Y * f, s.Z);
                break;
        }
        t.position = p;
    }

    // A fade started while another runs (closing during the opening) takes over from it.
    private void StopRunningFade()
    {
        // Value tweens belong to this object and move tweens to the panel, so both owners have to
        // be cancelled.
        SimpleTween.ForceCancel(gameObject);
        if (guiPanel is not null)
        {
            SimpleTween.ForceCancel(guiPanel);
        }
    }

    private void HideAll()
    {
        guiMask?.SetActive(false);
        guiPanel?.SetActive(false);
        backGround?.SetActive(false);
        if (guiPanel is not null && !guiPanel.IsDestroyed)
        {
            // Back to its resting place, so that a later fade-in starts from a whole panel.
            guiPanel.transform.localScale = startScale;
        }
    }

    /// <summary>
    /// The flags change before the callbacks, so a callback sees the fade as finished and may start
    /// the next one.
    /// </summary>
    private void FinishIn(Action? completeCallBack)
    {
        IsFading = false;
        FadeInComplete = true;
        completeCallBack?.Invoke();
        completeCallback_in?.Invoke();
    }

    private void FinishOut(Action? completeCallBack)
    {
        IsFading = false;
        // Repeated here because a fade-out without backdrop and panel comes straight to this
        // method and would otherwise leave the mask showing.
        guiMask?.SetActive(false);
        completeCallBack?.Invoke();
        completeCallback_out?.Invoke();
    }
}

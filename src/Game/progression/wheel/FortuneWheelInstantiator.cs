using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Game.Shell;
using RealmReels.Game.Util;

namespace RealmReels.Game.Progression;

/// <summary>
/// Creates a fortune wheel under <see cref="parent"/> with a scale animation (from nothing to its size),
/// forwards its result, and removes it again with the reverse animation. A machine's bonus only calls
/// <see cref="Show"/>: the wheel opens in its window, the player spins it, the result is reported and the
/// window closes once the prize is collected.
/// </summary>
public sealed class FortuneWheelInstantiator : Component
{
    /// <summary>The template the wheel is built from (used when <see cref="config"/> is not set).</summary>
    public string wheelTemplate = WheelTemplates.WheelName;

    /// <summary>The wheel's sectors and feel; when set, the wheel is built from it.</summary>
    public WheelConfig? config;

    /// <summary>Given to the wheel made (see <see cref="WheelController.chooseSector"/>).</summary>
    public Func<int, int>? chooseSector;

    /// <summary>Where the wheel is created.</summary>
    public Transform? parent;

    public EaseAnim ease = EaseAnim.EaseOutBack;
    public bool autoClose;
    public float autoCloseTime = 5f;

    /// <summary>Shown again after the wheel closes, hidden while it closes (the machine's buttons).</summary>
    public GameObject? spinButtons;
    public GameObject? holdButtons;

    private Vector3 templateScale = Vector3.One;

    public event Action<int, bool>? SpinResultEvent;
    public event Action<WheelController>? CreateEvent;
    public event Action? CloseEvent;

    /// <summary>The wheel shown now.</summary>
    public WheelController? Wheel { get; private set; }

    public bool closeInProcess { get; private set; }
    public bool createInProcess { get; private set; }

    public void Create() => Create(false);

    public void CreateAutoStart() => Create(true);

    /// <summary>Creates the wheel (blocked) and scales it in; with <paramref name="autoStart"/> it spins at once after.</summary>
    public void Create(bool autoStart)
    {
        if (Wheel is not null || closeInProcess || createInProcess)
        {
            return;
        }
        if (config is null && !World.Templates.Has(wheelTemplate))
        {
            Debug.LogError("Fortune wheel template not found: " + wheelTemplate);
            return;
        }
        createInProcess = true;
        var host = parent ?? transform;
        var wheel = config is not null
            ? WheelTemplates.BuildWheel(host, config)
            : World.Instantiate(wheelTemplate, host).GetComponent<WheelController>();
        if (wheel is null)
        {
            createInProcess = false;
            Debug.LogError("Fortune wheel template has no wheel: " + wheelTemplate);
            return;
        }
        Wheel = wheel;
        wheel.chooseSector = chooseSector;
        var t = wheel.transform;
        templateScale = t.localScale;
        t.localScale = Vector3.Zero;
        wheel.gameObject.SetActive(true);
        wheel.SpinResultEvent += ResultEventHandler;
        wheel.SetBlocked(true, true);
        SimpleTween.Value(wheel.gameObject, 0f, 1f, autoStart ? 0.25f : 0.5f)
            .SetEase(ease)
            .SetOnUpdate((float v) => t.localScale = templateScale * v)
            .AddCompleteCallBack(() =>
            {
                createInProcess = false;
                CreateEvent?.Invoke(wheel);
                if (autoStart)
                {
                    wheel.SetBlocked(false, true);
                    wheel.StartSpin();
                }
            });
    }

    public void Close() => Close(2.5f, null);

    /// <summary>After <paramref name="delay"/> seconds scales the wheel out, destroys it, raises <see cref="CloseEvent"/> and calls back.</summary>
    public void Close(float delay, Action? completeCallBack)
    {
        if (closeInProcess || createInProcess || Wheel is not { } wheel)
        {
            return;
        }
        holdButtons?.SetActive(false);
        spinButtons?.SetActive(false);
        closeInProcess = true;
        wheel.SetBlocked(true, true);
        wheel.SpinResultEvent -= ResultEventHandler;
        var t = wheel.transform;
        var from = t.localScale;
        SimpleTween.Value(gameObject, 1f, 0f, 0.25f)
            .SetDelay(delay)
            .SetOnUpdate((float v) =>
            {
                if (!t.gameObject.IsDestroyed)
                {
                    t.localScale = from * v;
                }
            })
            .AddCompleteCallBack(() =>
            {
                Destroy(wheel.gameObject);
                Wheel = null;
                closeInProcess = false;
                spinButtons?.SetActive(true);
                holdButtons?.SetActive(true);
                CloseEvent?.Invoke();
                completeCallBack?.Invoke();
            });
    }

    /// <summary>Removes the wheel at once, without animation.</summary>
    public void ForceClose()
    {
        if (Wheel is not { } wheel)
        {
            return;
        }
        SimpleTween.Cancel(gameObject, false);
        wheel.CancelSpin();
        wheel.SpinResultEvent -= ResultEventHandler;
        Destroy(wheel.gameObject);
        Wheel = null;
        closeInProcess = false;
        createInProcess = false;
        CloseEvent?.Invoke();
    }

    /// <summary>
    /// Opens a wheel of <paramref name="wheelConfig"/> in its window through the scene's GUI controller.
    /// The player spins it (at once with <paramref name="autoStart"/>); <paramref name="onResult"/> gets
    /// the amount (the sector's coins, times the total bet inside a machine) and the big-win mark as the
    /// wheel stops, and the caller pays it. The window closes when the prize is collected. Null when the
    /// scene has no GUI controller. <paramref name="chooseSector"/>, when given, chooses the sector of each
    /// spin instead of the uniform draw.
    /// </summary>
    public static FortuneWheelInstantiator? Show(WheelConfig wheelConfig, Action<int, bool> onResult, bool autoStart = false, Func<int, int>? chooseSector = null)
    {
        ArgumentNullException.ThrowIfNull(wheelConfig);
        ArgumentNullException.ThrowIfNull(onResult);
        var gui = GuiController.Instance;
        if (gui is null)
        {
            return null;
        }
        WheelTemplates.Register(gui.World);
        if (gui.ShowPopUp(Prefabs.Get<PopUpsController>(WheelTemplates.WindowName)) is not FortuneWheelWindow window)
        {
            return null;
        }
        window.mustAnswer = true;
        var fw = window.gameObject.AddComponent<FortuneWheelInstantiator>();
        fw.config = wheelConfig;
        fw.parent = window.wheelHolder;
        fw.chooseSector = chooseSector;
        fw.CreateEvent += w =>
        {
            window.Bind(w);
            if (!autoStart)
            {
                w.SetBlocked(false, true);
            }
        };
        fw.SpinResultEvent += onResult;
        window.CollectEvent += _ => fw.Close(0.2f, null);
        fw.CloseEvent += () => window.CloseWindow();
        fw.Create(autoStart);
        return fw;
    }

    private void ResultEventHandler(int coins, bool isBigWin)
    {
        SpinResultEvent?.Invoke(coins, isBigWin);
        if (autoClose)
        {
            Close();
        }
    }
}

using System.Globalization;
using RealmReels.Engine.Diagnostics;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

/// <summary>
/// Base of the machine's states: the controls, and the five input handlers that are connected to the
/// spin and auto-spin buttons while the state is active. The handlers do nothing here.
/// </summary>
public abstract class SlotState : State<SlotController>
{
    public const string SpinText = "SPIN";
    public const string StopText = "STOP";

    protected SlotState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
        controls = stateObject.controls!;
    }

    public readonly SlotControls controls;

    /// <summary>Whether this state listens to the buttons while it is active.</summary>
    protected virtual bool TakesInput => true;

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        if (TakesInput)
        {
            SubscribeInput();
        }
    }

    public override void ExitTo(State<SlotController> newState)
    {
        base.ExitTo(newState);
        if (TakesInput)
        {
            UnsubscribeInput();
        }
    }

    public virtual void Spin_Click()
    {
    }

    public virtual void LongPressSpin_Click()
    {
    }

    public virtual void Spin_PointerDown()
    {
    }

    public virtual void Spin_LongPointerDown()
    {
    }

    public virtual void AutoSpin_Click()
    {
    }

    /// <summary>The spin button's caption in the waiting states: free spins left, or "SPIN".</summary>
    protected void SetFreeSpinsOrSpinText() =>
        controls.SetSpinButtonText(controls.FreeSpins > 0 ? controls.FreeSpins.ToString(CultureInfo.InvariantCulture) : SpinText);

    private void SubscribeInput()
    {
        if (controls.SpinButton is { } spin)
        {
            spin.ClickEvent += Spin_Click;
            spin.LongPressClickEvent += LongPressSpin_Click;
            spin.PointerDownEvent += Spin_PointerDown;
            spin.LongPointerDownEvent += Spin_LongPointerDown;
        }
        if (controls.AutoSpinButton is { } auto)
        {
            auto.ClickEvent += AutoSpin_Click;
        }
    }

    private void UnsubscribeInput()
    {
        if (controls.SpinButton is { } spin)
        {
            spin.ClickEvent -= Spin_Click;
            spin.LongPressClickEvent -= LongPressSpin_Click;
            spin.PointerDownEvent -= Spin_PointerDown;
            spin.LongPointerDownEvent -= Spin_LongPointerDown;
        }
        if (controls.AutoSpinButton is { } auto)
        {
            auto.ClickEvent -= AutoSpin_Click;
        }
    }
}

/// <summary>Waiting for the first spin, or after a refused one: every control is usable.</summary>
public sealed class IddleState : SlotState
{
    public IddleState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        controls.SetControlActivity(true, true);
        controls.SetSpinButtonText(SpinText);
    }

    public override void Spin_Click()
    {
        LogAction("Spin_Click");
        stateMachine.ChangeState(stateObject.States.preSpinState);
    }

    public override void LongPressSpin_Click()
    {
        LogAction("LongPressSpin_Click");
        if (controls.holdToAutoSpin)
        {
            controls.SetAutoSpinsMode();
        }
        stateMachine.ChangeState(stateObject.States.preSpinState);
    }

    public override void AutoSpin_Click()
    {
        LogAction("AutoSpin_Click");
        controls.SetAutoSpinsMode();
        stateMachine.ChangeState(stateObject.States.preSpinState);
    }

    public override string ToString() => "IddleState";
}

/// <summary>Clears the last win and decides whether a spin may start (lines selected, coins or a free spin).</summary>
public sealed class PreSpinState : SlotState
{
    public const string NoLineMessage = "Please select a any line.";
    public const string NoCoinsMessage = "You don't have the coins to cover this bet.\n\nClick the button below to watch \nan ad to get more coins.";

    public PreSpinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        controls.SetControlActivity(false, false);
        if (stateObject.winController is { } win)
        {
            win.WinEffectsShow(false, false);
            win.WinShowCancel();
            win.ResetWin();
        }
        stateObject.IsFreeSpin = false;
        controls.JPWinCancel();
        if (!controls.AnyLineSelected)
        {
            LogAction("no line selected");
            PopUps.ShowMessage("", NoLineMessage, 1.5f, null);
            stateMachine.ChangeState(stateObject.States.iddleState);
            return;
        }
        var coins = SlotPlayer.Instance?.Coins ?? 0;
        if (coins >= controls.TotalBet || controls.HasFreeSpin)
        {
            stateMachine.ChangeState(stateObject.States.spinState);
            return;
        }
        Debug.Log("no coins");
        PopUps.ShowMessageWithYesNoButton("", NoCoinsMessage, null, null);
        if (controls.Auto)
        {
            controls.ResetAutoSpinsMode();
        }
        stateMachine.ChangeState(stateObject.States.iddleState);
    }

    public override string ToString() => "PreSpinState";
}

/// <summary>The spin in progress; on entry it picks the spin mode (free, auto, endless or normal).</summary>
public sealed class SpinState : SlotState
{
    public SpinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
        normalSpinState = new NormalSpinState(stateObject, stateMachine);
        freeSpinState = new FreeSpinState(stateObject, stateMachine);
        autoSpinState = new AutoSpinState(stateObject, stateMachine);
        endLessSpinState = new EndLessSpinState(stateObject, stateMachine);
    }

    public readonly NormalSpinState normalSpinState;
    public readonly FreeSpinState freeSpinState;
    public readonly AutoSpinState autoSpinState;
    public readonly EndLessSpinState endLessSpinState;

    protected override bool TakesInput => false;

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        SlotState chosen = controls.HasFreeSpin ? freeSpinState
            : controls.Auto ? autoSpinState
            : controls.UseManualStop ? endLessSpinState
            : normalSpinState;
        subState = chosen;
        LogAction("Spin Substate: " + chosen);
        chosen.EnterFrom(oldState);
    }

    public override void ExitTo(State<SlotController> newState)
    {
        base.ExitTo(newState);
        subState?.ExitTo(newState);
        subState = null;
    }

    public override string ToString() => subState?.ToString() ?? "SpinState";
}

/// <summary>A single paid spin whose reels stop by themselves.</summary>
public sealed class NormalSpinState : SlotState
{
    public NormalSpinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
        // One subscription serves every spin, whichever spin mode is active.
        stateObject.EndWinCalcEvent += win =>
            stateMachine.ChangeState(win ? stateObject.States.winState : stateObject.States.looseState);
    }

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        controls.SetSpinButtonText(SpinText);
        controls.SetControlActivity(false, false);
        controls.ApplyBet();
        stateObject.RunSlot();
    }

    public override string ToString() => "NormalSpinState";
}

/// <summary>A paid spin in auto mode; the spin button stays usable to leave auto mode.</summary>
public sealed class AutoSpinState : SlotState
{
    public AutoSpinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        controls.SetSpinButtonText(SpinText);
        controls.SetControlActivity(false, true);
        controls.ApplyBet();
        stateObject.RunSlot();
    }

    public override void Spin_Click() => controls.ResetAutoSpinsMode();

    public override void LongPressSpin_Click() => controls.ResetAutoSpinsMode();

    public override void AutoSpin_Click() => controls.ResetAutoSpinsMode();

    public override string ToString() => "AutoSpinState";
}

/// <summary>A paid spin whose reels turn until the player stops them.</summary>
public sealed class EndLessSpinState : SlotState
{
    public EndLessSpinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        controls.SetSpinButtonText(StopText);
        controls.SetControlActivity(false, true);
        controls.ApplyBet();
        stateObject.RunSlotEndLess();
    }

    public override void Spin_Click() => Stop();

    public override void LongPressSpin_Click() => Stop();

    public override string ToString() => "EndlessSpinState";

    private void Stop()
    {
        stateObject.StopSlot();
        controls.SetControlActivity(false, false);
        controls.SetSpinButtonText(SpinText);
    }
}

/// <summary>A free spin: nothing is charged, one free spin is consumed.</summary>
public sealed class FreeSpinState : SlotState
{
    public FreeSpinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        controls.SetControlActivity(false, controls.Auto);
        stateObject.IsFreeSpin = true;
        controls.ApplyFreeSpin();
        stateObject.RunSlot();
        controls.SetSpinButtonText(controls.FreeSpins.ToString(CultureInfo.InvariantCulture));
    }

    public override void Spin_Click() => LeaveAuto();

    public override void LongPressSpin_Click() => LeaveAuto();

    public override void AutoSpin_Click() => LeaveAuto();

    public override string ToString() => "FreeSpinState";

    private void LeaveAuto()
    {
        controls.ResetAutoSpinsMode();
        controls.SetControlActivity(false, false);
    }
}

/// <summary>The main win presentation: count-up, celebrations, free-spin award.</summary>
public sealed class WinState : SlotState
{
    public WinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        SetFreeSpinsOrSpinText();
        controls.SetControlActivity(false, controls.Auto, false);
        stateObject.WinShow(() => stateMachine.ChangeState(stateObject.States.freeInputWinState));
    }

    public override void Spin_Click() => LeaveAuto();

    public override void LongPressSpin_Click() => LeaveAuto();

    public override void AutoSpin_Click() => LeaveAuto();

    public override string ToString() => "WinState";

    private void LeaveAuto()
    {
        if (controls.Auto)
        {
            controls.ResetAutoSpinsMode();
            controls.SetControlActivity(false, controls.Auto, false);
        }
    }
}

/// <summary>
/// Base of the two waiting states after a spin: the player may spin again (or leave auto mode) while
/// the presentation runs; when it ends the machine spins again by itself in auto mode and while free
/// spins remain.
/// </summary>
public abstract class WaitingState : SlotState
{
    protected WaitingState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    /// <summary>Whether auto mode leaves the auto-spin button usable too.</summary>
    protected abstract bool AutoButtonInAuto { get; }

    public override void EnterFrom(State<SlotController>? oldState)
    {
        base.EnterFrom(oldState);
        SetFreeSpinsOrSpinText();
        ApplyInputActivity();
        RunShow(needSpin =>
        {
            if (needSpin)
            {
                stateMachine.ChangeState(stateObject.States.preSpinState);
            }
        });
    }

    protected abstract void RunShow(Action<bool> onComplete);

    /// <summary>Which controls the player may use while the machine waits.</summary>
    protected void ApplyInputActivity()
    {
        if (controls.HasFreeSpin && controls.autoPlayFreeSpins)
        {
            controls.SetControlActivity(false, false);
        }
        else if (controls.HasFreeSpin)
        {
            controls.SetControlActivity(false, true);
        }
        else if (controls.Auto)
        {
            if (AutoButtonInAuto)
            {
                controls.SetControlActivity(false, true, true);
            }
            else
            {
                controls.SetControlActivity(false, true);
            }
        }
        else
        {
            controls.SetControlActivity(true, true);
        }
    }

    public override void Spin_Click()
    {
        if (controls.Auto)
        {
            controls.ResetAutoSpinsMode();
            ApplyInputActivity();
            return;
        }
        stateMachine.ChangeState(stateObject.States.preSpinState);
    }

    public override void LongPressSpin_Click()
    {
        if (controls.Auto)
        {
            Spin_Click();
            return;
        }
        if (controls.holdToAutoSpin)
        {
            controls.SetAutoSpinsMode();
            stateMachine.ChangeState(stateObject.States.preSpinState);
        }
    }

    public override void AutoSpin_Click()
    {
        if (controls.Auto)
        {
            Spin_Click();
            return;
        }
        controls.SetAutoSpinsMode();
        stateMachine.ChangeState(stateObject.States.preSpinState);
    }
}

/// <summary>After a win: the winning lines keep being shown while the player may spin again.</summary>
public sealed class FreeInputWinState : WaitingState
{
    public FreeInputWinState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    protected override bool AutoButtonInAuto => false;

    protected override void RunShow(Action<bool> onComplete) => stateObject.FreeInputWinShow(onComplete);

    public override string ToString() => "FreeInputWinState";
}

/// <summary>After a spin without a win.</summary>
public sealed class LooseState : WaitingState
{
    public LooseState(SlotController stateObject, StateMachine<SlotController> stateMachine)
        : base(stateObject, stateMachine)
    {
    }

    protected override bool AutoButtonInAuto => true;

    protected override void RunShow(Action<bool> onComplete) => stateObject.LooseShow(onComplete);

    public override string ToString() => "LooseState";
}

/// <summary>The states of one machine, built together when the slot controller starts.</summary>
public sealed class SlotStates
{
    public SlotStates(SlotController owner, StateMachine<SlotController> machine)
    {
        iddleState = new IddleState(owner, machine);
        winState = new WinState(owner, machine);
        freeInputWinState = new FreeInputWinState(owner, machine);
        looseState = new LooseState(owner, machine);
        spinState = new SpinState(owner, machine);
        preSpinState = new PreSpinState(owner, machine);
    }

    public readonly IddleState iddleState;
    public readonly WinState winState;
    public readonly FreeInputWinState freeInputWinState;
    public readonly LooseState looseState;
    public readonly SpinState spinState;
    public readonly PreSpinState preSpinState;

    /// <summary>Every state, the spin modes included.</summary>
    public IEnumerable<SlotState> All =>
    [
        iddleState, winState, freeInputWinState, looseState, spinState, preSpinState,
        spinState.normalSpinState, spinState.autoSpinState, spinState.freeSpinState, spinState.endLessSpinState,
    ];
}

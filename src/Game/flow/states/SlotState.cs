using System.Globalization;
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

    /// <summary>Which state this is; tests and the status file identify states by it.</summary>
    public abstract SpinStateId Id { get; }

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

    /// <summary>The state's fixed name (see <see cref="SpinStateIds.StatusText"/>), which the log writes.</summary>
    public sealed override string ToString() => Id.StatusText();

    /// <summary>
    /// Leaves this state on <paramref name="trigger"/> for the state the transition table names. A trigger
    /// the table does not declare from this state is refused like any undeclared move.
    /// </summary>
    protected void Move(SpinTrigger trigger)
    {
        if (SpinTransitions.TryGetTarget(Id, trigger, out var to))
        {
            stateMachine.ChangeState(stateObject.States.Get(to));
        }
        else
        {
            stateMachine.Refuse(ToString() + " on " + trigger);
        }
    }

    /// <summary>
    /// The player leaves the machine: moves to the left state, which settles a spin in flight. False
    /// when this state cannot be left (a state the machine only passes through).
    /// </summary>
    public bool Leave()
    {
        if (!SpinTransitions.TryGetTarget(Id, SpinTrigger.Leave, out _))
        {
            return false;
        }
        Move(SpinTrigger.Leave);
        return true;
    }

    /// <summary>
    /// Charges the paid spin about to start, in one transaction with the holds it spends (the machine's
    /// kept round). When the charge is not kept (the store could not save the balance), the spin does not
    /// start: auto play ends and the machine goes back to idle, where every control works again. True
    /// when the spin may run.
    /// </summary>
    protected bool ChargeBet()
    {
        var spend = stateObject.World.Services.Get<Session.IRoundKeeper>()?.Charging();
        if (controls.ApplyBet(spend))
        {
            if (spend is not null)
            {
                stateObject.HoldsStoredWithCharge();
            }
            return true;
        }
        LogAction("the bet could not be charged");
        if (controls.Auto)
        {
            controls.ResetAutoSpinsMode();
        }
        Move(SpinTrigger.ChargeFailed);
        return false;
    }

    /// <summary>Stops the turning reels at once (a second press of SPIN); true when they were turning.</summary>
    protected bool QuickStop()
    {
        if (!stateObject.QuickStop())
        {
            return false;
        }
        LogAction("quick stop");
        return true;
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

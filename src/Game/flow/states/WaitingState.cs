using RealmReels.Game.Slot;

namespace RealmReels.Game.Flow;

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
                Move(SpinTrigger.NextSpinDue);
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
        Move(SpinTrigger.SpinPressed);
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
            Move(SpinTrigger.SpinLongPressed);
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
        Move(SpinTrigger.AutoSpinPressed);
    }
}

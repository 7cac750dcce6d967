/*
 * Plays the slot machine's spin cycle through MachineHarness and checks the states entered, the
 * controls left usable and the coins. Most tests create a harness with a balance, force the reel
 * stops to a known result, attach RecordStates, press a button and run until a state is reached. A
 * paid spin costs 100 coins here, so 1000 becomes 900 after one loss. Recorded lists hold Spin for
 * any spin mode, while h.State read after the press gives the mode itself, such as NormalSpin. The
 * last test drives a bare StateMachine with ProbeState instead.
 */
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Tests.Flow;

public sealed class SpinStateMachineTests
{
    /// <summary>The ids of the states the machine changes to from now on (the spin state before it picks its mode).</summary>
    private static List<SpinStateId> RecordStates(MachineHarness h)
    {
        // The caller gets this same list back and the handler keeps adding to it, so call this
        // before the press under test. States entered earlier are not in it.
        var states = new List<SpinStateId>();
        h.Slot.StateMachine!.StateChanged += (_, state) => states.Add(((SlotState)state).Id);
        return states;
    }

    [Fact]
    public void The_machine_starts_idle_with_every_control_usable()
    {
        using var h = MachineHarness.Create();
        Assert.Equal(SpinStateId.Idle, h.State);
        Assert.True(h.Scene.SpinButton.IsInteractable());
        Assert.True(h.Scene.AutoSpinButton.IsInteractable());
        Assert.True(h.Controls.menuController!.ControlActivity);
        Assert.Equal("SPIN", h.Controls.SpinText!.text);
    }

    [Fact]
    public void A_losing_paid_spin_runs_pre_spin_normal_spin_lose_and_waits_with_controls_on()
    {
        using var h = MachineHarness.Create(coins: 1000);
        // The stops are forced before the press so that the spin is certain to lose.
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        var states = RecordStates(h);
        h.PressSpin();
        // While the reels turn only SPIN is on: a second press stops them at once.
        Assert.True(h.Scene.SpinButton.IsInteractable());
        Assert.False(h.Scene.AutoSpinButton.IsInteractable());
        h.RunUntil(() => h.State == SpinStateId.Lose);
        // Thirty further steps give an unwanted follow-up spin the chance to start; it would show
        // as extra entries in the list below.
        h.Step(30);
        Assert.Equal(new[] { SpinStateId.PreSpin, SpinStateId.Spin, SpinStateId.Lose }, states);
        Assert.Equal(900, h.Player.Coins);
        Assert.True(h.Scene.SpinButton.IsInteractable());
        Assert.True(h.Controls.menuController!.ControlActivity);
    }

    [Fact]
    public void A_winning_spin_goes_through_the_win_state_to_the_free_input_win_state_and_a_new_press_spins_again()
    {
        using var h = MachineHarness.Create(coins: 1000);
        // A plain line win under 300 coins passes through the win state without waiting for the
        // player. From 300 up the double offer opens and holds the machine there, which another
        // test uses.
        h.ForceStops(h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) < 300));
        var states = RecordStates(h);
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin);
        Assert.Equal(new[] { SpinStateId.PreSpin, SpinStateId.Spin, SpinStateId.Win, SpinStateId.FreeInputWin }, states);
        // The 100 coin stake brings the balance to 900, so anything above that shows the win was
        // credited.
        Assert.True(h.Player.Coins > 900);
        h.PressSpin();
        // The mode is already picked when the press returns, so this reads NormalSpin and not
        // PreSpin or Spin.
        Assert.Equal(SpinStateId.NormalSpin, h.State);
    }

    [Fact]
    public void Spin_with_no_line_selected_shows_the_message_and_stays_idle()
    {
        using var h = MachineHarness.Create(configure: s =>
        {
            // The lines controller collects the lines under it when it starts: take them away.
            s.WinController.Lines.ForEach(line => line.transform.SetParent(null));
            // Both steps are needed: clearing empties the present list, and detaching the lines
            // keeps them from being collected again at start.
            s.WinController.Lines.Clear();
        });
        var states = RecordStates(h);
        h.PressSpin();
        // No step runs between the press and this check, so the machine must enter PreSpin and
        // fall back to Idle within the press itself.
        Assert.Equal(new[] { SpinStateId.PreSpin, SpinStateId.Idle }, states);
        Assert.Contains(h.PopUps.History, m => m.message == PreSpinState.NoLineMessage);
        Assert.True(h.Scene.SpinButton.IsInteractable());
        // The message has to close without a click, so its text is looked up in the history and
        // not among the open pop-ups.
        h.Step(20);
        Assert.True(h.PopUps.HasNoPopUp);
    }

    [Fact]
    public void Spin_without_coins_shows_the_no_coins_question_charges_nothing_and_ends_auto_mode()
    {
        // One coin short of the 100 coin stake, the closest balance that must still be refused.
        using var h = MachineHarness.Create(coins: 99);
        var states = RecordStates(h);
        h.ClickAuto();
        Assert.Equal(new[] { SpinStateId.PreSpin, SpinStateId.Idle }, states);
        // The click switched auto mode on. Were it still on after the refusal, the machine would
        // sit in Idle with auto mode active.
        Assert.False(h.Controls.Auto);
        Assert.Equal(99, h.Player.Coins);
        // The machine has the coin shop: its question leads there.
        Assert.Equal(PreSpinState.NoCoinsShopMessage, Assert.Single(h.PopUps.Open).Message);
        Assert.Equal(0u, h.Slot.spinCount);
    }

    [Fact]
    public void A_pending_free_spin_starts_even_when_the_balance_is_short_and_charges_nothing()
    {
        // 50 coins cannot pay the 100 coin stake, so the spin can start only if the free spin is
        // looked at before the balance.
        using var h = MachineHarness.Create(coins: 50);
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.Controls.SetFreeSpinsCount(2);
        h.PressSpin();
        Assert.Equal(SpinStateId.FreeSpin, h.State);
        Assert.True(h.Slot.IsFreeSpin);
        // The free spin is taken off the count when the spin starts, so 2 becomes 1 at once and
        // the button shows what is left.
        Assert.Equal("1", h.Controls.SpinText!.text);
        Assert.Equal(50, h.Player.Coins);
        Assert.Equal(1, h.Controls.FreeSpins);
    }

    [Fact]
    public void Free_spins_follow_one_another_by_themselves_with_all_controls_off_and_then_wait()
    {
        using var h = MachineHarness.Create(coins: 50);
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.Controls.SetFreeSpinsCount(2);
        var states = RecordStates(h);
        h.PressSpin();
        // Stops in the first Lose, where SPIN is off because one more free spin is due.
        h.RunUntil(() => h.State == SpinStateId.Lose && !h.Scene.SpinButton.IsInteractable());
        // The count is already 0 while the second spin turns, so the Lose state and a usable
        // button are needed too to recognise the end of the series.
        h.RunUntil(() => h.Controls.FreeSpins == 0 && h.State == SpinStateId.Lose && h.Scene.SpinButton.IsInteractable());
        h.Step(30);
        // One press gives both rounds of three states; the second PreSpin comes without any input.
        Assert.Equal(new[] { SpinStateId.PreSpin, SpinStateId.Spin, SpinStateId.Lose, SpinStateId.PreSpin, SpinStateId.Spin, SpinStateId.Lose }, states);
        Assert.Equal(50, h.Player.Coins);
    }

    [Fact]
    public void Auto_limit_2_without_wins_makes_two_paid_spins_and_then_waits_in_the_lose_state()
    {
        using var h = MachineHarness.Create(coins: 1000);
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.Controls.SetAutoSpinsCount(2);
        var states = RecordStates(h);
        h.ClickAuto();
        Assert.Equal(SpinStateId.AutoSpin, h.State);
        Assert.True(h.Scene.SpinButton.IsInteractable());
        Assert.False(h.Controls.menuController!.ControlActivity);
        // Auto mode switches itself off once the limit of 2 is reached; nothing in the test
        // presses a button to end it.
        h.RunUntil(() => !h.Controls.Auto);
        h.Step(50);
        Assert.Equal(new[] { SpinStateId.PreSpin, SpinStateId.Spin, SpinStateId.Lose, SpinStateId.PreSpin, SpinStateId.Spin, SpinStateId.Lose }, states);
        // Two stakes of 100 from 1000 leave 800. A third spin started during the 50 steps would
        // have taken another 100.
        Assert.Equal(800, h.Player.Coins);
        Assert.Equal(2, h.Controls.AutoSpinsCounter);
        // The lose state chose its controls while auto mode was still on: spin and auto stay usable.
        Assert.True(h.Scene.SpinButton.IsInteractable());
        Assert.True(h.Scene.AutoSpinButton.IsInteractable());
    }

    [Fact]
    public void Auto_limit_ending_on_a_win_leaves_auto_mode_before_the_free_input_win_state_which_enables_everything()
    {
        using var h = MachineHarness.Create(coins: 1000);
        h.ForceStops(h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) < 300));
        h.Controls.SetAutoSpinsCount(1);
        // Stays null if the state is never entered, and Assert.False also fails on null, so a
        // missed event cannot pass as "auto was off".
        bool? autoWhenEntered = null;
        // The flag is read inside the event because reading it after the run could not tell
        // whether auto mode ended before or after the state was entered.
        h.Slot.StateMachine!.StateChanged += (_, s) =>
        {
            if (((SlotState)s).Id == SpinStateId.FreeInputWin)
            {
                autoWhenEntered = h.Controls.Auto;
            }
        };
        h.ClickAuto();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin);
        Assert.False(autoWhenEntered);
        Assert.True(h.Controls.menuController!.ControlActivity);
        Assert.True(h.Scene.AutoSpinButton.IsInteractable());
    }

    [Fact]
    public void In_the_win_state_a_press_does_nothing_without_auto_mode_and_only_ends_auto_mode_with_it()
    {
        using var h = MachineHarness.Create(coins: 1000);
        // A big win keeps the machine in the win state while the double offer is open.
        h.ForceStops(h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) >= 300));
        h.PressSpin();
        // Being in Win is not enough: Continue must be false too, which shows that the machine is
        // being held there and will not move on during the checks.
        h.RunUntil(() => h.State == SpinStateId.Win && !h.Slot.Continue);
        ((SlotState)h.Slot.StateMachine!.CurrentState!).Spin_Click();
        Assert.Equal(SpinStateId.Win, h.State);
        // Auto mode is switched on in the middle of the win state, so the same click as before now
        // has something to end.
        h.Controls.SetAutoSpinsMode();
        ((SlotState)h.Slot.StateMachine.CurrentState).Spin_Click();
        Assert.False(h.Controls.Auto);
        Assert.Equal(SpinStateId.Win, h.State);
    }

    [Fact]
    public void In_the_waiting_states_a_press_in_auto_mode_only_leaves_auto_mode()
    {
        using var h = MachineHarness.Create(coins: 1000);
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        // A limit of 50 is far from used up after one spin, so only the press can be what ends
        // auto mode.
        h.Controls.SetAutoSpinsCount(50);
        h.ClickAuto();
        h.RunUntil(() => h.State == SpinStateId.Lose);
        Assert.True(h.Scene.AutoSpinButton.IsInteractable());
        h.PressSpin();
        Assert.False(h.Controls.Auto);
        Assert.Equal(SpinStateId.Lose, h.State);
        Assert.True(h.Controls.menuController!.ControlActivity);
        // Leaving auto mode must also call off the next spin that was due. These steps would let
        // it start, and spinCount would then be 2.
        h.Step(50);
        Assert.Equal(SpinStateId.Lose, h.State);
        Assert.Equal(1u, h.Slot.spinCount);
    }

    [Theory]
    [InlineData(true, SpinStateId.PreSpin)]
    [InlineData(false, SpinStateId.FreeInputWin)]
    public void A_long_press_in_the_free_input_win_state_switches_auto_on_only_when_hold_to_auto_spin_is_on(bool holdToAutoSpin, SpinStateId expected)
    {
        using var h = MachineHarness.Create(coins: 1000);
        h.ForceStops(h.FindStops(e => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) < 300));
        h.Controls.holdToAutoSpin = holdToAutoSpin;
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.FreeInputWin);
        // Recording starts only now, so the first entry, if there is one, is the move caused by
        // the long press.
        var states = RecordStates(h);
        ((SlotState)h.Slot.StateMachine!.CurrentState!).LongPressSpin_Click();
        Assert.Equal(holdToAutoSpin, h.Controls.Auto);
        // With the option on, the machine runs through PreSpin within the call, so the first
        // recorded state is compared. With it off nothing is recorded and the current state is
        // used.
        Assert.Equal(expected, states.Count > 0 ? states[0] : h.State);
    }

    [Fact]
    public void A_long_press_in_the_idle_state_spins_and_switches_auto_on_when_hold_to_auto_spin_is_on()
    {
        using var h = MachineHarness.Create();
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        ((SlotState)h.Slot.StateMachine!.CurrentState!).LongPressSpin_Click();
        // The option is not set in this test, so it relies on holdToAutoSpin being on in the scene
        // the harness builds.
        Assert.True(h.Controls.Auto);
        Assert.Equal(SpinStateId.AutoSpin, h.State);
    }

    [Fact]
    public void Manual_stop_spins_until_the_player_stops_the_reels_on_the_drawn_positions()
    {
        using var h = MachineHarness.Create(configure: s => s.Controls.manualStop = true);
        h.PressSpin();
        Assert.Equal(SpinStateId.EndlessSpin, h.State);
        Assert.Equal("STOP", h.Controls.SpinText!.text);
        h.Step(30);
        Assert.Equal(SpinStateId.EndlessSpin, h.State);
        // While the reels turn endlessly no reel has a target yet, which NextOrderPosition shows
        // as -1.
        Assert.All(h.Slot.slotGroupsBeh, reel => Assert.Equal(-1, reel.NextOrderPosition));
        h.PressSpin();
        Assert.Equal("SPIN", h.Controls.SpinText.text);
        // No stops are forced here, so the draw may lose or win and either waiting state is
        // accepted.
        h.RunUntil(() => h.State is SpinStateId.Lose or SpinStateId.FreeInputWin);
        for (var i = 0; i < h.Slot.slotGroupsBeh.Length; i++)
        {
            // randsCache holds the drawn position for each reel, by the same index. The player's
            // stop decides when the reels halt, not where.
            Assert.Equal(h.Slot.randsCache[i], h.Slot.slotGroupsBeh[i].CurrOrderPosition);
        }
    }

    [Fact]
    public void A_new_spin_during_a_show_cancels_the_show_whose_callback_never_arrives()
    {
        using var h = MachineHarness.Create(coins: 1000);
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.Lose);
        var states = RecordStates(h);
        // Pressed as soon as Lose is entered, while its show is still running.
        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.Lose);
        // Leaves time for the first show's callback; if it still arrived it could add states or
        // charge a third stake, and the balance would not be 800.
        h.Step(40);
        Assert.Equal(new[] { SpinStateId.PreSpin, SpinStateId.Spin, SpinStateId.Lose }, states);
        Assert.Equal(800, h.Player.Coins);
    }

    [Fact]
    public void Changing_to_the_active_state_exits_and_enters_it_again()
    {
        // This machine has no Rules, so a change to the active state goes through. Under the spin
        // table the same kind of move, Idle to Idle, is refused.
        var machine = new StateMachine<string>();
        var log = new List<string>();
        var a = new ProbeState("owner", machine, "a", log);
        machine.Initialize(a);
        machine.ChangeState(a);
        Assert.Equal(new[] { "a enter none", "a exit a", "a enter a" }, log);
    }

    /// <summary>
    /// Writes its enter and exit calls to a shared log, so the test can check their order as well
    /// as their number.
    /// </summary>
    private sealed class ProbeState : State<string>
    {
        private readonly string name;
        private readonly List<string> log;

        public ProbeState(string owner, StateMachine<string> machine, string name, List<string> log)
            : base(owner, machine)
        {
            this.name = name;
            this.log = log;
            dLog = false;
        }

        /// <summary>
        /// The old state is null when the machine is initialized, which gives "a enter none".
        /// </summary>
        public override void EnterFrom(State<string>? oldState) => log.Add($"{name} enter {oldState?.ToString() ?? "none"}");

        public override void ExitTo(State<string> newState) => log.Add($"{name} exit {newState}");

        /// <summary>
        /// The log lines print the other state through this, so without it they would hold a type
        /// name instead of "a".
        /// </summary>
        public override string ToString() => name;
    }
}

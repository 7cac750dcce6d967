/*
 * Checks the table of allowed spin moves from three sides: the table itself, a state machine that
 * follows it, and the status names of the states. Tests on single moves use ProbeMachine, which
 * shares the table's rules with the game but has empty states, and call Reach to walk to the
 * starting state before trying the move. A refused move returns false, leaves the active state in
 * place and is reported as text such as "IddleState -> WinState". One test repeats this on the
 * harness's own running machine.
 */
using RealmReels.Engine.Diagnostics;
using RealmReels.Game.Flow;
using RealmReels.Game.Slot;

namespace RealmReels.Game.Tests.Flow;

/// <summary>
/// The transition table of the spin cycle, the state machine's check against it, and the fixed names
/// the states are known by outside the code.
/// </summary>
public sealed class SpinTransitionTests
{
    /// <summary>Every state id with the name the status file and the log have always written for it.</summary>
    public static readonly TheoryData<SpinStateId, string> StatusNames = new()
    {
        { SpinStateId.Idle, "IddleState" },
        { SpinStateId.PreSpin, "PreSpinState" },
        { SpinStateId.Spin, "SpinState" },
        { SpinStateId.NormalSpin, "NormalSpinState" },
        { SpinStateId.AutoSpin, "AutoSpinState" },
        { SpinStateId.EndlessSpin, "EndlessSpinState" },
        { SpinStateId.FreeSpin, "FreeSpinState" },
        { SpinStateId.Win, "WinState" },
        { SpinStateId.FreeInputWin, "FreeInputWinState" },
        { SpinStateId.Lose, "LooseState" },
        { SpinStateId.Left, "LeftState" },
    };

    /// <summary>
    /// Builds one test case per table row, so a move added to the table is tested without touching
    /// this class.
    /// </summary>
    public static TheoryData<SpinStateId, SpinTrigger, SpinStateId> DeclaredMoves()
    {
        var data = new TheoryData<SpinStateId, SpinTrigger, SpinStateId>();
        foreach (var move in SpinTransitions.Table)
        {
            data.Add(move.From, move.Trigger, move.To);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(StatusNames))]
    public void Each_state_keeps_its_status_name_and_the_machine_s_state_object_reports_that_id(SpinStateId id, string name)
    {
        Assert.Equal(name, id.StatusText());
        using var h = MachineHarness.Create();
        // Looks the state up by id in the running machine's own set, so a state registered under
        // the wrong id fails here.
        var state = h.Slot.States.Get(id);
        Assert.Equal(id, state.Id);
        Assert.Equal(name, state.ToString());
        Assert.Contains(state, h.Slot.States.All);
    }

    [Fact]
    public void Every_state_id_has_one_status_name_of_its_own()
    {
        var named = StatusNames.Select(row => (SpinStateId)row[0]!).ToHashSet();
        // Comparing whole sets makes a new enum value fail until it gets a row in StatusNames.
        Assert.Equal(Enum.GetValues<SpinStateId>().ToHashSet(), named);
        // If two ids shared a text, the distinct count would fall below the number of ids.
        Assert.Equal(named.Count, named.Select(id => id.StatusText()).Distinct(StringComparer.Ordinal).Count());
    }

    [Theory]
    [MemberData(nameof(DeclaredMoves))]
    public void Every_declared_move_is_made_and_its_trigger_leads_there(SpinStateId from, SpinTrigger trigger, SpinStateId to)
    {
        using var h = MachineHarness.Create();
        // The harness only supplies the SlotController that the states need as owner. The probe is
        // a second machine beside the one the harness runs.
        var probe = new ProbeMachine(h.Slot);
        probe.Reach(from);
        Assert.True(probe.Machine.ChangeState(probe.States[to]));
        Assert.Same(probe.States[to], probe.Machine.CurrentState);
        // Covers the walk made by Reach as well as the move itself, since both report to the same
        // list.
        Assert.Empty(probe.Refused);
        Assert.True(SpinTransitions.TryGetTarget(from, trigger, out var target));
        Assert.Equal(to, target);
    }

    [Fact]
    public void A_trigger_leads_to_one_state_only()
    {
        // TryGetTarget returns a single target, so a second row with the same state and trigger
        // would make the answer ambiguous.
        var duplicates = SpinTransitions.Table.GroupBy(move => (move.From, move.Trigger)).Where(group => group.Count() > 1).Select(group => group.Key);
        Assert.Empty(duplicates);
    }

    [Theory]
    [InlineData(SpinStateId.Idle, SpinStateId.Win)]
    [InlineData(SpinStateId.Idle, SpinStateId.Spin)]
    [InlineData(SpinStateId.Idle, SpinStateId.Lose)]
    [InlineData(SpinStateId.Idle, SpinStateId.Idle)]
    [InlineData(SpinStateId.PreSpin, SpinStateId.Win)]
    [InlineData(SpinStateId.PreSpin, SpinStateId.NormalSpin)]
    [InlineData(SpinStateId.Spin, SpinStateId.PreSpin)]
    [InlineData(SpinStateId.Spin, SpinStateId.Spin)]
    [InlineData(SpinStateId.Spin, SpinStateId.FreeInputWin)]
    [InlineData(SpinStateId.Win, SpinStateId.PreSpin)]
    [InlineData(SpinStateId.Win, SpinStateId.Lose)]
    [InlineData(SpinStateId.Lose, SpinStateId.Win)]
    [InlineData(SpinStateId.Lose, SpinStateId.Spin)]
    [InlineData(SpinStateId.Lose, SpinStateId.AutoSpin)]
    [InlineData(SpinStateId.FreeInputWin, SpinStateId.Idle)]
    [InlineData(SpinStateId.FreeInputWin, SpinStateId.Lose)]
    public void An_undeclared_move_is_refused_and_the_active_state_stays(SpinStateId from, SpinStateId to)
    {
        using var h = MachineHarness.Create();
        var probe = new ProbeMachine(h.Slot);
        probe.Reach(from);
        var changes = 0;
        // Attached after Reach so that the moves of the walk are not counted.
        probe.Machine.StateChanged += (_, _) => changes++;
        Assert.False(probe.Machine.ChangeState(probe.States[to]));
        Assert.Same(probe.States[from], probe.Machine.CurrentState);
        Assert.Equal(0, changes);
        // The exact list also proves that the refusal is reported once and that the walk before it
        // met none.
        Assert.Equal(new[] { from.StatusText() + " -> " + to.StatusText() }, probe.Refused);
    }

    [Theory]
    [InlineData(SpinStateId.Idle, SpinTrigger.SpinWon)]
    [InlineData(SpinStateId.Idle, SpinTrigger.NextSpinDue)]
    [InlineData(SpinStateId.PreSpin, SpinTrigger.SpinPressed)]
    [InlineData(SpinStateId.Spin, SpinTrigger.SpinPressed)]
    [InlineData(SpinStateId.EndlessSpin, SpinTrigger.SpinPressed)]
    [InlineData(SpinStateId.Win, SpinTrigger.SpinPressed)]
    [InlineData(SpinStateId.Win, SpinTrigger.NextSpinDue)]
    [InlineData(SpinStateId.Lose, SpinTrigger.WinShown)]
    public void A_trigger_not_declared_from_a_state_leads_nowhere(SpinStateId from, SpinTrigger trigger)
    {
        // The missing pair is answered with false, so callers have to check the result before
        // using the target.
        Assert.False(SpinTransitions.TryGetTarget(from, trigger, out _));
    }

    [Theory]
    [InlineData(SpinStateId.NormalSpin)]
    [InlineData(SpinStateId.AutoSpin)]
    [InlineData(SpinStateId.EndlessSpin)]
    [InlineData(SpinStateId.FreeSpin)]
    public void A_spin_mode_moves_as_the_spin_state(SpinStateId mode)
    {
        // The table is written for Spin. The four modes are mapped to it, so a lookup from
        // NormalSpin with SpinWon finds the row of Spin and gives Win.
        Assert.Equal(SpinStateId.Spin, mode.MachineState());
        Assert.True(SpinTransitions.TryGetTarget(mode, SpinTrigger.SpinWon, out var won));
        Assert.Equal(SpinStateId.Win, won);
        Assert.True(SpinTransitions.TryGetTarget(mode, SpinTrigger.SpinLost, out var lost));
        Assert.Equal(SpinStateId.Lose, lost);
    }

    [Fact]
    public void The_machine_starts_only_in_the_declared_start_state()
    {
        using var h = MachineHarness.Create();
        var probe = new ProbeMachine(h.Slot);
        probe.Machine.Initialize(probe.States[SpinStateId.Win]);
        // A refused start leaves the machine without a state, and the old state is written as
        // "none". The machine is not spoiled by it: the second Initialize below still works.
        Assert.Null(probe.Machine.CurrentState);
        Assert.Equal(new[] { "none -> WinState" }, probe.Refused);
        probe.Machine.Initialize(probe.States[SpinTransitions.Start]);
        Assert.Same(probe.States[SpinStateId.Idle], probe.Machine.CurrentState);
    }

    [Fact]
    public void An_undeclared_move_in_a_running_machine_is_logged_once_and_play_goes_on()
    {
        using var h = MachineHarness.Create(coins: 1000);
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        var machine = h.Slot.StateMachine!;
        h.World.MakeCurrent();
        Assert.False(machine.ChangeState(h.Slot.States.winState));
        // The same refused move is made twice on purpose: both appear in the list of refused
        // moves, but the log may hold only one error line for them.
        Assert.False(machine.ChangeState(h.Slot.States.winState));
        Assert.Equal(SpinStateId.Idle, h.State);
        Assert.Equal(new[] { "IddleState -> WinState", "IddleState -> WinState" }, h.TakeRefusedMoves());
        Assert.Single(h.World.Log.Lines, line => line.Level == LogLevel.Error && line.Text.Contains("IddleState -> WinState", StringComparison.Ordinal));

        // The idle state still listens to the spin button: the next press plays a spin as usual.
        h.PressSpin();
        Assert.Equal(SpinStateId.NormalSpin, h.State);
        h.RunUntil(() => h.State == SpinStateId.Lose);
        // One stake of 100 from 1000: the refused moves neither charged anything nor blocked the
        // spin.
        Assert.Equal(900, h.Player.Coins);
    }

    /// <summary>
    /// A state machine checked by the spin table whose states do nothing but report an id, so that any
    /// move can be tried from any state without playing up to it.
    /// </summary>
    private sealed class ProbeMachine
    {
        public ProbeMachine(SlotController owner)
        {
            // The rules are the ones from SpinTransitions, so a change to the table changes what
            // this machine accepts.
            Machine = new StateMachine<SlotController> { Rules = SpinTransitions.Rules };
            // Refused and States can be used here because property initializers run before the
            // constructor body.
            Machine.MoveRefused += Refused.Add;
            foreach (var id in Enum.GetValues<SpinStateId>())
            {
                States[id] = new ProbeState(owner, Machine, id);
            }
        }

        public StateMachine<SlotController> Machine { get; }

        public Dictionary<SpinStateId, SlotState> States { get; } = new();

        public List<string> Refused { get; } = new();

        /// <summary>Starts the machine and walks declared moves (shortest way) until <paramref name="target"/> is active.</summary>
        public void Reach(SpinStateId target)
        {
            // Maps each state found to the one it was first reached from. The search goes breadth
            // first, so the first way found is also a shortest one.
            var previous = new Dictionary<SpinStateId, SpinStateId>();
            var queue = new Queue<SpinStateId>([SpinTransitions.Start]);
            // Ends when the target is found or no state is left to look at. For the start state
            // itself the loop is skipped and the path stays empty.
            while (queue.Count > 0 && !previous.ContainsKey(target) && target != SpinTransitions.Start)
            {
                var at = queue.Dequeue();
                foreach (var move in SpinTransitions.Table)
                {
                    // TryAdd fails for a state already found, which keeps the cycles in the table
                    // from running forever. The start state never gets an entry, because the walk
                    // back below ends on it.
                    if (move.From == at && move.To != SpinTransitions.Start && previous.TryAdd(move.To, at))
                    {
                        queue.Enqueue(move.To);
                    }
                }
            }
            var path = new List<SpinStateId>();
            // Follows the entries back from the target. For Win these are Spin, PreSpin and then
            // Idle, which ends the loop. A target that was not found has no entry, so the lookup
            // throws before the machine is started.
            for (var at = target; at != SpinTransitions.Start; at = previous[at])
            {
                // Inserting at the front turns the backward walk into play order: PreSpin, Spin,
                // Win.
                path.Insert(0, at);
            }
            // Initializes the machine, so call Reach once on a fresh ProbeMachine, before any
            // other move.
            Machine.Initialize(States[SpinTransitions.Start]);
            foreach (var step in path)
            {
                // Each step goes through the same rule check as a real move, so the walk cannot
                // set up a position the table does not allow.
                Assert.True(Machine.ChangeState(States[step]), "no declared way to " + step);
            }
            Assert.Same(States[target], Machine.CurrentState);
        }
    }

    /// <summary>
    /// Differs from its siblings only by the id, which is all that the rule check and the refusal
    /// text need to tell states apart.
    /// </summary>
    private sealed class ProbeState : SlotState
    {
        private readonly SpinStateId id;

        public ProbeState(SlotController owner, StateMachine<SlotController> machine, SpinStateId id)
            : base(owner, machine)
        {
            this.id = id;
            dLog = false;
        }

        public override SpinStateId Id => id;

        protected override bool TakesInput => false;
    }
}

/*
 * Plays bonus features bound to pay-table entries and checks what they pay and how they hold up
 * the spin. ActionsOf works out which bindings an evaluation won, and StopsFor uses it to find
 * reel stops that win one wanted action alone. The spin tests force those stops before PressSpin,
 * run the world until the feature's window or state appears, then compare the wallet with the
 * amounts offered. The loader tests replace the events block of a machine's JSON text and read the
 * errors. Click and Escape go through the input queue, so whatever covers a button also counts.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Game.Flow;
using RealmReels.Game.Progression;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Slot;

/// <summary>
/// The machines' feature actions started by real spins whose stops hit the bound pay-table entry: the
/// bonus wheel pays its sector times the total bet, the chest game pays one chest once and closes two
/// seconds later, the win show waits for both, and the loader keeps the coin grant out of machine data.
/// </summary>
public sealed class SlotEventsTests
{
    public static readonly string[] Machines = ["viking", "china", "egypt", "greek", "indian"];

    /// <summary>
    /// Rows come from the loaded machine definitions, so a binding added to a machine's data is
    /// tested without a change here. In the test that uses them, an action without a case of its
    /// own falls into the level-progress branch.
    /// </summary>
    public static TheoryData<string, SlotEventAction> EveryBinding()
    {
        var data = new TheoryData<string, SlotEventAction>();
        foreach (var m in Machines)
        {
            foreach (var b in MachineHarness.Load(m).SlotEvents)
            {
                data.Add(m, b.Action);
            }
        }
        return data;
    }

    /// <summary>The actions whose pay-table entries won in an evaluation (each winning line counts once; a bound scatter win once).</summary>
    internal static List<SlotEventAction> ActionsOf(MachineDefinition definition, SpinEvaluation e)
    {
        var actions = new List<SlotEventAction>();
        foreach (var b in definition.SlotEvents)
        {
            if (b.IsScatter)
            {
                // The scatter count must match exactly: a binding for 3 scatters is not met by a
                // win with 4.
                if (e.HasScatterWin() && e.ScatterCount == b.ScattersCount)
                {
                    actions.Add(b.Action);
                }
                continue;
            }
            // A binding may be shorter than its table row as long as the rest of the row is -1:
            // [3, 3, 3] finds [3, 3, 3, -1, -1], while a binding of full length leaves nothing to
            // check after it. First throws when no row fits, so a binding without an entry fails
            // the test instead of being passed over.
            var target = definition.FullPayTable.First(p => p.line.Take(b.PayLine!.Length).SequenceEqual(b.PayLine!) && p.line.Skip(b.PayLine!.Length).All(id => id == -1)).LineEvent;
            // Wins are matched by the identity of the table's event object, because two entries
            // could pay the same and still carry different actions. LineWins can hold nulls, which
            // are skipped first. Two winning lines on the entry add the action twice.
            actions.AddRange(e.LineWins.Where(w => w is not null && ReferenceEquals(w.WinEvent, target)).Select(_ => b.Action));
        }
        return actions;
    }

    /// <summary>
    /// Stops whose only bound win is one line (or the bound scatter win) of <paramref name="action"/>, with
    /// no free spins unless the action is bound to the scatter win that awards them.
    /// </summary>
    internal static int[] StopsFor(MachineDefinition definition, SlotEventAction action)
    {
        // Free spins are tolerated just for an action bound to scatters, since the scatter win
        // that starts it may award them; for the others they would mix further spins into the
        // test.
        bool onScatter = definition.SlotEvents.Any(b => b.IsScatter && b.Action == action);
        // The list pattern accepts exactly one element, so stops that win the action on two lines,
        // or together with another bound action, are passed over. Without that, two features could
        // open from one spin and the coin sums would not add up.
        return MachineHarness.FindStops(definition, e => (onScatter || e.GetWinSpins() == 0) && ActionsOf(definition, e) is [var only] && only == action);
    }

    [Fact]
    public void Every_machine_binds_the_wheel_the_chest_and_level_progress_and_never_the_coin_grant()
    {
        foreach (var m in Machines)
        {
            var actions = MachineHarness.Load(m).SlotEvents.Select(b => b.Action).ToList();
            Assert.Contains(SlotEventAction.ShowFortuneWheel, actions);
            Assert.Contains(SlotEventAction.ShowChestMiniGame, actions);
            Assert.DoesNotContain(SlotEventAction.AddMoney, actions);
        }
    }

    /// <summary>
    /// Each row gives one item for the events array and the start of the error it must cause. The
    /// numeric string "5" has its own row because .NET's enum parsing accepts numbers as well as
    /// names, so a plain parse would let it through.
    /// </summary>
    [Theory]
    [InlineData("""{"payLine": [3, 3, 3, 3, -1], "action": "AddMoney"}""", "viking.json: events[0].action: AddMoney is a coin grant")]
    [InlineData("""{"payLine": [3, 3, 3, 3, -1], "action": "5"}""", "viking.json: events[0].action: unknown action \"5\"")]
    [InlineData("""{"payLine": [3, 3, 3, 3, -1], "action": "OpenEverything"}""", "viking.json: events[0].action: unknown action")]
    [InlineData("""{"payLine": [3, 3, 3, 2, -1], "action": "ShowFortuneWheel"}""", "viking.json: events[0].payLine: [3, 3, 3, 2, -1] is not an entry of the pay table")]
    [InlineData("""{"scatters": 2, "action": "ShowChestMiniGame"}""", "viking.json: events[0].scatters: the scatter table has no entry for 2 scatters")]
    [InlineData("""{"payLine": [3, 3, 3, 3, -1], "scatters": 3, "action": "ShowChestMiniGame"}""", "viking.json: events[0]: needs exactly one of payLine and scatters")]
    [InlineData("""{"payLine": [3, 3, 3, 3, -1], "action": "ShowChestMiniGame", "when": 1}""", "viking.json: events[0].when: unknown field")]
    public void The_loader_refuses_bad_bindings_and_the_coin_grant(string item, string problem)
    {
        var text = File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, "viking.json"));
        var start = text.IndexOf("\"events\"", StringComparison.Ordinal);
        // IndexOf returns -1 when the key is missing, which would make the slice below throw; this
        // check fails with a clearer cause.
        Assert.True(start > 0);
        // Cuts everything from the events key onward and closes the root object by hand. The
        // result is valid JSON because events is the last member; a member placed after it would
        // be lost here.
        var changed = text[..start] + "\"events\": [" + item + "]\n}\n";
        var result = MachineLoader.LoadText("viking.json", changed);
        Assert.Null(result.Definition);
        // Compares the start of the message, so a row may leave out the tail, as "unknown action"
        // does.
        Assert.Contains(result.Errors, e => e.StartsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void The_loader_refuses_one_entry_bound_twice_and_the_hold_bonus_on_a_machine_without_holds()
    {
        var viking = File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, "viking.json"));
        // Both items are valid when taken alone and differ just in their action, so the repeated
        // pay line is what the error at events[1] is about. Here the whole message has to match,
        // not its beginning.
        var twice = viking[..viking.IndexOf("\"events\"", StringComparison.Ordinal)]
            + """ "events": [{"payLine": [3, 3, 3, 3, -1], "action": "ShowChestMiniGame"}, {"payLine": [3, 3, 3, 3, -1], "action": "ShowFortuneWheel"}]}""";
        Assert.Contains("viking.json: events[1]: the entry already carries an action", MachineLoader.LoadText("viking.json", twice).Errors);

        var indian = File.ReadAllText(Path.Combine(MachineLoader.DefaultDirectory, "indian.json"));
        // The same pay line with an action that depends on a machine feature: the complaint must
        // name the action and the setting it needs.
        var holds = indian[..indian.IndexOf("\"events\"", StringComparison.Ordinal)]
            + """ "events": [{"payLine": [3, 3, 3, 3, -1], "action": "AddBonusHolds"}]}""";
        Assert.Contains("indian.json: events[0].action: AddBonusHolds needs features.hold on", MachineLoader.LoadText("indian.json", holds).Errors);
    }

    [Fact]
    public void AddMoney_grants_once_and_again_only_after_another_credit()
    {
        using var h = MachineHarness.Create("viking", coins: 1_000, windowLayer: true);
        var events = SlotEvents.Instance!;
        // Two calls in a row must add 5,000,000,000,000,000 once, so the balance is that plus the
        // starting 1,000.
        events.AddMoney();
        events.AddMoney();
        h.Step();
        Assert.Equal(1_000 + 5_000_000_000_000_000, h.Player.Coins);
        // A credit from elsewhere makes the grant available again. The extra coin also shows in
        // the sum: 1,001 plus two grants.
        h.Player.AddCoins(1);
        h.Step();
        events.AddMoney();
        Assert.Equal(1_001 + (2 * 5_000_000_000_000_000), h.Player.Coins);
    }

    [Theory]
    [MemberData(nameof(EveryBinding))]
    public void Each_action_starts_from_a_real_spin_on_its_entry(string machine, SlotEventAction action)
    {
        using var h = MachineHarness.Create(machine, coins: 1_000_000, windowLayer: true);
        h.ForceStops(StopsFor(h.Definition, action));
        // Level and progress are folded into one rising number, so a level-up that sets the
        // progress back still counts as a gain: level 3 at 90 gives 3,090 and level 4 at 10 gives
        // 4,010.
        var level = (h.Player.Level * 1000f) + h.Player.LevelProgress;
        h.PressSpin();
        switch (action)
        {
            case SlotEventAction.ShowFortuneWheel:
                h.RunUntil(() => h.World.FindObjectOfType<FortuneWheelWindow>() is not null);
                break;
            case SlotEventAction.ShowChestMiniGame:
                h.RunUntil(() => h.World.FindObjectOfType<ChestMiniGamePU>() is not null);
                break;
            case SlotEventAction.AddBonusHolds:
                var panel = RealmReels.Game.Slot.Features.Hold.HoldFeatureRNG.Instance!;
                // The order matters: the bonus is first seen running, then its panel open while
                // the spin is still in Win, and the panel is used after the bonus has ended.
                // Choosing an option earlier would not show that the win show waited.
                h.RunUntil(() => RealmReels.Game.Slot.Features.Hold.HoldFeatureRNG.IsBonusRunning);
                // The win show waits while the bonus opens.
                h.RunUntil(() => panel.IsOpen);
                Assert.Equal(SpinStateId.Win, h.State);
                Assert.True(SlotEvents.Instance!.MiniGameStarted);
                h.RunUntil(() => !RealmReels.Game.Slot.Features.Hold.HoldFeatureRNG.IsBonusRunning);
                h.Step(2);
                // The option and the start are called directly on the panel, without pointer
                // input; the holds are then checked once the spin has left Win.
                panel.HoldOption2();
                panel.StartFeature();
                h.RunUntil(() => h.State != SpinStateId.Win);
                Assert.True(panel.holdOb!.holdAmount > 0);
                break;
            default:
                // Stops on whichever comes first, the 50 points of progress or the return to Idle.
                // The assertion after it tells the two apart, so a spin that ended without
                // progress fails with a readable message.
                h.RunUntil(() => h.State == SpinStateId.Idle || (h.Player.Level * 1000f) + h.Player.LevelProgress >= level + 50f, 400);
                Assert.True((h.Player.Level * 1000f) + h.Player.LevelProgress >= level + 50f, "no level progress was added");
                break;
        }
    }

    [Fact]
    public void The_wheel_in_a_machine_pays_its_sector_times_the_total_bet_once_and_the_win_show_waits_for_it()
    {
        using var h = MachineHarness.Create("viking", coins: 1_000_000, windowLayer: true);
        h.Controls.AddLineBet(2);
        var totalBet = h.Controls.TotalBet;
        Assert.Equal(300, totalBet);
        h.ForceStops(StopsFor(h.Definition, SlotEventAction.ShowFortuneWheel));
        long credited = 0;
        // Subscribed before the spin, so that credited gathers the line win apart from the wheel's
        // prize for the sum at the end.
        h.Slot.WinCreditedEvent += c => credited += c;
        var start = h.Player.Coins;
        h.PressSpin();
        h.RunUntil(() => h.World.FindObjectOfType<FortuneWheelWindow>() is { PrizeWaiting: true });
        var window = h.World.FindObjectOfType<FortuneWheelWindow>()!;
        var sector = window.Wheel!.WinSector!;
        // Taken while the prize is waiting, and the prize is already in the wallet by then: the
        // balance must still equal this value after the collect button is clicked.
        var before = h.Player.Coins;
        // The cast comes before the multiplication, so the product is worked out in 64 bits. A
        // sector of 50 at the total bet of 300 would give 15,000.
        Assert.Equal((long)sector.Coins * totalBet, window.Prize);

        // The win show waits while the wheel is open, and the spin button refuses with its reason.
        h.Step(50);
        Assert.Equal(SpinStateId.Win, h.State);
        Assert.True(SlotEvents.Instance!.MiniGameStarted);
        h.Scene.SpinButton.Press();
        Assert.Equal(SlotEvents.BonusRunningText, h.Scene.SpinButton.autoText!.text);
        Assert.Equal(before, h.Player.Coins);

        Click(h, window.collectButton!.gameObject);
        h.RunUntil(() => h.State != SpinStateId.Win);
        // Further frames after the window has gone, to catch a second payment that arrives late.
        h.Step(20);
        Assert.Null(h.World.FindObjectOfType<FortuneWheelWindow>());
        Assert.Equal(before, h.Player.Coins);
        Assert.NotEqual(SlotEvents.BonusRunningText, h.Scene.SpinButton.autoText!.text);
        // The prize came on top of the line win, once.
        Assert.True(credited > 0);
        // Starting coins, less the bet of 300, plus the credited line win, plus the prize. A prize
        // paid twice, or reported through WinCreditedEvent as well, would break the equality.
        Assert.Equal(start - totalBet + credited + window.Prize, h.Player.Coins);
    }

    [Fact]
    public void The_chest_pays_once_through_the_wallet_and_closes_two_seconds_later()
    {
        using var h = MachineHarness.Create("egypt", coins: 1_000_000, windowLayer: true);
        var totalBet = h.Controls.TotalBet;
        h.ForceStops(StopsFor(h.Definition, SlotEventAction.ShowChestMiniGame));
        h.PressSpin();
        h.RunUntil(() => h.World.FindObjectOfType<ChestMiniGamePU>() is { IsReady: true });
        var chest = h.World.FindObjectOfType<ChestMiniGamePU>()!;
        Assert.Equal([0f, 0.35f, 0.7f], chest.AppearDelays);
        // Chest amounts run from 2 times the total bet up to just below 10 times it: at a bet of
        // 100, from 200 to 999.
        Assert.All(chest.chests, c => Assert.InRange(c.Coins, 2 * totalBet, (10 * totalBet) - 1));
        // The offer is stored before the pick, under a key for the machine, which lets an
        // interrupted game come back with the same amounts.
        Assert.Equal("open:" + string.Join(",", chest.chests.Select(c => c.Coins)), h.World.Services.Get<Engine.Storage.IKeyValueStore>()!.GetString(ChestState.KeyOf("egypt"), ""));

        h.Step(40);
        Assert.Equal(SpinStateId.Win, h.State);
        var before = h.Player.Coins;
        Click(h, chest.chests[1].button!.gameObject);
        // Click steps one frame, so the payment and the stored "paid" record must both be there at
        // once, not when the window closes.
        Assert.Equal(before + chest.chests[1].Coins, h.Player.Coins);
        Assert.True(chest.chests[1].IsOpen);
        Assert.Equal("paid:1:" + chest.chests[1].Coins, h.World.Services.Get<Engine.Storage.IKeyValueStore>()!.GetString(ChestState.KeyOf("egypt"), ""));
        // A second tap is covered by the blocker; nothing more is paid.
        Click(h, chest.chests[2].button!.gameObject);
        // Calls the pick directly, past the blocker, so the chest game itself has to refuse a
        // second one too.
        chest.Pick(2);
        Assert.Equal(before + chest.chests[1].Coins, h.Player.Coins);

        // Two frames of 0.1 s since the pick.
        h.Step(17);
        // The two clicks and these steps make 19 frames, at most 1.9 s since the pick, so the
        // window must still be open. Two more frames go past 2 s with a margin of one frame.
        Assert.False(chest.close);
        h.Step(2);
        Assert.True(chest.close);
        h.RunUntil(() => h.State != SpinStateId.Win);
        Assert.Equal(before + chest.chests[1].Coins, h.Player.Coins);
    }

    [Fact]
    public void Escape_before_the_pick_does_nothing_and_after_it_closes_without_paying_again()
    {
        using var h = MachineHarness.Create("greek", coins: 1_000_000, windowLayer: true);
        h.ForceStops(StopsFor(h.Definition, SlotEventAction.ShowChestMiniGame));
        h.PressSpin();
        h.RunUntil(() => h.World.FindObjectOfType<ChestMiniGamePU>() is { IsReady: true });
        var chest = h.World.FindObjectOfType<ChestMiniGamePU>()!;
        var before = h.Player.Coins;
        Escape(h);
        // Thirty frames are longer than the two seconds after which a picked game closes, so a
        // close wrongly started by Escape would show here.
        h.Step(30);
        Assert.False(chest.close);
        Assert.True(chest.IsReady);
        Assert.Equal(before, h.Player.Coins);

        Click(h, chest.chests[0].button!.gameObject);
        var paid = h.Player.Coins;
        Assert.Equal(before + chest.chests[0].Coins, paid);
        Escape(h);
        // Closed within the two frames that Escape steps, well before the timed close would come.
        Assert.True(chest.close);
        h.RunUntil(() => h.State != SpinStateId.Win);
        h.Step(30);
        Assert.Equal(paid, h.Player.Coins);
    }

    [Fact]
    public void A_chest_game_ended_before_its_pick_opens_again_with_the_same_coins_and_pays_once()
    {
        var store = new Engine.Storage.MemoryKeyValueStore();
        int[] coins;
        long before;
        // The block disposes the first harness with the game open and unpicked before the next one
        // starts on the same store.
        using (var h = MachineHarness.Create("china", coins: 1_000_000, windowLayer: true, store: store, saveData: true))
        {
            h.ForceStops(StopsFor(h.Definition, SlotEventAction.ShowChestMiniGame));
            h.PressSpin();
            h.RunUntil(() => h.World.FindObjectOfType<ChestMiniGamePU>() is { IsReady: true });
            coins = h.World.FindObjectOfType<ChestMiniGamePU>()!.chests.Select(c => c.Coins).ToArray();
            before = h.Player.Coins;
        }
        using (var again = MachineHarness.Create("china", coins: 1_000_000, windowLayer: true, store: store, saveData: true))
        {
            // No spin is made here: the game has to open by itself from the stored offer.
            again.RunUntil(() => again.World.FindObjectOfType<ChestMiniGamePU>() is { IsReady: true });
            var chest = again.World.FindObjectOfType<ChestMiniGamePU>()!;
            Assert.Equal(coins, chest.chests.Select(c => c.Coins).ToArray());
            // The balance must be the one left by the first session's spin, not the 1,000,000
            // passed to Create.
            Assert.Equal(before, again.Player.Coins);
            Click(again, chest.chests[2].button!.gameObject);
            Assert.Equal(before + coins[2], again.Player.Coins);
        }
        using var third = MachineHarness.Create("china", coins: 1_000_000, windowLayer: true, store: store, saveData: true);
        third.Step(5);
        // With the pick recorded as paid, a further start on the same store must not offer the
        // chests again.
        Assert.Null(third.World.FindObjectOfType<ChestMiniGamePU>());
    }

    [Fact]
    public void Auto_play_plays_the_chest_game_out_and_pays_it()
    {
        var definition = MachineHarness.Load("viking");
        var store = new Engine.Storage.MemoryKeyValueStore();
        var result = AutoPlay.Run(definition, 2_000, seed: 3, timeScale: 8f, saveData: false, defCoinsCount: 50_000_000, store: store,
            buildScene: (w, d) => MachineSceneBuilder.Build(w, d, new MachineSceneOptions { saveData = false, defCoinsCount = 50_000_000, windowLayer = true }));
        Assert.False(result.TimedOut);
        Assert.Equal(2_000, result.PaidSpins);
        // The key keeps the latest record, so "paid:0:" shows that the last chest game was
        // finished, with the first chest picked. An "open:" record would mean one was left
        // unplayed.
        Assert.StartsWith("paid:0:", store.GetString(ChestState.KeyOf("viking"), ""), StringComparison.Ordinal);
    }

    private static void Click(MachineHarness h, GameObject target)
    {
        // Aims at the target's transform position, turned into screen coordinates, and steps one
        // frame so the queued click is handled before returning.
        var p = target.transform.position;
        h.World.Input.QueueClick(h.World.Screen.WorldToScreen(new Vector2(p.X, p.Y)));
        h.Step();
    }

    private static void Escape(MachineHarness h)
    {
        // Press and release get a frame each, so that a later call counts as a fresh key press.
        h.World.Input.QueueKeyDown(KeyCode.Escape);
        h.Step();
        h.World.Input.QueueKeyUp(KeyCode.Escape);
        h.Step();
    }
}

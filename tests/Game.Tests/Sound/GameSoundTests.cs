/*
 * Records the clips that the sound master starts to play and compares them with what the player
 * does. Machine builds a spinning scene with a recording list attached; the tests force stops,
 * press spin or click a button, and then count clips by name. One test looks at live audio sources
 * instead, because stopping a loop starts no clip, and another checks built scenes for buttons
 * without a click sound. The wallet tests use a small world of their own, with a stored balance, a
 * wallet and a balance display, stepped frame by frame.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.UI;
using RealmReels.Game.Flow;
using RealmReels.Game.Hud;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Sound;
using RealmReels.Game.Tests.Flow;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Sound;

/// <summary>
/// The effects the game asks the sound master for while it is played: a machine scene spun with
/// forced outcomes, its buttons, and the wallet's displays. Effects are recorded as they start to sound.
/// </summary>
public sealed class GameSoundTests
{
    /// <summary>
    /// The enum is public because a public theory takes it as a parameter, and C# rejects a public
    /// method whose parameter type is less accessible.
    /// </summary>
    public enum Outcome
    {
        Lose,
        LineWin,
        BigWin,
    }

    private static (MachineHarness h, List<string> played) Machine(long coins = 100_000)
    {
        var played = new List<string>();
        // The sound master is made in the configure callback, so recording is already running when
        // Create returns the harness.
        var h = MachineHarness.Create(coins: coins, configure: _ =>
        {
            var master = new GameObject("SoundMaster").AddComponent<SoundMaster>();
            master.EffectPlayEvent += played.Add;
        });
        return (h, played);
    }

    private static int Count(List<string> played, string clip) => played.Count(c => c == clip);

    [Theory]
    [InlineData(Outcome.Lose, SoundClips.Lose)]
    [InlineData(Outcome.LineWin, SoundClips.LineWin)]
    [InlineData(Outcome.BigWin, SoundClips.BigWin)]
    public void A_spin_starts_with_the_spin_sound_thunks_once_per_landing_reel_and_ends_with_its_outcome(Outcome outcome, string closing)
    {
        var (h, played) = Machine(coins: 1000);
        // Machine hands over the harness undisposed, so each test holds it in a using variable of
        // its own.
        using var _ = h;
        // Viking plays 100 at line bet 1: a big win is at least three times the bet.
        h.ForceStops(h.FindStops(e => outcome switch
        {
            Outcome.Lose => MachineHarness.Loses(e),
            Outcome.LineWin => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) < 300,
            _ => MachineHarness.PlainLineWin(e) && e.GetCreditedCoins(1, true) >= 300,
        }));
        var reels = h.Slot.slotGroupsBeh.Length;
        // One entry is added for each end of a spin. Comparing the list with a single number later
        // proves both that the event came once and that all thunks had sounded by then.
        var stopsWhileSpinning = new List<int>();
        h.Slot.EndSpinEvent += () => stopsWhileSpinning.Add(Count(played, SoundClips.ReelStop));

        h.PressSpin();
        h.RunUntil(() => h.State is SpinStateId.Lose or SpinStateId.FreeInputWin);
        // Forty more steps give a late or doubled sound the chance to be recorded before counting.
        h.Step(40);

        Assert.Equal(SoundClips.SpinStart, played[0]);
        Assert.Equal(1, Count(played, SoundClips.SpinStart));
        // Every reel has landed, with its own thunk, before the spin is over.
        Assert.Equal(new[] { reels }, stopsWhileSpinning);
        Assert.Equal(reels, Count(played, SoundClips.ReelStop));
        Assert.Equal(1, Count(played, closing));
        // The last thunk must come before the first closing sound, so the outcome is not heard
        // while a reel is still landing.
        Assert.True(played.LastIndexOf(SoundClips.ReelStop) < played.IndexOf(closing));
        foreach (var other in new[] { SoundClips.Lose, SoundClips.LineWin, SoundClips.BigWin })
        {
            if (other != closing)
            {
                Assert.Equal(0, Count(played, other));
            }
        }
    }

    [Fact]
    public void A_second_spin_thunks_its_reels_again_and_the_spin_loop_is_stopped_when_they_have_landed()
    {
        var (h, played) = Machine();
        using var _ = h;
        h.ForceStops(h.FindStops(MachineHarness.Loses));
        var master = SoundMaster.Instance!;
        // It starts as true so that the test fails if the end of the spin is never announced.
        var loopAfterLanding = true;
        h.Slot.EndSpinEvent += () => loopAfterLanding = HasSource(master, SoundClips.SpinStart);

        h.PressSpin();
        h.RunUntil(() => h.State == SpinStateId.Lose);
        h.Step(40);
        h.PressSpin();
        // The state can still be Lose from the first spin right after the press; waiting for the
        // second lose sound makes sure that the second spin has really finished.
        h.RunUntil(() => h.State == SpinStateId.Lose && Count(played, SoundClips.Lose) == 2);

        Assert.Equal(2, Count(played, SoundClips.SpinStart));
        Assert.Equal(2 * h.Slot.slotGroupsBeh.Length, Count(played, SoundClips.ReelStop));
        Assert.False(loopAfterLanding);
    }

    private static bool HasSource(SoundMaster master, string clip)
    {
        foreach (var source in master.TempAudioSources)
        {
            // A source that still holds the clip but has stopped does not count, since the
            // question is whether the loop can be heard.
            if (source.clip == clip && source.isPlaying)
            {
                return true;
            }
        }
        return false;
    }

    [Theory]
    [InlineData("BetButtonPlus")]
    [InlineData("MenuButton")]
    [InlineData("AutoSpinButton")]
    public void Machine_buttons_click(string button)
    {
        var (h, played) = Machine();
        using var _ = h;
        var target = h.World.Find(button)!.GetComponent<Button>()!;
        target.Click();
        h.Step(2);
        Assert.Equal(1, Count(played, SoundClips.ButtonClick));
    }

    [Theory]
    [InlineData("lobby")]
    [InlineData("machine")]
    [InlineData("game machine")]
    public void Every_button_of_a_built_scene_clicks(string scene)
    {
        using var world = new World();
        if (scene == "lobby")
        {
            LobbySceneBuilder.Build(world);
        }
        else if (scene == "machine")
        {
            MachineSceneBuilder.Build(world, MachineHarness.Load("viking"), new MachineSceneOptions { saveData = false });
        }
        else
        {
            GameScenes.BuildMachine(world, MachineHarness.Load("viking"));
        }
        world.StepFrames(2, 0.1f);
        // Hidden buttons are included, so those in closed panels need the click sound too.
        var buttons = world.FindObjectsOfType<Button>(includeInactive: true);
        // Without this check a scene with no buttons would pass, because the list of silent ones
        // would be empty.
        Assert.NotEmpty(buttons);
        var silent = buttons.Where(b => b.GetComponent<ButtonClickSound>() is null).Select(b => b.gameObject.name).ToList();
        Assert.Empty(silent);
    }
}

/// <summary>The wallet's displays with a sound master: the counting balance ticks at a steady rate, a level gained sounds.</summary>
public sealed class WalletSoundTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly World world;
    private readonly List<string> played = new();
    private readonly SlotPlayer wallet;
    private readonly Text balance;

    /// <summary>
    /// xUnit creates a new instance for each test, so both tests start with a fresh world and an
    /// empty recording, and Dispose ends that world afterwards.
    /// </summary>
    public WalletSoundTests()
    {
        world = new World();
        // The balance is stored before the wallet exists, so that the wallet starts from 500 when
        // it loads; the 800 expected later is this plus 300.
        PlayerPrefsExtension.SetLong("qz_slot_coins", 500);
        new GameObject("SoundMaster").AddComponent<SoundMaster>().EffectPlayEvent += played.Add;
        wallet = new GameObject("SlotPlayer").AddComponent<SlotPlayer>();
        wallet.saveData = true;
        var go = new GameObject("Balance");
        balance = go.AddComponent<Text>();
        go.AddComponent<BalanceGUIController>().balanceAmountText = balance;
        world.StepFrames(3, Frame);
    }

    public void Dispose() => world.Dispose();

    private int Count(string clip) => played.Count(c => c == clip);

    [Fact]
    public void A_count_up_ticks_about_eleven_times_a_second_not_every_frame_and_a_drop_is_silent()
    {
        // 300 coins count up over three seconds (180 frames).
        wallet.AddCoins(300);
        // Twenty frames beyond the 180 let the count finish. About eleven ticks a second make 33
        // in three seconds, inside the range below, while one per frame would make 180.
        world.StepFrames(200, Frame);
        Assert.Equal("800", balance.text);
        Assert.InRange(Count(SoundClips.CoinTick), 28, 36);

        played.Clear();
        // The recording was cleared first, so a single tick during the fall from 800 to 600 would
        // show.
        wallet.AddCoins(-200);
        world.StepFrames(30, Frame);
        Assert.Equal("600", balance.text);
        Assert.Equal(0, Count(SoundClips.CoinTick));
    }

    [Fact]
    public void A_level_gained_plays_the_level_up_and_a_level_lost_does_not()
    {
        wallet.AddLevel(1);
        world.StepFrames(2, Frame);
        Assert.Equal(1, Count(SoundClips.LevelUp));
        // The first call lowers the level and the second changes nothing; neither may add to the
        // one sound already counted.
        wallet.SetLevel(0);
        wallet.SetLevel(0);
        world.StepFrames(2, Frame);
        Assert.Equal(1, Count(SoundClips.LevelUp));
    }
}

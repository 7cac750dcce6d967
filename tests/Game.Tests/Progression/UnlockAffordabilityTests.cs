/*
 * Checks that the shortfall shown for a locked machine follows the wallet, that a purchase sets
 * off a passing burst, and that the lobby hint reflects what is owned. Each test starts a
 * LobbyWorld with chosen coins or a shared store, and purchases go through a click on the tile,
 * which opens the panel, and then one on the buy button. The helpers look their objects up again
 * on each call, so they read the current state.
 */
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Progression;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Tests.Progression;

/// <summary>What a locked machine costs the player now, on its tile and in its panel; the purchase burst; the lobby hint.</summary>
public sealed class UnlockAffordabilityTests
{
    private static LobbyMachine Machine(string name) => LobbyMachines.Locked.Single(m => m.Name == name);

    private static Text TileLine(LobbyWorld run, LobbyMachine machine) => run.Overlay(machine)!.transform.Find("Affordability")!.gameObject.GetComponent<Text>()!;

    private static Text PanelShortfall(LobbyWorld run, LobbyMachine machine) => run.Panel(machine).transform.Find("Window/Shortfall")!.gameObject.GetComponent<Text>()!;

    private static Color BuyColor(LobbyWorld run, LobbyMachine machine) => run.BuyButton(machine).GetComponent<Image>()!.color;

    /// <summary>
    /// Each shortfall is the price minus the coins: 1,000,000 - 5,000 = 995,000 for China, one coin
    /// short of 5,000,000 for Egypt, and the full price for India.
    /// </summary>
    [Theory]
    [InlineData("China", 5_000L, "Need 995,000 more")]
    [InlineData("Egypt", 4_999_999L, "Need 1 more")]
    [InlineData("India", 0L, "Need 15,000,000 more")]
    public void A_machine_too_dear_dims_buy_names_the_shortfall_and_the_refusal_adds_it_on_a_second_line(string name, long coins, string shortfall)
    {
        var machine = Machine(name);
        using var run = new LobbyWorld(coins: coins);

        Assert.Equal(shortfall, TileLine(run, machine).text);
        run.Click(run.Tile(machine));
        Assert.Equal(shortfall, PanelShortfall(run, machine).text);
        Assert.Equal(UnlockAffordability.DimmedTint, BuyColor(run, machine));

        run.Click(run.BuyButton(machine));
        Assert.Equal(LobbyMachines.NoMoneyMessage, run.PanelMessage(machine));
        Assert.Equal(shortfall, PanelShortfall(run, machine).text);
        // The shortfall has to stand below the refusal message, because both are shown at the same
        // time.
        Assert.True(PanelShortfall(run, machine).transform.position.Y < run.Panel(machine).transform.Find("Window/" + LobbySceneBuilder.MessageTextName)!.position.Y);
        Assert.Equal(coins, run.Wallet.Coins);

        // Coins arriving while the panel is open make it affordable at once.
        run.Wallet.AddCoins(machine.Price - coins);
        // Holding exactly the price is enough. Taking one coin away afterwards must bring the
        // shortfall back, so the texts follow the balance in both directions.
        Assert.Equal("", PanelShortfall(run, machine).text);
        Assert.Equal(UnlockAffordability.TapToBuyText, TileLine(run, machine).text);
        Assert.Equal(Color.white, BuyColor(run, machine));
        run.Wallet.AddCoins(-1);
        Assert.Equal("Need 1 more", PanelShortfall(run, machine).text);
        Assert.Equal("Need 1 more", TileLine(run, machine).text);
    }

    [Fact]
    public void A_purchase_bursts_over_the_tile_with_a_sound_and_the_burst_then_clears()
    {
        var machine = LobbyMachines.China;
        SoundMaster? master = null;
        // The coins equal the price, so the balance must end at 0. The sound master is created
        // before the lobby and kept in a local, so that its audio sources can be read after the
        // purchase.
        using var run = new LobbyWorld(coins: machine.Price, beforeLobby: _ => master = new GameObject("SoundMaster").AddComponent<SoundMaster>());
        var affordability = run.Tile(machine).GetComponent<UnlockAffordability>()!;

        run.Click(run.Tile(machine));
        run.Click(run.BuyButton(machine));

        Assert.Equal(0, run.Wallet.Coins);
        Assert.True(affordability.Celebrating);
        Assert.NotNull(run.Tile(machine).transform.Find("UnlockBurst"));
        Assert.Contains(master!.TempAudioSources, a => a.clip == SoundClips.LevelUp && a.isPlaying);
        // The burst has to remove its own object as well as end its state, or it would stay on the
        // tile.
        run.World.StepFrames(120, LobbyWorld.Frame);
        Assert.False(affordability.Celebrating);
        Assert.Null(run.Tile(machine).transform.Find("UnlockBurst"));
    }

    [Fact]
    public void The_hint_changes_when_the_last_realm_is_bought_and_stays_changed_in_a_later_run()
    {
        var store = new Engine.Storage.MemoryKeyValueStore();
        // Marks each locked machine except India as owned by setting its unlock key to 1, which
        // leaves India as the last one to buy.
        void ThreeBought(Engine.Storage.IKeyValueStore s)
        {
            foreach (var m in LobbyMachines.Locked.Where(m => m != LobbyMachines.India))
            {
                s.SetInt(m.UnlockKey!, 1);
            }
        }
        using (var run = new LobbyWorld(coins: LobbyMachines.India.Price, seed: ThreeBought, store: store))
        {
            var hint = run.Find("Lobby/FooterText").GetComponent<Text>()!;
            Assert.Equal(LobbyHint.BuyHint, hint.text);
            run.Click(run.Tile(LobbyMachines.India));
            run.Click(run.BuyButton(LobbyMachines.India));
            Assert.Equal(LobbyHint.AllBoughtHint, hint.text);
        }
        // No seed is given here, so the changed hint can only come from the unlocks that the first
        // run left in the shared store.
        using var later = new LobbyWorld(store: store);
        Assert.Equal(LobbyHint.AllBoughtHint, later.Find("Lobby/FooterText").GetComponent<Text>()!.text);
    }
}

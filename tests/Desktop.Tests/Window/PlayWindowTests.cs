/*
 * Plays through the lobby in a separately running game: a test prepares a temporary data folder,
 * starts the program on it, presses named buttons and waits for the reported state to show each
 * effect before the next step. The folder path ties the stages together, since the helpers write
 * the store before the start and open it again after the quit. Each helper closes its store before
 * it returns, so the test's own handle is gone by the time the program starts.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Flow;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// A player's way through the real program: the lobby, a machine opened with a click, a spin, the way
/// back with Escape, a machine that is too dear and one that is bought. Every step is checked in the
/// program's status file, in screenshots of the window and in the store the program leaves behind.
/// </summary>
public sealed class PlayWindowTests
{
    /// <summary>
    /// Taken from the game's own settings, so the expected balances follow a change of the starting
    /// amount. The text form exists because the status reports the balance as a string.
    /// </summary>
    private static readonly long StartCoins = RealmReels.Game.Progression.EconomySettings.Game.startCoins;
    private static readonly string StartText = StartCoins.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Scene names are compared whole with the status's scene field, and the coins key with the
    /// store's, so a rename in the game has to be repeated here.
    /// </summary>
    private const string Lobby = "00_Antique_LobbyHor";
    private const string Viking = "01_Viking_3X5Hor_Hold_20ways";
    private const string China = "03_China_3X3Hor_Hold_20ways";
    private const string CoinsKey = "qz_slot_coins";

    [Fact]
    public void A_player_opens_Viking_spins_with_a_click_and_returns_to_the_lobby_with_Escape()
    {
        var data = NewDataFolder();
        // The spin wins nothing: no feature or win show stands between it and Escape.
        using (var game = ForcedSpins.Start(data, [ForcedSpins.Losing(ForcedSpins.Machine("viking"))]))
        {
            var lobby = game.WaitForState(s => Scene(s) == Lobby && HasButton(s, "Tile_Viking"), "the lobby with its tiles");
            Assert.Equal(StartText, Str(lobby, "balance"));
            using (var shot = game.Screenshot("lobby"))
            {
                AssertNotBlank(shot, "lobby");
            }

            game.ClickButton("Tile_Viking");
            // The scene name alone is not enough: the next click needs the machine idle and its
            // spin button listed.
            game.WaitForState(s => Scene(s) == Viking && Str(s, "slotState") == SpinStateId.Idle.StatusText() && HasButton(s, "SpinButton"), "Viking to open and be ready");
            using (var idle = game.Screenshot("viking-idle"))
            {
                AssertNotBlank(idle, "Viking");
            }

            game.ClickButton("SpinButton");
            // Seeing the reels turn comes first, because "reelsSpin" could still read "false" from
            // before the click and the wait for the stop would then end too early.
            game.WaitForState(s => Str(s, "reelsSpin") == "true", "the reels to turn", 60);
            using (var spinning = game.Screenshot("viking-spinning"))
            {
                AssertNotBlank(spinning, "Viking while spinning");
            }
            var stopped = game.WaitForState(s => Str(s, "reelsSpin") == "false" && Str(s, "balance") != StartText, "the reels to stop with the bet taken", 60);
            var balance = long.Parse(Str(stopped, "balance"), CultureInfo.InvariantCulture);
            Assert.Equal(StartCoins - 100, balance); // one spin at the smallest bet costs 100 coins

            game.PressKey("Escape");
            var back = game.WaitForState(s => Scene(s) == Lobby && HasButton(s, "Tile_Viking"), "the lobby after Escape");
            var settled = long.Parse(Str(back, "balance"), CultureInfo.InvariantCulture);
            // A losing spin adds nothing after the bet, so the lobby must show the same balance as
            // the stopped reels.
            Assert.Equal(balance, settled);

            // The quit comes before the store is read, so the last check sees what the finished
            // run left on disk.
            Assert.Equal(0, game.QuitFromLobby());
            Assert.Equal(settled, StoredCoins(data));
        }
    }

    [Fact]
    public void A_locked_machine_too_dear_is_refused_with_the_message_and_no_coins_taken()
    {
        var data = NewDataFolder();
        using var game = GameProcess.Start(data);
        var lobby = game.WaitForState(s => Scene(s) == Lobby && HasButton(s, "Tile_Egypt"), "the lobby");

        game.ClickButton("Tile_Egypt");
        game.WaitForState(s => HasButton(s, "BuyButton"), "Egypt's unlock panel");
        game.ClickButton("BuyButton");
        var refused = game.WaitForState(s => Str(s, "message") == "You don't have enough coins for this machine.", "the refusal");
        Assert.Equal(StartText, Str(refused, "balance"));
        Assert.Equal(Lobby, Scene(refused));
        using (var shot = game.Screenshot("egypt-refused"))
        {
            AssertNotBlank(shot, "the unlock panel");
        }

        game.ClickButton("CloseButton");
        game.WaitForState(s => !HasButton(s, "BuyButton"), "the panel to close");
        Assert.Equal(0, game.QuitFromLobby());
        // Nothing was spent, so the coins key may never have been written; the second argument
        // makes a missing key count as the starting balance.
        Assert.Equal(StartCoins, StoredCoins(data, StartCoins));
        Assert.Equal(0, StoredInt(data, "egyptUnlocked"));
    }

    [Fact]
    public void A_machine_bought_with_enough_coins_stays_open_and_loads()
    {
        var data = NewDataFolder();
        // The purchase takes 1,000,000 of these coins: 1,500,000 before it, 500,000 after it. The
        // daily reward entry written by NewDataFolder stays in the same store.
        SeedCoins(data, 1_500_000);
        using var game = GameProcess.Start(data);
        var lobby = game.WaitForState(s => Scene(s) == Lobby && HasButton(s, "Tile_China"), "the lobby");
        Assert.Equal("1500000", Str(lobby, "balance"));

        game.ClickButton("Tile_China");
        game.WaitForState(s => HasButton(s, "BuyButton"), "China's unlock panel");
        game.ClickButton("BuyButton");
        // Waits for the panel to go as well as for the new balance, since the next click is meant
        // for the tile in the lobby.
        game.WaitForState(s => Str(s, "balance") == "500000" && !HasButton(s, "BuyButton"), "the purchase");

        // The same tile that opened the unlock panel now has to load the machine, which shows that
        // the purchase took effect within this run.
        game.ClickButton("Tile_China");
        game.WaitForState(s => Scene(s) == China && Str(s, "slotState") == SpinStateId.Idle.StatusText(), "China to open");
        using (var shot = game.Screenshot("china-open"))
        {
            AssertNotBlank(shot, "China");
        }
        game.PressKey("Escape");
        game.WaitForState(s => Scene(s) == Lobby, "the lobby");
        Assert.Equal(0, game.QuitFromLobby());
        Assert.Equal(1, StoredInt(data, "chinaUnlocked"));
        // No fallback is given here: had the coins never been saved, the result would be -1 and
        // the check would fail.
        Assert.Equal(500_000, StoredCoins(data));
    }

    /// <summary>
    /// A new player's data folder, except that today's daily reward was taken already, so that its window
    /// does not open over the lobby during these walks.
    /// </summary>
    private static string NewDataFolder()
    {
        // Eight hex digits of a fresh GUID keep the folders of separate tests and runs apart, so
        // no run starts from another's coins or unlocked machines.
        var folder = Path.Combine(Path.GetTempPath(), "realm-reels-play-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        using var store = new SqliteKeyValueStore(folder, SystemClock.Instance);
        store.SetInt("nextrewarddaymodern", 1);
        store.Save();
        return folder;
    }

    private static string Scene(JsonElement s) => Str(s, "scene");

    /// <summary>A drawn screen has many colours; a window that failed to draw is one flat colour.</summary>
    private static void AssertNotBlank(SkiaSharp.SKBitmap shot, string what)
    {
        // Samples a grid with 40 pixels between points: 31 columns (40 to 1240) by 17 rows (40 to
        // 680), 527 points in all. The set keeps each packed colour once, so a flat window gives
        // 1, and at least 51 different colours are needed to pass.
        var colours = new HashSet<uint>();
        for (var y = 40; y < 720; y += 40)
        {
            for (var x = 40; x < 1280; x += 40)
            {
                colours.Add((uint)GameProcess.Sample(shot, new Vector2(x, y), 2));
            }
        }
        Assert.True(colours.Count > 50, $"{what} looks blank: {colours.Count} colours");
    }

    private static void SeedCoins(string folder, long coins)
    {
        Directory.CreateDirectory(folder);
        using var store = new SqliteKeyValueStore(folder, SystemClock.Instance);
        // Coins are stored as culture-independent text, the form StoredCoins parses; a number
        // written with SetInt would not follow that format.
        store.SetString(CoinsKey, coins.ToString(CultureInfo.InvariantCulture));
        store.Save();
    }

    /// <summary>The stored balance; a new player's balance is only written once it changes.</summary>
    private static long StoredCoins(string folder, long unwritten = -1)
    {
        using var store = new SqliteKeyValueStore(folder, SystemClock.Instance);
        // The fallback covers only a missing key. Text that is present but not a whole number
        // makes the parse throw, which fails the test.
        return store.HasKey(CoinsKey) ? long.Parse(store.GetString(CoinsKey, ""), CultureInfo.InvariantCulture) : unwritten;
    }

    private static int StoredInt(string folder, string key)
    {
        // A missing key reads as 0, so a machine that was never bought and one stored as 0 look
        // the same to the caller.
        using var store = new SqliteKeyValueStore(folder, SystemClock.Instance);
        return store.GetInt(key, 0);
    }
}

using System.Globalization;
using System.Text.Json;
using RealmReels.Game.Flow;
using RealmReels.Game.Hud;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using static RealmReels.Desktop.Tests.Window.StatusFile;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// The real program played with the keyboard only (real key presses through xdotool): every step waits on
/// the status file (the focused control is its "focus"), never on the frame timing.
/// </summary>
public sealed class KeyboardPlayWindowTests
{
    private const string Lobby = "00_Antique_LobbyHor";
    // The focus-ring pictures go to the docs only when asked (REALM_REELS_DOCS_SHOTS=1); a plain test run
    // leaves the work tree as it was.
    private static readonly string Screenshots = Environment.GetEnvironmentVariable("REALM_REELS_DOCS_SHOTS") == "1"
        ? Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "docs", "screenshots"))
        : Path.Combine(Path.GetTempPath(), "realm-reels-focus-shots");

    private static int Num(JsonElement s, string name) => int.Parse(Str(s, name), CultureInfo.InvariantCulture);

    private static long Balance(JsonElement s) => long.Parse(Str(s, "balance"), CultureInfo.InvariantCulture);

    private static long Frame(JsonElement s) => long.Parse(s.GetProperty("frame").ToString(), CultureInfo.InvariantCulture);

    private static bool AtRest(JsonElement s) =>
        Str(s, "popups").Length == 0 && HasButton(s, "SpinButton") && Str(s, "reelsSpin") == "false"
        && (Str(s, "slotState") == SpinStateId.Idle.StatusText() || Str(s, "slotState") == SpinStateId.Lose.StatusText() || Str(s, "slotState") == SpinStateId.FreeInputWin.StatusText());

    // A spin may raise the level: the reward is collected with Enter (its COLLECT is focused).
    private static JsonElement WaitAtRest(GameProcess game, string what)
    {
        for (var i = 0; i < 5; i++)
        {
            var s = game.WaitForState(s => AtRest(s) || (Str(s, "popups").StartsWith(ShellTemplates.LevelUpWindow, StringComparison.Ordinal) && Str(s, "focus") == "YesButton" && HasButton(s, "YesButton")), what, 40);
            if (AtRest(s))
            {
                return s;
            }
            game.PressKey("Return");
            game.WaitForState(n => !Str(n, "popups").StartsWith(ShellTemplates.LevelUpWindow, StringComparison.Ordinal), "the level-up reward collected", 10);
        }
        throw new InvalidOperationException("the machine did not come to rest");
    }

    private static void Shot(GameProcess game, string name)
    {
        using var bitmap = game.Screenshot(name);
        Directory.CreateDirectory(Screenshots);
        using var file = File.Create(Path.Combine(Screenshots, name + ".png"));
        bitmap.Encode(file, SkiaSharp.SKEncodedImageFormat.Png, 90);
    }

    [Fact]
    public void A_new_player_takes_the_daily_reward_opens_Viking_sets_the_bet_spins_stops_reads_the_pay_table_and_quits_with_keys_only()
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-reels-keys-" + Guid.NewGuid().ToString("N")[..8]);
        using var game = GameProcess.Start(data);

        // The first start's daily reward opens with TAKE focused; Enter takes it.
        var daily = game.WaitForState(s => Str(s, "scene") == Lobby && Str(s, "popups") == "dailyreward" && HasButton(s, "TakeButton") && Str(s, "focus") == "TakeButton", "the daily reward with TAKE focused", 30);
        Shot(game, "focus-daily-reward");
        var start = Balance(daily);
        game.PressKey("Return");
        var lobby = game.WaitForState(s => Str(s, "popups") == "" && Balance(s) > start && HasButton(s, "Tile_Viking"), "the reward taken", 20);

        // Back in the lobby the focus is on Viking; the arrows move along the row and back.
        lobby = game.WaitForState(s => Str(s, "focus") == "Tile_Viking", "Viking focused");
        game.PressKey("Right");
        game.WaitForState(s => Str(s, "focus") == "Tile_China", "China focused");
        Shot(game, "focus-lobby");
        game.PressKey("Left");
        game.WaitForState(s => Str(s, "focus") == "Tile_Viking", "Viking focused again");
        game.PressKey("Return");
        var idle = game.WaitForState(s => Str(s, "slotState") == SpinStateId.Idle.StatusText() && HasButton(s, "SpinButton") && Str(s, "focus") == "SpinButton", "Viking open with SPIN focused", 40);
        var bet = Num(idle, "lineBet");
        var lines = Num(idle, "lines");

        // Line bet and lines by their keys.
        game.PressKey("equal");
        game.WaitForState(s => Num(s, "lineBet") == bet + 1, "the line bet one up");
        game.PressKey("equal");
        game.WaitForState(s => Num(s, "lineBet") == bet + 2, "the line bet two up");
        game.PressKey("minus");
        game.WaitForState(s => Num(s, "lineBet") == bet + 1, "the line bet one down");
        game.PressKey("shift+l");
        game.WaitForState(s => Num(s, "lines") == lines - 1, "one line fewer");
        game.PressKey("l");
        var set = game.WaitForState(s => Num(s, "lines") == lines, "the lines back");
        Shot(game, "focus-machine");

        // Space spins; the next Space while the reels turn stops them at once.
        var before = Balance(set);
        game.PressKey("space");
        game.WaitForState(s => Str(s, "reelsSpin") == "true" && Balance(s) < before, "the reels turning", 20);
        game.PressKey("space");
        game.WaitForState(s => Num(s, "quickStops") == 1, "the quick stop", 20);
        var rest = WaitAtRest(game, "the spin over");

        // I opens the pay table, Escape closes it.
        game.PressKey("i");
        game.WaitForState(s => Str(s, "popups").StartsWith("paytable", StringComparison.Ordinal) && Str(s, "focus").Length > 0 && HasButton(s, Str(s, "focus")), "the pay table open", 20);
        game.PressKey("Escape");
        game.WaitForState(s => Str(s, "popups") == "" && HasButton(s, "SpinButton"), "the pay table closed", 20);

        // Escape leaves for the lobby; there Escape asks to quit, NO is focused, Left and Enter say YES.
        game.PressKey("Escape");
        game.WaitForState(s => Str(s, "scene") == Lobby && HasButton(s, "Tile_Viking"), "back in the lobby", 40);
        game.PressKey("Escape");
        game.WaitForState(s => Str(s, "popups").StartsWith("QuitQuestion", StringComparison.Ordinal) && Str(s, "focus") == "NoButton" && HasButton(s, "NoButton"), "the quit question with NO focused");
        game.PressKey("Left");
        game.WaitForState(s => Str(s, "focus") == "YesButton", "YES focused");
        game.PressKey("Return");
        Assert.Equal(0, game.WaitForExit());
        Assert.True(Num(rest, "lineBet") == bet + 1);
    }

    [Fact]
    public void Free_spins_won_by_keys_start_with_Enter_a_free_spin_stops_on_Space_and_the_summary_continues_on_Enter()
    {
        // The award and every free spin after it are forced (losing spins), so the round opens nothing on the way.
        var definition = ForcedSpins.Machine("viking");
        var (award, _) = ForcedSpins.FreeSpinAward(definition);
        var spins = new List<int[]> { award };
        spins.AddRange(Enumerable.Repeat(ForcedSpins.Losing(definition), 40));
        using var game = ForcedSpins.Start(MachineFeatureWindowTests.SeededData(), spins, "--scene", "viking");
        game.WaitForState(s => Str(s, "slotState") == SpinStateId.Idle.StatusText() && HasButton(s, "SpinButton") && Str(s, "focus") == "SpinButton", "Viking ready", 30);
        game.PressKey("space");
        game.WaitForState(s => Str(s, "popups").StartsWith(ShellTemplates.FreeSpinsWin, StringComparison.Ordinal) && HasButton(s, "StartButton") && Str(s, "focus") == "StartButton", "the free spins window with START focused", 30);
        Shot(game, "focus-free-spins");
        game.PressKey("Return");
        game.WaitForState(s => Str(s, "slotState") == SpinStateId.FreeSpin.StatusText() && Str(s, "reelsSpin") == "true" && Str(s, "popups") == "", "a free spin turning", 60);
        game.PressKey("space");
        game.WaitForState(s => Num(s, "quickStops") >= 1, "the free spin stopped at once", 20);

        // The round goes on by itself; whatever it opens on the way is answered by keys.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 240)
        {
            // A window (or a bonus panel) of the round, ready, its default answer focused; the summary's is CONTINUE.
            var s = game.WaitForState(
                s => Str(s, "focus") is { Length: > 0 } f && f != "SpinButton" && HasButton(s, f)
                    && (!Str(s, "popups").StartsWith(FreeSpinSummary.Description, StringComparison.Ordinal) || f == "CancelButton"),
                "a window of the round", 240 - watch.Elapsed.TotalSeconds);
            if (Str(s, "popups").StartsWith(FreeSpinSummary.Description, StringComparison.Ordinal))
            {
                Shot(game, "focus-free-spins-summary");
                game.PressKey("Return");
                game.WaitForState(n => !Str(n, "popups").StartsWith(FreeSpinSummary.Description, StringComparison.Ordinal), "the summary closed", 20);
                return;
            }
            game.PressKey("Return");
            game.WaitForState(n => Frame(n) > Frame(s) + 12, "the window answered", 20);
        }
        Assert.Fail("the free spins did not end in a summary");
    }

    [Fact]
    public void A_click_on_the_buttons_place_as_a_window_opens_does_nothing_and_one_click_cannot_give_up_the_level_up_reward()
    {
        // A player one spin short of the next level: the spin opens the level-up window.
        var data = MachineFeatureWindowTests.SeededData();
        using (var store = new Engine.Storage.SqliteKeyValueStore(data, Engine.Timing.SystemClock.Instance))
        {
            store.SetFloat("qz_slot_level_progress", 99.99f);
            store.Save();
        }
        using var game = GameProcess.Start(data, "--scene", "viking");
        var idle = game.WaitForState(s => Str(s, "slotState") == SpinStateId.Idle.StatusText() && HasButton(s, "SpinButton"), "Viking ready", 30);
        game.Click(ButtonPoint(idle, "SpinButton"));
        var levelUp = game.WaitForState(s => Str(s, "popups").StartsWith(ShellTemplates.LevelUpWindow, StringComparison.Ordinal) && HasButton(s, "NoButton"), "the level-up window", 60);
        var reward = long.Parse(Str(levelUp, "popups").Split(": ")[1].Split(" / ")[0], NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        var balance = Balance(levelUp);

        // One click on NO gives nothing up: it asks first.
        game.Click(ButtonPoint(levelUp, "NoButton"));
        var question = game.WaitForState(s => Str(s, "popups").Contains(WarningMessController.GiveUpCaption(LevelGUIController.FormatReward(reward)), StringComparison.Ordinal) && HasButton(s, WarningMessController.GiveUpButtonName) && Str(s, "focus") == WarningMessController.KeepButtonName, "the give-up question with KEEP focused");
        Assert.Equal(balance, Balance(question));
        var giveUp = ButtonPoint(question, WarningMessController.GiveUpButtonName);
        game.PressKey("Escape");
        var kept = game.WaitForState(s => Str(s, "popups").StartsWith(ShellTemplates.LevelUpWindow, StringComparison.Ordinal) && !Str(s, "popups").Contains('|') && HasButton(s, "NoButton"), "the question answered KEEP");
        Assert.Equal(balance, Balance(kept));

        // NO again, and a second click at GIVE UP's place while the question opens: that click is lost.
        game.ClickThenClick(ButtonPoint(kept, "NoButton"), giveUp);
        var after = game.WaitForState(s => Str(s, "popups").Contains('|') && HasButton(s, WarningMessController.KeepButtonName), "the question open and ready");
        Assert.StartsWith(ShellTemplates.LevelUpWindow, Str(after, "popups"), StringComparison.Ordinal);
        Assert.Equal(balance, Balance(after));

        // KEEP, then COLLECT with Enter pays the reward.
        game.PressKey("Escape");
        game.WaitForState(s => Str(s, "popups").StartsWith(ShellTemplates.LevelUpWindow, StringComparison.Ordinal) && !Str(s, "popups").Contains('|') && Str(s, "focus") == "YesButton" && HasButton(s, "YesButton"), "the level-up window again, COLLECT focused");
        game.PressKey("Return");
        game.WaitForState(s => Balance(s) == balance + reward, "the reward paid", 20);
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using RealmReels.Engine.Storage;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// SIGKILLs of the real window program while it auto-plays Viking, each at a random frame. Every spin
/// is forced onto the same losing stops, so a spin's writes are known: the bet is charged, the grand
/// jackpot grows by its step, the level progress by a lost spin's share. After each kill the store
/// must open and hold the state after some number of whole spins, or after a first part of the next
/// one's writes. The number of kills is REALM_REELS_WINDOW_KILLS (default 3; scripts/kill-soak.sh runs
/// many more) and the random frames come from REALM_REELS_KILL_SEED when it is set. How many frames the
/// program needs before its first spin depends on the machine's speed, so the last kill's frame counts
/// from the first charged spin the status file shows: at least one kill falls after a spin, however fast
/// or slow the frames.
/// </summary>
public sealed class WindowKillTests
{
    private const string CoinsKey = "qz_slot_coins";
    private const string LevelKey = "qz_slot_level";
    private const string ProgressKey = "qz_slot_level_progress";
    private const string GrandKey = "viking_qz_slot_jackpot_grand";
    private const long StartCoins = 1_000_000;
    private const long StartGrand = 20_000;
    private const long Bet = 100;
    private const long GrandStep = 1;
    private const float LostSpinProgress = 0.5f;

    [Fact]
    public void After_a_kill_at_a_random_frame_of_auto_play_the_store_holds_a_state_the_spins_passed_through()
    {
        var kills = int.TryParse(Environment.GetEnvironmentVariable("REALM_REELS_WINDOW_KILLS"), CultureInfo.InvariantCulture, out var asked) && asked > 0 ? asked : 3;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("REALM_REELS_KILL_SEED"), CultureInfo.InvariantCulture, out var given) ? given : Environment.TickCount;
        var random = new Random(seed);
        var stops = ForcedSpins.Text(Enumerable.Repeat(ForcedSpins.Losing(ForcedSpins.Machine("viking")), 500));
        var spinsSeen = 0L;
        for (var kill = 0; kill < kills; kill++)
        {
            var frame = random.Next(30, 600);
            var afterSpin = kill == kills - 1;
            var context = $"kill {kill} of {kills} (seed {seed}) at frame {frame}" + (afterSpin ? " after the first charged spin" : "");
            var data = Path.Combine(Path.GetTempPath(), "rr-window-kill-" + Guid.NewGuid().ToString("N"));
            try
            {
                Seed(data);
                RunAndKill(data, stops, frame, afterSpin, context);
                spinsSeen += Check(data, context);
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }
        // The last kill came after a charged spin: the store it left shows that spin.
        Assert.True(spinsSeen > 0, "no kill left a spin in the store (seed " + seed.ToString(CultureInfo.InvariantCulture) + ")");
    }

    private static void Seed(string folder)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2026, 3, 1));
        store.SetString(CoinsKey, StartCoins.ToString(CultureInfo.InvariantCulture));
        store.SetInt(LevelKey, 3);
        store.SetFloat(ProgressKey, 0f);
        store.SetString(GrandKey, StartGrand.ToString(CultureInfo.InvariantCulture));
        store.SetInt("nextrewarddaymodern", 1);
        store.Save();
    }

    /// <summary>
    /// Runs the program and kills it at the given frame, or that many frames after the first status that
    /// shows a charged spin.
    /// </summary>
    private static void RunAndKill(string data, string stops, int frame, bool afterSpin, string context)
    {
        var stateFile = Path.Combine(data, "..", Path.GetFileName(data) + "-state.json");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "realm-reels.dll"), "--data-dir", data, "--state-out", stateFile, "--scene", "viking", "--auto", "1000" })
        {
            info.ArgumentList.Add(argument);
        }
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        info.Environment["REALM_REELS_FORCE_STOPS"] = stops;
        using var game = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var watch = Stopwatch.StartNew();
            if (afterSpin)
            {
                long charged;
                while ((charged = ChargedFrame(stateFile)) < 0)
                {
                    Assert.False(game.HasExited, context + ": the game exited by itself with code " + (game.HasExited ? game.ExitCode : 0));
                    Assert.True(watch.Elapsed < TimeSpan.FromSeconds(120), context + ": the game charged no spin");
                    Thread.Sleep(5);
                }
                frame += (int)charged;
            }
            while (Frame(stateFile) < frame)
            {
                Assert.False(game.HasExited, context + ": the game exited by itself with code " + (game.HasExited ? game.ExitCode : 0));
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(120), context + ": the game did not reach the frame");
                Thread.Sleep(5);
            }
            game.Kill();
            Assert.True(game.WaitForExit(10_000), context + ": the game did not die");
            Assert.Equal(128 + 9, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
            File.Delete(stateFile);
        }
    }

    /// <summary>The frame the status file shows, or -1 while there is none to read.</summary>
    private static long Frame(string stateFile) => Read(stateFile, s => s.GetProperty("frame").GetInt64());

    /// <summary>The frame of a status that shows the balance below the start (a spin charged), or -1.</summary>
    private static long ChargedFrame(string stateFile) =>
        Read(stateFile, s => long.TryParse(s.GetProperty("balance").GetString(), CultureInfo.InvariantCulture, out var coins) && coins < StartCoins ? s.GetProperty("frame").GetInt64() : -1);

    private static long Read(string stateFile, Func<JsonElement, long> read)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(stateFile));
            return read(doc.RootElement);
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return -1;
        }
    }

    /// <summary>Checks the store after a kill; returns the number of spins it shows charged.</summary>
    private static long Check(string folder, string context)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2026, 3, 1));
        Assert.Null(store.MovedAsidePath);
        var coins = long.Parse(store.GetString(CoinsKey, "-1"), CultureInfo.InvariantCulture);
        var grand = long.Parse(store.GetString(GrandKey, "-1"), CultureInfo.InvariantCulture);
        var progress = store.GetFloat(ProgressKey, -1f);
        var level = store.GetInt(LevelKey, -1);
        var state = $"{context}: the store holds {coins} coins, grand {grand}, level {level}, progress {progress}";
        Assert.True((StartCoins - coins) % Bet == 0 && coins <= StartCoins, state);
        var spins = (StartCoins - coins) / Bet;
        // After the charge of spin n: n-1 growths and progress steps; then the growth; then the progress.
        (long Grand, float Progress)[] passed = spins == 0
            ? [(StartGrand, 0f)]
            :
            [
                (StartGrand + ((spins - 1) * GrandStep), (spins - 1) * LostSpinProgress),
                (StartGrand + (spins * GrandStep), (spins - 1) * LostSpinProgress),
                (StartGrand + (spins * GrandStep), spins * LostSpinProgress),
            ];
        Assert.True(level == 3 && passed.Contains((grand, progress)), state);
        return spins;
    }
}

using System.Diagnostics;
using System.Globalization;
using RealmReels.Engine.Storage;
using RealmReels.Tests.Shared;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>
/// One paid purchase delivered to the real window program again and again: a server (here a fake on a
/// loopback port that keeps listing the purchase even after it was acknowledged) hands the same token
/// at every start, and the program is SIGKILLed at random moments after the token went out (before or
/// after its credit), after the credit while its acknowledgement is held, or after it was acknowledged.
/// Its coins must be credited exactly once.
/// </summary>
public sealed class PurchaseKillTests
{
    private const string CoinsKey = "qz_slot_coins";
    private const long StartCoins = 5_000;
    private const long PackCoins = 1_000_000;
    private const int Deliveries = 100;
    private const string Pending = "GET /v1/purchases/pending";
    private const string Ack = "POST /v1/purchases/";

    [Fact]
    public void A_purchase_delivered_100_times_with_kills_around_its_credit_is_credited_exactly_once()
    {
        using var server = new FakeShopServer { Redeliver = true };
        server.Listen();
        var data = Path.Combine(Path.GetTempPath(), "rr-purchase-kill-" + Guid.NewGuid().ToString("N")[..8]);
        var random = new Random(Environment.TickCount);
        try
        {
            var orderId = Seed(server, data);
            var acked = 0;
            var killedHeldAck = 0;
            for (var run = 0; run < Deliveries; run++)
            {
                var mode = run % 3;
                var context = $"delivery {run} (mode {mode})";
                var pendingBefore = server.Count(Pending);
                var acksBefore = server.Count(Ack);
                if (mode == 1)
                {
                    server.HoldRequests(Ack);
                }
                using (var game = Start(data))
                {
                    try
                    {
                        switch (mode)
                        {
                            case 0:
                                // The token went out; the kill falls before or after the credit.
                                WaitFor(() => server.Count(Pending) > pendingBefore, game, context + ": the pending list was not asked for");
                                Thread.Sleep(random.Next(0, 120));
                                break;
                            case 1:
                                // Credited (the acknowledgement follows the credit's write), not yet acknowledged.
                                WaitFor(() => server.Count(Ack) > acksBefore, game, context + ": no acknowledgement was sent");
                                killedHeldAck++;
                                break;
                            default:
                                WaitFor(() => server.Acknowledgements > acked, game, context + ": not acknowledged");
                                acked = server.Acknowledgements;
                                break;
                        }
                    }
                    finally
                    {
                        game.Kill();
                        Assert.True(game.WaitForExit(10_000), context + ": the game did not die");
                        server.ReleaseRequests(Ack);
                    }
                }
                var coins = StoredCoins(data, orderId, out var credited);
                Assert.True(coins == StartCoins || (coins == StartCoins + PackCoins && credited), $"{context}: the store holds {coins} coins (credited mark {credited})");
                if (mode == 1)
                {
                    Assert.Equal(StartCoins + PackCoins, coins);
                }
            }
            Assert.Equal(StartCoins + PackCoins, StoredCoins(data, orderId, out _));
            Assert.True(killedHeldAck > 30 && server.Acknowledgements > 30);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // A player who made an order of the 1M pack with this installation, and paid it: the server holds its token.
    private static string Seed(FakeShopServer server, string folder)
    {
        var (id, secret) = server.RegisterInstallation();
        var orderId = server.CreateOrder(id, "coin_1m");
        server.PayDirectly(orderId);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{ \"serverAddress\": \"" + server.Address.AbsoluteUri.TrimEnd('/') + "\" }");
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2026, 3, 1));
        store.SetString(CoinsKey, StartCoins.ToString(CultureInfo.InvariantCulture));
        store.SetInt("nextrewarddaymodern", 1);
        store.SetString("shop_installation", id + ":" + secret);
        store.SetString("shop_order_" + orderId, "coin_1m " + PackCoins.ToString(CultureInfo.InvariantCulture));
        store.Save();
        return orderId;
    }

    private static Process Start(string data)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "realm-reels.dll"), "--data-dir", data })
        {
            info.ArgumentList.Add(argument);
        }
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var game = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    private static void WaitFor(Func<bool> condition, Process game, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.False(game.HasExited, what + ": the game exited with code " + (game.HasExited ? game.ExitCode : 0));
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), what);
            Thread.Sleep(2);
        }
    }

    private static long StoredCoins(string folder, string orderId, out bool credited)
    {
        using var store = new SqliteKeyValueStore(folder, () => new DateTime(2026, 3, 1));
        Assert.Null(store.MovedAsidePath);
        credited = store.HasKey("shop_credited_" + orderId);
        return long.Parse(store.GetString(CoinsKey, "-1"), CultureInfo.InvariantCulture);
    }
}

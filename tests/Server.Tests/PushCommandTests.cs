/*
 * Checks the push command from its arguments to the entry in a game's inbox, and the admin
 * endpoint that offers the same service over HTTP. Most tests call the command inside the test
 * process through RunAsync, which adds the test database's settings, and then poll a running
 * server on that database for the result. One test runs the built program instead, once straight
 * on the storage and then through the server. Refusals are checked by exit code or HTTP status and
 * by the tables staying empty.
 */
using RealmReels.Server.Push;
using RealmReels.Tests.Shared;

namespace RealmReels.Server.Tests;

/// <summary>The operator's push command and the admin endpoint, on both engines.</summary>
public abstract class PushCommandTests : ServerTest
{
    public sealed class OnSqlite : PushCommandTests
    {
        protected override string Engine => "sqlite";
    }

    public sealed class OnPostgres : PushCommandTests
    {
        protected override string Engine => "postgresql";
    }

    [SkippableFact]
    public async Task Each_form_of_the_command_sends_exactly_the_data_its_help_names_to_the_subscribers()
    {
        var client = await StartAsync();
        var rewarded = await client.Install();
        var low = await client.Install();
        await client.Subscribe(rewarded, "rewarded");
        await client.Subscribe(low, "lowbalance");
        // The help text is kept as lines so that each form can be compared with the data actually
        // sent, which keeps the help true when either one changes.
        var help = (await RunAsync("--help")).Output.Split('\n');

        // (arguments, the data they send, the help line's form with N for the amount)
        (string Args, string Data, string HelpForm)[] forms =
        [
            ("--topic rewarded --coins 250000", """{"from":"/topics/rewarded","rewarded":"250000"}""", "--topic rewarded --coins N"),
            ("--topic rewarded --lowbalance 5", """{"from":"/topics/rewarded","lowbalance":"5"}""", "--topic rewarded --lowbalance N"),
            ("--topic rewarded --no-amount", """{"from":"/topics/rewarded"}""", "--topic rewarded --no-amount"),
            ("--topic lowbalance --coins 7", """{"from":"/topics/lowbalance","rewarded":"7"}""", "--topic lowbalance --coins N"),
            ("--topic lowbalance --lowbalance 10000000", """{"from":"/topics/lowbalance","lowbalance":"10000000"}""", "--topic lowbalance --lowbalance N"),
        ];
        // The last form sends 10000000, the largest amount accepted by default; the next test
        // shows 10000001 being refused.
        foreach (var (args, data, form) in forms)
        {
            var (code, output, error) = await RunAsync(args.Split(' '));
            Assert.True(code == 0, $"{args}: {error}");
            Assert.Contains(data, output, StringComparison.Ordinal);
            // The topic decides who receives, not the kind of amount: "--topic rewarded
            // --lowbalance 5" goes to the game subscribed to rewarded.
            var receiver = args.StartsWith("--topic rewarded", StringComparison.Ordinal) ? rewarded : low;
            var entry = Assert.Single(await client.Poll(receiver));
            Assert.Equal(data, PushCalls.Canonical(entry.Data));
            Assert.Empty(await client.Poll(receiver == rewarded ? low : rewarded));
            // Each poll starts from 0, so an entry left unacknowledged would be delivered again
            // and break the Assert.Single of a later round.
            await client.Ack(receiver, entry.Id);

            // The space after the form makes the match end at a whole word, and Single demands
            // that exactly one help line describes it.
            var line = Assert.Single(help, l => l.TrimStart().StartsWith(form + " ", StringComparison.Ordinal));
            var amount = entry.Data.GetValueOrDefault("rewarded") ?? entry.Data.GetValueOrDefault("lowbalance");
            // The amount is swapped for N before comparing:
            // {"from":"/topics/rewarded","rewarded":"250000"} must appear in the help with "N" in
            // place of "250000". With --no-amount there is nothing to swap, and the data is
            // compared as it is.
            Assert.Contains(amount is null ? data : data.Replace($"\"{amount}\"", "\"N\"", StringComparison.Ordinal), line, StringComparison.Ordinal);
        }

        // Sending to one installation bypasses subscriptions: this game never subscribed to
        // rewarded but gets the entry, while the subscriber gets nothing. The data still names the
        // topic as its source.
        var (sent, _, _) = await RunAsync("--installation", low.Id, "--topic", "rewarded", "--coins", "9");
        Assert.Equal(0, sent);
        Assert.Equal("""{"from":"/topics/rewarded","rewarded":"9"}""", PushCalls.Canonical(Assert.Single(await client.Poll(low)).Data));
        Assert.Empty(await client.Poll(rewarded));
    }

    [SkippableFact]
    public async Task Refused_orders_send_nothing()
    {
        var client = await StartAsync();
        var game = await client.Install();
        // The game subscribes to both topics, so that an order wrongly let through would leave an
        // inbox entry to be counted below.
        await client.Subscribe(game, "rewarded");
        await client.Subscribe(game, "lowbalance");

        // (arguments, exit code, words of the explanation)
        (string Args, int Code, string Says)[] cases =
        [
            ("--topic rewarded --coins 10000001", 1, "above Push:MaxCoins"),
            ("--topic lowbalance --lowbalance 10000001", 1, "above Push:MaxCoins"),
            ("--topic rewarded --coins 501 --Push:MaxCoins=500", 1, "above Push:MaxCoins (500)"),
            ("--topic rewarded --coins 0", 1, "at least 1"),
            ("--topic rewarded --coins -5", 1, "at least 1"),
            ("--topic lowbalance --no-amount", 1, "pays nothing"),
            ("--topic rewarded --coins 5 --lowbalance 5", 1, "exactly one"),
            ("--topic rewarded --coins 5 --no-amount", 1, "exactly one"),
            ("--topic rewarded", 1, "exactly one"),
            ("--coins 5", 1, "topic is required"),
            ("--topic bonus --coins 5", 1, "unknown topic"),
            ($"--topic rewarded --coins 5 --installation {Guid.NewGuid():D}", 1, "no installation"),
            ("--topic rewarded --coins 5 --installation me", 1, "not an installation id"),
            ("--topic rewarded --coins lots", 2, "whole number"),
            ("--topic rewarded --coins 5 --loud", 2, "unknown argument"),
        ];
        // Exit code 1 means that the order was understood but refused, and 2 that the arguments
        // could not be read, as with "lots" for a number. The arguments are split at spaces, so no
        // value in the table may contain one.
        foreach (var (args, code, says) in cases)
        {
            var run = await RunAsync(args.Split(' '));
            Assert.True(run.Code == code, $"{args}: exit {run.Code}, {run.Error}");
            Assert.Contains(says, run.Error, StringComparison.Ordinal);
        }
        Assert.Equal(0, await Storage.CountAsync("push_messages"));
        Assert.Equal(0, await Storage.CountAsync("inbox_entries"));

        // The limit itself is allowed: 500 passes under a limit of 500, where 501 was refused
        // above. This also shows that the empty tables came from the refusals and not from a
        // broken setup.
        var (ok, _, _) = await RunAsync("--topic", "rewarded", "--coins", "500", "--Push:MaxCoins=500");
        Assert.Equal(0, ok);
        Assert.Equal("500", Assert.Single(await client.Poll(game)).Data["rewarded"]);
    }

    [SkippableFact]
    public async Task The_built_command_sends_through_the_storage_and_through_a_running_servers_admin_endpoint()
    {
        var client = await StartAsync(PushCalls.AdminSetting);
        var game = await client.Install();
        await client.Subscribe(game, "rewarded");

        // With the storage settings the command writes to the database itself, and the running
        // server only delivers the entry.
        var direct = await ServerProcess.RunCommandAsync(["push", "--topic", "rewarded", "--coins", "250000", .. Storage.Args]);
        Assert.True(direct.ExitCode == 0, direct.Error);
        // With --server the command gets no storage settings, only the address and the admin key,
        // so the message can reach the inbox only through the endpoint.
        var viaServer = await ServerProcess.RunCommandAsync(["push", "--topic", "rewarded", "--coins", "300", "--server", client.BaseAddress!.ToString(), PushCalls.AdminSetting]);
        Assert.True(viaServer.ExitCode == 0, viaServer.Error);
        // Here the server does the refusing, and the command must pass on its explanation and
        // still exit with 1.
        var refused = await ServerProcess.RunCommandAsync(["push", "--topic", "rewarded", "--coins", "10000001", "--server", client.BaseAddress!.ToString(), PushCalls.AdminSetting]);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("above Push:MaxCoins", refused.Error, StringComparison.Ordinal);

        Assert.Equal(["250000", "300"], (await client.Poll(game)).Select(e => e.Data["rewarded"]));
        Assert.DoesNotContain(PushCalls.AdminKey, Log.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(PushCalls.AdminKey, direct.Output + direct.Error + viaServer.Output + viaServer.Error + refused.Error, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task The_admin_endpoint_wants_its_key_and_a_direct_loopback_connection()
    {
        var client = await StartAsync();
        var body = new { topic = "rewarded", coins = 5 };
        // Without a configured key the endpoint answers as if it did not exist, whatever key the
        // caller sends.
        Assert.Equal(404, (await client.AdminPush(body)).Status);

        client = await StartAsync(PushCalls.AdminSetting);
        Assert.Equal(401, (await client.AdminPush(body, key: null)).Status);
        // One key lacks the last character and the other has one too many, so a comparison that
        // looked only at a common prefix would fail here.
        Assert.Equal(401, (await client.AdminPush(body, key: PushCalls.AdminKey[..^1])).Status);
        Assert.Equal(401, (await client.AdminPush(body, key: PushCalls.AdminKey + "x")).Status);
        var over = await client.AdminPush(new { topic = "rewarded", coins = 10_000_001 });
        Assert.Equal(400, over.Status);
        Assert.Equal("invalid_push", over.Body.GetProperty("kind").GetString());
        // The key is right, but the forwarding header shows that the request came through a proxy.
        // The connection is then not a direct one, even if its address is loopback, and the answer
        // is 404 as if there were no endpoint.
        using (var forwarded = new HttpRequestMessage(HttpMethod.Post, "/v1/admin/push") { Content = System.Net.Http.Json.JsonContent.Create(body) })
        {
            forwarded.Headers.TryAddWithoutValidation("X-Admin-Key", PushCalls.AdminKey);
            forwarded.Headers.TryAddWithoutValidation("X-Forwarded-For", "203.0.113.9");
            Assert.Equal(404, (int)(await client.SendAsync(forwarded)).StatusCode);
        }
        Assert.Equal(0, await Storage.CountAsync("push_messages"));
        // The same body now succeeds, so the earlier refusals were due to the key and the
        // connection. No game is subscribed in this test, and the message is stored all the same.
        Assert.Equal(200, (await client.AdminPush(body)).Status);
        Assert.Equal(1, await Storage.CountAsync("push_messages"));
        Assert.DoesNotContain(PushCalls.AdminKey, Log.Text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Bad_push_settings_stop_the_server_at_start()
    {
        // 0 is below the smallest amount that can be sent, 2147483648 is one more than an int can
        // hold, and the key is too short. Each must stop the start itself rather than fail at the
        // first push.
        foreach (var setting in new[] { "--Push:MaxCoins=0", "--Push:MaxCoins=2147483648", "--Admin:Key=short" })
        {
            await Assert.ThrowsAsync<InvalidOperationException>(() => StartAsync(setting));
        }
    }

    /// <summary>
    /// Runs the command in the test process and keeps its normal and error output apart.
    /// Storage.Args points it at the test's database, and settings such as --Push:MaxCoins=500 can
    /// be passed along with the command's own arguments.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await PushCommand.RunAsync([.. args, .. Storage.Args], output, error);
        return (code, output.ToString(), error.ToString());
    }
}

/*
 * Turns command-line arguments into one push order and delivers it, either through the server's
 * own services inside this process or by posting it to a running server. RunAsync parses
 * everything first and only then chooses between help, SendToServerAsync and the local path.
 * Arguments like --Section:Key are collected unread and handed to ServerApp, so both paths see the
 * same configuration. The parser only checks that amounts are whole numbers; whether topic and
 * amounts fit together is decided by whoever receives the order.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Options;
using RealmReels.Server.Http;

namespace RealmReels.Server.Push;

/// <summary>
/// The operator's "push" command: <c>dotnet run --project src/Server -- push --topic rewarded --coins 250000</c>.
/// It reads the server's settings as the server does (appsettings.json, the settings file, the
/// environment, "--Section:Key=value" arguments) and writes the message through the server's storage,
/// or, with --server, sends it to a running server's admin endpoint on this machine.
/// </summary>
public static class PushCommand
{
    public const string Name = "push";

    /// <summary>
    /// The two dollar signs make single braces plain text, so the JSON examples can stand as they
    /// are and only double braces insert a value. The limit is a parameter so that the text can
    /// show the configured one.
    /// </summary>
    public static string Help(long maxCoins) => $$"""
        Sends one push message to the game: one inbox entry per receiving installation. A game that is
        polling gets it at once (with PostgreSQL, or through --server); otherwise at its next poll.

        Usage: push --topic rewarded|lowbalance [--installation <id>] (--coins N | --lowbalance N | --no-amount)
                    [--server http://127.0.0.1:<port>] [--Section:Key=value ...]

          --topic T           The message's "from" entry is "/topics/T". Without --installation, every
                              installation subscribed to T when the message is sent gets it.
          --installation ID   Only this installation gets it (one entry), subscribed or not.
          --coins N           Adds the entry "rewarded": "N".
          --lowbalance N      Adds the entry "lowbalance": "N".
          --no-amount         Adds no amount entry.
          --server URL        Send through this server's POST /v1/admin/push (needs Admin:Key in the
                              settings; the server must run on this machine). Default: write to the
                              storage directly.
          --Section:Key=value A server setting, e.g. --Server:Engine=postgresql.

        Exactly one of --coins, --lowbalance and --no-amount. N is a whole number from 1 to
        Push:MaxCoins ({{maxCoins.ToString(CultureInfo.InvariantCulture)}}); a larger amount is refused and nothing is sent.

        The data entries sent, exactly (no other key, ever), and what the game pays. A message of the
        rewarded topic always pays the game's default 1,000,000 once, and then the amount it carries:
        to pay exactly N, send it with --topic lowbalance (with --installation, to one installation).
          --topic rewarded --coins N          {"from":"/topics/rewarded","rewarded":"N"}      1,000,000 + N coins
          --topic rewarded --lowbalance N     {"from":"/topics/rewarded","lowbalance":"N"}    1,000,000 + N coins
          --topic rewarded --no-amount        {"from":"/topics/rewarded"}                     1,000,000 coins (the game's default)
          --topic lowbalance --coins N        {"from":"/topics/lowbalance","rewarded":"N"}    N coins
          --topic lowbalance --lowbalance N   {"from":"/topics/lowbalance","lowbalance":"N"}  N coins
          --topic lowbalance --no-amount      refused: the game would pay nothing
        """;

    /// <summary>Runs the command; returns the process exit code (0 sent, 1 refused or failed, 2 bad usage).</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        string? topic = null, installation = null, server = null;
        // Null means the option was not given, which keeps it apart from a typed 0. A repeated
        // option overwrites the earlier value.
        long? coins = null, lowBalance = null;
        var noAmount = false;
        var help = false;
        var settings = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Moves i past the value it returns, and gives null when the option is the last
            // argument. It takes whatever comes next: in "--topic --coins 5" the topic becomes
            // "--coins", and "5" is then refused as unknown.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (arg)
            {
                case "--topic":
                    topic = Value();
                    break;
                case "--installation":
                    installation = Value();
                    break;
                case "--server":
                    server = Value();
                    break;
                case "--coins":
                case "--lowbalance":
                    var text = Value();
                    // Accepts "250000" and "-5", but not "1,000", "2.5", a missing value or a
                    // number too large for long. A negative amount passes here and travels on in
                    // the order.
                    if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
                    {
                        await error.WriteLineAsync($"{arg} needs a whole number of coins, not \"{text}\"");
                        return 2;
                    }
                    if (arg == "--coins")
                    {
                        coins = amount;
                    }
                    else
                    {
                        lowBalance = amount;
                    }
                    break;
                case "--no-amount":
                    noAmount = true;
                    break;
                case "--help":
                case "-h":
                    help = true;
                    break;
                default:
                    // Reached only after the exact option names failed to match; the colon is what
                    // marks a server setting.
                    if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Contains(':', StringComparison.Ordinal))
                    {
                        settings.Add(arg);
                        // Both spellings work: "--Server:Engine=postgresql" is one argument, while
                        // "--Server:Engine postgresql" is two, and the second must be taken here
                        // or it would be refused as unknown.
                        if (!arg.Contains('=', StringComparison.Ordinal) && i + 1 < args.Length)
                        {
                            settings.Add(args[++i]);
                        }
                        break;
                    }
                    await error.WriteLineAsync($"unknown argument \"{arg}\"\n");
                    // The settings have not been read at this point, so the help shows the default
                    // limit.
                    await error.WriteLineAsync(Help(new PushSettings().MaxCoins));
                    return 2;
            }
        }

        // Decided after the loop, so --help works in any position, but a bad argument anywhere
        // still ends with 2. With --server the help is printed by SendToServerAsync.
        if (help && server is null)
        {
            // The help reads the settings only: it opens no storage, so it answers on any machine.
            var configured = new PushSettings();
            // Binding onto an existing object keeps the default for each key the configuration
            // doesn't set.
            ServerApp.Configuration([.. settings]).GetSection(PushSettings.SectionName).Bind(configured);
            await output.WriteLineAsync(Help(configured.MaxCoins));
            return 0;
        }
        // Built from the options as typed, so a missing topic or two amounts at once are still
        // possible here.
        var order = new PushOrder(topic, installation, coins, lowBalance, noAmount);
        if (server is not null)
        {
            // The slash is added because the request path is relative: without it, the last path
            // segment of the given address would be replaced instead of extended.
            return await SendToServerAsync(new Uri(server.EndsWith('/') ? server : server + "/"), order, [.. settings], output, error, help);
        }
        // The app is built for its services and never started here, so this command opens no port
        // of its own. Log providers are removed to leave only the command's own lines on the
        // console.
        await using var app = await ServerApp.CreateAsync([.. settings], builder => builder.Logging.ClearProviders());
        var outcome = await app.Services.GetRequiredService<PushSender>().SendAsync(order, CancellationToken.None);
        // A set Error means a refusal and exit code 1. Zero receivers is not an error: the command
        // prints "0 inbox entries" and returns 0.
        if (outcome.Error is not null)
        {
            await error.WriteLineAsync("refused: " + outcome.Error);
            return 1;
        }
        await output.WriteLineAsync($"sent message {outcome.MessageId} with data {outcome.Data}: {outcome.Entries} inbox entries");
        return 0;
    }

    /// <summary>
    /// The local settings supply only the admin key and the limit shown in the help; they change
    /// nothing on the running server, which judges the order by its own.
    /// </summary>
    private static async Task<int> SendToServerAsync(Uri server, PushOrder order, string[] settings, TextWriter output, TextWriter error, bool help)
    {
        var configuration = ServerApp.Configuration(settings);
        // Get returns null when the section is absent, and the defaults then apply.
        var push = configuration.GetSection(PushSettings.SectionName).Get<PushSettings>() ?? new PushSettings();
        if (help)
        {
            await output.WriteLineAsync(Help(push.MaxCoins));
            return 0;
        }
        var key = configuration.GetSection(AdminSettings.SectionName).Get<AdminSettings>()?.Key;
        // Stops before any connection is made, since the request would have no key to present.
        if (string.IsNullOrEmpty(key))
        {
            await error.WriteLineAsync("--server needs Admin:Key in the settings (the same key the server has)");
            return 1;
        }
        using var client = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/admin/push")
        {
            Content = JsonContent.Create(new AdminPushRequest(order.Topic, order.InstallationId, order.Coins, order.LowBalance, order.NoAmount)),
        };
        // Sends the key as it is, without checking it against a header format.
        request.Headers.TryAddWithoutValidation(PushApi.AdminKeyHeader, key);
        HttpResponseMessage answer;
        try
        {
            // Throws when no answer arrives, for instance on a refused connection. An error status
            // is a normal return and is handled below.
            answer = await client.SendAsync(request);
        }
        catch (HttpRequestException e)
        {
            await error.WriteLineAsync($"the server at {server} did not answer: {e.Message}");
            return 1;
        }
        using (answer)
        {
            var body = await answer.Content.ReadAsStringAsync();
            if (!answer.IsSuccessStatusCode)
            {
                // Starts as the raw body so that an answer that isn't JSON is still shown.
                // Otherwise "detail" is preferred, then "title", then the body: {"title":"Bad
                // Request"} prints Bad Request.
                var detail = body;
                try
                {
                    using var problem = JsonDocument.Parse(body);
                    detail = problem.RootElement.TryGetProperty("detail", out var d) ? d.GetString() ?? body
                        : problem.RootElement.TryGetProperty("title", out var t) ? t.GetString() ?? body : body;
                }
                catch (JsonException)
                {
                }
                await error.WriteLineAsync($"refused ({(int)answer.StatusCode}): {detail}");
                return 1;
            }
            // A success answer must carry messageId, data and entries; GetProperty throws if one
            // is missing. The data is printed as the JSON text received, so the operator sees the
            // exact keys.
            using var sent = JsonDocument.Parse(body);
            var root = sent.RootElement;
            await output.WriteLineAsync(
                $"sent message {root.GetProperty("messageId").GetString()} with data {root.GetProperty("data").GetRawText()}: {root.GetProperty("entries").GetInt32()} inbox entries");
            return 0;
        }
    }
}

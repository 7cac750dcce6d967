/*
 * Starts the server inside this process and drives it over HTTP in two timed phases. First each
 * client registers an account and signs in once; then all clients take further sign-ins from a
 * shared counter. The tasks share the concurrent bags of times and failures and the map of user
 * ids. Afterwards the accounts table is counted directly, the server is stopped and its storage
 * removed, and the report and exit code follow.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using RealmReels.Server;
using RealmReels.Server.Storage;

// Load run of the server on loopback: its own server instance (per-address limit raised), CLIENTS
// concurrent clients each registering and signing in, then SIGN_INS more sign-ins spread over them.
// Checks that no account is lost or doubled and prints latency percentiles. A benchmark: it asserts
// no timing. Usage: ServerLoad --engine sqlite|postgresql [--clients 200] [--sign-ins 10000]
// (PostgreSQL: REALM_REELS_TEST_POSTGRES names a cluster; a fresh database is made in it and dropped).

var engine = Option("--engine", "sqlite");
var clients = int.Parse(Option("--clients", "200"), CultureInfo.InvariantCulture);
var signIns = int.Parse(Option("--sign-ins", "10000"), CultureInfo.InvariantCulture);

// Which of these is null records the engine: folder is set only for sqlite, the other three only
// in the other branch. The count and the clean-up choose by that.
string? folder = null, database = null, admin = null, target = null;
// Port 0 lets the system pick a free port, so the real address is known only after StartAsync.
List<string> args2 = ["--urls", "http://127.0.0.1:0", "--Server:AddressAttempts=100000000", "--Server:JsonLogs=false", "--Logging:LogLevel:Default=Warning"];
if (engine == "sqlite")
{
    folder = Directory.CreateTempSubdirectory("realm-reels-load.").FullName;
    args2.AddRange(["--Server:Engine=sqlite", $"--Server:DataFolder={folder}"]);
}
else
{
    admin = Environment.GetEnvironmentVariable("REALM_REELS_TEST_POSTGRES")
        ?? throw new InvalidOperationException("REALM_REELS_TEST_POSTGRES is not set (scripts/server-load.sh starts a cluster)");
    database = "rr_load_" + Guid.NewGuid().ToString("N");
    // A database name cannot be an SQL parameter, so it goes into the text; the prefix and 32 hex
    // digits need no quoting.
    await Execute(admin, $"CREATE DATABASE {database}");
    // Keeps the host and credentials of the admin connection and replaces only the database and
    // the pool limit. With 200 clients, at most 100 connections of this pool are open at once.
    target = new NpgsqlConnectionStringBuilder(admin) { Database = database, MaxPoolSize = 100 }.ConnectionString;
    args2.AddRange(["--Server:Engine=postgresql", $"--Server:PostgresConnection={target}"]);
}

var app = await ServerApp.CreateAsync([.. args2]);
await app.StartAsync();
var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
Console.WriteLine($"engine {engine}, {clients} clients, {signIns} sign-ins, {Environment.ProcessorCount} cores, server {address}");

var failures = new ConcurrentBag<string>();
var registerTimes = new ConcurrentBag<double>();
var firstSignInTimes = new ConcurrentBag<double>();
var signInTimes = new ConcurrentBag<double>();
var userIds = new ConcurrentDictionary<int, string>();
// One HttpClient per simulated client. Five minutes replaces the default timeout of 100 s, so a
// request that queues longer is still measured.
var http = Enumerable.Range(0, clients).Select(_ => new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromMinutes(5) }).ToArray();

var phase = Stopwatch.StartNew();
await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
{
    var email = $"load{i}@example.com";
    var (status, body) = await Timed(registerTimes, () => http[i].PostAsJsonAsync("/v1/accounts", new { email, password = Password(i), userName = $"load{i}" }));
    if (status != HttpStatusCode.Created)
    {
        failures.Add($"register {i}: {status}");
        return;
    }
    // Stored only after a 201 answer. An account without an entry makes each of its sign-ins in
    // the second phase count as a failure.
    userIds[i] = body.GetProperty("user").GetProperty("userId").GetString()!;
    (status, body) = await Timed(firstSignInTimes, () => http[i].PostAsJsonAsync("/v1/sessions", new { email, password = Password(i) }));
    // The status is tested first because || stops there: an error body need not have a "user"
    // property, and GetProperty would throw. A failure listed with status OK therefore means the
    // wrong id came back.
    if (status != HttpStatusCode.OK || body.GetProperty("user").GetProperty("userId").GetString() != userIds[i])
        failures.Add($"sign-in {i}: {status}");
})));
// Covers registration and first sign-in together, so both of their rates below are taken over this
// same span.
var registerSeconds = phase.Elapsed.TotalSeconds;

phase.Restart();
// Increment returns the new value, so starting at -1 makes the first number 0. With 10,000
// sign-ins, the numbers 0 to 9,999 are each taken once, by whichever client is free.
var next = -1;
await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
{
    int n;
    while ((n = Interlocked.Increment(ref next)) < signIns)
    {
        // The account follows the number, not the client: with 200 clients, sign-in 401 uses
        // account 1 whichever client took it.
        var i = n % clients;
        var (status, body) = await Timed(signInTimes, () => http[c].PostAsJsonAsync("/v1/sessions", new { email = $"load{i}@example.com", password = Password(i) }));
        if (status != HttpStatusCode.OK || !userIds.TryGetValue(i, out var id) || body.GetProperty("user").GetProperty("userId").GetString() != id)
            failures.Add($"sign-in #{n} as {i}: {status}");
    }
})));
var signInSeconds = phase.Elapsed.TotalSeconds;

// Must run before the clean-up below, which deletes the folder or drops the database being
// counted.
var (accounts, distinctEmails, distinctIds) = await CountAccounts();
await app.StopAsync();
await app.DisposeAsync();
if (folder is not null)
{
    // Pooled SQLite connections keep the file open after they are closed, and on Windows an open
    // file would block the delete.
    SqliteConnection.ClearAllPools();
    Directory.Delete(folder, true);
}
if (database is not null)
{
    // PostgreSQL refuses to drop a database that has connections: idle pooled ones are closed
    // here, and FORCE ends any left. The drop goes through admin because a session cannot drop its
    // own database.
    NpgsqlConnection.ClearAllPools();
    await Execute(admin!, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
}

Report("registration", registerTimes, registerSeconds);
Report("first sign-in", firstSignInTimes, registerSeconds);
Report("sign-in", signInTimes, signInSeconds);
Console.WriteLine($"accounts stored {accounts} (distinct e-mails {distinctEmails}, distinct ids {distinctIds}), expected {clients}; failed requests {failures.Count}");
foreach (var f in failures.Take(10))
    Console.WriteLine("  " + f);
// Fewer rows than clients means lost accounts; fewer distinct values than rows means doubled ones.
// A single failed request also fails the run, even when the counts agree.
var ok = failures.IsEmpty && accounts == clients && distinctEmails == clients && distinctIds == clients;
Console.WriteLine(ok ? "no account lost or doubled" : "FAILED: lost, doubled or refused accounts");
return ok ? 0 : 1;

string Option(string name, string fallback)
{
    var at = Array.IndexOf(args, name);
    // A name given last, with no value after it, yields the fallback.
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
}

static string Password(int i) => $"load-password-{i}";

static async Task<(HttpStatusCode, JsonElement)> Timed(ConcurrentBag<double> times, Func<Task<HttpResponseMessage>> send)
{
    var started = Stopwatch.GetTimestamp();
    using var response = await send();
    var text = await response.Content.ReadAsStringAsync();
    // The time runs until the body has been read and leaves out JSON parsing. Refused requests are
    // timed too.
    times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    // Clone detaches the element from its document, so the caller can keep it.
    return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
}

static void Report(string what, ConcurrentBag<double> times, double seconds)
{
    var sorted = times.Order().ToArray();
    // Nearest-rank percentile: of 200 sorted times, p50 is index 99, p99 index 197 and the maximum
    // index 199. With no times there is no index to read, hence NaN.
    double At(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{what,-14} n={sorted.Length,6}  p50 {At(0.50),8:0.0} ms  p99 {At(0.99),8:0.0} ms  max {At(1.0),8:0.0} ms  ({sorted.Length / seconds:0.0}/s over {seconds:0.0} s)"));
}

async Task<(long, long, long)> CountAccounts()
{
    const string sql = "SELECT COUNT(*), COUNT(DISTINCT email), COUNT(DISTINCT id) FROM accounts";
    // Without pooling, the SQLite connection closes its file on disposal and leaves no handle
    // behind.
    System.Data.Common.DbConnection connection = folder is not null
        ? new SqliteConnection($"Data Source={Path.Combine(folder, SqliteStore.FileName)};Pooling=False")
        : new NpgsqlConnection(target);
    await using (connection)
    {
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await using var reader = await cmd.ExecuteReaderAsync();
        await reader.ReadAsync();
        return (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
    }
}

// Sends the statement outside any explicit transaction, as PostgreSQL requires for CREATE DATABASE
// and DROP DATABASE.
static async Task Execute(string connectionString, string sql)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var cmd = new NpgsqlCommand(sql, connection);
    await cmd.ExecuteNonQueryAsync();
}

/*
 * Fires overlapping registrations and sign-ins at one running server, then compares the HTTP
 * answers with the rows left in storage. The abstract class holds the tests and the two nested
 * classes only choose the engine, so the runner finds the same tests once per engine. Each test
 * must call StartAsync before it touches Storage, because that call creates it.
 */
using System.Net;

namespace RealmReels.Server.Tests;

/// <summary>Many clients at once: one account per e-mail, none lost, none doubled.</summary>
public abstract class ConcurrencyTests : ServerTest
{
    public sealed class OnSqlite : ConcurrencyTests
    {
        protected override string Engine => "sqlite";
    }

    public sealed class OnPostgres : ConcurrencyTests
    {
        protected override string Engine => "postgresql";
    }

    [SkippableFact]
    public async Task Concurrent_registrations_of_one_email_make_one_account()
    {
        // These requests share one loopback address, so the address limit is raised far above
        // their number. With a low limit some would be answered 429 instead of 201 or 409.
        var client = await StartAsync("AddressAttempts=1000");
        // Even numbers send the lower-case spelling and odd ones the upper-case local part, so
        // twelve of each compete and must count as one e-mail.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(i =>
            client.Register(i % 2 == 0 ? "race@example.com" : "RACE@example.com", "password" + i)));
        var outcomes = await Task.WhenAll(answers.Select(a => a.Outcome()));

        Assert.Equal(1, outcomes.Count(o => o.Status == 201));
        Assert.All(outcomes.Where(o => o.Status != 201), o => Assert.Equal((409, "email-in-use"), o));
        Assert.Equal(1, await Storage.CountAsync("accounts"));
        Assert.Equal(1, await Storage.CountAsync("sessions"));
    }

    [SkippableFact]
    public async Task Concurrent_clients_register_and_sign_in_without_lost_or_doubled_accounts()
    {
        var client = await StartAsync("AddressAttempts=1000");
        const int clients = 40;
        var ids = await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            var email = $"player{i}@example.com";
            var registered = await client.Register(email, "password" + i);
            Assert.Equal(HttpStatusCode.Created, registered.StatusCode);
            var signedIn = await client.SignIn(email, "password" + i);
            Assert.Equal(HttpStatusCode.OK, signedIn.StatusCode);
            var user = (await signedIn.Json()).GetProperty("user");
            Assert.Equal(email, user.GetProperty("email").GetString());
            Assert.Equal((await registered.Json()).GetProperty("user").GetProperty("userId").GetString(), user.GetProperty("userId").GetString());
            return user.GetProperty("userId").GetString();
        }));

        Assert.Equal(clients, ids.Distinct().Count());
        var rows = await Storage.RowsAsync("SELECT id, email FROM accounts");
        Assert.Equal(ids.Order(), rows.Select(r => r[0]).Order());
        Assert.Equal(clients, rows.Select(r => r[1]).Distinct().Count());
        // Registering opens a session and so does signing in, so 40 clients leave 80 rows.
        Assert.Equal(2 * clients, await Storage.CountAsync("sessions"));
    }
}

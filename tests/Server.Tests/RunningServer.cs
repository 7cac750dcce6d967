using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace RealmReels.Server.Tests;

/// <summary>The real server on Kestrel at a free loopback port, with a driven clock and a captured log.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private RunningServer(WebApplication app, HttpClient client)
    {
        this.app = app;
        Client = client;
    }

    public HttpClient Client { get; }

    /// <summary>The server's services (its inbox signal, its push sender).</summary>
    public IServiceProvider Services => app.Services;

    /// <summary>
    /// Starts a server on the storage. A setting "Name=value" is one of the Server section; one that
    /// starts with "--" is passed as it is ("--Shop:Sandbox=true").
    /// </summary>
    public static Task<RunningServer> StartAsync(TestStorage storage, ManualTime time, LogSink log, params string[] settings) =>
        StartAsync(storage, time, log, null, settings);

    public static async Task<RunningServer> StartAsync(TestStorage storage, ManualTime time, LogSink log, Action<IServiceCollection>? services, params string[] settings)
    {
        string[] args = ["--urls", "http://127.0.0.1:0", .. storage.Args, .. settings.Select(s => s.StartsWith("--", StringComparison.Ordinal) ? s : "--Server:" + s)];
        var app = await ServerApp.CreateAsync(args, builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(log);
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            builder.Logging.AddFilter((_, _) => true);
            builder.Services.AddSingleton<TimeProvider>(time);
            services?.Invoke(builder.Services);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, new HttpClient { BaseAddress = new Uri(address) });
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        // Stopping first gives running requests a chance to finish before the services they use
        // are disposed.
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Requests and answers of the API, as the game sends and reads them.</summary>
internal static class ApiCalls
{
    public static Task<HttpResponseMessage> Register(this HttpClient client, string? email, string? password, string? userName = "player") =>
        client.PostAsJsonAsync("/v1/accounts", new { email, password, userName });

    public static Task<HttpResponseMessage> SignIn(this HttpClient client, string? email, string? password) =>
        client.PostAsJsonAsync("/v1/sessions", new { email, password });

    public static Task<HttpResponseMessage> Send(this HttpClient client, HttpMethod method, string path, string? token, object? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }
        if (body is string text)
        {
            request.Content = new StringContent(text, System.Text.Encoding.UTF8, "application/json");
        }
        else if (body is not null)
        {
            request.Content = JsonContent.Create(body);
        }
        return client.SendAsync(request);
    }

    /// <summary>
    /// The JsonDocument is not disposed, because its RootElement can be read only while the
    /// document is alive.
    /// </summary>
    public static async Task<JsonElement> Json(this HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;

    /// <summary>The answer's status and, for a problem answer, its "kind".</summary>
    public static async Task<(int Status, string? Kind)> Outcome(this HttpResponseMessage response)
    {
        string? kind = null;
        if (response.Content.Headers.ContentType?.MediaType == "application/problem+json")
        {
            kind = (await response.Json()).GetProperty("kind").GetString();
        }
        return ((int)response.StatusCode, kind);
    }

    /// <summary>Registers and returns the session token.</summary>
    public static async Task<string> RegisteredToken(this HttpClient client, string email, string password)
    {
        var response = await client.Register(email, password);
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        return (await response.Json()).GetProperty("token").GetString()!;
    }
}

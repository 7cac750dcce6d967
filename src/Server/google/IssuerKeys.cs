using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;

namespace RealmReels.Server.Google;

/// <summary>
/// The issuer's published configuration and signing keys, found from
/// {issuer}/.well-known/openid-configuration and its jwks_uri, kept in memory and fetched again after
/// <see cref="Refresh"/>, or when a token names a key id the kept keys lack (at most once per
/// <see cref="UnknownKeyRefresh"/>, so made-up key ids cannot make the server hammer the issuer).
/// Only a loopback issuer may be plain http (the tests' own issuer).
/// </summary>
public sealed partial class IssuerKeys : IDisposable
{
    internal static readonly TimeSpan Refresh = TimeSpan.FromHours(12);
    internal static readonly TimeSpan UnknownKeyRefresh = TimeSpan.FromMinutes(1);

    private readonly HttpClient http;
    private readonly HttpDocumentRetriever retriever;
    private readonly string address;
    private readonly TimeProvider time;
    private readonly ILogger<IssuerKeys> log;
    private readonly SemaphoreSlim gate = new(1, 1);
    private OpenIdConnectConfiguration? current;
    private DateTimeOffset fetchedAt = DateTimeOffset.MinValue;
    private DateTimeOffset triedAt = DateTimeOffset.MinValue;

    public IssuerKeys(IOptions<GoogleSettings> options, TimeProvider time, ILogger<IssuerKeys> log)
    {
        var issuer = options.Value.IssuerName;
        address = issuer + "/.well-known/openid-configuration";
        this.time = time;
        this.log = log;
        http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(10) };
        var loopback = Uri.TryCreate(issuer, UriKind.Absolute, out var uri) && uri.IsLoopback;
        retriever = new HttpDocumentRetriever(http) { RequireHttps = !loopback };
    }

    /// <summary>The kept configuration, fetched first when there is none or it is old. Throws <see cref="IssuerUnavailableException"/>.</summary>
    public async Task<OpenIdConnectConfiguration> GetAsync(CancellationToken ct)
    {
        var kept = current;
        if (kept is not null && time.GetUtcNow() - fetchedAt < Refresh)
        {
            return kept;
        }
        return await FetchAsync(() => current is null || time.GetUtcNow() - fetchedAt >= Refresh, ct);
    }

    /// <summary>
    /// The configuration fetched again for a key id the kept keys lack; the kept one when the last
    /// fetch is less than a minute old.
    /// </summary>
    public Task<OpenIdConnectConfiguration> GetForUnknownKeyAsync(CancellationToken ct) =>
        FetchAsync(() => time.GetUtcNow() - triedAt >= UnknownKeyRefresh, ct);

    private async Task<OpenIdConnectConfiguration> FetchAsync(Func<bool> needed, CancellationToken ct)
    {
        await gate.WaitAsync(ct);
        try
        {
            // Another request may have fetched while this one waited.
            if (!needed() && current is not null)
            {
                return current;
            }
            triedAt = time.GetUtcNow();
            try
            {
                var config = await OpenIdConnectConfigurationRetriever.GetAsync(address, retriever, ct);
                current = config;
                fetchedAt = time.GetUtcNow();
                LogFetched(config.SigningKeys.Count);
                return config;
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                LogUnavailable(e.GetType().Name);
                return current ?? throw new IssuerUnavailableException();
            }
        }
        finally
        {
            gate.Release();
        }
    }

    public void Dispose()
    {
        http.Dispose();
        gate.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Issuer keys fetched: {KeyCount} keys")]
    private partial void LogFetched(int keyCount);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Issuer keys could not be fetched ({Error})")]
    private partial void LogUnavailable(string error);
}

/// <summary>The issuer's keys cannot be fetched and none are kept.</summary>
public sealed class IssuerUnavailableException() : Exception("The issuer's keys cannot be fetched.");

using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using RealmReels.Server.Accounts;
using RealmReels.Server.Shop;
using RealmReels.Server.Storage;

namespace RealmReels.Server.Http;

/// <summary>
/// Signs a request in as an installation of the game with its "Authorization: Installation
/// &lt;installationId&gt;:&lt;secret&gt;" header. The installation is looked up in the store on every
/// request and its secret compared by hash. Each such contact also moves the installation's deal
/// period on by the server's clock. A signed-in player may add "X-Account-Session: &lt;session token&gt;";
/// when that session is open the request also carries its account (an invalid one is ignored: the
/// installation alone is enough).
/// A request the installation policy refuses gets the "unauthorized" problem answer.
/// </summary>
internal sealed class InstallationAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
    IServerStore store, ShopCatalog catalog, TimeProvider time)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Installation";

    /// <summary>The authorization policy of the endpoints an installation calls.</summary>
    public const string PolicyName = "Installation";

    public const string AccountSessionHeader = "X-Account-Session";

    private const string HeaderScheme = SchemeName + " ";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        if (!header.StartsWith(HeaderScheme, StringComparison.OrdinalIgnoreCase))
        {
            return AuthenticateResult.NoResult();
        }
        var credentials = header[HeaderScheme.Length..].Trim();
        var colon = credentials.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0 || !Guid.TryParseExact(credentials.AsSpan(0, colon), "D", out var parsed))
        {
            return AuthenticateResult.Fail("The installation header is not <id>:<secret>.");
        }
        var secret = credentials[(colon + 1)..];
        if (secret.Length is 0 or > InstallationSecrets.MaxSecretLength)
        {
            return AuthenticateResult.Fail("The installation secret is empty or too long.");
        }
        var ct = Context.RequestAborted;
        var installation = await store.FindInstallationAsync(parsed.ToString("D"), ct);
        if (installation is null || !InstallationSecrets.Matches(secret, installation.SecretHash))
        {
            return AuthenticateResult.Fail("No installation has this id and secret.");
        }

        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var deal = installation.Deal;
        var next = DealCycle.At(deal, now, catalog.WorkingPeriod, catalog.PausedPeriod);
        if (next != deal && !await store.MoveDealAsync(installation.Id, deal, next, ct))
        {
            // Another request of this installation moved it first: take the period it stored.
            next = (await store.FindInstallationAsync(installation.Id, ct))?.Deal ?? next;
        }

        string? accountId = null;
        var session = Request.Headers[AccountSessionHeader].ToString().Trim();
        if (session.Length is > 0 and <= SessionTokens.MaxTokenLength)
        {
            accountId = (await store.FindSessionAccountAsync(SessionTokens.HashOf(session), now, ct))?.Id;
        }
        var caller = new InstallationCaller(installation.Id, accountId, next);
        return AuthenticateResult.Success(new AuthenticationTicket(caller.ToPrincipal(SchemeName), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties) =>
        ApiErrors.InstallationUnauthorized.ToResult().ExecuteAsync(Context);
}

/// <summary>
/// The installation a request is signed in as, the account of its optional session header, and its
/// deal period by the server's clock at this request. Endpoints of the installation group take it
/// as a parameter.
/// </summary>
public sealed record InstallationCaller(string Id, string? AccountId, DealPeriod Deal)
{
    private const string AccountClaim = "account";
    private const string DealWorkingClaim = "dealWorking";
    private const string DealEndsClaim = "dealEndsAt";

    public static InstallationCaller? Of(ClaimsPrincipal user)
    {
        ArgumentNullException.ThrowIfNull(user);
        var identity = user.Identities.FirstOrDefault(i => i.AuthenticationType == InstallationAuthentication.SchemeName && i.IsAuthenticated);
        if (identity?.FindFirst(ClaimTypes.NameIdentifier)?.Value is not { } id
            || identity.FindFirst(DealWorkingClaim)?.Value is not { } working
            || !long.TryParse(identity.FindFirst(DealEndsClaim)?.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var endsAt))
        {
            return null;
        }
        return new InstallationCaller(id, identity.FindFirst(AccountClaim)?.Value, new DealPeriod(working == "true", endsAt));
    }

    /// <summary>Binds the parameter of an endpoint; only endpoints under the installation policy take one.</summary>
    public static ValueTask<InstallationCaller?> BindAsync(HttpContext http)
    {
        ArgumentNullException.ThrowIfNull(http);
        return ValueTask.FromResult<InstallationCaller?>(Of(http.User)
            ?? throw new InvalidOperationException("The endpoint takes the installation but is not under the installation policy."));
    }

    internal ClaimsPrincipal ToPrincipal(string scheme)
    {
        var claims = new List<Claim>(4)
        {
            new(ClaimTypes.NameIdentifier, Id),
            new(DealWorkingClaim, Deal.Working ? "true" : "false"),
            new(DealEndsClaim, Deal.EndsAt.ToString(CultureInfo.InvariantCulture)),
        };
        if (AccountId is not null)
        {
            claims.Add(new Claim(AccountClaim, AccountId));
        }
        return new ClaimsPrincipal(new ClaimsIdentity(claims, scheme));
    }
}

/// <summary>Installation secrets: 32 random bytes in base64url; the store keeps only their SHA-256.</summary>
internal static class InstallationSecrets
{
    // 32 bytes are 43 base64url characters; anything much longer is not one of ours and is not hashed.
    public const int MaxSecretLength = 64;

    public static string NewSecret() => SessionTokens.NewToken();

    public static string HashOf(string secret) => SessionTokens.HashOf(secret);

    public static bool Matches(string secret, string storedHash) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(HashOf(secret)), Encoding.ASCII.GetBytes(storedHash));
}

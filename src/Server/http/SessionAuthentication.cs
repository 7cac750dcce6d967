using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using RealmReels.Server.Accounts;
using RealmReels.Server.Storage;

namespace RealmReels.Server.Http;

/// <summary>
/// Signs a request in with the session token of its "Authorization: Bearer ..." header. The session
/// is looked up in the store on every request (servers sharing a database see each other's sign-ins
/// and sign-outs at once); nothing about it is kept in memory.
/// A request the session policy refuses gets the "unauthorized" problem answer, whether the token is
/// missing, malformed, unknown, signed out or expired.
/// </summary>
internal sealed class SessionAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, IServerStore store, TimeProvider time)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    /// <summary>The authentication scheme, named after the header's scheme.</summary>
    public const string SchemeName = "Bearer";

    /// <summary>The authorization policy of the endpoints that need a session.</summary>
    public const string PolicyName = "Session";

    private const string HeaderScheme = SchemeName + " ";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        if (!header.StartsWith(HeaderScheme, StringComparison.OrdinalIgnoreCase))
        {
            return AuthenticateResult.NoResult();
        }
        var token = header[HeaderScheme.Length..].Trim();
        // 32 random bytes are 43 characters; anything much longer is not one of ours and is not hashed.
        if (token.Length is 0 or > SessionTokens.MaxTokenLength)
        {
            return AuthenticateResult.Fail("The bearer token is empty or too long.");
        }
        var hash = SessionTokens.HashOf(token);
        var account = await store.FindSessionAccountAsync(hash, time.GetUtcNow().ToUnixTimeMilliseconds(), Context.RequestAborted);
        if (account is null)
        {
            return AuthenticateResult.Fail("No open session has this token.");
        }
        var session = new SessionAccount(account.Id, account.Email, account.DisplayName, hash, account.Provider, account.PictureAddress);
        return AuthenticateResult.Success(new AuthenticationTicket(session.ToPrincipal(SchemeName), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties) =>
        ApiErrors.Unauthorized.ToResult().ExecuteAsync(Context);
}

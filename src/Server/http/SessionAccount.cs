using System.Security.Claims;

namespace RealmReels.Server.Http;

/// <summary>
/// The account a request is signed in as and the session it used, carried as the claims of the
/// request's user. Endpoints of the session group take it as a parameter.
/// </summary>
public sealed record SessionAccount(string Id, string Email, string? DisplayName, string SessionHash,
    string Provider = Storage.Account.EmailProvider, string? PictureAddress = null)
{
    private const string SessionClaim = "session";
    private const string ProviderClaim = "provider";
    private const string PictureClaim = "picture";

    /// <summary>The signed-in account of a user; null when the user is not signed in with a session.</summary>
    public static SessionAccount? Of(ClaimsPrincipal user)
    {
        ArgumentNullException.ThrowIfNull(user);
        var identity = user.Identities.FirstOrDefault(i => i.AuthenticationType == SessionAuthentication.SchemeName && i.IsAuthenticated);
        if (identity?.FindFirst(ClaimTypes.NameIdentifier)?.Value is not { } id
            || identity.FindFirst(ClaimTypes.Email)?.Value is not { } email
            || identity.FindFirst(SessionClaim)?.Value is not { } session)
        {
            return null;
        }
        return new SessionAccount(id, email, identity.FindFirst(ClaimTypes.Name)?.Value, session,
            identity.FindFirst(ProviderClaim)?.Value ?? Storage.Account.EmailProvider, identity.FindFirst(PictureClaim)?.Value);
    }

    /// <summary>
    /// Binds the parameter of an endpoint. Only endpoints under the session policy take one, so a
    /// request without a session here is a fault of the endpoint's mapping, not of the client.
    /// </summary>
    public static ValueTask<SessionAccount?> BindAsync(HttpContext http)
    {
        ArgumentNullException.ThrowIfNull(http);
        return ValueTask.FromResult<SessionAccount?>(Of(http.User)
            ?? throw new InvalidOperationException("The endpoint takes the session account but is not under the session policy."));
    }

    internal ClaimsPrincipal ToPrincipal(string scheme)
    {
        var claims = new List<Claim>(6)
        {
            new(ClaimTypes.NameIdentifier, Id),
            new(ClaimTypes.Email, Email),
            new(SessionClaim, SessionHash),
            new(ProviderClaim, Provider),
        };
        if (DisplayName is not null)
        {
            claims.Add(new Claim(ClaimTypes.Name, DisplayName));
        }
        if (PictureAddress is not null)
        {
            claims.Add(new Claim(PictureClaim, PictureAddress));
        }
        return new ClaimsPrincipal(new ClaimsIdentity(claims, scheme));
    }
}

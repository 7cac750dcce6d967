using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using RealmReels.Server.Accounts;
using RealmReels.Server.Storage;

namespace RealmReels.Server.Google;

/// <summary>What a verified ID token says about its Google account.</summary>
public sealed record VerifiedToken(GoogleIdentity Identity, string Email, string? Name, string? Picture);

/// <summary>
/// Verifies Google ID tokens: the signature with a key of the issuer's published set, only with an
/// algorithm the issuer publishes (RS256 when it names none; never "none" or a shared-secret one),
/// the issuer, the audience (the configured client id), exp, iat and nbf within the clock skew, a
/// verified e-mail address, and last the nonce, which is used up in the database so the token
/// cannot be used again. Why a token was refused goes to the log; the token never does.
/// </summary>
public sealed partial class GoogleTokens(IssuerKeys keys, IServerStore store, IOptions<GoogleSettings> options, TimeProvider time, ILogger<GoogleTokens> log)
{
    private const int MaxTokenBytes = 16 * 1024;
    private const int MaxSubject = 255;
    private const int MaxPicture = 2048;

    private readonly GoogleSettings settings = options.Value;
    private readonly JsonWebTokenHandler handler = new() { MaximumTokenSizeInBytes = MaxTokenBytes };

    /// <summary>The token's account, or null when the token is refused. Throws <see cref="IssuerUnavailableException"/>.</summary>
    public async Task<VerifiedToken?> VerifyAsync(string? idToken, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(idToken) || idToken.Length > MaxTokenBytes || !handler.CanReadToken(idToken))
        {
            return Refused("not a compact JWT");
        }
        string? keyId;
        try
        {
            keyId = handler.ReadJsonWebToken(idToken).Kid;
        }
        catch (ArgumentException e)
        {
            return Refused(e.GetType().Name);
        }
        if (string.IsNullOrEmpty(keyId))
        {
            return Refused("no key id");
        }
        var config = await keys.GetAsync(ct);
        if (!config.SigningKeys.Any(k => k.KeyId == keyId))
        {
            // A rotated key: the issuer publishes new keys before signing with them.
            config = await keys.GetForUnknownKeyAsync(ct);
        }

        var result = await handler.ValidateTokenAsync(idToken, Parameters(config));
        if (!result.IsValid || result.SecurityToken is not JsonWebToken token)
        {
            return Refused(result.Exception?.GetType().Name ?? "invalid");
        }
        if (!Verified(token))
        {
            return Refused("e-mail not verified");
        }
        var subject = token.Subject;
        if (string.IsNullOrEmpty(subject) || subject.Length > MaxSubject || !StorableText.IsStorable(subject))
        {
            return Refused("no usable subject");
        }
        if (!token.TryGetPayloadValue<string>("email", out var rawEmail) || rawEmail is null)
        {
            return Refused("no e-mail");
        }
        var email = EmailAddress.Normalise(rawEmail);
        if (!StorableText.IsStorable(email) || !EmailAddress.IsValid(email))
        {
            return Refused("unusable e-mail");
        }
        if (!token.TryGetPayloadValue<string>("nonce", out var nonce) || string.IsNullOrEmpty(nonce))
        {
            return Refused("no nonce");
        }
        if (!await store.ConsumeNonceAsync(GoogleNonces.HashOf(nonce), time.GetUtcNow().ToUnixTimeMilliseconds(), ct))
        {
            return Refused("nonce unknown, expired or used");
        }
        return new VerifiedToken(new GoogleIdentity(settings.IssuerName, subject), email, NameOf(token), PictureOf(token));
    }

    private TokenValidationParameters Parameters(Microsoft.IdentityModel.Protocols.OpenIdConnect.OpenIdConnectConfiguration config)
    {
        var issuer = settings.IssuerName;
        // Google's tokens name their issuer with or without the scheme.
        string[] issuers = issuer == "https://accounts.google.com" ? [issuer, "accounts.google.com"] : [issuer];
        var published = config.IdTokenSigningAlgValuesSupported
            .Where(a => !a.Equals("none", StringComparison.OrdinalIgnoreCase) && !a.StartsWith("HS", StringComparison.OrdinalIgnoreCase))
            .ToArray();
        return new TokenValidationParameters
        {
            ValidIssuers = issuers,
            ValidAudience = settings.ClientId,
            IssuerSigningKeys = config.SigningKeys,
            ValidAlgorithms = published.Length > 0 ? published : [SecurityAlgorithms.RsaSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            RequireAudience = true,
            ValidateIssuer = true,
            ValidateAudience = true,
            ValidateLifetime = true,
            TryAllIssuerSigningKeys = false,
            LifetimeValidator = Lifetime,
        };
    }

    // exp, nbf and iat against this server's clock, each with the configured skew.
    private bool Lifetime(DateTime? notBefore, DateTime? expires, SecurityToken token, TokenValidationParameters parameters)
    {
        var now = time.GetUtcNow().UtcDateTime;
        var skew = TimeSpan.FromSeconds(Math.Max(0, settings.ClockSkewSeconds));
        if (expires is not { } exp || now > exp + skew)
        {
            return false;
        }
        if (notBefore is { } nbf && nbf > now + skew)
        {
            return false;
        }
        return token is JsonWebToken jwt && jwt.TryGetPayloadValue<long>("iat", out var iat)
            && DateTimeOffset.FromUnixTimeSeconds(iat).UtcDateTime <= now + skew;
    }

    private static bool Verified(JsonWebToken token) =>
        (token.TryGetPayloadValue<bool>("email_verified", out var flag) && flag)
        || (token.TryGetPayloadValue<string>("email_verified", out var text) && text == "true");

    private static string? NameOf(JsonWebToken token)
    {
        if (!token.TryGetPayloadValue<string>("name", out var name) || string.IsNullOrWhiteSpace(name) || !StorableText.IsStorable(name))
        {
            return null;
        }
        name = name.Trim();
        return name.Length <= Http.Api.MaxUserName ? name : StorableText.Cut(name, Http.Api.MaxUserName);
    }

    private static string? PictureOf(JsonWebToken token) =>
        token.TryGetPayloadValue<string>("picture", out var picture) && picture is { Length: > 0 and <= MaxPicture }
            && Uri.TryCreate(picture, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && StorableText.IsStorable(picture)
            ? picture
            : null;

    private VerifiedToken? Refused(string reason)
    {
        LogRefused(reason);
        return null;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Google ID token refused ({Reason})")]
    private partial void LogRefused(string reason);
}

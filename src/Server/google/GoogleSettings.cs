namespace RealmReels.Server.Google;

/// <summary>
/// The Google sign-in's settings, bound from the "Google" section (<c>--Google:ClientId=...</c>).
/// With no <see cref="ClientId"/> the Google endpoints answer 503 "google_not_configured".
/// </summary>
public sealed class GoogleSettings
{
    public const string SectionName = "Google";

    /// <summary>The issuer of the ID tokens; its keys come from {issuer}/.well-known/openid-configuration.</summary>
    public string Issuer { get; set; } = "https://accounts.google.com";

    /// <summary>The game's OAuth client id: the only audience an ID token may name.</summary>
    public string ClientId { get; set; } = "";

    /// <summary>Leeway on the token's exp, iat and nbf for clocks that differ a little.</summary>
    public int ClockSkewSeconds { get; set; } = 60;

    /// <summary>How long a nonce from POST /v1/google/nonce may be used.</summary>
    public int NonceLifetimeSeconds { get; set; } = 300;

    internal bool Configured => !string.IsNullOrWhiteSpace(ClientId);

    /// <summary>The issuer without a trailing slash, as tokens carry it and as accounts are keyed.</summary>
    internal string IssuerName => Issuer.Trim().TrimEnd('/');
}

/// <summary>The grants' settings, bound from the "Grants" section.</summary>
public sealed class GrantSettings
{
    public const string SectionName = "Grants";

    /// <summary>Coins of the welcome grant, paid once per account.</summary>
    public long WelcomeCoins { get; set; } = 5_000_000;
}

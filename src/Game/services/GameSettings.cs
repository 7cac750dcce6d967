namespace RealmReels.Game.Services;

/// <summary>
/// The implementer's settings, read from <c>settings.json</c> in the data folder by
/// <see cref="SettingsFile"/>: where the server and the other web services are, the sign-in client
/// id and how often the house advert shows. Every setting has a safe default. With no server address
/// the game plays offline on its own store; the game never needs a server.
/// </summary>
public sealed record GameSettings
{
    /// <summary>The fewest lobby visits between two house adverts that a setting may ask for (0 means never).</summary>
    public const int MinHouseAdvertEvery = 0;

    /// <summary>The most lobby visits between two house adverts that a setting may ask for.</summary>
    public const int MaxHouseAdvertEvery = 100;

    /// <summary>The settings of a game with no settings file: offline, no web services, a house advert every third lobby visit.</summary>
    public static GameSettings Defaults { get; } = new();

    /// <summary>
    /// The game's server (accounts, documents, push inbox, purchases), or null to play offline.
    /// Passwords and tokens go to it, so plain http is accepted only for an address on this machine.
    /// </summary>
    public Uri? ServerAddress { get; init; }

    /// <summary>The country lookup: one GET that answers the country's name and code; null for none.</summary>
    public Uri? GeolocationEndpoint { get; init; }

    /// <summary>Where the support button leads; null when there is none.</summary>
    public Uri? SupportAddress { get; init; }

    /// <summary>Where the rate button leads.</summary>
    public Uri? RateAddress { get; init; }

    /// <summary>Where the link button leads.</summary>
    public Uri? LinkAddress { get; init; }

    /// <summary>The picture shown for an account that has none of its own.</summary>
    public Uri? ProfilePictureAddress { get; init; }

    /// <summary>The client id the Google sign-in presents; null when that sign-in is not set up.</summary>
    public string? SignInClientId { get; init; }

    /// <summary>The issuer of the Google sign-in whose discovery document names its pages (Google's by default).</summary>
    public Uri SignInIssuer { get; init; } = DefaultSignInIssuer;

    /// <summary>
    /// The client "secret" of an installed-app client, sent with the code exchange when the issuer asks
    /// for one (Google does for desktop clients). It is not confidential: every copy of the game holds
    /// it; the PKCE verifier is what protects the exchange. Null sends none.
    /// </summary>
    public string? SignInClientSecret { get; init; }

    /// <summary>The path of the loopback address the issuer sends the browser back to.</summary>
    public string SignInRedirectPath { get; init; } = DefaultSignInRedirectPath;

    /// <summary>Google's issuer.</summary>
    public static readonly Uri DefaultSignInIssuer = new("https://accounts.google.com");

    /// <summary>The redirect path when the settings name none.</summary>
    public const string DefaultSignInRedirectPath = "/signin/callback";

    /// <summary>
    /// The public key (SubjectPublicKeyInfo PEM of an ECDSA P-256 key) purchase tokens must be signed
    /// with; null to take the key the configured server serves over its authenticated connection.
    /// </summary>
    public string? PurchaseKey { get; init; }

    /// <summary>A house advert on every this many lobby visits; 0 turns house adverts off.</summary>
    public int HouseAdvertEvery { get; init; } = 3;

    /// <summary>True when no server is configured: the game runs on its own store and says so where a service would appear.</summary>
    public bool IsOffline => ServerAddress is null;
}

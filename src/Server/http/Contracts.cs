namespace RealmReels.Server.Http;

// Request and answer bodies (camelCase JSON).

public sealed record RegisterRequest(string? Email, string? Password, string? UserName);

public sealed record SignInRequest(string? Email, string? Password);

public sealed record ProfileRequest(string? DisplayName);

/// <summary>An account as the game sees it; <see cref="Provider"/> is "email" or "google".</summary>
public sealed record ProfileAnswer(string UserId, string Email, string? DisplayName, string? PictureAddress, string Provider);

public sealed record SessionAnswer(string Token, string ExpiresAt, ProfileAnswer User);

public sealed record DocumentAnswer(string Id);

public sealed record HealthAnswer(string Status, string Engine);

public sealed record IdTokenRequest(string? IdToken);

public sealed record NonceAnswer(string Nonce, string ExpiresAt);

public sealed record DeviceRequest(string? Device);

/// <summary>A welcome grant: "pay" while this device is to credit it, "paid" once it is credited (or another device claimed it).</summary>
public sealed record GrantAnswer(string GrantId, long Coins, string Status);

/*
 * Carries data without checking it: a property missing from the client's JSON reaches the request
 * records as null, so the reader must test for null before using it.
 */
namespace RealmReels.Server.Http;

// Request and answer bodies (camelCase JSON).

public sealed record RegisterRequest(string? Email, string? Password, string? UserName);

public sealed record SignInRequest(string? Email, string? Password);

public sealed record ProfileRequest(string? DisplayName);

public sealed record ProfileAnswer(string UserId, string Email, string? DisplayName);

public sealed record SessionAnswer(string Token, string ExpiresAt, ProfileAnswer User);

public sealed record DocumentAnswer(string Id);

public sealed record HealthAnswer(string Status, string Engine);

using Microsoft.AspNetCore.Http.HttpResults;

namespace RealmReels.Server.Http;

/// <summary>
/// An error answer: its HTTP status, the "kind" the game maps to its own message, and a short title
/// for people reading the answer (the game never shows it).
/// </summary>
public sealed record ApiError(int Status, string Kind, string Title)
{
    public ProblemHttpResult ToResult() => TypedResults.Problem(
        statusCode: Status,
        title: Title,
        extensions: new Dictionary<string, object?> { ["kind"] = Kind });
}

public static class ApiErrors
{
    public static readonly ApiError InvalidRequest = new(400, "invalid-request", "The body is not the expected JSON object.");
    public static readonly ApiError MissingEmail = new(400, "missing-email", "An e-mail address is required.");
    public static readonly ApiError MissingPassword = new(400, "missing-password", "A password is required.");
    public static readonly ApiError InvalidEmail = new(400, "invalid-email", "The e-mail address is not valid.");
    public static readonly ApiError WeakPassword = new(400, "weak-password", "The password has fewer than 8 characters.");
    public static readonly ApiError TooLong = new(400, "too-long", "A field is longer than its limit.");
    public static readonly ApiError MissingName = new(400, "missing-name", "A display name is required.");
    public static readonly ApiError InvalidDocument = new(400, "invalid-document", "The document is not a JSON object within the size limit.");
    public static readonly ApiError Unauthorized = new(401, "unauthorized", "A valid session is required.");
    public static readonly ApiError WrongPassword = new(401, "wrong-password", "The password is wrong.");
    public static readonly ApiError CollectionNotAllowed = new(403, "collection-not-allowed", "Documents cannot be added to this collection.");
    public static readonly ApiError UserNotFound = new(404, "user-not-found", "No account has this e-mail address.");
    public static readonly ApiError EmailInUse = new(409, "email-in-use", "An account with this e-mail address exists.");
    public static readonly ApiError RateLimited = new(429, "rate-limited", "Too many attempts; try again later.");
    public static readonly ApiError ServerError = new(500, "server-error", "The server could not complete the request.");
}

/*
 * Defines the error answers of the HTTP handlers as shared, immutable values. A handler picks an
 * entry from ApiErrors and calls ToResult, which turns it into a problem response with the status,
 * the title and an extra "kind" member. Clients are meant to tell errors apart by kind, so a kind
 * is part of the wire contract while a title may be reworded. Some entries share a kind and differ
 * in title only.
 */
using Microsoft.AspNetCore.Http.HttpResults;

namespace RealmReels.Server.Http;

/// <summary>
/// An error answer: its HTTP status, the "kind" the game maps to its own message, and a short title
/// for people reading the answer (the game never shows it).
/// </summary>
public sealed record ApiError(int Status, string Kind, string Title)
{
    /// <summary>
    /// Extensions are written as top-level members, so MissingName gives a 400 whose JSON holds
    /// "kind": "missing-name" beside "title" and "status". Each call builds a new dictionary, so
    /// answers share no mutable state.
    /// </summary>
    public ProblemHttpResult ToResult() => TypedResults.Problem(
        statusCode: Status,
        title: Title,
        extensions: new Dictionary<string, object?> { ["kind"] = Kind });

    /// <summary>The answer with a detail for the person who made the request.</summary>
    public ProblemHttpResult ToResult(string detail) => TypedResults.Problem(
        detail: detail,
        statusCode: Status,
        title: Title,
        extensions: new Dictionary<string, object?> { ["kind"] = Kind });
}

/// <summary>
/// Kinds are spelled in two styles, with hyphens and with underscores. Both are already on the
/// wire, so unifying them would break clients that match on the text.
/// </summary>
public static class ApiErrors
{
    /// <summary>
    /// Sent when a body gives no value: malformed JSON, a non-object or a member of the wrong type.
    /// </summary>
    public static readonly ApiError InvalidRequest = new(400, "invalid-request", "The body is not the expected JSON object.");
    public static readonly ApiError MissingEmail = new(400, "missing-email", "An e-mail address is required.");
    public static readonly ApiError MissingPassword = new(400, "missing-password", "A password is required.");
    public static readonly ApiError InvalidEmail = new(400, "invalid-email", "The e-mail address is not valid.");
    /// <summary>
    /// The 8 is plain text here and has to follow Api.MinPassword.
    /// </summary>
    public static readonly ApiError WeakPassword = new(400, "weak-password", "The password has fewer than 8 characters.");
    /// <summary>
    /// Does not say which field was too long; registration uses it for the e-mail, the password and
    /// the user name, the profile for the display name.
    /// </summary>
    public static readonly ApiError TooLong = new(400, "too-long", "A field is longer than its limit.");
    public static readonly ApiError MissingName = new(400, "missing-name", "A display name is required.");
    /// <summary>
    /// Covers each case in which DocumentBody.ReadAsync returns null, which includes text that
    /// cannot be stored as well as size and form.
    /// </summary>
    public static readonly ApiError InvalidDocument = new(400, "invalid-document", "The document is not a JSON object within the size limit.");
    public static readonly ApiError Unauthorized = new(401, "unauthorized", "A valid session is required.");
    /// <summary>
    /// Has the same status and kind as Unauthorized and AdminUnauthorized; only the title tells
    /// which credential was expected.
    /// </summary>
    public static readonly ApiError InstallationUnauthorized = new(401, "unauthorized", "A registered installation and its secret are required.");
    public static readonly ApiError WrongPassword = new(401, "wrong-password", "The password is wrong.");
    public static readonly ApiError CollectionNotAllowed = new(403, "collection-not-allowed", "Documents cannot be added to this collection.");
    public static readonly ApiError UserNotFound = new(404, "user-not-found", "No account has this e-mail address.");
    /// <summary>
    /// Registration answers this from two places: the early lookup, and the insert that lost a race
    /// for the address.
    /// </summary>
    public static readonly ApiError EmailInUse = new(409, "email-in-use", "An account with this e-mail address exists.");
    /// <summary>
    /// Return it through Api.RateLimited, which also sets Retry-After; ToResult alone would leave
    /// the client without a waiting time.
    /// </summary>
    public static readonly ApiError RateLimited = new(429, "rate-limited", "Too many attempts; try again later.");
    public static readonly ApiError ServerError = new(500, "server-error", "The server could not complete the request.");
    /// <summary>
    /// Kept apart from InvalidRequest because the JSON itself is well formed; only the characters
    /// in one of its texts or names are refused.
    /// </summary>
    public static readonly ApiError InvalidText = new(400, "invalid-text", "A field holds a NUL character or an unpaired surrogate.");
    /// <summary>
    /// A 403 without Retry-After, unlike RateLimited: the store reports a count that is used up,
    /// not a time to wait.
    /// </summary>
    public static readonly ApiError DocumentQuota = new(403, "document-quota", "This account has as many documents as it may keep.");
    /// <summary>
    /// Answered when HasRoomToGrow is false, before registration or a document insert writes
    /// anything.
    /// </summary>
    public static readonly ApiError StorageFull = new(507, "storage-full", "The server's storage is full.");
    public static readonly ApiError StorageUnavailable = new(503, "storage-unavailable", "The server's storage is unavailable.");

    // The Google sign-in, the grants and the checked "userData" record.
    public static readonly ApiError InvalidRecord = new(400, "invalid_request", "The request does not have the expected fields and values.");
    /// <summary>
    /// One answer for every token the verifier rejects; the reason is not given to the client.
    /// </summary>
    public static readonly ApiError InvalidToken = new(401, "invalid_token", "The ID token is not valid.");
    /// <summary>
    /// Linking compares the session account's provider, so an account opened through Google gets
    /// this.
    /// </summary>
    public static readonly ApiError EmailAccountRequired = new(403, "email_account_required", "Only an e-mail account can link a Google identity.");
    /// <summary>
    /// Sent whenever the store does not accept an acknowledgement, without saying whether the grant
    /// id or the device failed to match.
    /// </summary>
    public static readonly ApiError GrantNotFound = new(404, "grant_not_found", "This account has no such grant for this device.");
    public static readonly ApiError AlreadyLinked = new(409, "already_linked", "The Google identity belongs to another account.");
    public static readonly ApiError GoogleNotConfigured = new(503, "google_not_configured", "Google sign-in is not configured on this server.");
    /// <summary>
    /// Differs from InvalidToken in that the token was not judged: the keys were out of reach, so
    /// the client should not treat it as bad.
    /// </summary>
    public static readonly ApiError IssuerUnavailable = new(503, "issuer_unavailable", "The issuer's keys cannot be fetched.");

    // The coin shop's answers.
    public static readonly ApiError UnknownProduct = new(400, "unknown_product", "No product has this id; the order is cancelled.");
    public static readonly ApiError OrderNotFound = new(404, "order_not_found", "This installation has no order with this id.");
    public static readonly ApiError DealEnded = new(409, "deal_ended", "The deal is not on offer now.");
    public static readonly ApiError OrderNotPaid = new(409, "order_not_paid", "The order is not paid.");
    public static readonly ApiError ProviderUnknown = new(404, "provider_unknown", "No enabled payment provider has this name.");
    public static readonly ApiError BadSignature = new(400, "bad_signature", "The webhook call is not signed by the provider.");
    /// <summary>
    /// CheckoutFailed has the same status and kind, so a client handles both as the shop being
    /// unavailable.
    /// </summary>
    public static readonly ApiError ShopUnavailable = new(503, "shop_unavailable", "No payment provider is enabled.");
    // Push messages' answers.
    public static readonly ApiError UnknownTopic = new(404, "unknown_topic", "No topic has this name.");
    public static readonly ApiError EntryNotFound = new(404, "entry_not_found", "This installation has no inbox entry with this id.");
    public static readonly ApiError InvalidPush = new(400, "invalid_push", "The message is refused; nothing was sent.");
    /// <summary>
    /// Shares the "unauthorized" kind with the session and installation errors.
    /// </summary>
    public static readonly ApiError AdminUnauthorized = new(401, "unauthorized", "The admin key is missing or wrong.");
    public static readonly ApiError NotFound = new(404, "not_found", "Nothing is here.");

    /// <summary>
    /// Here a provider exists but did not open the checkout; the title is the only difference from
    /// ShopUnavailable.
    /// </summary>
    public static readonly ApiError CheckoutFailed = new(503, "shop_unavailable", "The payment provider could not open a checkout.");
}

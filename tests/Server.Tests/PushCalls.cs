/*
 * Gives the tests short calls for both sides of the push API: a game, which identifies itself with
 * its installation's header, and the operator, who sends the admin key. Poll and Ack read and
 * confirm a game's inbox, while AdminPush and Pushed put messages into it. PublishedKey, Canonical
 * and Verifies together check an entry's signature without using the server's own signing code.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace RealmReels.Server.Tests;

/// <summary>An inbox entry as the game reads it.</summary>
internal sealed record Polled(long Id, string MessageId, IReadOnlyDictionary<string, string> Data, string Signature);

/// <summary>Topic, inbox and admin requests as the game and the operator send them.</summary>
internal static class PushCalls
{
    /// <summary>
    /// The key must be long enough for the server to start, since a key such as "short" is refused.
    /// AdminSetting has to be passed at the start, because without it the admin endpoint answers
    /// 404.
    /// </summary>
    public const string AdminKey = "admin-key-for-tests-0123456789";
    public const string AdminSetting = "--Admin:Key=" + AdminKey;

    /// <summary>
    /// The status is returned unchecked, so a test can use this for a refused topic as well.
    /// </summary>
    public static async Task<HttpStatusCode> Subscribe(this HttpClient client, Installed installation, string topic) =>
        (await client.As(installation, HttpMethod.Put, "/v1/topics/" + topic)).StatusCode;

    public static async Task<List<string>> Topics(this HttpClient client, Installed installation)
    {
        var answer = await client.As(installation, HttpMethod.Get, "/v1/topics");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return [.. (await answer.Json()).GetProperty("topics").EnumerateArray().Select(t => t.GetString()!)];
    }

    /// <summary>
    /// The caller passes its last acknowledged id as after. With a wait of 0 the answer comes at
    /// once; otherwise the server may hold the request for that many seconds until an entry
    /// arrives. Cancelling ct drops the connection in the middle of a poll and throws
    /// OperationCanceledException.
    /// </summary>
    public static async Task<List<Polled>> Poll(this HttpClient client, Installed installation, long after = 0, int wait = 0, CancellationToken ct = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/v1/inbox?after={after}&wait={wait}");
        request.Headers.TryAddWithoutValidation("Authorization", installation.Header);
        using var answer = await client.SendAsync(request, ct);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return EntriesOf(JsonDocument.Parse(await answer.Content.ReadAsStringAsync(ct)).RootElement);
    }

    /// <summary>
    /// Also checks the shape of the answer by failing on it: GetString throws when a data value is
    /// a number instead of a string, and a missing property throws too.
    /// </summary>
    public static List<Polled> EntriesOf(JsonElement answer) =>
        [.. answer.GetProperty("entries").EnumerateArray().Select(e => new Polled(
            e.GetProperty("id").GetInt64(),
            e.GetProperty("messageId").GetString()!,
            e.GetProperty("data").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!),
            e.GetProperty("signature").GetString()!))];

    /// <summary>
    /// The acknowledgement status is read only on 200, because a refusal carries a kind instead; on
    /// success the kind is null.
    /// </summary>
    public static async Task<(int Status, string? Kind, string? AckStatus)> Ack(this HttpClient client, Installed installation, long id)
    {
        var answer = await client.As(installation, HttpMethod.Post, $"/v1/inbox/{id}/ack");
        var (status, kind) = await answer.Outcome();
        return (status, kind, status == 200 ? (await answer.Json()).GetProperty("status").GetString() : null);
    }

    /// <summary>Sends through the admin endpoint; the answer's status and body.</summary>
    public static async Task<(int Status, JsonElement Body)> AdminPush(this HttpClient client, object body, string? key = AdminKey)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/admin/push") { Content = JsonContent.Create(body) };
        // A null key leaves the header out altogether, which lets a test tell a missing key from a
        // wrong one.
        if (key is not null)
        {
            request.Headers.TryAddWithoutValidation("X-Admin-Key", key);
        }
        using var answer = await client.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        // An empty body gives a default element, on which GetProperty throws, so check the status
        // first. Clone detaches the element from its document.
        return ((int)answer.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>Sends a message and returns its id; fails when it is refused.</summary>
    public static async Task<string> Pushed(this HttpClient client, object body)
    {
        var (status, answer) = await client.AdminPush(body);
        Assert.True(status == 200, $"the push was refused: {status} {answer}");
        return answer.GetProperty("messageId").GetString()!;
    }

    /// <summary>
    /// The canonical data as the game builds it, written here by hand rather than with the server's
    /// code: keys in ordinal order, no whitespace, string values.
    /// </summary>
    public static string Canonical(IReadOnlyDictionary<string, string> data) =>
        "{" + string.Join(",", data.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"\"{p.Key}\":\"{p.Value}\"")) + "}";

    /// <summary>
    /// The signed text is the message id, the installation id and the canonical data, joined by
    /// line feeds, so a signature for one installation does not verify for another. Passing data
    /// replaces the entry's own, for trying altered content. Canonical escapes nothing, so keys and
    /// values must not need JSON escaping.
    /// </summary>
    public static bool Verifies(ECDsa key, Polled entry, string installationId, IReadOnlyDictionary<string, string>? data = null) =>
        key.VerifyData(Encoding.UTF8.GetBytes(entry.MessageId + "\n" + installationId + "\n" + Canonical(data ?? entry.Data)),
            ShopCalls.FromBase64Url(entry.Signature), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>
    /// The caller owns the returned key and disposes it. It is the same published key that signs
    /// purchases.
    /// </summary>
    public static async Task<ECDsa> PublishedKey(this HttpClient client)
    {
        var key = ECDsa.Create();
        key.ImportFromPem(await client.GetStringAsync("/v1/shop/key"));
        return key;
    }
}

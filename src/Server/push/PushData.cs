using System.Text;
using System.Text.Json;

namespace RealmReels.Server.Push;

/// <summary>
/// The game's topics and the data of its messages: string keys to string values, as push data is.
/// A message's "from" is "/topics/&lt;topic&gt;"; "rewarded" and "lowbalance" carry an amount of coins.
/// </summary>
public static class PushData
{
    public const string Rewarded = "rewarded";
    public const string LowBalance = "lowbalance";
    public const string FromKey = "from";

    /// <summary>Every topic an installation can subscribe to, in ordinal order.</summary>
    public static readonly IReadOnlyList<string> Topics = [LowBalance, Rewarded];

    public static bool IsTopic(string topic) => Topics.Contains(topic, StringComparer.Ordinal);

    public static string FromOf(string topic) => "/topics/" + topic;

    /// <summary>
    /// The data as the signature covers it: one JSON object, keys in ordinal order, no whitespace,
    /// values as JSON strings (written with the default escaping; the server's own values never need any).
    /// </summary>
    public static string Canonical(IReadOnlyDictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var key in data.Keys.Order(StringComparer.Ordinal))
            {
                json.WriteString(key, data[key]);
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The data of a canonical JSON object, keys in ordinal order.</summary>
    public static SortedDictionary<string, string> Parse(string canonical)
    {
        var data = new SortedDictionary<string, string>(StringComparer.Ordinal);
        using var document = JsonDocument.Parse(canonical);
        foreach (var property in document.RootElement.EnumerateObject())
        {
            data[property.Name] = property.Value.GetString() ?? "";
        }
        return data;
    }

    /// <summary>The bytes an entry's signature is made over: message id, installation id and canonical data, one per line.</summary>
    public static byte[] SignedBytes(string messageId, string installationId, string canonical) =>
        Encoding.UTF8.GetBytes(messageId + "\n" + installationId + "\n" + canonical);
}

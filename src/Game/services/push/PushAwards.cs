using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace RealmReels.Game.Services.Push;

/// <summary>
/// What a push message pays, and whether it is one of ours. A message counts only when its "from" is
/// one of the game's topic paths exactly ("/topics/rewarded", "/topics/lowbalance") and, for an inbox
/// entry, when the server's signature over it checks out.
/// </summary>
public static class PushAwards
{
    public const string FromKey = "from";
    public const string RewardedKey = "rewarded";
    public const string LowBalanceKey = "lowbalance";

    /// <summary>The topic paths whose messages the game pays.</summary>
    public static readonly IReadOnlyList<string> OurSenders = ["/topics/rewarded", "/topics/lowbalance"];

    /// <summary>The sender of the data ("from"), or null when it has none.</summary>
    public static string? SenderOf(IReadOnlyList<KeyValuePair<string, string>> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        foreach (var (key, value) in data)
        {
            if (key == FromKey)
            {
                return value;
            }
        }
        return null;
    }

    /// <summary>True when the message came from one of the game's topics.</summary>
    public static bool IsOurs(IReadOnlyList<KeyValuePair<string, string>> data) => SenderOf(data) is { } from && OurSenders.Contains(from, StringComparer.Ordinal);

    /// <summary>
    /// The awards of one of our messages, in order: the default amount when it came from the reward topic,
    /// then for every "rewarded" or "lowbalance" entry its amount (the default for 0, a negative number or
    /// an empty value). A value that is not a 32-bit decimal integer ends the message: what came before
    /// it stays.
    /// </summary>
    public static List<long> Amounts(IReadOnlyList<KeyValuePair<string, string>> data, long coinsReward, string rewardTopic)
    {
        ArgumentNullException.ThrowIfNull(data);
        var awards = new List<long>();
        if (!IsOurs(data))
        {
            return awards;
        }
        if (SenderOf(data) == "/topics/" + rewardTopic)
        {
            awards.Add(coinsReward);
        }
        foreach (var (key, value) in data)
        {
            if (key != RewardedKey && key != LowBalanceKey)
            {
                continue;
            }
            int amount;
            if (string.IsNullOrEmpty(value))
            {
                amount = 0;
            }
            else if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out amount))
            {
                break;
            }
            awards.Add(amount <= 0 ? coinsReward : amount);
        }
        return awards;
    }

    /// <summary>The data as the signature covers it: keys in ordinal order, no whitespace, values as JSON strings.</summary>
    public static string Canonical(IReadOnlyList<KeyValuePair<string, string>> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var (key, value) in data.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteString(key, value);
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The bytes an entry's signature covers: message id, installation id and canonical data, one per line.</summary>
    public static byte[] SignedBytes(string messageId, string installationId, IReadOnlyList<KeyValuePair<string, string>> data) =>
        Encoding.UTF8.GetBytes(messageId + "\n" + installationId + "\n" + Canonical(data));

    /// <summary>True when the entry carries the server's signature for this installation.</summary>
    public static bool SignatureChecks(InboxEntry entry, string installationId, ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(key);
        if (DecodeBase64Url(entry.Signature) is not { } signature)
        {
            return false;
        }
        try
        {
            return key.VerifyData(SignedBytes(entry.MessageId, installationId, entry.Data), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Signs an entry as the server does (for tests and tools that play the server).</summary>
    public static string Sign(string messageId, string installationId, IReadOnlyList<KeyValuePair<string, string>> data, ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var signature = key.SignData(SignedBytes(messageId, installationId, data), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Convert.ToBase64String(signature).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    private static byte[]? DecodeBase64Url(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        var s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + ((4 - (s.Length % 4)) % 4), '=');
        try
        {
            return Convert.FromBase64String(s);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}

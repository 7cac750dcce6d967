using System.Security.Cryptography;
using System.Text.Json;

namespace RealmReels.Game.Services.Shop;

/// <summary>What a purchase token says: the order, the installation it was made for, the product and its coins.</summary>
public sealed record PurchasePayload(string OrderId, string InstallationId, string ProductId, long Coins);

/// <summary>
/// The server's proof that an order was paid: <c>base64url(payload JSON).base64url(signature)</c>, the
/// signature ECDSA P-256 with SHA-256 over the payload's bytes, in IEEE P1363 form. A token is believed
/// only when its signature checks against the server's public key; what it says is then compared with
/// the game's own order by the caller.
/// </summary>
public static class PurchaseToken
{
    private const int MaxTokenLength = 8 * 1024;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>The key from its SubjectPublicKeyInfo PEM text; null when the text holds no P-256 public key.</summary>
    public static ECDsa? KeyFromPem(string? pem)
    {
        if (string.IsNullOrWhiteSpace(pem))
        {
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
            {
                key.Dispose();
                return null;
            }
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            return null;
        }
    }

    /// <summary>
    /// The payload of a token whose signature checks against <paramref name="key"/>; null for a token that
    /// is malformed, signed by another key, or altered in any byte.
    /// </summary>
    public static PurchasePayload? Verify(string? token, ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
        {
            return null;
        }
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot != token.LastIndexOf('.') || dot == token.Length - 1)
        {
            return null;
        }
        if (FromBase64Url(token.AsSpan(0, dot)) is not { } payload || FromBase64Url(token.AsSpan(dot + 1)) is not { } signature)
        {
            return null;
        }
        bool valid;
        try
        {
            valid = key.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            valid = false;
        }
        if (!valid)
        {
            return null;
        }
        try
        {
            var read = JsonSerializer.Deserialize<PayloadJson>(payload, Json);
            return read is { OrderId: { Length: > 0 } order, InstallationId: { Length: > 0 } installation, ProductId: { Length: > 0 } product, Coins: > 0 }
                ? new PurchasePayload(order, installation, product, read.Coins)
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Base64url without padding, as tokens are written.</summary>
    public static string ToBase64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(ReadOnlySpan<char> text)
    {
        if (text.Length == 0)
        {
            return null;
        }
        var chars = new char[text.Length + ((4 - (text.Length % 4)) % 4)];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            chars[i] = c switch
            {
                '-' => '+',
                '_' => '/',
                '+' or '/' or '=' => '!',
                _ => c,
            };
        }
        for (var i = text.Length; i < chars.Length; i++)
        {
            chars[i] = '=';
        }
        try
        {
            return Convert.FromBase64CharArray(chars, 0, chars.Length);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private sealed record PayloadJson(string? OrderId, string? InstallationId, string? ProductId, long Coins);
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Options;
using RealmReels.Server.Storage;

namespace RealmReels.Server.Shop;

/// <summary>What a purchase token says: the game checks each field against its own order.</summary>
public sealed record PurchaseClaim(string OrderId, string InstallationId, string ProductId, long Coins, string IssuedAt);

/// <summary>
/// Signs purchase tokens: <c>base64url(payload JSON) "." base64url(signature)</c>, the signature
/// ECDSA P-256 over the payload's bytes with SHA-256, in IEEE P1363 form (r then s, 32 bytes each).
/// The key is the Shop:SigningKey setting, or one made at the first start and kept in the database,
/// so every server on one database signs with the same key.
/// </summary>
public sealed class PurchaseTokens : IDisposable
{
    /// <summary>The store's name for the key the server made itself.</summary>
    internal const string StoredKeyName = "purchase-signing-key";

    private readonly ShopSettings settings;
    private ECDsa? key;

    public PurchaseTokens(IOptions<ShopSettings> options)
    {
        settings = options.Value;
    }

    /// <summary>The public key as SubjectPublicKeyInfo PEM, for the game to pin.</summary>
    public string PublicKeyPem { get; private set; } = "";

    /// <summary>Loads the configured key, or the database's (making and storing one when there is none).</summary>
    public async Task LoadAsync(IServerStore store, CancellationToken ct)
    {
        string pem;
        if (!string.IsNullOrWhiteSpace(settings.SigningKey))
        {
            pem = settings.SigningKey;
        }
        else
        {
            using var made = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            // Two servers starting together both offer a key; the store keeps the first and both use it.
            pem = await store.GetOrAddSecretAsync(StoredKeyName, made.ExportPkcs8PrivateKeyPem(), ct);
        }
        var loaded = ECDsa.Create();
        try
        {
            loaded.ImportFromPem(pem);
        }
        catch (ArgumentException)
        {
            loaded.Dispose();
            throw new InvalidOperationException("Shop:SigningKey is not a PKCS#8 PEM private key");
        }
        catch (CryptographicException)
        {
            loaded.Dispose();
            throw new InvalidOperationException("Shop:SigningKey is not a PKCS#8 PEM private key");
        }
        if (loaded.KeySize != 256 || loaded.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
        {
            loaded.Dispose();
            throw new InvalidOperationException("Shop:SigningKey must be an ECDSA P-256 key");
        }
        key?.Dispose();
        key = loaded;
        PublicKeyPem = loaded.ExportSubjectPublicKeyInfoPem();
    }

    public string Issue(PurchaseClaim claim)
    {
        var signer = key ?? throw new InvalidOperationException("The signing key is not loaded");
        var payload = Payload(claim);
        var signature = signer.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Base64Url(payload) + "." + Base64Url(signature);
    }

    /// <summary>An ECDSA P-256 SHA-256 signature of the bytes in P1363 form, base64url (push inbox entries).</summary>
    public string Sign(byte[] data)
    {
        var signer = key ?? throw new InvalidOperationException("The signing key is not loaded");
        return Base64Url(signer.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>Time of issue as the token writes it: ISO-8601 UTC with milliseconds.</summary>
    public static string IssuedAtText(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static byte[] Payload(PurchaseClaim claim)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("orderId", claim.OrderId);
            json.WriteString("installationId", claim.InstallationId);
            json.WriteString("productId", claim.ProductId);
            json.WriteNumber("coins", claim.Coins);
            json.WriteString("issuedAt", claim.IssuedAt);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    internal static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void Dispose() => key?.Dispose();
}

using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace RealmReels.Server.Google;

/// <summary>Nonces for Google sign-in: 32 random bytes in base64url; the database keeps their SHA-256.</summary>
public static class GoogleNonces
{
    public const int NonceBytes = 32;

    public static string NewNonce() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(NonceBytes));

    public static string HashOf(string nonce) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(nonce)));
}

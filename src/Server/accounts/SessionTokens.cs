using System.Security.Cryptography;
using System.Text;

namespace RealmReels.Server.Accounts;

/// <summary>Session tokens: 32 random bytes in base64url; the store keeps only their SHA-256.</summary>
public static class SessionTokens
{
    public const int TokenBytes = 32;

    // 32 bytes are 43 base64url characters; anything much longer is not one of ours.
    internal const int MaxTokenLength = 64;

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));

    /// <summary>Lower-case hex SHA-256 of the token's characters.</summary>
    public static string HashOf(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

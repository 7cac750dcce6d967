namespace RealmReels.Server.Accounts;

/// <summary>E-mail addresses: one normal form for storing and comparing, and a plain shape check.</summary>
public static class EmailAddress
{
    public const int MaxLength = 254;

    /// <summary>Trimmed and lower-cased: "Ann@Example.COM " and "ann@example.com" are one account.</summary>
    public static string Normalise(string email) => email.Trim().ToLowerInvariant();

    /// <summary>
    /// One "@" with something before it and a dotted domain after it, no spaces or control characters,
    /// at most <see cref="MaxLength"/> characters. Takes a normalised address.
    /// </summary>
    public static bool IsValid(string email)
    {
        if (email.Length is 0 or > MaxLength)
        {
            return false;
        }
        var at = email.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at != email.LastIndexOf('@') || at > 64)
        {
            return false;
        }
        foreach (var c in email)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return false;
            }
        }
        var domain = email[(at + 1)..];
        return domain.Length >= 3 && domain.Contains('.', StringComparison.Ordinal)
            && !domain.StartsWith('.') && !domain.EndsWith('.') && !domain.Contains("..", StringComparison.Ordinal);
    }
}

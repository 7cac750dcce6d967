namespace RealmReels.Game.Services;

/// <summary>
/// The player's record in the "userData" collection: one field named after the detected country that
/// holds the e-mail address, and "Date" with the sign-in's local time ("yyyy/MM/dd HH:mm:ss"). A
/// country name is written only when it is 1 to 64 characters of letters (any script), spaces,
/// hyphens, apostrophes and periods and is not "Unknown" (the server refuses anything else too).
/// </summary>
public static class UserRecord
{
    public const int MaxCountryLength = 64;

    /// <summary>The record's fields; null when the country cannot name a field or the e-mail is empty.</summary>
    public static IReadOnlyDictionary<string, string>? Fields(string? country, string? email, string date)
    {
        if (!IsCountryName(country) || string.IsNullOrWhiteSpace(email) || country == WelcomeGrant.DateField)
        {
            return null;
        }
        return new Dictionary<string, string>(StringComparer.Ordinal) { [country!] = email, [WelcomeGrant.DateField] = date };
    }

    /// <summary>True for a name the record may use as a field.</summary>
    public static bool IsCountryName(string? country)
    {
        if (string.IsNullOrEmpty(country) || country.Length > MaxCountryLength || country == CountryDetector.Unknown || string.IsNullOrWhiteSpace(country))
        {
            return false;
        }
        foreach (var c in country)
        {
            if (!(char.IsLetter(c) || IsMark(c) || c is ' ' or '-' or '\'' or '\u2019' or '.'))
            {
                return false;
            }
        }
        return true;
    }

    // Vowel signs and accents written as their own characters belong to the letters of many scripts.
    private static bool IsMark(char c) => char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark;
}

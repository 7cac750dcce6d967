using System.Globalization;
using System.Text;
using System.Text.Json;

namespace RealmReels.Server.Http;

/// <summary>
/// The user record the game writes once at its first Google sign-in, in the collection "userData":
/// exactly <c>{"&lt;country name&gt;":"&lt;the session's e-mail&gt;","Date":"yyyy/MM/dd HH:mm:ss"}</c>.
/// The country name is 1 to 64 letters of any script (with their combining marks), spaces, hyphens,
/// apostrophes (' and ’) and periods, with at least one letter, and not "Unknown".
/// </summary>
internal static class UserDataRecord
{
    public const string Collection = "userData";
    public const string DateField = "Date";
    public const string DateFormat = "yyyy/MM/dd HH:mm:ss";
    public const int MaxCountry = 64;

    public static bool IsValid(string json, string sessionEmail)
    {
        using var doc = JsonDocument.Parse(json);
        string? country = null, email = null, date = null;
        var count = 0;
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            if (++count > 2 || property.Value.ValueKind != JsonValueKind.String)
            {
                return false;
            }
            if (property.NameEquals(DateField))
            {
                if (date is not null)
                {
                    return false;
                }
                date = property.Value.GetString();
            }
            else
            {
                country = property.Name;
                email = property.Value.GetString();
            }
        }
        return count == 2 && country is not null && date is not null
            && IsCountryName(country)
            && string.Equals(email, sessionEmail, StringComparison.OrdinalIgnoreCase)
            && DateTime.TryParseExact(date, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
    }

    internal static bool IsCountryName(string name)
    {
        if (name.Trim().Equals("Unknown", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        var length = 0;
        var letters = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (++length > MaxCountry)
            {
                return false;
            }
            if (Rune.IsLetter(rune))
            {
                letters++;
                continue;
            }
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark && letters > 0)
            {
                continue;
            }
            if (rune.Value is not (' ' or '-' or '\'' or '\u2019' or '.'))
            {
                return false;
            }
        }
        return letters > 0;
    }
}

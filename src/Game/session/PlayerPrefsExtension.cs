using System.Globalization;
using System.Text.Json;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;

namespace RealmReels.Game.Session;

/// <summary>
/// Values the key-value store has no kind for: 64-bit amounts (kept as invariant decimal text, never as
/// an integer that would overflow), booleans (kept as the integer 1 or 0) and whole objects (kept as
/// their JSON text). An empty key makes a write do nothing and a read return its default.
/// </summary>
public static class PlayerPrefsExtension
{
    private const NumberStyles IntegerStyle =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    public static void SetLong(string? prefsName, long prefsValue)
    {
        if (string.IsNullOrEmpty(prefsName))
        {
            return;
        }
        PlayerPrefs.SetString(prefsName, prefsValue.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The amount stored under the key; the default when it is absent, empty or not a 64-bit decimal.</summary>
    public static long GetLong(string? prefsName, long prefsDefaultValue)
    {
        if (string.IsNullOrEmpty(prefsName))
        {
            return prefsDefaultValue;
        }
        var text = PlayerPrefs.GetString(prefsName, "");
        if (text.Length == 0)
        {
            return prefsDefaultValue;
        }
        var value = StringToLongInt(text, out var parsed);
        return parsed ? value : prefsDefaultValue;
    }

    /// <summary>
    /// Parses a decimal integer with blanks around it and one leading sign, nothing else; on failure
    /// (also beyond 64 bits) <paramref name="parsed"/> is false and the result 0.
    /// </summary>
    public static long StringToLongInt(string? s, out bool parsed)
    {
        parsed = long.TryParse(s, IntegerStyle, CultureInfo.InvariantCulture, out var value);
        return parsed ? value : 0;
    }

    public static void SetBool(string? prefsName, bool prefsValue)
    {
        if (string.IsNullOrEmpty(prefsName))
        {
            return;
        }
        PlayerPrefs.SetInt(prefsName, prefsValue ? 1 : 0);
    }

    /// <summary>True exactly when the integer under the key (or the default as 1/0) is greater than 0.</summary>
    public static bool GetBool(string? prefsName, bool prefsDefaultValue)
    {
        if (string.IsNullOrEmpty(prefsName))
        {
            return prefsDefaultValue;
        }
        return PlayerPrefs.GetInt(prefsName, prefsDefaultValue ? 1 : 0) > 0;
    }

    public static void SetObject<T>(string? prefsName, T prefsValue)
    {
        if (prefsValue is null || string.IsNullOrEmpty(prefsName))
        {
            return;
        }
        PlayerPrefs.SetString(prefsName, GameJson.ToJson(prefsValue));
    }

    /// <summary>
    /// The object read from the JSON text under the key; the default when the key is empty, nothing or
    /// an empty text is stored, or the text yields no object (also when it is not JSON of the type).
    /// </summary>
    public static T GetObject<T>(string? prefsName, T prefsDefaultValue)
    {
        if (string.IsNullOrEmpty(prefsName))
        {
            return prefsDefaultValue;
        }
        var text = PlayerPrefs.GetString(prefsName, "");
        if (text.Length == 0)
        {
            return prefsDefaultValue;
        }
        try
        {
            return GameJson.FromJson<T>(text) ?? prefsDefaultValue;
        }
        catch (JsonException e)
        {
            // A damaged text must not stop the game at every start: the caller's default stands in.
            Debug.LogWarning("The stored object under \"" + prefsName + "\" is not readable as " + typeof(T).Name + ": " + e.Message);
            return prefsDefaultValue;
        }
    }
}

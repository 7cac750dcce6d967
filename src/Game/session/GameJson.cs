using System.Text.Json;
using System.Text.Json.Serialization;

namespace RealmReels.Game.Session;

/// <summary>
/// The game's JSON object form: public fields and properties by name. Objects kept in the store and in
/// JSON files go through these options so that they all read back the same way.
/// </summary>
public static class GameJson
{
    public static JsonSerializerOptions Options { get; } = new()
    {
        IncludeFields = true,
        // Floats such as a progress of NaN or an infinite multiplier still make a readable text.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>The JSON text of the object, by its run-time type.</summary>
    public static string ToJson(object? value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>The object read from JSON text, or the default for "null".</summary>
    /// <exception cref="JsonException">The text is not JSON of the type.</exception>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);
}

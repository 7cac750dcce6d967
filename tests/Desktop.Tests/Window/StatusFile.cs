using System.Numerics;
using System.Text.Json;

namespace RealmReels.Desktop.Tests.Window;

/// <summary>Readings of the program's status file that the window tests share.</summary>
internal static class StatusFile
{
    /// <summary>Whether the status lists a button of that name (a shown, clickable one).</summary>
    public static bool HasButton(JsonElement s, string name) =>
        s.TryGetProperty("buttons", out var b) && b.TryGetProperty(name, out _);

    /// <summary>Where the named button stands on the screen, for a real click.</summary>
    public static Vector2 ButtonPoint(JsonElement s, string name)
    {
        var p = s.GetProperty("buttons").GetProperty(name);
        return new Vector2(p[0].GetSingle(), p[1].GetSingle());
    }

    /// <summary>A text field of the status; empty when absent.</summary>
    public static string Str(JsonElement s, string name) =>
        s.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}

/*
 * Turns pay tables, scatter tables and reel strips into JSON text and back. On the way out, each
 * text method hands a writer to a table method, which opens the wrapper object and calls an entry
 * method per item. On the way in, ReadWrapped parses the text, walks the array and calls one
 * reader per item. The readers share a single error list and return null after adding to it, so a
 * bad file is reported with its problems together instead of stopping at the first. No state is
 * kept between calls.
 */
using System.Text.Json;

namespace RealmReels.Game.Slot;

/// <summary>
/// The JSON text forms of a pay table, a scatter table and a reel strip: one object whose only member
/// <c>list</c> holds the array. Written compact, members in declaration order. The event bindings are
/// written as empty objects and any value is accepted in their place when reading.
/// </summary>
public static class SlotJson
{
    public static string PayTableToJson(IEnumerable<PayLine> payTable) =>
        JsonText.Write(writer => WritePayTable(writer, payTable), JsonText.Compact);

    public static string ScatterTableToJson(IEnumerable<ScatterPay> scatterTable) =>
        JsonText.Write(writer => WriteScatterTable(writer, scatterTable), JsonText.Compact);

    /// <summary>
    /// Writes the ids in the order they are enumerated. An empty strip becomes an empty list, which
    /// StripFromJson reads back as an empty list and not as null.
    /// </summary>
    public static string StripToJson(IEnumerable<int> symbOrder) =>
        JsonText.Write(writer => WriteStrip(writer, symbOrder), JsonText.Compact);

    /// <summary>The pay-table object <c>{"list":[...]}</c>.</summary>
    public static void WritePayTable(Utf8JsonWriter writer, IEnumerable<PayLine> payTable)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(payTable);
        // Opens an unnamed object, so the writer must stand where a value is allowed: at the root,
        // inside an array or after a property name.
        writer.WriteStartObject();
        writer.WriteStartArray("list");
        foreach (var payLine in payTable)
        {
            // A null entry throws in WritePayLine after the list has been opened, which leaves the
            // writer's output incomplete.
            WritePayLine(writer, payLine);
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>One pay-line object: line, pay, freeSpins, showEvent, LineEvent, payMult, freeSpinsMult.</summary>
    public static void WritePayLine(Utf8JsonWriter writer, PayLine payLine)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(payLine);
        writer.WriteStartObject();
        writer.WriteStartArray("line");
        // A null line is written as an empty array, so it reads back as an empty array and the
        // difference between the two is lost.
        foreach (int id in payLine.line ?? Array.Empty<int>())
        {
            writer.WriteNumberValue(id);
        }
        writer.WriteEndArray();
        writer.WriteNumber("pay", payLine.pay);
        writer.WriteNumber("freeSpins", payLine.freeSpins);
        writer.WriteBoolean("showEvent", payLine.showEvent);
        // The binding's content is not written, only an empty object that keeps the member
        // present. ReadPayLine skips it, so a table that has gone through text has to get its
        // events from elsewhere.
        writer.WriteStartObject("LineEvent");
        writer.WriteEndObject();
        writer.WriteNumber("payMult", payLine.payMult);
        writer.WriteNumber("freeSpinsMult", payLine.freeSpinsMult);
        writer.WriteEndObject();
    }

    /// <summary>The scatter-table object <c>{"list":[...]}</c>.</summary>
    public static void WriteScatterTable(Utf8JsonWriter writer, IEnumerable<ScatterPay> scatterTable)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(scatterTable);
        writer.WriteStartObject();
        writer.WriteStartArray("list");
        foreach (var entry in scatterTable)
        {
            WriteScatterPay(writer, entry);
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>One scatter entry: scattersCount, pay, freeSpins, payMult, freeSpinsMult, WinEvent.</summary>
    public static void WriteScatterPay(Utf8JsonWriter writer, ScatterPay entry)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(entry);
        writer.WriteStartObject();
        writer.WriteNumber("scattersCount", entry.scattersCount);
        writer.WriteNumber("pay", entry.pay);
        writer.WriteNumber("freeSpins", entry.freeSpins);
        writer.WriteNumber("payMult", entry.payMult);
        writer.WriteNumber("freeSpinsMult", entry.freeSpinsMult);
        // Empty for the same reason as LineEvent in WritePayLine; ReadScatterPay lets it fall
        // through to its default case.
        writer.WriteStartObject("WinEvent");
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    /// <summary>The strip object <c>{"list":[ids...]}</c>.</summary>
    public static void WriteStrip(Utf8JsonWriter writer, IEnumerable<int> symbOrder)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(symbOrder);
        writer.WriteStartObject();
        writer.WriteStartArray("list");
        foreach (int id in symbOrder)
        {
            writer.WriteNumberValue(id);
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>
    /// Reads a pay table. Returns null when the text holds no <c>list</c> member; throws
    /// <see cref="FormatException"/> naming every problem when the text is not a valid pay table.
    /// </summary>
    public static List<PayLine>? PayTableFromJson(string text) =>
        ReadWrapped(text, "pay table", static (item, path, errors) => ReadPayLine(item, path, errors));

    /// <summary>Reads a scatter table; null without a <c>list</c> member, <see cref="FormatException"/> when malformed.</summary>
    public static List<ScatterPay>? ScatterTableFromJson(string text) =>
        ReadWrapped(text, "scatter table", static (item, path, errors) => ReadScatterPay(item, path, errors));

    /// <summary>Reads a reel strip; null without a <c>list</c> member, <see cref="FormatException"/> when malformed.</summary>
    public static List<int>? StripFromJson(string text) =>
        ReadWrapped<int?>(text, "reel strip", static (item, path, errors) => ReadInt(item, path, errors))?.Select(id => id!.Value).ToList();

    /// <summary>
    /// Builds one pay line from its JSON object, or returns null after adding at least one error.
    /// Members may come in any order, and an absent one keeps the value a new PayLine starts with.
    /// If a name occurs twice the later value wins, though an error from the earlier one still
    /// rejects the entry. The prefix goes in front of each message, ahead of the path.
    /// </summary>
    internal static PayLine? ReadPayLine(JsonElement item, string path, List<string> errors, string prefix = "")
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{prefix}{path}: expected a pay-line object");
            return null;
        }
        // The list may already hold errors of earlier entries, so this entry is judged by whether
        // the count grows, not by whether the list is empty.
        int before = errors.Count;
        var payLine = new PayLine();
        foreach (var member in item.EnumerateObject())
        {
            string memberPath = $"{path}.{member.Name}";
            switch (member.Name)
            {
                case "line":
                    // The fallbacks after ?? in this switch apply only when a reader has just
                    // added an error. The entry is then dropped at the end, so they never reach a
                    // caller; they only let the loop go on and check the remaining members.
                    payLine.line = ReadIntArray(member.Value, memberPath, errors, prefix) ?? payLine.line;
                    break;
                case "pay":
                    payLine.pay = ReadInt(member.Value, memberPath, errors, prefix) ?? 0;
                    break;
                case "freeSpins":
                    payLine.freeSpins = ReadInt(member.Value, memberPath, errors, prefix) ?? 0;
                    break;
                case "showEvent":
                    payLine.showEvent = ReadBool(member.Value, memberPath, errors, prefix) ?? false;
                    break;
                case "payMult":
                    payLine.payMult = ReadInt(member.Value, memberPath, errors, prefix) ?? 1;
                    break;
                case "freeSpinsMult":
                    payLine.freeSpinsMult = ReadInt(member.Value, memberPath, errors, prefix) ?? 1;
                    break;
                default:
                    // LineEvent (any value) and members of other writers are not part of the logic.
                    break;
            }
        }
        return errors.Count == before ? payLine : null;
    }

    /// <summary>
    /// Works as ReadPayLine does, with the same rules for absent, repeated and faulty members.
    /// </summary>
    internal static ScatterPay? ReadScatterPay(JsonElement item, string path, List<string> errors, string prefix = "")
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{prefix}{path}: expected a scatter-pay object");
            return null;
        }
        int before = errors.Count;
        var entry = new ScatterPay();
        foreach (var member in item.EnumerateObject())
        {
            string memberPath = $"{path}.{member.Name}";
            switch (member.Name)
            {
                case "scattersCount":
                    entry.scattersCount = ReadInt(member.Value, memberPath, errors, prefix) ?? 3;
                    break;
                case "pay":
                    entry.pay = ReadInt(member.Value, memberPath, errors, prefix) ?? 0;
                    break;
                case "freeSpins":
                    entry.freeSpins = ReadInt(member.Value, memberPath, errors, prefix) ?? 0;
                    break;
                case "payMult":
                    entry.payMult = ReadInt(member.Value, memberPath, errors, prefix) ?? 1;
                    break;
                case "freeSpinsMult":
                    entry.freeSpinsMult = ReadInt(member.Value, memberPath, errors, prefix) ?? 1;
                    break;
                // Names are matched exactly, including case. WinEvent and any unknown name are
                // skipped without an error.
                default:
                    break;
            }
        }
        return errors.Count == before ? entry : null;
    }

    /// <summary>
    /// Returns null exactly when it has added an error, the rule the callers' counting relies on.
    /// Fractions and values beyond the int range are refused: 2.5 and 3000000000 both fail.
    /// </summary>
    internal static int? ReadInt(JsonElement value, string path, List<string> errors, string prefix = "")
    {
        // The kind is tested first because TryGetInt32 throws on an element that is not a number.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number))
        {
            return number;
        }
        errors.Add($"{prefix}{path}: expected a 32-bit integer, found {Describe(value)}");
        return null;
    }

    internal static bool? ReadBool(JsonElement value, string path, List<string> errors, string prefix = "")
    {
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }
        errors.Add($"{prefix}{path}: expected true or false, found {Describe(value)}");
        return null;
    }

    /// <summary>
    /// Reads the whole array before deciding, so [1, "x", 2.5] at list[0].line adds two errors, for
    /// list[0].line[1] and list[0].line[2], and returns null. An empty array is valid and gives an
    /// empty result.
    /// </summary>
    internal static int[]? ReadIntArray(JsonElement value, string path, List<string> errors, string prefix = "")
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            errors.Add($"{prefix}{path}: expected an array of integers, found {Describe(value)}");
            return null;
        }
        var result = new int[value.GetArrayLength()];
        int before = errors.Count;
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The 0 only fills the slot of a faulty item; the array is discarded below because the
            // error count has grown.
            result[i] = ReadInt(item, $"{path}[{i}]", errors, prefix) ?? 0;
            i++;
        }
        return errors.Count == before ? result : null;
    }

    /// <summary>
    /// Words for the "found ..." part of a message. Only numbers are quoted as written, which shows
    /// why one was refused, for example a fraction.
    /// </summary>
    internal static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Shared path of the three public readers. The item reader must add an error whenever it
    /// returns null; otherwise the item would vanish from the result and shift the positions after
    /// it.
    /// </summary>
    private static List<T>? ReadWrapped<T>(string text, string what, Func<JsonElement, string, List<string>, T?> readItem)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            // Callers need to catch only FormatException for malformed text; the parser's
            // exception stays attached as the inner one. A null text is a caller's mistake and
            // gives ArgumentNullException instead.
            throw new FormatException($"{what}: not valid JSON: {e.Message}", e);
        }
        // Elements are views into the document and cannot be used once it is disposed, so the item
        // readers must return plain values and objects, never a JsonElement.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"{what}: expected an object with a \"list\" member");
            }
            // An explicit null counts as a missing list. An empty array does not: it goes through
            // the loop and returns an empty list.
            if (!root.TryGetProperty("list", out var list) || list.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException($"{what}: list: expected an array, found {Describe(list)}");
            }
            var errors = new List<string>();
            var result = new List<T>();
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                // No prefix is passed, since the table's name is put once in front of the joined
                // message below.
                var read = readItem(item, $"list[{i}]", errors);
                if (read is not null)
                {
                    result.Add(read);
                }
                i++;
            }
            // Checked only after the loop so that one exception covers all items, for example "pay
            // table: list[0].pay: expected a 32-bit integer, found a text; list[2]: expected a
            // pay-line object". A partly read table is never returned.
            if (errors.Count > 0)
            {
                throw new FormatException($"{what}: {string.Join("; ", errors)}");
            }
            return result;
        }
    }
}

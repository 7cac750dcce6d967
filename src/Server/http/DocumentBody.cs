/*
 * Turns a request body into JSON text that can be stored, or null if it cannot. ReadAsync limits
 * the size while reading, parses the bytes, and walks the tree with Storable before returning the
 * text. Storable is also called by Api.ReadAsync, so ordinary request bodies and documents follow
 * the same text rules.
 */
using System.Text.Json;

namespace RealmReels.Server.Http;

/// <summary>Reads a document body: a JSON object of at most the size limit, storable on both engines.</summary>
internal static class DocumentBody
{
    /// <summary>The object's JSON text, or null when the body is too large, not JSON or not an object.</summary>
    public static async Task<string?> ReadAsync(HttpRequest request, int maxBytes, CancellationToken ct)
    {
        // A quick refusal by the declared length. Without a Content-Length the comparison with
        // null is false, and ReadAtMostAsync enforces the limit instead.
        if (request.ContentLength > maxBytes)
        {
            return null;
        }
        var bytes = await ReadAtMostAsync(request.Body, maxBytes, ct);
        if (bytes is null)
        {
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !Storable(doc.RootElement))
            {
                return null;
            }
            // Returns the text as sent, spacing and member order included, copied into a string
            // before the document is disposed.
            return doc.RootElement.GetRawText();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static async Task<byte[]?> ReadAtMostAsync(Stream body, int maxBytes, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int read;
            while ((read = await body.ReadAsync(chunk, ct)) > 0)
            {
                // Tested before writing, so the buffer never exceeds the limit. With a limit of
                // 10000, a chunk of 8192 followed by 1808 fits exactly; one byte more gives null.
                if (buffer.Length + read > maxBytes)
                {
                    return null;
                }
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
        return buffer.ToArray();
    }

    // jsonb holds no NUL character and no unpaired surrogate; such text is refused on both engines alike.
    internal static bool Storable(JsonElement element)
    {
        // Recurses through objects and arrays and stops at the first bad text. Both callers parse
        // with the default depth limit, which also bounds this recursion.
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (!NameStorable(property) || !Storable(property.Value))
                    {
                        return false;
                    }
                }
                return true;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (!Storable(item))
                    {
                        return false;
                    }
                }
                return true;
            case JsonValueKind.String:
                // GetString throws InvalidOperationException when an escape leaves a surrogate
                // unpaired, so the exception counts as not storable.
                try
                {
                    return Accounts.StorableText.IsStorable(element.GetString()!);
                }
                catch (InvalidOperationException)
                {
                    return false;
                }
            // Numbers, true, false and null carry no text to check.
            default:
                return true;
        }
    }

    /// <summary>
    /// Member names may hold the same escapes as values, and reading Name can throw in the same
    /// way.
    /// </summary>
    private static bool NameStorable(JsonProperty property)
    {
        try
        {
            return Accounts.StorableText.IsStorable(property.Name);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}

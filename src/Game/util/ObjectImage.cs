using System.Text;
using System.Text.Json;
using RealmReels.Game.Session;

namespace RealmReels.Game.Util;

/// <summary>
/// The binary object image of <see cref="FileWorker"/>: a self-describing file that names the type it
/// holds and carries the object as UTF-8 JSON.
/// </summary>
/// <remarks>
/// Layout: the magic bytes "RRIM", a format version byte, the type's name (length-prefixed UTF-8),
/// the payload length (32-bit little-endian) and the payload. Reading never creates a type named in
/// the file: the name is only compared with the type the caller expects, and the payload is read as
/// that type. A file of zero bytes is the empty image.
/// </remarks>
internal static class ObjectImage
{
    private static readonly byte[] Magic = "RRIM"u8.ToArray();
    private const byte FormatVersion = 1;

    /// <summary>The image of the object; empty for null.</summary>
    public static byte[] Write(object? value)
    {
        if (value is null)
        {
            return [];
        }
        var payload = JsonSerializer.SerializeToUtf8Bytes(value, value.GetType(), GameJson.Options);
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(FormatVersion);
            writer.Write(TypeName(value.GetType()));
            writer.Write(payload.Length);
            writer.Write(payload);
        }
        return buffer.ToArray();
    }

    /// <summary>The object of the image, or null for the empty image.</summary>
    /// <exception cref="InvalidDataException">The image is damaged or holds another type.</exception>
    public static T? Read<T>(byte[] image)
        where T : class
    {
        if (image.Length == 0)
        {
            return null;
        }
        using var buffer = new MemoryStream(image, writable: false);
        using var reader = new BinaryReader(buffer, Encoding.UTF8);
        try
        {
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
            {
                throw new InvalidDataException("not an object image");
            }
            var version = reader.ReadByte();
            if (version != FormatVersion)
            {
                throw new InvalidDataException("unknown object image version " + version);
            }
            var typeName = reader.ReadString();
            var expected = TypeName(typeof(T));
            if (!string.Equals(typeName, expected, StringComparison.Ordinal))
            {
                throw new InvalidDataException("the image holds " + typeName + ", not " + expected);
            }
            var length = reader.ReadInt32();
            if (length < 0 || length != buffer.Length - buffer.Position)
            {
                throw new InvalidDataException("the payload length does not match the file");
            }
            var payload = image.AsSpan((int)buffer.Position, length);
            return JsonSerializer.Deserialize<T>(payload, GameJson.Options);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the object image is cut short", e);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the object image's payload is not readable: " + e.Message, e);
        }
    }

    /// <summary>
    /// A name of the type that does not change with the runtime's version: the full name, with generic
    /// arguments by their own such names and without assembly names.
    /// </summary>
    internal static string TypeName(Type type)
    {
        if (type.IsArray)
        {
            var rank = type.GetArrayRank();
            return TypeName(type.GetElementType()!) + "[" + new string(',', rank - 1) + "]";
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var arguments = type.GetGenericArguments().Select(TypeName);
            return (definition.FullName ?? definition.Name) + "[" + string.Join(",", arguments) + "]";
        }
        return type.FullName ?? type.Name;
    }
}

using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using RealmReels.Engine;
using RealmReels.Engine.Diagnostics;
using RealmReels.Game.Session;

namespace RealmReels.Game.Util;

/// <summary>
/// Whole files: text lines, JSON text and binary object images, by path or by name in the persistent
/// data folder (<see cref="AppPaths.PersistentDataPath"/>), and SHA-256 checksums.
/// </summary>
/// <remarks>
/// Text is UTF-8 without a byte-order mark, each line ended by "\n". A file is replaced by writing a
/// temporary file next to it and renaming that over it, so a crash or a failure while saving leaves
/// the previous file whole rather than missing or cut short.
/// </remarks>
public static class FileWorker
{
    private const int ChecksumBufferSize = 32768;
    private const string PartialSuffix = ".partial";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private static readonly SearchValues<char> InvalidNameChars =
        SearchValues.Create(Path.GetInvalidFileNameChars().Concat(['/', '\\']).Distinct().ToArray());

    /// <summary>Replaces the file at <paramref name="path"/> with the lines, one per line, in order.</summary>
    public static void SaveToTextFile(string path, string[] lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ReplaceFile(path, stream =>
        {
            using var writer = new StreamWriter(stream, Utf8NoBom, leaveOpen: true) { NewLine = "\n" };
            foreach (var line in lines)
            {
                writer.WriteLine(line);
            }
        });
    }

    public static void SaveToTextFileAppPersist(string fName, string[] lines) =>
        SaveToTextFile(PersistPath(fName, create: true), lines);

    /// <summary>Appends the lines to the file when it exists; creates nothing when it does not.</summary>
    public static void AddToTextFile(string path, string[] lines)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(lines);
        if (!File.Exists(path))
        {
            return;
        }
        // FileMode.Open, not Append: a file removed in the meantime is not created again.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.Read);
        stream.Seek(0, SeekOrigin.End);
        using var writer = new StreamWriter(stream, Utf8NoBom) { NewLine = "\n" };
        foreach (var line in lines)
        {
            writer.WriteLine(line);
        }
    }

    /// <summary>The lines of the file ("\n", "\r" and "\r\n" end a line), or null when it does not exist.</summary>
    public static string[]? ReadTextFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return File.Exists(path) ? File.ReadAllLines(path, Encoding.UTF8) : null;
    }

    /// <summary>The whole content of the file, or null when it does not exist.</summary>
    public static string? ReadTextFileToSingleString(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with the binary object image of the object.
    /// Failures are logged, never thrown. <paramref name="compress"/> is accepted and ignored.
    /// </summary>
    public static void SaveData(string path, object? sObject, bool compress)
    {
        try
        {
            var image = ObjectImage.Write(sObject);
            ReplaceFile(path, stream => stream.Write(image));
        }
        catch (Exception e)
        {
            Debug.LogError("-------------error save data --------------------------" + e.Message);
        }
    }

    public static void SaveDataToAppPersist(string fName, object? sObject, bool compress)
    {
        string path;
        try
        {
            path = PersistPath(fName, create: true);
        }
        catch (Exception e)
        {
            Debug.LogError("-------------error save data --------------------------" + e.Message);
            return;
        }
        SaveData(path, sObject, false);
    }

    /// <summary>
    /// The object of the binary image in the file, or null when the file does not exist, holds the empty
    /// image, is damaged or holds another type (then deleted when <paramref name="deleteCorrupted"/>).
    /// Failures are logged, never thrown. <paramref name="uncompress"/> is accepted and ignored.
    /// </summary>
    public static T? LoadDataFromFile<T>(string path, bool deleteCorrupted, bool uncompress)
        where T : class
    {
        if (!File.Exists(path))
        {
            Debug.Log("-------------file not exist --------------------------");
            return null;
        }
        try
        {
            return ObjectImage.Read<T>(File.ReadAllBytes(path));
        }
        catch (Exception)
        {
            if (deleteCorrupted)
            {
                TryDelete(path);
            }
            Debug.LogError("-------------error load data --------------------------");
            Debug.LogError("-------------delete old file --------------------------");
            return null;
        }
    }

    public static T? LoadDataFromAppPersistFile<T>(string fName, bool deleteCorrupted, bool uncompress)
        where T : class
    {
        string path;
        try
        {
            path = PersistPath(fName, create: false);
        }
        catch (Exception)
        {
            Debug.LogError("-------------error load data --------------------------");
            Debug.LogError("-------------delete old file --------------------------");
            return null;
        }
        return LoadDataFromFile<T>(path, deleteCorrupted, false);
    }

    /// <summary>Saves the object's JSON text, split into lines, as a text file of the data folder.</summary>
    public static void SaveObjectJsonToAppPersist(string fName, object? sObject) =>
        SaveToTextFileAppPersist(fName, GameJson.ToJson(sObject).GetLines(false));

    /// <summary>The object read from a JSON text file of the data folder; the default when the file does not exist.</summary>
    /// <exception cref="System.Text.Json.JsonException">The file is not JSON of the type.</exception>
    public static T? LoadObjectJsonFromAppPersist<T>(string fName)
    {
        var text = ReadTextFileToSingleString(PersistPath(fName, create: false));
        return text is null ? default : GameJson.FromJson<T>(text);
    }

    public static void DeleteFilefromAppPersist(string fName)
    {
        var path = PersistPath(fName, create: false);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>The SHA-256 digest of the file's content as 64 upper-case hexadecimal digits.</summary>
    public static string GetChecksum(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        return GetChecksumBuffered(stream);
    }

    /// <summary>
    /// The SHA-256 digest of the rest of the stream, read in blocks of 32768 bytes, as 64 upper-case
    /// hexadecimal digits. The stream stays open: it belongs to the caller.
    /// </summary>
    public static string GetChecksumBuffered(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(ChecksumBufferSize);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, ChecksumBufferSize)) > 0)
            {
                hash.AppendData(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>
    /// The path of a file of the data folder. The name must be a plain file name: files of the data
    /// folder lie directly in it, and no name may reach outside it.
    /// </summary>
    internal static string PersistPath(string fName, bool create)
    {
        ArgumentException.ThrowIfNullOrEmpty(fName);
        if (fName is "." or ".." || fName.AsSpan().IndexOfAny(InvalidNameChars) >= 0)
        {
            throw new ArgumentException("\"" + fName + "\" is not a plain file name of the data folder.", nameof(fName));
        }
        var folder = AppPaths.PersistentDataPath;
        if (create)
        {
            Directory.CreateDirectory(folder);
        }
        return Path.Combine(folder, fName);
    }

    /// <summary>Writes a new file next to <paramref name="path"/>, flushes it to disk and renames it over the old one.</summary>
    private static void ReplaceFile(string path, Action<FileStream> write)
    {
        ArgumentNullException.ThrowIfNull(path);
        var target = Path.GetFullPath(path);
        var partial = target + PartialSuffix;
        try
        {
            using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(partial, target, overwrite: true);
        }
        catch
        {
            TryDelete(partial);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

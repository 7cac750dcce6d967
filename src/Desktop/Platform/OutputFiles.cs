using System.Runtime.InteropServices;

namespace RealmReels.Desktop.Platform;

/// <summary>A file the program was asked to write cannot be written; the message is the one line to print.</summary>
internal sealed class OutputFileException(string message, Exception? innerException = null) : Exception(message, innerException);

/// <summary>What a path names once its links are followed.</summary>
internal enum PathKind
{
    /// <summary>Nothing (a new name), or a link to nothing.</summary>
    Missing,

    /// <summary>A regular file.</summary>
    File,

    /// <summary>A folder.</summary>
    Folder,

    /// <summary>Anything else: a device, a pipe, a socket.</summary>
    Special,
}

/// <summary>
/// Checks of the files the program writes (status file, screenshot, spin log), made before any frame
/// runs, so that a path that cannot be written is refused at once instead of after a run. An output file
/// is a regular file or a new name: a folder, a device (<c>/dev/null</c>, <c>/dev/full</c>), a pipe or a
/// link to one of them is refused, so that writing (and the status file's rename) never lands on one.
/// </summary>
internal static class OutputFiles
{
    /// <summary>
    /// The full path of <paramref name="path"/> once it is known that a file can be made there: it is a
    /// regular file or a new name, and its folder exists (or was made) and takes a new file. The check
    /// leaves nothing behind.
    /// </summary>
    /// <param name="what">What the file is, for the message ("status file", "screenshot").</param>
    /// <exception cref="OutputFileException">The file cannot be written there.</exception>
    public static string Check(string path, string what)
    {
        var full = CheckKind(path, what);
        var probe = full + ".probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Fail(what, full, e.Message.Replace(probe, full, StringComparison.Ordinal), e);
        }
        return full;
    }

    /// <summary>
    /// The full path of <paramref name="path"/> when it names a regular file or nothing yet (its folder is
    /// not looked at).
    /// </summary>
    /// <exception cref="OutputFileException">It is a folder, a device, a pipe or a socket, or a link to one.</exception>
    public static string CheckKind(string path, string what)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw Fail(what, path, e.Message, e);
        }
        var kind = KindOf(full);
        if (kind is PathKind.File or PathKind.Missing)
        {
            return full;
        }
        var link = IsLink(full) ? "it is a link to " : "it is ";
        throw Fail(what, full, link + (kind == PathKind.Folder ? "a folder" : "a device, a pipe or a socket, not a regular file"));
    }

    /// <summary>What <paramref name="path"/> names, its links followed.</summary>
    public static PathKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && StatxMode(path) is { } mode)
        {
            return (mode & FileTypeMask) switch
            {
                RegularFile => PathKind.File,
                FolderType => PathKind.Folder,
                _ => PathKind.Special,
            };
        }
        return Directory.Exists(path) ? PathKind.Folder : File.Exists(path) ? PathKind.File : PathKind.Missing;
    }

    /// <summary>The failure "cannot write the WHAT PATH: REASON", on one line.</summary>
    public static OutputFileException Fail(string what, string path, string reason, Exception? cause = null) =>
        new("cannot write the " + what + " " + path + ": " + reason.ReplaceLineEndings(" ").Trim(), cause);

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // The file type bits of the mode (S_IFMT) and the two types an output may be.
    private const int FileTypeMask = 0xF000;
    private const int RegularFile = 0x8000;
    private const int FolderType = 0x4000;
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;

    // statx's record has the same layout on every architecture: the mode is the 16 bits at offset 28.
    // Null when the path names nothing (or a link to nothing) or cannot be looked at; the checks that
    // follow (making the file) then say why.
    private static int? StatxMode(string path)
    {
        var record = new byte[256];
        try
        {
            return Statx(AtFdCwd, path, 0, StatxType, record) == 0 ? BitConverter.ToUInt16(record, 28) : null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] record);
}

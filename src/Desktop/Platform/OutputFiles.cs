namespace RealmReels.Desktop.Platform;

/// <summary>A file the program was asked to write cannot be written; the message is the one line to print.</summary>
internal sealed class OutputFileException(string message, Exception? innerException = null) : Exception(message, innerException);

/// <summary>
/// Checks of the files the window writes (status file, screenshot), made before any frame runs, so that
/// a path that cannot be written is refused at once instead of after a run.
/// </summary>
internal static class OutputFiles
{
    /// <summary>
    /// The full path of <paramref name="path"/> once it is known that a file can be made there: its
    /// folder exists (or was made) and takes a new file. The check leaves nothing behind.
    /// </summary>
    /// <param name="what">What the file is, for the message ("status file", "screenshot").</param>
    /// <exception cref="OutputFileException">The file cannot be written there.</exception>
    public static string Check(string path, string what)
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
        if (Directory.Exists(full))
        {
            throw Fail(what, full, "it is a folder");
        }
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

    /// <summary>The failure "cannot write the WHAT PATH: REASON", on one line.</summary>
    public static OutputFileException Fail(string what, string path, string reason, Exception? cause = null) =>
        new("cannot write the " + what + " " + path + ": " + reason.ReplaceLineEndings(" ").Trim(), cause);
}

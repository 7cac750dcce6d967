namespace RealmReels.Engine.Diagnostics;

/// <summary>Severity of one debug log line.</summary>
public enum LogLevel
{
    Message,
    Warning,
    Error,
}

/// <summary>One line of the debug log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The platform's debug log: plain lines of messages, warnings and errors. Lines are kept in memory
/// (bounded) so tests can read them, and are passed on to an optional writer (the console on the desktop).
/// </summary>
public sealed class DebugLog
{
    private readonly List<LogLine> lines = new();
    private readonly int capacity;

    public DebugLog(int capacity = 10_000)
    {
        this.capacity = Math.Max(1, capacity);
    }

    /// <summary>Where lines go besides memory; null keeps them in memory only.</summary>
    public TextWriter? Writer { get; set; }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines => lines;

    public void Log(string text) => Add(LogLevel.Message, text);

    public void LogWarning(string text) => Add(LogLevel.Warning, text);

    public void LogError(string text) => Add(LogLevel.Error, text);

    /// <summary>True when any kept line of the given level contains the text.</summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        foreach (var line in lines)
        {
            if ((level is null || line.Level == level) && line.Text.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    public void Clear() => lines.Clear();

    private void Add(LogLevel level, string text)
    {
        if (lines.Count >= capacity)
        {
            lines.RemoveRange(0, capacity / 2);
        }
        lines.Add(new LogLine(level, text));
        Writer?.WriteLine(level switch
        {
            LogLevel.Warning => "warning: " + text,
            LogLevel.Error => "error: " + text,
            _ => text,
        });
    }
}

/// <summary>
/// Static entry to the debug log of the running game, as the game's components call it
/// (<c>Debug.Log("...")</c>): the log of the world running on this thread. While no world runs (a host
/// starting up, a command without a world) it is this thread's own log, which <see cref="Current"/>
/// can replace.
/// </summary>
public static class Debug
{
    [ThreadStatic]
    private static DebugLog? detached;

    /// <summary>The running world's log; without a running world, this thread's log (setting it replaces that one).</summary>
    public static DebugLog Current
    {
        get => Core.World.Current?.Log ?? (detached ??= new DebugLog());
        set => detached = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Log(string text) => Current.Log(text);

    public static void LogWarning(string text) => Current.LogWarning(text);

    public static void LogError(string text) => Current.LogError(text);
}

using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;

namespace RealmReels.Game.Session;

/// <summary>
/// Where the game reports a change the store could not keep. Each report is logged and announced with
/// the store's error in a few plain words, so that the window can tell the player, auto play can end
/// and the headless commands can fail with the same words. One per world.
/// </summary>
/// <remarks>
/// A report may come with the write that failed, kept to be tried again (<see cref="RetryPending"/>,
/// the NOT SAVED window's TRY AGAIN): each kept write re-applies exactly the change that failed, once.
/// A later report under the same key replaces the earlier one (a newer value of the same thing).
/// </remarks>
public sealed class SaveProblems
{
    private readonly List<PendingWrite> pending = new();

    /// <summary>A save failed; the argument is the reason in plain words ("the disk is full").</summary>
    public event Action<string>? Reported;

    /// <summary>The reason of the latest failed save of this world, or null when every save went through.</summary>
    public string? LastReason { get; private set; }

    /// <summary>How many saves failed in this world.</summary>
    public int Count { get; private set; }

    /// <summary>How many failed writes are kept to be tried again.</summary>
    public int PendingCount => pending.Count;

    /// <summary>The problems of the running world (none without a world).</summary>
    public static SaveProblems? Current => World.Current?.Services.GetOrCreate<SaveProblems>();

    /// <summary>The problems of a world.</summary>
    public static SaveProblems For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrCreate<SaveProblems>();
    }

    /// <summary>Reports in the running world that <paramref name="what"/> could not be saved.</summary>
    public static void Report(string what, StoreWriteException error) => Current?.Add(what, error);

    /// <summary>The message the player gets for a failed save.</summary>
    public static string Message(string reason) =>
        "Your progress could not be saved: " + reason + ". Free some disk space and try again.";

    /// <summary>The store's error in a few plain words, from the innermost cause that says what went wrong.</summary>
    public static string Reason(Exception? error)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            var text = e.Message;
            if (Has(text, "disk is full") || Has(text, "No space left") || Has(text, "disk full") || Has(text, "quota"))
            {
                return "the disk is full";
            }
            if (Has(text, "readonly") || Has(text, "read-only") || Has(text, "Read-only"))
            {
                return "the data folder cannot be written";
            }
            if (Has(text, "I/O error") || Has(text, "Input/output error"))
            {
                return "the disk could not be written";
            }
            if (Has(text, "locked") || Has(text, "busy"))
            {
                return "the store is in use";
            }
        }
        return "the store could not be written";

        static bool Has(string text, string part) => text.Contains(part, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Reports that <paramref name="what"/> could not be saved, and keeps <paramref name="retry"/> to try
    /// it again: it re-applies the change that failed and returns true once the store kept it (false, or
    /// a <see cref="StoreWriteException"/>, when it failed again). A write kept under the same
    /// <paramref name="key"/> is replaced; a null key keeps each report apart.
    /// </summary>
    public void Add(string what, StoreWriteException error, string? key, Func<bool> retry)
    {
        ArgumentNullException.ThrowIfNull(retry);
        if (key is not null)
        {
            Forget(key);
        }
        pending.Add(new PendingWrite(what, key, retry));
        Add(what, error);
    }

    /// <summary>Drops the write kept under the key: a later write made it stale.</summary>
    public void Forget(string key)
    {
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            if (string.Equals(pending[i].Key, key, StringComparison.Ordinal))
            {
                pending.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Tries every kept write again, in the order they failed; each the store keeps is dropped, each that
    /// fails again stays for the next try. True when none is left.
    /// </summary>
    public bool RetryPending()
    {
        foreach (var write in pending.ToArray())
        {
            if (!pending.Contains(write))
            {
                continue; // replaced or dropped by a write tried before it
            }
            bool kept;
            try
            {
                kept = write.Retry();
            }
            catch (StoreWriteException e)
            {
                kept = false;
                Add(write.What, e);
            }
            if (kept)
            {
                pending.Remove(write);
            }
        }
        return pending.Count == 0;
    }

    /// <summary>Reports that <paramref name="what"/> could not be saved: logged, counted and announced.</summary>
    public void Add(string what, StoreWriteException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var reason = Reason(error);
        Count++;
        LastReason = reason;
        var cause = error.InnerException is { } inner ? " (" + inner.Message + ")" : "";
        Debug.LogWarning("Not saved: " + what + ": " + reason + ": " + error.Message + cause);
        Reported?.Invoke(reason);
    }

    private sealed record PendingWrite(string What, string? Key, Func<bool> Retry);
}

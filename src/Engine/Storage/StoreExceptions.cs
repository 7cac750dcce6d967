namespace RealmReels.Engine.Storage;

/// <summary>A change to the key-value store could not be kept (for example the disk is full).</summary>
public sealed class StoreWriteException : IOException
{
    public const string SetFailedMessage = "Could not store preference value";

    public StoreWriteException()
        : base(SetFailedMessage)
    {
    }

    public StoreWriteException(string message)
        : base(message)
    {
    }

    public StoreWriteException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>
/// The data folder is in use by another running copy of the game. The desktop program prints the
/// message and exits rather than let two copies write the same store.
/// </summary>
public sealed class StoreLockedException : IOException
{
    public StoreLockedException()
        : base("Another copy of the game is using the data folder")
    {
    }

    public StoreLockedException(string message)
        : base(message)
    {
    }

    public StoreLockedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The exception for the given data folder.</summary>
    public static StoreLockedException ForFolder(string folder, Exception? cause = null)
    {
        var message = "Another copy of the game is using " + folder;
        return cause is null ? new StoreLockedException(message) : new StoreLockedException(message, cause);
    }
}

/// <summary>
/// The data folder cannot hold the store: it cannot be made or written, a file is in its place, or a
/// folder is where one of the store's files belongs. The message names the folder and the reason in
/// one line, for the program to print as it is.
/// </summary>
public sealed class StoreOpenException : IOException
{
    public StoreOpenException()
        : base("The data folder cannot be used")
    {
    }

    public StoreOpenException(string message)
        : base(message)
    {
    }

    public StoreOpenException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public StoreOpenException(string folder, string reason, Exception? cause = null)
        : base(folder + ": " + OneLine(reason), cause)
    {
        Folder = folder;
    }

    /// <summary>The data folder.</summary>
    public string? Folder { get; }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}

/// <summary>
/// The store in the data folder is damaged and cannot be moved aside to start a fresh one (the folder
/// refuses the rename). The store is left exactly as it was found. The message says so in one line,
/// for the program to print as it is.
/// </summary>
public sealed class StoreDamagedException : IOException
{
    public StoreDamagedException()
        : base("The store is damaged and cannot be moved aside")
    {
    }

    public StoreDamagedException(string message)
        : base(message)
    {
    }

    public StoreDamagedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public StoreDamagedException(string folder, string damage, Exception cause)
        : base(("the store in " + folder + " is damaged and cannot be moved aside: " + cause?.Message + " (the damage: " + damage + ")").ReplaceLineEndings(" "), cause)
    {
        Folder = folder;
        Damage = damage;
    }

    /// <summary>The data folder.</summary>
    public string? Folder { get; }

    /// <summary>What is damaged.</summary>
    public string? Damage { get; }
}

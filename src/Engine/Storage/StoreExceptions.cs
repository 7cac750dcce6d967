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

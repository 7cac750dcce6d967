using System.Runtime.InteropServices;

namespace RealmReels.Engine.Storage;

/// <summary>
/// An exclusive lock on the data folder itself, held through an open handle of the folder. Unlike a lock
/// on a file inside it, nobody can delete it away from under the holder: a second copy of the game is
/// kept out for as long as the first runs, whatever happens to the files. The system drops the lock
/// when the holder exits in any way. Only on Linux and macOS; elsewhere the lock file alone guards the folder.
/// </summary>
internal sealed class FolderLock : IDisposable
{
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int ReadOnly = 0;
    // A program the game starts must not inherit the handle, or it would hold the lock after the game exits.
    private const int CloseOnExecLinux = 0x80000;
    private const int CloseOnExecMac = 0x1000000;
    private const int WouldBlockLinux = 11;
    private const int WouldBlockMac = 35;
    private const int Interrupted = 4;

    private const int BusyTries = 20;
    private const int BusyPauseMilliseconds = 10;

    // Never set: waiting on it is a pause that does not spin.
    private static readonly ManualResetEventSlim Pause = new(false);

    private int handle;

    private static bool IsWouldBlock(int error) => error is WouldBlockLinux or WouldBlockMac;

    private FolderLock(int handle) => this.handle = handle;

    /// <summary>Locks the folder; null on a system without folder locks.</summary>
    /// <exception cref="StoreLockedException">Another copy holds the folder.</exception>
    /// <exception cref="StoreOpenException">The folder cannot be opened.</exception>
    public static FolderLock? Take(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return null;
        }
        var fd = Open(folder, ReadOnly | (OperatingSystem.IsLinux() ? CloseOnExecLinux : CloseOnExecMac));
        if (fd < 0)
        {
            throw new StoreOpenException(folder, "the folder cannot be opened (" + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ")");
        }
        int rc;
        int error;
        var busy = 0;
        while (true)
        {
            rc = Flock(fd, LockExclusive | LockNonBlocking);
            error = rc == 0 ? 0 : Marshal.GetLastPInvokeError();
            if (rc == 0 || (error != Interrupted && !(IsWouldBlock(error) && ++busy < BusyTries)))
            {
                break;
            }
            if (error != Interrupted)
            {
                // A process this one starts holds a copy of every handle between its fork and its exec,
                // the folder's too: a store closed and opened again in that moment finds its own lock
                // still taken for a few milliseconds. Another copy of the game holds it for good.
                Pause.Wait(BusyPauseMilliseconds);
            }
        }
        if (rc != 0)
        {
            Close(fd);
            if (IsWouldBlock(error))
            {
                throw StoreLockedException.ForFolder(folder);
            }
            throw new StoreOpenException(folder, "the folder cannot be locked (" + Marshal.GetPInvokeErrorMessage(error) + ")");
        }
        return new FolderLock(fd);
    }

    public void Dispose()
    {
        if (handle >= 0)
        {
            Close(handle);
            handle = -1;
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}

using System.Diagnostics;
using RealmReels.Engine.Diagnostics;
using RealmReels.Game.Services;

namespace RealmReels.Desktop.Platform;

/// <summary>
/// Opens an address in the desktop's browser with the platform's opener: xdg-open on Linux, open on
/// macOS, the shell on Windows. The address is one argument of the program started (never part of a
/// command line a shell reads), and only http and https addresses are opened.
/// A testing aid: when REALM_REELS_BROWSER_FILE names a file, the address is appended to it as one
/// line instead, so that a window test can play the browser.
/// </summary>
internal sealed class SystemBrowser(DebugLog log) : IBrowserOpener
{
    internal const string FileVariable = "REALM_REELS_BROWSER_FILE";

    public bool Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp))
        {
            return false;
        }
        if (Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } file)
        {
            File.AppendAllText(file, address.AbsoluteUri + "\n");
            return true;
        }
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                start = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(address.AbsoluteUri);
            }
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.LogWarning("The browser could not be opened (" + e.GetType().Name + ")");
            return false;
        }
    }
}

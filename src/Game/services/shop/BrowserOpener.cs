using System.Diagnostics;

namespace RealmReels.Game.Services.Shop;

/// <summary>Opens an address in the player's browser (the checkout of an order).</summary>
public interface IBrowserOpener
{
    /// <summary>Opens the address; false when no browser could be started.</summary>
    bool Open(Uri address);
}

/// <summary>
/// The system's browser through the platform's opener: <c>xdg-open</c> on Linux and the BSDs,
/// <c>open</c> on macOS, the URL protocol handler on Windows. The address is one argument of the program,
/// never part of a shell command, so no character in it can run anything. Only http and https
/// addresses are opened.
/// </summary>
public sealed class SystemBrowser : IBrowserOpener
{
    /// <summary>
    /// Environment variable naming a program to open addresses with instead of the platform's opener
    /// (a testing aid: a window test plays the browser). It gets the address as its only argument.
    /// </summary>
    public const string OpenerVariable = "REALM_REELS_BROWSER";

    private readonly string program;
    private readonly string[] leading;

    public SystemBrowser(string? program = null)
    {
        if (!string.IsNullOrEmpty(program))
        {
            this.program = program;
            leading = [];
        }
        else if (OperatingSystem.IsWindows())
        {
            this.program = "rundll32";
            leading = ["url.dll,FileProtocolHandler"];
        }
        else if (OperatingSystem.IsMacOS())
        {
            this.program = "open";
            leading = [];
        }
        else
        {
            this.program = "xdg-open";
            leading = [];
        }
    }

    /// <summary>The opener the environment asks for (<see cref="OpenerVariable"/>), else the platform's.</summary>
    public static SystemBrowser FromEnvironment() => new(Environment.GetEnvironmentVariable(OpenerVariable));

    /// <summary>The program and the arguments it would be started with for the address.</summary>
    public (string Program, IReadOnlyList<string> Arguments) CommandFor(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return (program, [.. leading, address.AbsoluteUri]);
    }

    public bool Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp))
        {
            return false;
        }
        var (name, arguments) = CommandFor(address);
        var info = new ProcessStartInfo(name)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        try
        {
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}

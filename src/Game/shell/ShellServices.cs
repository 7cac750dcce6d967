using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;

namespace RealmReels.Game.Shell;

/// <summary>
/// The window sounds the shell asks for. The sound master implements it; without one in the scene
/// windows open and close silently.
/// </summary>
public interface IWindowSoundPlayer
{
    /// <summary>Whether effects are on.</summary>
    bool SoundOn { get; }

    void PlayClip(float delay, string clip);

    /// <summary>Plays <paramref name="clip"/>, or the generic window-open sound when it is null.</summary>
    void SoundPlayOpenWindow(float delay, string? clip);

    /// <summary>Plays <paramref name="clip"/>, or the generic window-close sound when it is null.</summary>
    void SoundPlayCloseWindow(float delay, string? clip);
}

/// <summary>Finds the sound player of the running world.</summary>
public static class WindowSounds
{
    public static IWindowSoundPlayer? Player => World.Current?.FindObjectOfType<IWindowSoundPlayer>();

    public static bool SoundOn => Player?.SoundOn ?? false;
}

/// <summary>
/// Opens web addresses in the system browser. The desktop host sets <see cref="Opener"/>; headless runs
/// only log the request.
/// </summary>
public static class ShellLinks
{
    public static Action<string>? Opener { get; set; }

    /// <summary>Opens an http(s) address; anything else (or an empty address) is refused with a log line.</summary>
    public static bool Open(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Debug.LogWarning("Refused to open a link that is not a web address: " + url);
            return false;
        }
        if (Opener is null)
        {
            Debug.Log("Open link: " + uri.AbsoluteUri);
            return false;
        }
        Opener(uri.AbsoluteUri);
        return true;
    }
}

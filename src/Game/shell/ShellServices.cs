using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Shell;

/// <summary>The window sounds, played through the sound master when the scene has one (else windows are silent).</summary>
public static class WindowSounds
{
    public static bool SoundOn => SoundMaster.Instance?.SoundOn ?? false;

    /// <summary>Plays <paramref name="clip"/>, or the generic window-open sound when it is null.</summary>
    public static void PlayOpen(float delay, string? clip)
    {
        if (SoundMaster.Instance is not { } sound)
        {
            return;
        }
        if (clip is null)
        {
            sound.SoundPlayOpenWindow(delay, null);
        }
        else
        {
            sound.PlayClip(delay, clip);
        }
    }

    /// <summary>Plays <paramref name="clip"/>, or the generic window-close sound when it is null.</summary>
    public static void PlayClose(float delay, string? clip)
    {
        if (SoundMaster.Instance is not { } sound)
        {
            return;
        }
        if (clip is null)
        {
            sound.SoundPlayCloseWindow(delay, null);
        }
        else
        {
            sound.PlayClip(delay, clip);
        }
    }
}

/// <summary>
/// Opens web addresses in the system browser. The desktop host sets <see cref="Opener"/> on its world;
/// headless runs only log the request.
/// </summary>
public static class ShellLinks
{
    /// <summary>The running world's link opener, kept in its services.</summary>
    private sealed class LinkOpener(Action<string> open)
    {
        public Action<string> Open { get; } = open;
    }

    /// <summary>What opens a link in the running world; null when nothing does (or no world runs).</summary>
    public static Action<string>? Opener
    {
        get => World.Current?.Services.Get<LinkOpener>()?.Open;
        set => (World.Current ?? throw new InvalidOperationException("The link opener belongs to a world; none runs on this thread."))
            .Services.Set(value is null ? null : new LinkOpener(value));
    }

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
        var opener = Opener;
        if (opener is null)
        {
            Debug.Log("Open link: " + uri.AbsoluteUri);
            return false;
        }
        opener(uri.AbsoluteUri);
        return true;
    }
}

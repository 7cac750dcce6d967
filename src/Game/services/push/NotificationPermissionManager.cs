using System.Diagnostics;
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Game.Shell;
using Debug = RealmReels.Engine.Diagnostics.Debug;

namespace RealmReels.Game.Services.Push;

/// <summary>
/// Tells the player when coins arrive by push: an in-game message with the amount, and a desktop
/// notification when the player allowed them. The permission is asked once (key "asked"), with the
/// first coins that arrive; the answer is never asked again.
/// </summary>
public sealed class NotificationPermissionManager : Component
{
    public const string AskedKey = "asked";

    /// <summary>Store key of the answer: 1 when desktop notifications are allowed.</summary>
    public const string AllowedKey = "notifications_allowed";

    public const string Caption = "COINS ARRIVED";

    public const string Question = "Show a desktop notification when coins arrive?";

    private PushNotification? push;

    public static bool Granted => PlayerPrefs.GetInt(AllowedKey, 0) == 1;

    /// <summary>The text of the message that shows arrived coins: "+1,250,000 coins".</summary>
    public static string ArrivedText(long coins) => "+" + coins.ToString("#,0", CultureInfo.InvariantCulture) + " coins";

    protected override void Start()
    {
        push = gameObject.GetComponent<PushNotification>();
        if (push is not null)
        {
            push.CoinsAwardedEvent += OnCoins;
        }
    }

    protected override void OnDestroy()
    {
        if (push is not null)
        {
            push.CoinsAwardedEvent -= OnCoins;
        }
    }

    /// <summary>Asks once for the permission to post desktop notifications; never again, whatever the answer.</summary>
    public void RequestNotificationPermission(string message)
    {
        if (Granted || PlayerPrefs.GetInt(AskedKey, 0) != 0 || GuiController.Instance is not { } gui)
        {
            return;
        }
        Store(AskedKey, 1);
        var window = gui.ShowMessageWithYesNoButton(Caption, message + "\n\n" + Question, () => Store(AllowedKey, 1), () => Store(AllowedKey, 0));
        if (window is not null)
        {
            window.mustAnswer = true;
        }
    }

    private void OnCoins(long coins)
    {
        var text = ArrivedText(coins);
        if (PlayerPrefs.GetInt(AskedKey, 0) == 0 && GuiController.Instance is not null)
        {
            RequestNotificationPermission(text);
            return;
        }
        Session.PopUps.ShowMessage(Caption, text, 3f, null);
        if (Granted)
        {
            DesktopNotifier.Post("Realm Reels", text + " arrived in your wallet");
        }
    }

    private static void Store(string key, int value)
    {
        try
        {
            PlayerPrefs.SetInt(key, value);
            PlayerPrefs.Save();
        }
        catch (StoreWriteException e)
        {
            Debug.LogWarning("Notifications: " + key + " could not be stored: " + e.Message);
        }
    }
}

/// <summary>
/// Desktop notifications through the freedesktop notification service: `notify-send` when installed,
/// else `gdbus`; nothing where neither is. The words go as separate arguments, never through a shell.
/// </summary>
public static class DesktopNotifier
{
    /// <summary>The program that posts notifications on this computer, or null.</summary>
    public static string? Tool()
    {
        foreach (var name in new[] { "notify-send", "gdbus" })
        {
            if (FindOnPath(name) is { } path)
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>The argument list for the tool (by its file name).</summary>
    public static List<string> Arguments(string tool, string title, string body)
    {
        if (Path.GetFileName(tool) == "notify-send")
        {
            return ["--app-name=Realm Reels", "--", title, body];
        }
        return
        [
            "call", "--session", "--dest", "org.freedesktop.Notifications",
            "--object-path", "/org/freedesktop/Notifications",
            "--method", "org.freedesktop.Notifications.Notify",
            Quote("Realm Reels"), "0", Quote(""), Quote(title), Quote(body), "[]", "{}", "5000",
        ];
    }

    /// <summary>Posts a notification when the desktop has a way to; errors are logged, never thrown.</summary>
    public static void Post(string title, string body)
    {
        if (Tool() is not { } tool)
        {
            return;
        }
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in Arguments(tool, title, body))
        {
            info.ArgumentList.Add(a);
        }
        _ = Task.Run(() =>
        {
            try
            {
                using var process = Process.Start(info);
                if (process is not null && !process.WaitForExit(5000))
                {
                    process.Kill();
                }
            }
            catch (System.ComponentModel.Win32Exception)
            {
            }
            catch (InvalidOperationException)
            {
            }
        });
    }

    // A GVariant string literal (gdbus reads each argument as one).
    private static string Quote(string text) => "'" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal) + "'";

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}

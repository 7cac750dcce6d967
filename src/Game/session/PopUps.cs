using RealmReels.Engine.Core;

namespace RealmReels.Game.Session;

/// <summary>
/// The pop-up operations the spin flow and the win show call: timed messages, yes/no questions,
/// celebration windows from a template, and whether the screen is free of windows.
/// </summary>
public interface IPopUpHost
{
    /// <summary>A message without buttons that closes itself after <paramref name="showTime"/> seconds.</summary>
    void ShowMessage(string? template, string caption, string message, float showTime, Action? completeCallBack);

    /// <summary>A message with yes and no buttons; a button shows only when its callback is given.</summary>
    void ShowMessageWithYesNoButton(string caption, string message, Action? yesCallBack, Action? noCallBack);

    /// <summary>True when no window is open.</summary>
    bool HasNoPopUp { get; }

    /// <summary>True while a window opened from the template with this description is open.</summary>
    bool HasPopUp(string description);
}

/// <summary>Finds the pop-up host of the running scene.</summary>
public static class PopUps
{
    /// <summary>The host found last in a world, kept in its services.</summary>
    private sealed class FoundHost
    {
        public IPopUpHost? host;
    }

    /// <summary>
    /// The scene's pop-up host, or null when the scene has none (messages are then skipped). The host
    /// found last is kept while it is alive and enabled in the running world, so the flow's per-frame
    /// "no window open?" checks do not search the scene every frame.
    /// </summary>
    public static IPopUpHost? Host
    {
        get
        {
            var world = World.Current;
            if (world is null)
            {
                return null;
            }
            var found = world.Services.GetOrCreate<FoundHost>();
            if (found.host is Component { IsDestroyed: false, isActiveAndEnabled: true })
            {
                return found.host;
            }
            found.host = world.FindObjectOfType<IPopUpHost>();
            return found.host;
        }
    }

    public static void ShowMessage(string caption, string message, float showTime, Action? completeCallBack) =>
        Host?.ShowMessage(null, caption, message, showTime, completeCallBack);

    public static void ShowMessage(string? template, string caption, string message, float showTime, Action? completeCallBack) =>
        Host?.ShowMessage(template, caption, message, showTime, completeCallBack);

    public static void ShowMessageWithYesNoButton(string caption, string message, Action? yesCallBack, Action? noCallBack) =>
        Host?.ShowMessageWithYesNoButton(caption, message, yesCallBack, noCallBack);

    /// <summary>True when no window is open (also when there is no host at all).</summary>
    public static bool HasNoPopUp => Host?.HasNoPopUp ?? true;

    public static bool HasPopUp(string description) => Host?.HasPopUp(description) ?? false;
}

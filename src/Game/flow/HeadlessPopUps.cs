using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Game.Session;

namespace RealmReels.Game.Flow;

/// <summary>
/// A pop-up host without windows: it keeps the list of open messages, closes timed ones when their
/// time has passed and answers questions only when told to. Machines run with it where no window layer
/// is present (headless play and tests).
/// </summary>
public sealed class HeadlessPopUps : Component, IPopUpHost
{
    private readonly List<OpenMessage> open = new();
    private readonly List<OpenMessage> closing = new();

    /// <summary>One open message.</summary>
    public sealed class OpenMessage
    {
        internal OpenMessage(string description, string caption, string message, double closeAt, Action? complete, Action? yes, Action? no, double openedAt)
        {
            Description = description;
            Caption = caption;
            Message = message;
            CloseAt = closeAt;
            Complete = complete;
            Yes = yes;
            No = no;
            OpenedAt = openedAt;
        }

        public string Description { get; }

        public string Caption { get; }

        public string Message { get; }

        public double OpenedAt { get; }

        internal double CloseAt { get; }

        internal Action? Complete { get; }

        internal Action? Yes { get; }

        internal Action? No { get; }
    }

    /// <summary>Every message shown so far (description and text), oldest first.</summary>
    public List<(string description, string message)> History { get; } = new();

    public IReadOnlyList<OpenMessage> Open => open;

    public bool HasNoPopUp => open.Count == 0;

    public bool HasPopUp(string description) => open.Exists(m => m.Description == description);

    public void ShowMessage(string? template, string caption, string message, float showTime, Action? completeCallBack)
    {
        var now = World.Time.time;
        Add(new OpenMessage(template ?? "message", caption, message, now + Math.Max(0f, showTime), completeCallBack, null, null, now));
    }

    public void ShowMessageWithYesNoButton(string caption, string message, Action? yesCallBack, Action? noCallBack)
    {
        var now = World.Time.time;
        Add(new OpenMessage("message", caption, message, double.PositiveInfinity, null, yesCallBack, noCallBack, now));
    }

    /// <summary>Closes one message as its "no" button (or its close) would.</summary>
    public void Close(OpenMessage message, bool yes = false)
    {
        if (!open.Remove(message))
        {
            return;
        }
        (yes ? message.Yes : message.No)?.Invoke();
    }

    /// <summary>Closes every open message without an answer.</summary>
    public void CloseAll()
    {
        foreach (var message in open.ToArray())
        {
            Close(message);
        }
    }

    protected override void Update()
    {
        var now = World.Time.time;
        closing.Clear();
        foreach (var message in open)
        {
            if (now >= message.CloseAt)
            {
                closing.Add(message);
            }
        }
        foreach (var message in closing)
        {
            // A timed message runs its callback when its time is up, then closes.
            message.Complete?.Invoke();
            open.Remove(message);
        }
        closing.Clear();
    }

    private void Add(OpenMessage message)
    {
        Debug.Log("Message: " + message.Description + ": " + message.Message.Replace("\n", " ", StringComparison.Ordinal));
        open.Add(message);
        History.Add((message.Description, message.Message));
    }
}

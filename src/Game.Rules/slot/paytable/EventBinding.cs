namespace RealmReels.Game.Slot;

/// <summary>
/// A scene-bound event without arguments (the pay lines' <c>LineEvent</c>, the scatter entries'
/// <c>WinEvent</c>): callbacks configured with the scene and fired in the order they were added.
/// Its stored form in the pay-table text is an empty object; any value is accepted when reading.
/// </summary>
public sealed class EventBinding
{
    private readonly List<Action> listeners = new();

    public bool HasListeners => listeners.Count > 0;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Fires every listener in the order added; a listener added while firing waits for the next call.</summary>
    public void Invoke()
    {
        if (listeners.Count == 0)
        {
            return;
        }
        foreach (var listener in listeners.ToArray())
        {
            listener();
        }
    }
}

using RealmReels.Engine.Core;

namespace RealmReels.Game.Session;

/// <summary>A handler of the named-handler registry: takes the event's parameter as text (JSON by convention).</summary>
public delegate void CommonEventHandler(string jsonParam);

/// <summary>
/// The game-wide notifications of one world: spin made, win made, coins won, jackpot changed, and the
/// registry of named handlers. Each world has its own (in its services), so the listeners of one game
/// never hear another's spins. Game code goes through <see cref="GameEvents"/>.
/// </summary>
public sealed class GameEventHub
{
    public event Action<string>? SpinEvent;

    public event Action<string>? WinEvent;

    public event Action<string, int>? WinCoinsEvent;

    public event Action<string, string, long>? ChangeJackpotEvent;

    /// <summary>Named handlers by event id; null until the first handler is added.</summary>
    public Dictionary<string, List<CommonEventHandler?>>? CommonEventHandlersDict { get; private set; }

    public void RaiseSpinEvent(string machineID) => SpinEvent?.Invoke(machineID);

    public void RaiseWinEvent(string machineID) => WinEvent?.Invoke(machineID);

    /// <summary>Reports the coins of a spin, truncated towards zero (and held within the 32-bit range, so a huge win never reads negative).</summary>
    public void RaiseWinCoinsEvent(string machineID, double coins)
    {
        if (WinCoinsEvent is { } handlers)
        {
            handlers(machineID, CoinsAsInt(coins));
        }
    }

    public void RaiseChangeJackpotEvent(string machineID, string jackpotName, long amount) => ChangeJackpotEvent?.Invoke(machineID, jackpotName, amount);

    /// <summary>Appends the handler to the id's list (the same one may be added twice); an absent handler is ignored.</summary>
    public void AddCommonEventHandler(string id, CommonEventHandler? handler)
    {
        if (handler is null)
        {
            return;
        }
        CommonEventHandlersDict ??= new Dictionary<string, List<CommonEventHandler?>>(StringComparer.Ordinal);
        if (!CommonEventHandlersDict.TryGetValue(id, out var list) || list is null)
        {
            list = new List<CommonEventHandler?>();
            CommonEventHandlersDict[id] = list;
        }
        list.Add(handler);
    }

    /// <summary>Removes the first occurrence of the handler from the id's list; an absent handler is ignored.</summary>
    public void RemoveCommonEventHandler(string id, CommonEventHandler? handler)
    {
        if (handler is null || CommonEventHandlersDict is null || !CommonEventHandlersDict.TryGetValue(id, out var list))
        {
            return;
        }
        list.Remove(handler);
    }

    /// <summary>Calls every handler of the id, in order, with the parameter; nothing when the id has none.</summary>
    public void OnCommonEvent(string id, string jsonParam)
    {
        if (CommonEventHandlersDict is null || !CommonEventHandlersDict.TryGetValue(id, out var list))
        {
            return;
        }
        // A copy, so that a handler may add or remove handlers while the list is called.
        foreach (var handler in list.ToArray())
        {
            handler?.Invoke(jsonParam);
        }
    }

    internal static int CoinsAsInt(double coins)
    {
        if (double.IsNaN(coins))
        {
            return 0;
        }
        return (int)Math.Clamp(Math.Truncate(coins), int.MinValue, int.MaxValue);
    }
}

/// <summary>
/// Static entry to the game-wide notifications, as listeners call it (<c>GameEvents.SpinEvent += ...</c>):
/// the hub of the world running on this thread, made on first use. The achievements listen to spins,
/// wins and coins won; the jackpot displays to jackpot changes. A subscription belongs to the world that
/// was running when it was made, so a listener unsubscribes while its world still runs (in OnDestroy);
/// a component can also name its world exactly with <c>GameEvents.For(World).SpinEvent += ...</c>.
/// </summary>
public static class GameEvents
{
    /// <summary>A spin started; the machine id.</summary>
    public static event Action<string>? SpinEvent
    {
        add => Hub.SpinEvent += value;
        remove => HubOrNull?.SpinEvent -= value;
    }

    /// <summary>A spin won something (lines, scatters or a jackpot); the machine id.</summary>
    public static event Action<string>? WinEvent
    {
        add => Hub.WinEvent += value;
        remove => HubOrNull?.WinEvent -= value;
    }

    /// <summary>A spin won coins; the machine id and the coins as a whole number.</summary>
    public static event Action<string, int>? WinCoinsEvent
    {
        add => Hub.WinCoinsEvent += value;
        remove => HubOrNull?.WinCoinsEvent -= value;
    }

    /// <summary>A jackpot's amount changed; the machine id, the jackpot's name and its new amount.</summary>
    public static event Action<string, string, long>? ChangeJackpotEvent
    {
        add => Hub.ChangeJackpotEvent += value;
        remove => HubOrNull?.ChangeJackpotEvent -= value;
    }

    /// <summary>The running world's named handlers by event id; null until the first is added.</summary>
    public static Dictionary<string, List<CommonEventHandler?>>? CommonEventHandlersDict => HubOrNull?.CommonEventHandlersDict;

    /// <summary>The hub of the running world (made on first use).</summary>
    public static GameEventHub Hub => For(World.Current ?? throw new InvalidOperationException("Game events belong to a world; none runs on this thread."));

    private static GameEventHub? HubOrNull => World.Current?.Services.Get<GameEventHub>();

    /// <summary>The hub of the given world (made on first use).</summary>
    public static GameEventHub For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrCreate<GameEventHub>();
    }

    public static void AddCommonEventHandler(string id, CommonEventHandler? handler) => Hub.AddCommonEventHandler(id, handler);

    public static void RemoveCommonEventHandler(string id, CommonEventHandler? handler) => HubOrNull?.RemoveCommonEventHandler(id, handler);

    public static void OnCommonEvent(string id, string jsonParam) => HubOrNull?.OnCommonEvent(id, jsonParam);
}

using RealmReels.Engine.Diagnostics;

namespace RealmReels.Game.Flow;

/// <summary>
/// Decides which state changes a machine may make. A machine without rules allows every change.
/// </summary>
public interface ITransitionRules<T>
{
    /// <summary>Whether the machine may go from <paramref name="from"/> (null: the starting state) to <paramref name="to"/>.</summary>
    bool Allows(State<T>? from, State<T> to);
}

/// <summary>
/// A generic state machine over an owner object. Changing to the active state exits and re-enters it.
/// When rules are set, a change they do not allow is a programming fault: it is refused (the active
/// state stays active and keeps its input), logged once as an error and reported through
/// <see cref="MoveRefused"/>. Refusing rather than throwing keeps the game playable: the fault shows up
/// in the log and in every test that watches the event, while a player can still press on.
/// </summary>
public sealed class StateMachine<T>
{
    private HashSet<string>? reported;

    public State<T>? CurrentState { get; private set; }

    /// <summary>The moves this machine may make; null allows every move.</summary>
    public ITransitionRules<T>? Rules { get; set; }

    /// <summary>Every state change in order ("old -> new"); a short history for diagnostics and tests.</summary>
    public event Action<State<T>?, State<T>>? StateChanged;

    /// <summary>A move that was refused, as "old -> new" (or a named move the caller could not resolve).</summary>
    public event Action<string>? MoveRefused;

    public void Initialize(State<T> startingState)
    {
        ArgumentNullException.ThrowIfNull(startingState);
        if (Rules is { } rules && !rules.Allows(null, startingState))
        {
            Refuse("none -> " + startingState);
            return;
        }
        CurrentState = startingState;
        StateChanged?.Invoke(null, startingState);
        startingState.EnterFrom(null);
    }

    /// <summary>Exits the active state and enters <paramref name="newState"/>; false when the rules refuse the move.</summary>
    public bool ChangeState(State<T> newState)
    {
        ArgumentNullException.ThrowIfNull(newState);
        var old = CurrentState;
        if (Rules is { } rules && !rules.Allows(old, newState))
        {
            Refuse((old?.ToString() ?? "none") + " -> " + newState);
            return false;
        }
        old?.ExitTo(newState);
        CurrentState = newState;
        StateChanged?.Invoke(old, newState);
        newState.EnterFrom(old);
        return true;
    }

    /// <summary>Reports a refused move: logged as an error the first time it happens, raised every time.</summary>
    public void Refuse(string move)
    {
        reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (reported.Add(move))
        {
            Debug.LogError("State move refused, it is not declared: " + move);
        }
        MoveRefused?.Invoke(move);
    }
}

/// <summary>
/// Base of every state: the owner, the machine it belongs to and the hooks the machine calls. All hooks
/// do nothing here.
/// </summary>
public abstract class State<T>
{
    protected State(T stateObject, StateMachine<T> stateMachine)
    {
        this.stateObject = stateObject;
        this.stateMachine = stateMachine;
    }

    public readonly T stateObject;
    public readonly StateMachine<T> stateMachine;

    /// <summary>When true the state logs its entry and the actions it chooses.</summary>
    public bool dLog = true;

    /// <summary>The active inner state (the spin state's spin mode).</summary>
    public State<T>? subState;

    public virtual void EnterFrom(State<T>? oldState)
    {
        if (dLog)
        {
            Debug.Log(ToString() + " - Enter From: " + (oldState?.ToString() ?? "none"));
        }
    }

    public virtual void HandleInput()
    {
    }

    public virtual void LogicUpdate()
    {
    }

    public virtual void PhysicsUpdate()
    {
    }

    public virtual void ExitTo(State<T> newState)
    {
    }

    protected void DisplayOnUI()
    {
    }

    protected void LogAction(string text)
    {
        if (dLog)
        {
            Debug.Log(ToString() + ": " + text);
        }
    }
}

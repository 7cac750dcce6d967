using RealmReels.Engine.Diagnostics;

namespace RealmReels.Game.Flow;

/// <summary>
/// A generic state machine over an owner object. Changing to the active state exits and re-enters it.
/// </summary>
public sealed class StateMachine<T>
{
    public State<T>? CurrentState { get; private set; }

    /// <summary>Every state change in order ("old -> new"); a short history for diagnostics and tests.</summary>
    public event Action<State<T>?, State<T>>? StateChanged;

    public void Initialize(State<T> startingState)
    {
        ArgumentNullException.ThrowIfNull(startingState);
        CurrentState = startingState;
        StateChanged?.Invoke(null, startingState);
        startingState.EnterFrom(null);
    }

    public void ChangeState(State<T> newState)
    {
        ArgumentNullException.ThrowIfNull(newState);
        var old = CurrentState;
        old?.ExitTo(newState);
        CurrentState = newState;
        StateChanged?.Invoke(old, newState);
        newState.EnterFrom(old);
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

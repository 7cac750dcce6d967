using RealmReels.Game.Flow;
using RealmReels.Game.Session;

namespace RealmReels.Game.Progression;

/// <summary>
/// An achievement that counts a game-wide machine event. It listens only while its target is not
/// reached (a completed one listens to nothing) and stops when it is destroyed.
/// </summary>
public abstract class MachineEventAchievement : Achievement
{
    private bool listening;

    public override void Load()
    {
        LoadRewardReceived();
        LoadCurrentCount();
        if (!TargetAchieved)
        {
            Listen(true);
        }
    }

    /// <summary>Subscribes to (or leaves) the kind's event.</summary>
    protected abstract void Subscribe(bool on);

    /// <summary>Counts an event of the machine when the machine counts.</summary>
    protected void Count(string? machineID, long amount)
    {
        if (!Counts(machineID) || amount <= 0)
        {
            return;
        }
        IncCurrentCount(amount);
        if (TargetAchieved)
        {
            Listen(false);
        }
    }

    protected override void OnDestroy() => Listen(false);

    private void Listen(bool on)
    {
        if (listening == on)
        {
            return;
        }
        listening = on;
        Subscribe(on);
    }
}

/// <summary>One per spin started.</summary>
public sealed class SpinsCountAchievement : MachineEventAchievement
{
    public override string GetUniqueName() => "spinscount";

    protected override void Subscribe(bool on)
    {
        if (on)
        {
            GameEvents.For(World).SpinEvent += OnSpin;
        }
        else
        {
            GameEvents.For(World).SpinEvent -= OnSpin;
        }
    }

    private void OnSpin(string machineID) => Count(machineID, 1);
}

/// <summary>One per spin that won anything.</summary>
public sealed class WinCountAchievement : MachineEventAchievement
{
    public override string GetUniqueName() => "wincount";

    protected override void Subscribe(bool on)
    {
        if (on)
        {
            GameEvents.For(World).WinEvent += OnWin;
        }
        else
        {
            GameEvents.For(World).WinEvent -= OnWin;
        }
    }

    private void OnWin(string machineID) => Count(machineID, 1);
}

/// <summary>The coins won.</summary>
public sealed class WinCoinsAmountAchievement : MachineEventAchievement
{
    public override string GetUniqueName() => "wincoinsamount";

    protected override void Subscribe(bool on)
    {
        if (on)
        {
            GameEvents.For(World).WinCoinsEvent += OnWinCoins;
        }
        else
        {
            GameEvents.For(World).WinCoinsEvent -= OnWinCoins;
        }
    }

    private void OnWinCoins(string machineID, int coins) => Count(machineID, coins);
}

using System.Collections;
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Slot;
using RealmReels.Game.Slot.Features.Hold;

namespace RealmReels.Game.Flow;

/// <summary>
/// Keeps what the player has won on this machine and not played yet (<see cref="KeptRound"/>): free
/// spins with their bet, doubler and won advert factor, the round's running total, holds with the held
/// reels, and bonuses not finished. Each change is stored in the transaction of the change that makes
/// it (a spin's settlement, the start of a free spin, a hold pick, a bonus paid); coming back to the
/// machine, also after a restart, puts it all back and the free spins play on. It is also the machine's
/// leave guard: leaving settles the spin in flight, and while free spins wait the player is asked first.
/// </summary>
public sealed class RoundKeeper : Component, IRoundKeeper, ILeaveGuard
{
    public const string LeaveCaption = "Leave now?";

    /// <summary>Seconds a kept round waits on a free screen before its free spins play on.</summary>
    public const float ResumeDelay = 1f;

    public SlotController? slot;
    public SlotControls? controls;
    public FreeSpinRound? round;
    public HoldFeature? hold;

    private readonly List<KeptBonus> bonuses = new();
    private int wheelSector = -1;
    private IReadOnlyList<(int Holds, int Spins)> holdOptions = [];
    private bool[] storedHeld = [];
    private bool resumePending;
    private float resumeWait;
    private bool restored;

    /// <summary>The keeper of the machine in the running world.</summary>
    public static RoundKeeper? Live => World.Current?.Services.Get<RoundKeeper>();

    /// <summary>The question's text: "Your 7 free spins wait for you here" (one: "Your free spin waits for you here").</summary>
    public static string LeaveMessage(int freeSpins) => freeSpins == 1
        ? "Your free spin waits for you here"
        : "Your " + freeSpins.ToString(CultureInfo.InvariantCulture) + " free spins wait for you here";

    /// <summary>True once the kept round (if any) has been put back.</summary>
    public bool Restored => restored;

    /// <summary>The bonuses the machine keeps now.</summary>
    public IReadOnlyList<KeptBonus> Bonuses => bonuses;

    private string MachineID => slot?.machineID ?? "";

    // Nothing is written before the stored round was read back: it would be lost.
    private bool Saves => restored && SlotPlayer.Instance is { SaveData: true } && MachineID.Length > 0;

    protected override void Awake()
    {
        World.Services.Set(this);
        World.Services.Set<IRoundKeeper>(this);
        World.Services.Set<ILeaveGuard>(this);
    }

    protected override void Start() => StartCoroutine(RestoreC());

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
        World.Services.Remove<IRoundKeeper>(this);
        World.Services.Remove<ILeaveGuard>(this);
        if (round is not null)
        {
            round.RoundEndedEvent -= OnRoundEnded;
        }
    }

    protected override void Update()
    {
        if (!restored || slot is null)
        {
            return;
        }
        KeepHeldReels();
        if (!resumePending)
        {
            return;
        }
        var idle = slot.StateMachine.CurrentId() == SpinStateId.Idle;
        if (!idle || !PopUps.HasNoPopUp || SlotEvents.Instance is { MiniGameStarted: true })
        {
            resumeWait = 0f;
            return;
        }
        resumeWait += World.Time.deltaTime;
        if (resumeWait >= ResumeDelay)
        {
            resumePending = false;
            slot.States.iddleState.ResumeRound();
        }
    }

    /// <summary>What the machine keeps now, read from the panel, the round, the holds, the reels and the offer.</summary>
    public KeptRound Current()
    {
        var free = controls?.FreeSpins ?? 0;
        var roundActive = round is { Active: true };
        var held = new List<int>();
        if (hold is not null)
        {
            for (var i = 0; i < hold.holdReels.Length; i++)
            {
                if (hold.holdReels[i])
                {
                    held.Add(i);
                }
            }
        }
        var stops = slot is null ? [] : slot.slotGroupsBeh.Select(r => r.CurrOrderPosition).ToArray();
        var offer = slot?.Offer;
        return new KeptRound
        {
            FreeSpins = free,
            LineBet = controls?.LineBet ?? 0,
            Lines = controls?.SelectedLinesCount ?? 0,
            Doubler = controls?.freeSpinsDoubler ?? false,
            OfferFactor = offer is { DoubleWinnings: true } ? 2 : offer is { TripleWinnings: true } ? 3 : 1,
            RoundActive = roundActive,
            RoundSpins = roundActive ? round!.SpinsPlayed : 0,
            RoundTotal = roundActive ? round!.TotalWon : 0,
            Holds = hold?.holdAmount ?? 0,
            HoldSpins = hold?.spinsToHoldClear ?? 0,
            HeldReels = held,
            Stops = stops,
            Bonuses = bonuses.ToArray(),
            WheelSector = bonuses.Contains(KeptBonus.Wheel) ? wheelSector : -1,
            HoldOptions = bonuses.Contains(KeptBonus.HoldPick) ? holdOptions : [],
        };
    }

    /// <summary>Stores <paramref name="kept"/> in a transaction of its own; false when the store could not keep it.</summary>
    public bool Store(KeptRound kept)
    {
        ArgumentNullException.ThrowIfNull(kept);
        if (!Saves)
        {
            return true;
        }
        var id = MachineID;
        try
        {
            PlayerPrefs.Store.Write(tx => kept.WriteTo(tx, id));
            return true;
        }
        catch (StoreWriteException e)
        {
            SaveProblems.For(World).Add("the round kept on " + id, e);
            return false;
        }
    }

    /// <summary>A free spin is about to be played: one fewer waits and the round counts it.</summary>
    public void KeepFreeSpinStarted()
    {
        var now = Current();
        var active = round is { Active: true };
        Store(now with
        {
            FreeSpins = Math.Max(0, now.FreeSpins - 1),
            RoundActive = true,
            RoundSpins = active ? now.RoundSpins + 1 : 1,
            RoundTotal = active ? now.RoundTotal : 0,
        });
    }

    // ----- IRoundKeeper -----

    public Action<IKeyValueWriter> Taking(KeptBonus bonus)
    {
        var id = MachineID;
        var saves = Saves;
        return tx =>
        {
            if (saves)
            {
                Current().WithoutBonus(bonus).WriteTo(tx, id);
            }
        };
    }

    public void Taken(KeptBonus bonus)
    {
        bonuses.Remove(bonus);
        Forget(bonus);
    }

    public bool KeepHolds(int holds, int holdSpins, bool picked)
    {
        var kept = Current() with { Holds = holds, HoldSpins = holdSpins };
        if (picked)
        {
            kept = kept.WithoutBonus(KeptBonus.HoldPick);
        }
        if (!Store(kept))
        {
            return false;
        }
        if (picked)
        {
            bonuses.Remove(KeptBonus.HoldPick);
            Forget(KeptBonus.HoldPick);
        }
        return true;
    }

    public int WheelSector(int sectors, Func<int> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (wheelSector >= 0 && wheelSector < sectors && bonuses.Contains(KeptBonus.Wheel))
        {
            return wheelSector;
        }
        var sector = draw();
        if (bonuses.Contains(KeptBonus.Wheel))
        {
            // Stored before the wheel turns: leaving while it turns cannot draw it again. When the store
            // refuses, the sector stays here and goes with the next write of the round.
            wheelSector = sector;
            Store(Current());
        }
        return sector;
    }

    public IReadOnlyList<(int Holds, int Spins)> HoldOptions(int count, Func<IReadOnlyList<(int Holds, int Spins)>> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (holdOptions.Count == count && bonuses.Contains(KeptBonus.HoldPick))
        {
            return holdOptions;
        }
        var options = draw();
        if (bonuses.Contains(KeptBonus.HoldPick))
        {
            // The grant of the pick stores them gone; only a grant the store refused leaves them here,
            // to be stored with the next write of the round.
            holdOptions = options;
        }
        return options;
    }

    // What was drawn for a bonus goes with it; a second bonus of the kind draws its own.
    private void Forget(KeptBonus bonus)
    {
        if (bonus == KeptBonus.Wheel)
        {
            wheelSector = -1;
        }
        else if (bonus == KeptBonus.HoldPick)
        {
            holdOptions = [];
        }
    }

    public Action<IKeyValueWriter> Settling(long coinsChange, int freeSpins, IReadOnlyList<KeptBonus> won)
    {
        var id = MachineID;
        var saves = Saves;
        return tx =>
        {
            if (!saves)
            {
                return;
            }
            var now = Current();
            var free = SlotPlayer.SaturatingAdd(now.FreeSpins, Math.Max(0, freeSpins));
            var total = now.RoundActive && coinsChange > 0 ? SlotPlayer.SaturatingAdd(now.RoundTotal, coinsChange) : now.RoundTotal;
            (now with
            {
                FreeSpins = free,
                RoundTotal = total,
                // The doubler ends with the first credit once no free spin is left.
                Doubler = now.Doubler && !(free == 0 && coinsChange > 0),
                Bonuses = [.. now.Bonuses, .. won],
            }).WriteTo(tx, id);
        };
    }

    public void Settled(IReadOnlyList<KeptBonus> won) => bonuses.AddRange(won);

    public Action<IKeyValueWriter>? Charging()
    {
        if (!Saves || slot is null || !slot.HoldsAfterPaidSpin(out var holds, out var holdSpins))
        {
            return null;
        }
        var id = MachineID;
        return tx => (Current() with { Holds = holds, HoldSpins = holdSpins }).WriteTo(tx, id);
    }

    // ----- ILeaveGuard -----

    public bool Leave(Action leave, bool ask)
    {
        ArgumentNullException.ThrowIfNull(leave);
        var freeSpins = controls?.FreeSpins ?? 0;
        if (ask && freeSpins > 0 && QuitQuestion.AskInWindow(LeaveCaption, LeaveMessage(freeSpins), () => LeaveNow(leave)))
        {
            return true;
        }
        LeaveNow(leave);
        return true;
    }

    /// <summary>Settles the spin in flight (the machine moves to its left state), stores what is kept, then leaves.</summary>
    private void LeaveNow(Action leave)
    {
        if (slot?.StateMachine?.CurrentState is SlotState state)
        {
            state.Leave();
        }
        resumePending = false;
        if (restored)
        {
            Store(Current());
        }
        leave();
    }

    // ----- restoring -----

    private IEnumerator RestoreC()
    {
        while (controls is null || !controls.IsReady || slot?.StateMachine is null)
        {
            yield return null;
        }
        if (round is not null)
        {
            round.RoundEndedEvent += OnRoundEnded;
        }
        var reads = SlotPlayer.Instance is { SaveData: true } && MachineID.Length > 0;
        var kept = reads ? KeptRound.Read(PlayerPrefs.Store, MachineID) : KeptRound.Empty;
        if (reads && PlayerPrefs.Store.HasKey(KeptRound.KeyOf(MachineID)) && !kept.KeepsSomething)
        {
            Debug.LogWarning("The round kept on " + MachineID + " does not read; the machine opens without it.");
        }
        if (kept.KeepsSomething && slot.StateMachine.CurrentId() != SpinStateId.Idle)
        {
            // Play began before the round was read (a driven run): the stored round stays as it is.
            Debug.LogWarning("The machine " + MachineID + " was playing before its kept round was read; it is not put back.");
        }
        else
        {
            Restore(kept);
        }
        storedHeld = (bool[])(hold?.holdReels.Clone() ?? Array.Empty<bool>());
        restored = true;
    }

    private void Restore(KeptRound kept)
    {
        if (!kept.KeepsSomething || controls is null || slot is null)
        {
            return;
        }
        Debug.Log("The machine " + MachineID + " keeps: " + kept.Format());
        if (kept.LineBet > 0)
        {
            controls.SetLineBet(kept.LineBet);
        }
        if (kept.Lines > 0)
        {
            controls.SetSelectedLinesCount(kept.Lines, false);
        }
        controls.SetFreeSpinsCount(kept.FreeSpins);
        controls.freeSpinsDoubler = kept.Doubler && kept.FreeSpins > 0;
        slot.Offer.DoubleWinnings = kept.OfferFactor == 2;
        slot.Offer.TripleWinnings = kept.OfferFactor == 3;
        if (round is not null && kept.RoundActive && kept.FreeSpins > 0)
        {
            round.Resume(kept.RoundSpins, kept.RoundTotal);
        }
        for (var i = 0; i < slot.slotGroupsBeh.Length && i < kept.Stops.Count; i++)
        {
            slot.slotGroupsBeh[i].RestAt(kept.Stops[i]);
        }
        if (hold is not null && kept.Holds > 0 && kept.HoldSpins > 0)
        {
            hold.holdAmount = kept.Holds;
            hold.spinsToHoldClear = kept.HoldSpins;
            foreach (var reel in kept.HeldReels)
            {
                if (!hold.IsHeld(reel))
                {
                    hold.Toggle(reel);
                }
            }
        }
        bonuses.Clear();
        bonuses.AddRange(kept.Bonuses);
        wheelSector = kept.WheelSector;
        holdOptions = kept.HoldOptions;
        if (SlotEvents.Instance is { } events)
        {
            foreach (var bonus in kept.Bonuses)
            {
                events.OpenKept(bonus);
            }
        }
        resumePending = kept.FreeSpins > 0;
    }

    /// <summary>A reel held or let go between spins is stored with the stops the reels rest on.</summary>
    private void KeepHeldReels()
    {
        if (hold is null || slot is null || slot.ReelsSpin)
        {
            return;
        }
        var reels = hold.holdReels;
        if (reels.AsSpan().SequenceEqual(storedHeld))
        {
            return;
        }
        if (storedHeld.Length != reels.Length)
        {
            storedHeld = new bool[reels.Length];
        }
        reels.CopyTo(storedHeld, 0);
        Store(Current());
    }

    private void OnRoundEnded(int spins, long total) => Store(Current());
}

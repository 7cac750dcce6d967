using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>
/// A long-running goal that pays a fixed reward once: it counts towards <see cref="targetCount"/>, keeps
/// its count and the mark that its reward was taken in the store, and pays through the wallet when the
/// player claims it. One component per achievement; the kinds say what they count.
/// </summary>
/// <remarks>
/// The count is stored before it is taken into memory, so what the window shows is what the store
/// holds; a count the store cannot keep is not taken rather than letting a failed write break the spin
/// that raised it: it is reported to <see cref="SaveProblems"/> with the change kept, so that TRY AGAIN
/// adds it once (or, for a reset, sets 0 again). The reward and its received mark are stored in the
/// wallet's transaction: both or neither.
/// </remarks>
public abstract class Achievement : Component
{
    /// <summary>The usual start of the store keys.</summary>
    public const string DefaultPrefix = "achievement_";

    /// <summary>Machines whose events count; empty: every machine.</summary>
    public List<string> machineIDs = new();

    public int targetCount = 1;

    /// <summary>Coins paid when the reward is taken.</summary>
    public long achReward;

    /// <summary>Log count changes.</summary>
    public bool dLog = true;

    /// <summary>Start of the store keys.</summary>
    public string prefix = DefaultPrefix;

    /// <summary>The line's title in the achievements window.</summary>
    public string title = "";

    /// <summary>The picture of the achievement's kind in its line.</summary>
    public string icon = ArtKeys.AchievementIcons[0];

    /// <summary>The template the achievement's line in the window is made from.</summary>
    public string lineTemplate = AchievementsTemplates.LineTemplate;

    /// <summary>Progress, 0..<see cref="targetCount"/>.</summary>
    public int CurrentCount { get; private set; }

    /// <summary>True once the reward was taken.</summary>
    public bool RewardReceived { get; private set; }

    /// <summary>Every count change, with the count and the target.</summary>
    public event Action<int, int>? ChangeCurrentCountEvent;

    /// <summary>The reward was taken (and paid), with its amount.</summary>
    public event Action<long>? RewardReceivedEvent;

    /// <summary>The mark that the reward was taken was cleared.</summary>
    public event Action? ResetReceivedEvent;

    public bool TargetAchieved => CurrentCount >= targetCount;

    /// <summary>True while the reward can be claimed: the target is reached and the reward not taken.</summary>
    public bool RewardWaiting => TargetAchieved && !RewardReceived;

    public string SaveCountName => prefix + "count_" + GetUniqueName();

    public string SaveRewardReceivedName => prefix + "received_" + GetUniqueName();

    /// <summary>The kind's name in the store keys.</summary>
    public virtual string GetUniqueName() => "achievement";

    /// <summary>Reads the stored state and starts counting; the controller calls it when it starts.</summary>
    public virtual void Load()
    {
    }

    /// <summary>Takes the settings of the configuration.</summary>
    public virtual void Configure(AchievementSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        title = settings.title;
        prefix = settings.prefix;
        targetCount = Math.Max(1, settings.targetCount);
        achReward = Math.Max(0, settings.achReward);
        dLog = settings.dLog;
        machineIDs = new List<string>(settings.machineIDs);
        icon = ArtKeys.AchievementIcons[(int)settings.kind];
    }

    public void IncCurrentCount() => IncCurrentCount(1);

    /// <summary>Adds to the count, kept within 0..<see cref="targetCount"/>.</summary>
    public void IncCurrentCount(long count) => SetCount(Added(count), count, keepIfFailed: true);

    /// <summary>Back to 0 (only when not 0 already).</summary>
    public void ResetCurrentCount()
    {
        if (CurrentCount == 0)
        {
            return;
        }
        if (SetCount(0, null, keepIfFailed: true))
        {
            Debug.Log(GetUniqueName() + " Reset current count");
        }
    }

    public void LoadCurrentCount() => CurrentCount = Math.Clamp(PlayerPrefs.GetInt(SaveCountName, 0), 0, targetCount);

    /// <summary>The stored mark: 1 is taken, anything else is not.</summary>
    public void LoadRewardReceived() => RewardReceived = PlayerPrefs.GetInt(SaveRewardReceivedName, 0) == 1;

    /// <summary>Marks the reward taken without paying it.</summary>
    public void SetRewardReceived()
    {
        PlayerPrefs.SetInt(SaveRewardReceivedName, 1);
        RewardReceived = true;
    }

    /// <summary>Returns a taken reward to waiting (nothing in the game calls it).</summary>
    public void ResetRewardReceived()
    {
        Debug.Log("Reset reward received");
        PlayerPrefs.SetInt(SaveRewardReceivedName, 0);
        RewardReceived = false;
        ResetReceivedEvent?.Invoke();
    }

    /// <summary>
    /// Takes the reward: pays <see cref="achReward"/> into the wallet and stores the received mark in the
    /// same transaction. Nothing happens before the target is reached, once the reward was taken, without
    /// a wallet, or when the store could not keep the payment (the reward then stays waiting).
    /// </summary>
    /// <returns>True when the reward was paid now.</returns>
    public bool OnGetRewardEvent()
    {
        if (!TargetAchieved || RewardReceived)
        {
            return false;
        }
        if (SlotPlayer.Instance is not { } wallet)
        {
            Debug.LogWarning(GetUniqueName() + " reward not paid: no wallet");
            return false;
        }
        var key = SaveRewardReceivedName;
        if (!wallet.AddCoins(achReward, tx => tx.SetInt(key, 1)))
        {
            return false;
        }
        RewardReceived = true;
        RewardReceivedEvent?.Invoke(achReward);
        return true;
    }

    /// <summary>Makes the achievement's line from its template under the parent, bound to this achievement.</summary>
    public AchievementsLine? CreateGuiLine(Transform parent)
    {
        var obj = World.Templates.Has(lineTemplate) ? World.Instantiate(lineTemplate, parent) : null;
        var line = obj?.GetComponent<AchievementsLine>();
        if (line is null)
        {
            if (obj is not null)
            {
                Destroy(obj);
            }
            Debug.LogWarning("No achievement line template: " + lineTemplate);
            return null;
        }
        obj!.transform.localScale = System.Numerics.Vector3.One;
        line.Bind(this);
        return line;
    }

    /// <summary>True when an event of the machine counts.</summary>
    protected bool Counts(string? machineID) => machineIDs.Count == 0 || (machineID is not null && machineIDs.Contains(machineID));

    private int Added(long count) => (int)Math.Clamp(CurrentCount + count, 0L, targetCount);

    // Stores the count first: the count shown is the count kept. added: the count added (none for a
    // reset); keepIfFailed: a failure is kept for TRY AGAIN (not while TRY AGAIN runs it).
    private bool SetCount(int value, long? added, bool keepIfFailed)
    {
        if (value == CurrentCount)
        {
            return true;
        }
        try
        {
            PlayerPrefs.SetInt(SaveCountName, value);
        }
        catch (StoreWriteException e)
        {
            var what = "the achievement " + GetUniqueName() + "'s count of " + value.ToString(CultureInfo.InvariantCulture);
            var problems = SaveProblems.For(World);
            if (!keepIfFailed)
            {
                problems.Add(what, e);
            }
            else if (added is { } count)
            {
                problems.Add(what, e, null, () => SetCount(Added(count), count, keepIfFailed: false));
            }
            else
            {
                // A copy, so that only a failure makes the retry's closure.
                var target = value;
                problems.Add(what, e, SaveCountName, () => SetCount(target, null, keepIfFailed: false));
            }
            return false;
        }
        CurrentCount = value;
        if (dLog)
        {
            Debug.Log(GetUniqueName() + " target " + CurrentCount.ToString(CultureInfo.InvariantCulture));
        }
        ChangeCurrentCountEvent?.Invoke(CurrentCount, targetCount);
        return true;
    }
}

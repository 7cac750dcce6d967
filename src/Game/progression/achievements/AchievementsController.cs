using RealmReels.Engine.Core;

namespace RealmReels.Game.Progression;

/// <summary>
/// Knows every achievement and tells whether a reward is waiting (the lobby's badge). It lives on an
/// object that survives scene changes, with one child per achievement, so the achievements go on
/// counting spins while a machine scene is open and the days-in-a-row countdown runs in every scene.
/// One per run; a later duplicate destroys its own object.
/// </summary>
public sealed class AchievementsController : Component
{
    /// <summary>Name of the object that carries the controller and the achievements.</summary>
    public const string ObjectName = "Achievements";

    /// <summary>Every achievement, in the window's order.</summary>
    public List<Achievement> achievements = new();

    private bool started;

    public static AchievementsController? Instance => Singleton<AchievementsController>.Instance;

    /// <summary>True when some achievement has reached its target and its reward was not taken.</summary>
    public bool HaveTargetAchieved { get; private set; }

    /// <summary>Raised by every <see cref="CheckState"/>, with <see cref="HaveTargetAchieved"/>.</summary>
    public event Action<bool>? HaveTargetAchievedEvent;

    /// <summary>The number of rewards waiting to be claimed.</summary>
    public int WaitingCount
    {
        get
        {
            var n = 0;
            foreach (var a in achievements)
            {
                if (a is not null && !a.IsDestroyed && a.RewardWaiting)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>
    /// The running world's controller; when there is none, builds it with the achievements of
    /// <paramref name="config"/> (the game's own by default) on an object that survives scene changes.
    /// </summary>
    public static AchievementsController Ensure(AchievementsConfig? config = null)
    {
        if (Instance is { } existing)
        {
            return existing;
        }
        var root = new GameObject(ObjectName);
        var controller = root.AddComponent<AchievementsController>();
        root.world.DontDestroyOnLoad(root);
        foreach (var settings in (config ?? AchievementsConfig.Default).achievements)
        {
            var host = new GameObject(settings.prefix + settings.kind, root.transform);
            Achievement achievement = settings.kind switch
            {
                AchievementKind.Spins => host.AddComponent<SpinsCountAchievement>(),
                AchievementKind.Wins => host.AddComponent<WinCountAchievement>(),
                AchievementKind.WinCoins => host.AddComponent<WinCoinsAmountAchievement>(),
                _ => host.AddComponent<DaysRowAchievement>(),
            };
            achievement.Configure(settings);
            controller.achievements.Add(achievement);
        }
        return controller;
    }

    /// <summary>Finds whether a reward is waiting and announces it.</summary>
    public void CheckState()
    {
        HaveTargetAchieved = false;
        foreach (var a in achievements)
        {
            if (a is not null && !a.IsDestroyed && a.RewardWaiting)
            {
                HaveTargetAchieved = true;
                break;
            }
        }
        HaveTargetAchievedEvent?.Invoke(HaveTargetAchieved);
    }

    protected override void Awake() => Singleton<AchievementsController>.Register(this);

    protected override void Start()
    {
        if (Instance != this)
        {
            return;
        }
        foreach (var a in achievements)
        {
            a.Load();
            a.ChangeCurrentCountEvent += OnCountChanged;
            a.RewardReceivedEvent += OnRewardReceived;
            a.ResetReceivedEvent += CheckState;
        }
        started = true;
        CheckState();
    }

    protected override void OnDestroy()
    {
        if (started)
        {
            foreach (var a in achievements)
            {
                a.ChangeCurrentCountEvent -= OnCountChanged;
                a.RewardReceivedEvent -= OnRewardReceived;
                a.ResetReceivedEvent -= CheckState;
            }
        }
        Singleton<AchievementsController>.Unregister(this);
    }

    private void OnCountChanged(int current, int target) => CheckState();

    private void OnRewardReceived(long reward) => CheckState();
}

using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>
/// The chest game's window: a row of closed chests, each holding coins drawn when the window opens.
/// One tap opens a chest, pays its coins into the wallet (in the same transaction as the game's paid
/// state) and closes the window two seconds later. Until a chest is picked the window must be answered
/// (Escape does nothing); after the pick Escape closes it at once, paying nothing more.
/// </summary>
public sealed class ChestMiniGamePU : PopUpsController
{
    /// <summary>Seconds between the pick and the window closing.</summary>
    public const float CloseDelay = 2f;

    /// <summary>Seconds between the appearance of one chest and the next.</summary>
    public const float AppearStep = 0.35f;

    /// <summary>Shown while taps must be ignored (chests appearing, after the pick).</summary>
    public GameObject? touchBlocker;

    public int minCoinsInChest;
    public int maxCoinsInChest;

    /// <summary>The chests under the window, in order.</summary>
    public List<ChestBehavior> chests = new();

    /// <summary>The machine whose chest game this is (keys its state in the store; empty: nothing is kept).</summary>
    public string machineID = "";

    /// <summary>The chest that was picked, or -1.</summary>
    public int PickedIndex { get; private set; } = -1;

    /// <summary>A chest paid: the balance change its credit made.</summary>
    public event Action<long>? PaidEvent;

    /// <summary>True once every chest has appeared and none is picked yet: a tap pays.</summary>
    public bool IsReady => !Paid && !close && touchBlocker is not { activeSelf: true };

    /// <summary>True once a chest has paid.</summary>
    public bool Paid => PickedIndex >= 0;

    /// <summary>Each chest's appearance delay, in order (for the tests and the status line).</summary>
    public IReadOnlyList<float> AppearDelays => appearDelays;

    private readonly List<float> appearDelays = new();

    public override EscapeAnswer Escape => Paid ? EscapeAnswer.Close : EscapeAnswer.Ignore;

    /// <summary>The open chest game as a line for the window tests' status file; empty when none is open.</summary>
    public static string Describe(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.FindObjectOfType<ChestMiniGamePU>() is not { close: false } w)
        {
            return "";
        }
        var coins = string.Join(",", w.chests.Select(c => c.Coins));
        var ready = w.touchBlocker is { activeSelf: false } ? 1 : 0;
        return $"ready={ready} picked={w.PickedIndex} coins={coins}";
    }

    public override void RefreshWindow()
    {
        mustAnswer = true;
        var request = World.Services.Get<ChestRequest>();
        if (request is not null)
        {
            World.Services.Remove(request);
            minCoinsInChest = request.min;
            maxCoinsInChest = request.max;
            machineID = request.machineID;
        }
        OnValidate();
        touchBlocker?.SetActive(true);
        appearDelays.Clear();
        var drawn = new int[chests.Count];
        var appeared = 0;
        for (var k = 0; k < chests.Count; k++)
        {
            var chest = chests[k];
            var index = k;
            drawn[k] = request?.coins is { } kept && k < kept.Length ? kept[k] : Draw();
            chest.Coins = drawn[k];
            chest.button?.onClick += () => Pick(index);
            var delay = k * AppearStep;
            appearDelays.Add(delay);
            chest.ScaleIn(() =>
            {
                appeared++;
                if (appeared == chests.Count && !Paid)
                {
                    touchBlocker?.SetActive(false);
                }
            }, delay);
        }
        if (machineID.Length > 0 && request?.coins is null)
        {
            // The drawn coins are kept until a chest pays, so a game ended now offers the same chests again.
            try
            {
                var key = ChestState.KeyOf(machineID);
                var open = ChestState.OpenValue(drawn);
                var alsoWrite = request?.alsoWrite;
                PlayerPrefs.Store.Write(tx =>
                {
                    tx.SetString(key, open);
                    alsoWrite?.Invoke(tx);
                });
                request?.written?.Invoke();
            }
            catch (StoreWriteException e)
            {
                Debug.LogError("The chest game could not be kept: " + e.Message);
            }
        }
        base.RefreshWindow();
    }

    /// <summary>Keeps the coin bounds in order: the lower at least 0, the upper at least the lower.</summary>
    public void OnValidate()
    {
        minCoinsInChest = Math.Max(minCoinsInChest, 0);
        maxCoinsInChest = Math.Max(minCoinsInChest, maxCoinsInChest);
    }

    /// <summary>The tap on chest <paramref name="index"/>: pays it once, opens it and closes the window after two seconds.</summary>
    public void Pick(int index)
    {
        if (Paid || close || index < 0 || index >= chests.Count || touchBlocker is { activeSelf: true })
        {
            return;
        }
        var chest = chests[index];
        var coins = chest.Coins;
        var key = machineID.Length > 0 ? ChestState.KeyOf(machineID) : null;
        var player = SlotPlayer.Instance;
        var balance = player?.Coins ?? 0;
        // Marked before the credit, so the wallet's listeners see which chest pays.
        PickedIndex = index;
        var kept = player is null || player.AddCoins(coins, key is null ? null : tx => tx.SetString(key, ChestState.PaidValue(index, coins)));
        if (!kept)
        {
            // Nothing was kept: the chests stay closed and may be tapped again.
            PickedIndex = -1;
            return;
        }
        if (player is not null)
        {
            PaidEvent?.Invoke(player.Coins - balance);
        }
        touchBlocker?.SetActive(true);
        chest.Open(null);
        CloseWindow(CloseDelay, null);
    }

    private int Draw() => minCoinsInChest >= maxCoinsInChest ? minCoinsInChest : World.Random.Range(minCoinsInChest, maxCoinsInChest);
}

using RealmReels.Engine.Storage;

namespace RealmReels.Game.Progression;

/// <summary>
/// One machine of the lobby: its scene index, the key that remembers its purchase (null for the
/// machine that is always open), its price and the message shown when it is bought.
/// </summary>
public sealed record LobbyMachine(int SceneIndex, string Name, string Theme, string? UnlockKey, long Price, string WelcomeMessage)
{
    /// <summary>True for the machine that needs no purchase.</summary>
    public bool AlwaysOpen => UnlockKey is null;

    /// <summary>The stored unlock flag: 1 bought, 0 (or never written) locked.</summary>
    public int StoredFlag => UnlockKey is null ? 1 : PlayerPrefs.GetInt(UnlockKey, 0);

    /// <summary>True when the machine can be played: always open, or bought.</summary>
    public bool IsUnlocked => StoredFlag == 1;
}

/// <summary>The machines of the lobby, their scene indexes, unlock keys and prices.</summary>
public static class LobbyMachines
{
    /// <summary>Build index of the lobby scene.</summary>
    public const int LobbySceneIndex = 0;

    /// <summary>Name of the lobby scene.</summary>
    public const string LobbySceneName = "00_Antique_LobbyHor";

    /// <summary>The text of an unlock panel when the purchase was refused.</summary>
    public const string NoMoneyMessage = "You don't have enough coins for this machine.";

    public static readonly LobbyMachine Egypt = new(1, "Egypt", "egypt", "egyptUnlocked", 5_000_000, "Welcome to Egypt!");
    public static readonly LobbyMachine Greek = new(2, "Greek", "greek", "greekUnlocked", 10_000_000, "Welcome to Greece!");
    public static readonly LobbyMachine China = new(3, "China", "china", "chinaUnlocked", 1_000_000, "Welcome to China!");
    public static readonly LobbyMachine Viking = new(4, "Viking", "viking", null, 0, "");
    public static readonly LobbyMachine India = new(5, "India", "indian", "indiaUnlocked", 15_000_000, "Welcome to India!");

    /// <summary>The machines in the order the lobby shows them: the open one first, then by price.</summary>
    public static IReadOnlyList<LobbyMachine> All { get; } = [Viking, China, Egypt, Greek, India];

    /// <summary>The four machines that are bought once.</summary>
    public static IReadOnlyList<LobbyMachine> Locked { get; } = [China, Egypt, Greek, India];

    /// <summary>The machine of a scene index, or null for an index that is no machine.</summary>
    public static LobbyMachine? BySceneIndex(int sceneIndex)
    {
        foreach (var machine in All)
        {
            if (machine.SceneIndex == sceneIndex)
            {
                return machine;
            }
        }
        return null;
    }
}

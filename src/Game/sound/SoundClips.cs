namespace RealmReels.Game.Sound;

/// <summary>
/// The game's sound clips by name, with their lengths in seconds, and the music of each scene.
/// The desktop synthesises every clip at exactly this length; headless runs use the lengths to know
/// when an effect has ended.
/// </summary>
public static class SoundClips
{
    public const string ButtonClick = "button_click";
    public const string SpinStart = "spin_start";
    public const string ReelStop = "reel_stop";
    public const string LineWin = "line_win";
    public const string BigWin = "big_win";
    public const string CoinTick = "coin_tick";
    public const string LevelUp = "level_up";
    public const string PopupOpen = "popup_open";
    public const string PopupClose = "popup_close";
    public const string Lose = "lose";
    public const string FreeSpins = "free_spins";

    // Fortune wheel: the pointer's tick, the whirr looped while the wheel turns, the prize.
    public const string WheelTick = "wheel_tick";
    public const string WheelSpin = "wheel_spin";
    public const string WheelWin = "wheel_win";

    // Win celebrations: the huge and mega fanfares (the big one is BigWin) and the tick of a counting amount.
    public const string HugeWin = "huge_win";
    public const string MegaWin = "mega_win";
    public const string WinCount = "win_count";

    public const string MusicLobby = "music_lobby";
    public const string MusicViking = "music_viking";
    public const string MusicChina = "music_china";
    public const string MusicEgypt = "music_egypt";
    public const string MusicGreek = "music_greek";
    public const string MusicIndian = "music_indian";

    /// <summary>Every clip with its length in seconds, effects first; music loops are 16 beats long.</summary>
    public static readonly IReadOnlyList<(string name, float seconds)> All = new (string, float)[]
    {
        (ButtonClick, 0.08f),
        (SpinStart, 0.45f),
        (ReelStop, 0.18f),
        (LineWin, 0.7f),
        (BigWin, 2.4f),
        (CoinTick, 0.06f),
        (LevelUp, 1.2f),
        (PopupOpen, 0.25f),
        (PopupClose, 0.22f),
        (Lose, 0.7f),
        (FreeSpins, 1.0f),
        (WheelTick, 0.05f),
        (WheelSpin, 0.6f),
        (WheelWin, 1.1f),
        (HugeWin, 2.8f),
        (MegaWin, 3.2f),
        (WinCount, 0.05f),
        (MusicLobby, 9.6f),
        (MusicViking, 8f),
        (MusicChina, 10f),
        (MusicEgypt, 8.4f),
        (MusicGreek, 9f),
        (MusicIndian, 10f),
    };

    /// <summary>Music per scene, indexed as the sound master's music list.</summary>
    public static readonly IReadOnlyList<string> SceneMusic = new[]
    {
        MusicLobby, MusicViking, MusicChina, MusicEgypt, MusicGreek, MusicIndian,
    };

    private static readonly Dictionary<string, float> Lengths = BuildLengths();

    /// <summary>Length of the clip in seconds; 0 for an unknown clip.</summary>
    public static float LengthOf(string? clip) => clip is not null && Lengths.TryGetValue(clip, out var s) ? s : 0f;

    /// <summary>True for a known clip.</summary>
    public static bool Exists(string? clip) => clip is not null && Lengths.ContainsKey(clip);

    /// <summary>True for a music loop.</summary>
    public static bool IsMusic(string? clip) => clip is not null && clip.StartsWith("music_", StringComparison.Ordinal) && Lengths.ContainsKey(clip);

    private static Dictionary<string, float> BuildLengths()
    {
        var d = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (name, seconds) in All)
        {
            d.Add(name, seconds);
        }
        return d;
    }
}

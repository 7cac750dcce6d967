namespace RealmReels.Game.Progression;

/// <summary>One sector of a wheel's configuration: its coins and whether it is a big win.</summary>
public readonly record struct WheelSectorConfig(int coins, bool bigWin = false);

/// <summary>
/// A fortune wheel's configuration: the sectors in order round the board (each as likely as any other)
/// and the feel of a spin. The values here are the lobby's daily spin; a machine's bonus wheel brings
/// its own.
/// </summary>
public sealed class WheelConfig
{
    /// <summary>The sectors, clockwise from the one under the pointer at rest.</summary>
    public IReadOnlyList<WheelSectorConfig> sectors = DailySpinSectors;

    public float inRotTime = 0.35f;
    public float inRotAngle = 8f;
    public float mainRotTime = 4.2f;
    public Util.EaseAnim mainRotEase = Util.EaseAnim.EaseOutCubic;
    public float outRotTime = 0.45f;
    public float outRotAngle = 4f;
    public int spinSpeedMultiplier = 3;
    public RotDir rotDir = RotDir.Counter;

    /// <summary>
    /// The daily spin's twelve sectors (mean 10,083 coins, about a hundred spins of Viking's smallest bet).
    /// Two big-win sectors, 25,000 and 50,000, sit opposite each other.
    /// </summary>
    public static readonly IReadOnlyList<WheelSectorConfig> DailySpinSectors =
    [
        new(2_500), new(5_000), new(1_250), new(10_000), new(2_500), new(25_000, true),
        new(1_500), new(5_000), new(3_750), new(12_500), new(2_000), new(50_000, true),
    ];
}

/// <summary>
/// The lobby's daily spin: how long the countdown between two spins is, its name in the store, whether a
/// new player may spin at once, and the wheel.
/// </summary>
public sealed class DailySpinConfig
{
    public int hours = 1;
    public int minutes;

    /// <summary>The countdown's name in the store.</summary>
    public string timerName = "dailySpinTimer";

    /// <summary>A player who never had a daily spin gets the first one at once instead of after a countdown.</summary>
    public bool firstSpinAtOnce = true;

    public WheelConfig wheel = new();

    /// <summary>The daily spin of the running world: one set in its services, else the game's own.</summary>
    public static DailySpinConfig Current => Engine.Core.World.Current?.Services.Get<DailySpinConfig>() ?? new DailySpinConfig();
}

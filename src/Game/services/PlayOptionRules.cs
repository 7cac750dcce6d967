using RealmReels.Engine.Core;

namespace RealmReels.Game.Services;

/// <summary>
/// What the play options change where they are applied: fast spin shortens the reel runs and the waits
/// between auto spins, reduced motion makes coin showers smaller, and flashing off keeps lamps and texts
/// lit. With the options at their defaults every value passes through unchanged, so timing and seeded
/// results are exactly those of a game without the options.
/// </summary>
public static class PlayOptionRules
{
    /// <summary>Share of the usual time a reel run or a wait takes with fast spin.</summary>
    public const float FastSpinFactor = 0.4f;

    /// <summary>Share of the usual coins a shower has with reduced motion.</summary>
    public const float ReducedCoinShare = 0.3f;

    /// <summary>The options of the world (read from its store once).</summary>
    public static PlayOptions Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrCreate<PlayOptions>();
    }

    /// <summary>The time a spin step of <paramref name="seconds"/> takes now.</summary>
    public static float SpinSeconds(World world, float seconds) => Of(world).FastSpin ? seconds * FastSpinFactor : seconds;

    /// <summary>The coins a shower of <paramref name="count"/> coins throws now (at least one when there are any).</summary>
    public static int CoinCount(World world, int count) =>
        count > 0 && Of(world).ReducedMotion ? Math.Max(1, (int)MathF.Round(count * ReducedCoinShare)) : count;

    /// <summary>Whether lamps and texts may blink now.</summary>
    public static bool MayFlash(World world) => Of(world).Flashing;
}

namespace RealmReels.Game.Slot;

/// <summary>Which generator draws the stop positions.</summary>
public enum RNGType
{
    /// <summary>The platform's uniform integer generator.</summary>
    Builtin = 0,
    MersenneTwister = 1,
}

/// <summary>A uniform integer source; the engine's random source plugs in here.</summary>
public interface IUniformSource
{
    /// <summary>A uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>
/// Draws one stop position per reel. The controller calls <see cref="Update"/> every frame, so
/// <see cref="GetRandSymbols"/> always holds a fresh draw; a spin copies the draw of the frame its reels start in.
/// </summary>
public sealed class RNG
{
    private readonly int[] randSymb;
    private readonly ReelData[] reelsData;
    private readonly IUniformSource? builtin;
    private readonly RandomMT? randomMT;

    /// <summary>
    /// A generator of the given type. <see cref="RNGType.Builtin"/> draws from <paramref name="builtinSource"/>
    /// (required for it); <see cref="RNGType.MersenneTwister"/> uses a default-seeded <see cref="RandomMT"/>.
    /// </summary>
    public RNG(RNGType rngType, ReelData[] reelsData, IUniformSource? builtinSource = null)
        : this(rngType, reelsData, builtinSource, rngType == RNGType.MersenneTwister ? new RandomMT() : null)
    {
    }

    /// <summary>A Mersenne Twister generator on a given (for example seeded) <see cref="RandomMT"/>.</summary>
    public RNG(ReelData[] reelsData, RandomMT randomMT)
        : this(RNGType.MersenneTwister, reelsData, null, randomMT ?? throw new ArgumentNullException(nameof(randomMT)))
    {
    }

    private RNG(RNGType rngType, ReelData[] reelsData, IUniformSource? builtinSource, RandomMT? randomMT)
    {
        ArgumentNullException.ThrowIfNull(reelsData);
        this.rngType = rngType;
        this.reelsData = reelsData;
        randSymb = new int[reelsData.Length];
        if (rngType == RNGType.MersenneTwister)
        {
            this.randomMT = randomMT;
            UpdateRNGAction = UpdateMersenneTwister;
        }
        else
        {
            builtin = builtinSource ?? throw new ArgumentNullException(nameof(builtinSource), "the platform generator needs a uniform source");
            UpdateRNGAction = UpdateBuiltin;
        }
    }

    public readonly RNGType rngType;

    /// <summary>The draw routine chosen at construction.</summary>
    public Action UpdateRNGAction { get; }

    /// <summary>The last single value drawn.</summary>
    public int rand { get; private set; }

    public IReadOnlyList<ReelData> ReelsData => reelsData;

    /// <summary>Runs the draw routine once: a fresh stop position for every reel.</summary>
    public void Update() => UpdateRNGAction();

    /// <summary>The latest draw (the live array, not a copy).</summary>
    public int[] GetRandSymbols() => randSymb;

    private void UpdateBuiltin()
    {
        for (int i = 0; i < randSymb.Length; i++)
        {
            int length = reelsData[i]?.Length ?? 0;
            rand = length > 0 ? builtin!.Range(0, length) : 0;
            randSymb[i] = rand;
        }
    }

    private void UpdateMersenneTwister()
    {
        for (int i = 0; i < randSymb.Length; i++)
        {
            int length = reelsData[i]?.Length ?? 0;
            // A reel without a strip has only position 0; drawing for it would divide by an empty range.
            rand = length > 0 ? randomMT!.RandomRange(0, length - 1) : 0;
            randSymb[i] = rand;
        }
    }
}

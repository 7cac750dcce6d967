using System.Globalization;

namespace RealmReels.Game.Slot;

/// <summary>One recorded spin: its total bet, the coins it reported and copies of its wins.</summary>
public sealed class StatisticData
{
    public StatisticData(double bet, double winCoins, bool isFreeSpin, IEnumerable<WinData>? lineWins = null, WinData? scatterWin = null, IEnumerable<WinData>? jpWins = null)
    {
        this.bet = bet;
        this.winCoins = winCoins;
        this.isFreeSpin = isFreeSpin;
        this.lineWins = lineWins?.Select(win => new WinData(win)).ToList() ?? new List<WinData>();
        this.scatterWin = scatterWin is null ? null : new WinData(scatterWin);
        this.jpWins = jpWins?.Select(win => new WinData(win)).ToList() ?? new List<WinData>();
    }

    /// <summary>Total bet of the spin (line bet × betMinimum).</summary>
    public readonly double bet;

    /// <summary>Coins reported by the spin (jackpots + lines + scatter); 0 for a losing spin.</summary>
    public readonly double winCoins;

    public readonly bool isFreeSpin;

    public readonly List<WinData> lineWins;

    public readonly WinData? scatterWin;

    public readonly List<WinData> jpWins;
}

/// <summary>
/// The running payout statistics of the game session: the last <see cref="maxCount"/> spins and the
/// balance when the first one was recorded. One instance is kept by whoever runs the machines.
/// </summary>
public sealed class SlotStatistic
{
    public const int maxCount = 10000;

    private readonly List<StatisticData> statisticData = new();

    /// <summary>The player's balance when the first spin was recorded.</summary>
    public double initBalance { get; private set; }

    public bool init { get; private set; }

    /// <summary>Records a spin; past <see cref="maxCount"/> entries the oldest is dropped.</summary>
    public void Add(StatisticData data, double balance)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!init)
        {
            initBalance = balance;
            init = true;
        }
        statisticData.Add(data);
        if (statisticData.Count > maxCount)
        {
            statisticData.RemoveAt(0);
        }
    }

    public IReadOnlyList<StatisticData> Get() => statisticData;

    public void Clear() => statisticData.Clear();

    /// <summary>Sum of the bets of the paid (not free) spins recorded.</summary>
    public double SumBet => statisticData.Where(d => !d.isFreeSpin).Sum(d => d.bet);

    public double SumPayout => statisticData.Sum(d => d.winCoins);

    /// <summary>Payout in percent of the paid bets; 0 before any paid spin.</summary>
    public double PayoutPercent => SumBet > 0 ? SumPayout / SumBet * 100 : 0;

    /// <summary>The statistics line for the log.</summary>
    public string PrintStatistic(double balance) => string.Create(
        CultureInfo.InvariantCulture,
        $"Statistic, balance :{balance} ; sum bet: {SumBet} ;sum payout: {SumPayout} ;spins: {statisticData.Count} ; payout %: {PayoutPercent}");
}

using RealmReels.Engine.Core;
using RealmReels.Game.Progression;
using RealmReels.Game.Slot;

namespace RealmReels.Game;

/// <summary>What the simulated player does: how many days, how long each visit, the seed, and how long one paid spin takes.</summary>
public sealed record EconomyPlan(int Days, int Minutes, ulong Seed, double SecondsPerSpin)
{
    /// <summary>Paid spins that fit in one visit.</summary>
    public int SpinsPerVisit => SecondsPerSpin > 0 ? (int)Math.Floor(Minutes * 60.0 / SecondsPerSpin) : 0;
}

/// <summary>One simulated day: the balance before and after, the rewards by source, the coins bet and won.</summary>
public sealed record EconomyDay(
    int Day,
    long StartBalance,
    long Daily,
    long Gift,
    long Wheel,
    long Achievements,
    long LevelUps,
    int PaidSpins,
    long CoinsBet,
    long CoinsWon,
    long EndBalance,
    long LowestBalance,
    int SpinsMissed,
    long Purchase = 0)
{
    public long Rewards => Daily + Gift + Wheel + Achievements + LevelUps;
}

/// <summary>
/// The simulated month. <paramref name="Goal"/> is the machine the player saves for (none: the player
/// buys nothing); <paramref name="GoalDay"/> the day it was bought (null: not within the days simulated).
/// </summary>
public sealed record EconomyResult(EconomyPlan Plan, string Machine, long TotalBet, IReadOnlyList<EconomyDay> Days, LobbyMachine? Goal = null, int? GoalDay = null)
{
    /// <summary>True when on some day the balance could not cover a bet the player wanted to place.</summary>
    public bool EverShort => Days.Any(d => d.SpinsMissed > 0);
}

/// <summary>
/// A player who comes back once a day at the same hour and plays one machine at its smallest bet for a
/// few minutes, taking every reward as soon as it waits. The rewards follow the features' own rules and
/// configuration objects (the calendar's day amounts and its reset, the gift's range and countdown,
/// the daily spin's sectors and countdown, the achievements' targets, the level-up reward); the spins go
/// through the machine's evaluation as the headless simulation does, free spins included.
/// </summary>
/// <remarks>
/// The countdowns are followed on the simulated clock the way the features keep them: a countdown's
/// end is an absolute moment, a reward that came due waits until it is taken, and the next countdown
/// starts when it is taken. The controllers themselves need a running scene, so their configuration
/// objects are read and the same rules followed here.
/// </remarks>
public static class EconomySimulation
{
    private const double Day = 86_400.0;

    /// <summary>Paid spins the pace is measured over, and the seed of that auto-play.</summary>
    public const int PaceSpins = 100;

    public const int PaceSeed = 7;

    /// <summary>
    /// Game seconds of one paid spin (with its free spins and windows) at the smallest bet: the game's
    /// own machine scene auto-plays <see cref="PaceSpins"/> paid spins through its auto-spin button, as
    /// the play command does, and the time from the first paid spin's start to the one after the last is divided.
    /// </summary>
    public static double MeasureSecondsPerSpin(MachineDefinition machine)
    {
        var starts = new List<double>();
        Flow.AutoPlay.Run(machine, PaceSpins + 1, PaceSeed, timeScale: 1f, saveData: false, observe: scene =>
        {
            var slot = scene.Controller;
            scene.Controls.SetLineBet(1);
            slot.StartSpinEvent += () =>
            {
                if (!slot.IsFreeSpin)
                {
                    starts.Add(slot.World.Time.time);
                }
            };
        }, buildScene: GameScenes.BuildMachine);
        if (starts.Count < 2)
        {
            throw new InvalidOperationException("the machine's auto-play did not spin");
        }
        return Math.Round((starts[^1] - starts[0]) / (starts.Count - 1), 2);
    }


    /// <summary>
    /// Runs the plan. With a <paramref name="goal"/> the player buys that machine at the end of the first
    /// visit whose balance covers its price and one more visit's bets (so buying never leaves the player
    /// short the next day), and goes on playing the same machine.
    /// </summary>
    public static EconomyResult Run(MachineDefinition machine, EconomyPlan plan, EconomySettings economy, DailyRewardSettings daily, TimeGiftSettings gift, DailySpinConfig spin, AchievementsConfig achievements, LobbyMachine? goal = null)
    {
        ArgumentNullException.ThrowIfNull(machine);
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(economy);
        ArgumentNullException.ThrowIfNull(daily);
        ArgumentNullException.ThrowIfNull(gift);
        ArgumentNullException.ThrowIfNull(spin);
        ArgumentNullException.ThrowIfNull(achievements);

        // The reels draw from the machine's random source as the simulation command does; the rewards from their own.
        var fast = machine.CreateFastEvaluator();
        var reels = new RNG(machine.CreateReelData(), new RandomMT(plan.Seed));
        var result = fast.CreateResult();
        var rewardsRandom = new SeededRandom(unchecked((int)plan.Seed ^ 0x5eed));
        int lines = machine.Lines.Count;
        const int lineBet = 1;
        var bet = SpinBet.ForLineBet(lineBet, machine.BetMinimum);
        var rules = machine.PayRules;

        var dailyPeriod = daily.Period.TotalSeconds;
        var giftPeriod = gift.giftTime * 60.0;
        var spinPeriod = new TimeSpan(spin.hours, spin.minutes, 0).TotalSeconds;
        var sectors = spin.wheel.sectors;

        long balance = Math.Max(0, economy.startCoins);
        float progress = 0f;
        long spinsCount = 0, winsCount = 0, winCoinsCount = 0;
        var taken = new bool[achievements.achievements.Count];

        // Daily calendar: the day that waits (-1: none), the next day, the countdown's end (NaN: none).
        int dueDay = -1, nextDay = 0;
        double dailyEnd = double.NaN;
        // Time gift and daily spin: a waiting reward, or the countdown's end.
        bool giftWaits = false, spinWaits = false;
        double giftEnd = double.NaN, spinEnd = double.NaN;
        // Days in a row: one countdown per tier while its target is not reached, counted as the days pass.
        var rowEnd = new double[achievements.achievements.Count];
        var rowCount = new long[achievements.achievements.Count];

        var days = new List<EconomyDay>(plan.Days);
        int? goalDay = null;
        for (int d = 0; d < plan.Days; d++)
        {
            double start = d * Day;
            double end = start + (plan.Minutes * 60.0);
            long startBalance = balance, lowest = balance;
            long paidDaily = 0, paidGift = 0, paidWheel = 0, paidAch = 0, paidLevel = 0, dayBet = 0, dayWon = 0;
            int played = 0, missed = 0;
            long pendingFree = 0;

            // Opening the game: each feature resumes its countdown or starts one, as it does at start-up.
            if (dueDay < 0)
            {
                if (double.IsNaN(dailyEnd))
                {
                    if (daily.startFromZeroDayReward)
                    {
                        dueDay = 0;
                        nextDay = 1;
                    }
                    else
                    {
                        dailyEnd = start + dailyPeriod;
                    }
                }
                else if (DailyRewardSettings.IsMissed(TimeSpan.FromSeconds(start - dailyEnd), daily.Period))
                {
                    nextDay = 0;
                    dailyEnd = start + dailyPeriod;
                }
            }
            if (!giftWaits && (double.IsNaN(giftEnd) || !gift.countGlobalTime))
            {
                giftEnd = start + giftPeriod;
            }
            if (d == 0)
            {
                spinWaits = spin.firstSpinAtOnce;
                spinEnd = spinWaits ? double.NaN : start + spinPeriod;
            }
            for (int a = 0; a < achievements.achievements.Count; a++)
            {
                var ach = achievements.achievements[a];
                if (ach.kind != AchievementKind.DaysRow || rowCount[a] >= ach.targetCount)
                {
                    continue;
                }
                var rowPeriod = new TimeSpan(ach.hours, ach.minutes, 0).TotalSeconds;
                if (d == 0 || start - rowEnd[a] > rowPeriod)
                {
                    if (d > 0)
                    {
                        rowCount[a] = 0;
                    }
                    rowEnd[a] = start + rowPeriod;
                }
            }

            void Credit(ref long source, long coins)
            {
                balance += coins;
                source += coins;
            }

            void TakeRewards(double now)
            {
                if (dueDay < 0 && !double.IsNaN(dailyEnd) && now >= dailyEnd)
                {
                    dueDay = nextDay;
                    nextDay++;
                    dailyEnd = double.NaN;
                }
                if (dueDay >= 0)
                {
                    Credit(ref paidDaily, daily.CoinsOfDay(dueDay));
                    dueDay = -1;
                    dailyEnd = now + dailyPeriod;
                }
                if (!giftWaits && now >= giftEnd)
                {
                    giftWaits = true;
                }
                if (giftWaits)
                {
                    Credit(ref paidGift, TimeGiftSettings.DrawAmount(rewardsRandom, gift.minCoins, gift.maxCoins));
                    giftWaits = false;
                    giftEnd = now + giftPeriod;
                }
                if (!spinWaits && now >= spinEnd)
                {
                    spinWaits = true;
                }
                if (spinWaits && sectors.Count > 0)
                {
                    Credit(ref paidWheel, sectors[WheelMath.ChooseSector(rewardsRandom, sectors.Count)].coins);
                    spinWaits = false;
                    spinEnd = now + spinPeriod;
                }
                for (int a = 0; a < achievements.achievements.Count; a++)
                {
                    var ach = achievements.achievements[a];
                    if (ach.kind == AchievementKind.DaysRow && rowCount[a] < ach.targetCount && now >= rowEnd[a])
                    {
                        rowCount[a]++;
                        rowEnd[a] = now + new TimeSpan(ach.hours, ach.minutes, 0).TotalSeconds;
                    }
                    // An achievement tied to other machines does not count this machine's spins.
                    if (ach.kind != AchievementKind.DaysRow && ach.machineIDs.Count > 0 && !ach.machineIDs.Contains(machine.MachineID))
                    {
                        continue;
                    }
                    long count = ach.kind switch
                    {
                        AchievementKind.Spins => spinsCount,
                        AchievementKind.Wins => winsCount,
                        AchievementKind.WinCoins => winCoinsCount,
                        _ => rowCount[a],
                    };
                    if (!taken[a] && count >= ach.targetCount)
                    {
                        taken[a] = true;
                        Credit(ref paidAch, ach.achReward);
                    }
                }
            }

            // One spin of the machine (paid or free): its coins, and the counts and level it moves on.
            void PlayOne()
            {
                reels.Update();
                fast.Evaluate(reels.GetRandSymbols(), lines, result);
                spinsCount++;
                float add = machine.LoseSpinLevelProgress;
                long freeSpins = 0;
                if (result.AnyWin)
                {
                    var outcome = WinResolver.Resolve(result, bet, rules);
                    balance += outcome.Coins;
                    dayWon += outcome.Coins;
                    winsCount++;
                    winCoinsCount += outcome.Coins;
                    add = LevelProgressRules.WinProgress(machine.WinSpinLevelProgress, outcome.WinLines, machine.UseLineBetProgressMultiplier, lineBet);
                    freeSpins = outcome.FreeSpins;
                }
                var gained = LevelProgressRules.Advance(ref progress, add);
                if (gained > 0)
                {
                    Credit(ref paidLevel, economy.levelUpReward * gained);
                }
                pendingFree += freeSpins;
            }

            for (int k = 0; k < plan.SpinsPerVisit; k++)
            {
                TakeRewards(start + (k * plan.SecondsPerSpin));
                lowest = Math.Min(lowest, balance);
                if (balance < bet.TotalBet)
                {
                    missed++;
                    continue;
                }
                balance -= bet.TotalBet;
                dayBet += bet.TotalBet;
                played++;
                lowest = Math.Min(lowest, balance);
                pendingFree = 0;
                PlayOne();
                while (pendingFree > 0)
                {
                    pendingFree--;
                    PlayOne();
                }
            }
            TakeRewards(end);
            long purchase = 0;
            if (goal is { Price: > 0 } && goalDay is null && balance >= goal.Price + ((long)plan.SpinsPerVisit * bet.TotalBet))
            {
                purchase = goal.Price;
                balance -= purchase;
                goalDay = d + 1;
            }
            days.Add(new EconomyDay(d + 1, startBalance, paidDaily, paidGift, paidWheel, paidAch, paidLevel, played, dayBet, dayWon, balance, lowest, missed, purchase));
        }
        return new EconomyResult(plan, machine.ShortName, bet.TotalBet, days, goal, goalDay);
    }
}

/*
 * Runs a simulated month or week of daily visits to one machine and checks the coin ledger of each
 * day. Month fills in the game's own settings for whatever a test leaves out, so a test names only
 * what it changes, and passes everything to EconomySimulation.Run. The seed fixes each run's luck,
 * and the measured spin pace is shared by all runs. EconomyDays turns a result into a table for
 * the failure messages.
 */
using RealmReels.Game.Tests.Flow;
using RealmReels.Game.Progression;

namespace RealmReels.Game.Tests.Progression;

/// <summary>The game's economy: a player who comes back daily to Viking's smallest bet never runs out.</summary>
public sealed class EconomyTests
{
    /// <summary>
    /// Measured on first use and then kept, so that the seeds are all played at one pace and the
    /// measurement is paid for once.
    /// </summary>
    private static readonly Lazy<double> Pace = new(() => EconomySimulation.MeasureSecondsPerSpin(MachineHarness.Load("viking")));

    /// <summary>
    /// Null means the game's own setting, while an empty object switches that source of coins off;
    /// the two must not be mixed up. The goal has no default and is passed on as it is.
    /// </summary>
    private static EconomyResult Month(ulong seed, EconomySettings? economy = null, DailyRewardSettings? daily = null, TimeGiftSettings? gift = null, DailySpinConfig? spin = null, AchievementsConfig? achievements = null, int days = 30, LobbyMachine? goal = null) =>
        EconomySimulation.Run(
            MachineHarness.Load("viking"),
            new EconomyPlan(days, 10, seed, Pace.Value),
            economy ?? EconomySettings.Game,
            daily ?? DailyRewardSettings.Lobby,
            gift ?? TimeGiftSettings.Game,
            spin ?? new DailySpinConfig(),
            achievements ?? AchievementsConfig.Default,
            goal);

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(4UL)]
    [InlineData(6UL)]
    [InlineData(8UL)]
    [InlineData(12UL)]
    [InlineData(99UL)]
    public void With_the_game_configuration_a_daily_ten_minute_player_never_runs_out_in_a_month(ulong seed)
    {
        var month = Month(seed);

        Assert.False(month.EverShort, EconomyDays(month));
        // Guards the measured pace: a month of next to no spins would never run short and would
        // prove nothing.
        Assert.InRange(month.Plan.SpinsPerVisit, 10, 600);
        var sectors = new DailySpinConfig().wheel.sectors.Select(s => (long)s.coins).ToHashSet();
        var gift = TimeGiftSettings.Game;
        long balance = EconomySettings.Game.startCoins;
        foreach (var day in month.Days)
        {
            Assert.Equal(month.Plan.SpinsPerVisit, day.PaidSpins);
            Assert.Equal(balance, day.StartBalance);
            // The day's books must balance: 1,000 at the start, 200 of rewards, 300 won and 400
            // bet, with nothing bought, must end at 1,100.
            Assert.Equal(day.StartBalance + day.Rewards + day.CoinsWon - day.CoinsBet - day.Purchase, day.EndBalance);
            // The lowest point cannot lie above either end of the day, and it may touch 0 but
            // never go below.
            Assert.InRange(day.LowestBalance, 0, Math.Min(day.StartBalance, day.EndBalance));
            // Day 1 is taken at once, and one day comes due on every visit after it.
            Assert.Equal(DailyRewardSettings.Lobby.CoinsOfDay(day.Day - 1), day.Daily);
            // The first countdown of the gift outlasts the first visit; later a gift waits at every visit.
            if (day.Day == 1)
            {
                Assert.Equal(0, day.Gift);
            }
            else
            {
                // The upper limit of the gift is exclusive, hence the minus one.
                Assert.InRange(day.Gift, gift.minCoins, gift.maxCoins - 1);
            }
            Assert.Contains(day.Wheel, sectors);
            balance = day.EndBalance;
        }
        // Every achievement's reward is paid at most once, days in a row among them.
        Assert.InRange(month.Days.Sum(d => d.Achievements), AchievementsConfig.Default.achievements.Where(a => a.kind == AchievementKind.DaysRow && a.targetCount <= 29).Sum(a => a.achReward), AchievementsConfig.Default.achievements.Sum(a => a.achReward));
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(3UL)]
    [InlineData(5UL)]
    [InlineData(7UL)]
    [InlineData(11UL)]
    [InlineData(42UL)]
    public void A_daily_ten_minute_player_at_the_smallest_bet_buys_the_cheapest_locked_machine_within_a_week_at_its_lobby_price(ulong seed)
    {
        // Picked by price at run time, so the test follows the lobby's price list when that
        // changes.
        var cheapest = LobbyMachines.Locked.MinBy(m => m.Price)!;
        var week = Month(seed, days: 7, goal: cheapest);

        Assert.False(week.EverShort, EconomyDays(week));
        Assert.NotNull(week.GoalDay);
        Assert.InRange(week.GoalDay!.Value, 1, 7);
        // GoalDay counts from 1 while the list counts from 0.
        var bought = week.Days[week.GoalDay.Value - 1];
        Assert.Equal(cheapest.Price, bought.Purchase);
        // One price over the whole week means that the machine was bought once and not again on a
        // later day.
        Assert.Equal(cheapest.Price, week.Days.Sum(d => d.Purchase));
        Assert.Equal(bought.StartBalance + bought.Rewards + bought.CoinsWon - bought.CoinsBet - cheapest.Price, bought.EndBalance);
        // The purchase leaves a whole visit's bets.
        Assert.True(bought.EndBalance >= week.Plan.SpinsPerVisit * week.TotalBet, EconomyDays(week));
    }

    [Fact]
    public void A_player_whose_balance_never_covers_the_machine_buys_nothing()
    {
        var week = Month(1, days: 7, goal: LobbyMachines.India, daily: new DailyRewardSettings { rewards = [] }, achievements: new AchievementsConfig());
        Assert.Null(week.GoalDay);
        Assert.All(week.Days, d => Assert.Equal(0, d.Purchase));
    }

    [Fact]
    public void A_player_without_rewards_and_a_small_start_balance_runs_out_and_the_table_says_so()
    {
        // Each source of rewards is set to zero, the wheel by a single sector worth 0, so that
        // only winnings on the reels can refill the 300 coins.
        var month = Month(
            1,
            economy: new EconomySettings { startCoins = 300, levelUpReward = 0 },
            daily: new DailyRewardSettings { rewards = [] },
            gift: new TimeGiftSettings { minCoins = 0, maxCoins = 0 },
            spin: new DailySpinConfig { wheel = new WheelConfig { sectors = [new(0)] } },
            achievements: new AchievementsConfig());

        Assert.True(month.EverShort);
        Assert.All(month.Days, d => Assert.Equal(0, d.Rewards));
        Assert.Contains(month.Days, d => d.SpinsMissed > 0 && d.EndBalance < 100);
    }

    [Fact]
    public void The_calendar_climbs_a_day_a_visit_and_wraps_after_its_last_day()
    {
        var daily = DailyRewardSettings.Lobby;
        var calendar = DailyRewardSettings.DefaultCoins;
        // Sixteen visits are compared with the calendar read modulo its length, so the step from
        // the last entry back to the first is covered if the calendar is shorter than that.
        Assert.Equal(Enumerable.Range(0, 16).Select(d => calendar[d % calendar.Count]), Enumerable.Range(0, 16).Select(daily.CoinsOfDay));
        var held = new DailyRewardSettings { repeatingRewards = false };
        // Without repeating, an index past the end stays on the last entry.
        Assert.Equal(calendar[^1], held.CoinsOfDay(40));
        // The limit itself still counts as in time: exactly one period is not missed, one second
        // more is.
        Assert.True(DailyRewardSettings.IsMissed(daily.Period + TimeSpan.FromSeconds(1), daily.Period));
        Assert.False(DailyRewardSettings.IsMissed(daily.Period, daily.Period));
    }

    private static string EconomyDays(EconomyResult month) =>
        string.Join("\n", month.Days.Select(d => $"day {d.Day}: start {d.StartBalance}, lowest {d.LowestBalance}, missed {d.SpinsMissed}"));
}

/*
 * Plays four claims, each in a fresh lobby on a store that records the keys written beside a
 * transaction. A switch brings the reward within reach, empties that record, makes the claim and
 * leaves the countdown's timer name in a shared local. The assertions after the switch then judge
 * all cases alike: no recorded write, a running countdown, and more coins unless the gift was
 * taken away.
 */
using RealmReels.Engine.Timing;
using RealmReels.Game.Progression;
using RealmReels.Game.Tests.Flow;

namespace RealmReels.Game.Tests.Progression;

/// <summary>
/// A reward claim stores its coins, its claim mark and the next countdown in one transaction: the
/// countdown's keys go through the claim's writer, never past it to the store.
/// </summary>
public sealed class ClaimTransactionTests
{
    public static TheoryData<string> Claims() => ["time gift", "time gift taken away", "daily reward", "daily spin"];

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_claim_writes_its_next_countdown_through_the_claim_s_own_writer(string claim)
    {
        var store = new FailingStore();
        using var run = new LobbyWorld(store: store);
        var before = run.Wallet.Coins;
        string timer;
        switch (claim)
        {
            case "time gift" or "time gift taken away":
                var gift = TimeGiftController.Instance!;
                timer = gift.giftTimerName;
                ((ManualClock)run.World.Clock).Advance(TimeSpan.FromHours(1));
                run.World.StepFrames(3, LobbyWorld.Frame);
                Assert.True(gift.HaveGift);
                // Stepping the gift to readiness may write keys too; emptying the record here
                // keeps those out of the final check.
                store.WrittenBesideTransaction.Clear();
                if (claim == "time gift")
                {
                    Assert.True(gift.ApplyReward(out _));
                }
                else
                {
                    gift.Restart();
                }
                Assert.False(store.Inner.HasKey(gift.GiftWaitingKey));
                break;
            case "daily reward":
                var daily = DailyRewardController.Instance!;
                timer = daily.timerName;
                ((ManualClock)run.World.Clock).Advance(daily.Period + TimeSpan.FromMinutes(1));
                run.World.StepFrames(3, LobbyWorld.Frame);
                Assert.True(daily.HasReward);
                store.WrittenBesideTransaction.Clear();
                Assert.True(daily.TakeReward() > 0);
                break;
            // Takes "daily spin", and would also take any name added to Claims without a case of
            // its own.
            default:
                var spin = DailySpinController.Instance!;
                timer = spin.timerName;
                run.Click(run.Find("Lobby/" + DailySpinController.ButtonName));
                FortuneWheelWindow? window = null;
                Assert.True(run.World.StepUntil(() => (window = run.World.FindObjectOfType<FortuneWheelWindow>()) is { IsVisible: true, Wheel.blocked: false }, 600, LobbyWorld.Frame));
                // Emptied before the click, so writes made while the wheel turns are judged along
                // with those of the prize.
                store.WrittenBesideTransaction.Clear();
                run.Click(window!.spinButton!.gameObject);
                Assert.True(run.World.StepUntil(() => window.PrizeWaiting, 1000, LobbyWorld.Frame));
                Assert.True(store.Inner.HasKey(DailySpinController.SpunKey));
                break;
        }

        Assert.Empty(store.WrittenBesideTransaction);
        Assert.True(GlobalTimer.Exist(timer));
        // Restart gives up the gift without paying, so the balance must be unchanged there, while
        // the other claims must raise it.
        Assert.True(claim == "time gift taken away" ? run.Wallet.Coins == before : run.Wallet.Coins > before);
    }
}

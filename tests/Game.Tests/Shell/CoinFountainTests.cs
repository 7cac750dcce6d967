/*
 * Checks the coin fountain's two kinds of burst, Jump and MoveToTarget, against worked numbers for
 * position, scale and timing. The constructor builds one seeded world with three named coin
 * templates and a fountain, and each test sets the fountain's fields before it starts a burst.
 * Time passes only through world.Step and Run, in frames of 10 ms, so a moment in a burst is
 * reached by counting frames. Coins are children of the fountain, and ActiveCoins reads them from
 * there.
 */
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Tests.Shell;

public sealed class CoinFountainTests : IDisposable
{
    private const float Frame = 0.01f;
    private readonly World world = new(new WorldOptions { Seed = 11 });
    private readonly CoinProcAnim fountain;

    public CoinFountainTests()
    {
        foreach (var name in new[] { "c0", "c1", "c2" })
        {
            world.Templates.Register(name, p =>
            {
                var go = new GameObject(name, p);
                // The uneven scale lets the tests tell a coin's own scale from a multiplier put on
                // it: 1.5 times this gives (3, 3, 1.5), and a pop of 1.2 gives 2.4 on X.
                go.transform.localScale = new Vector3(2f, 2f, 1f);
                return go;
            });
        }
        fountain = new GameObject("Fountain").AddComponent<CoinProcAnim>();
        fountain.transform.localPosition = new Vector3(100f, 50f, 0f);
        world.Step(Frame);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Walks the fountain's children in child order and skips the inactive ones, since finished
    /// coins are switched off and kept for reuse. The list holds the objects themselves, so a test
    /// can go on looking at a coin after it has been switched off.
    /// </summary>
    private List<GameObject> ActiveCoins()
    {
        var list = new List<GameObject>();
        for (var i = 0; i < fountain.transform.childCount; i++)
        {
            var c = fountain.transform.GetChild(i).gameObject;
            if (c.activeSelf)
            {
                list.Add(c);
            }
        }
        return list;
    }

    /// <summary>
    /// Rounds rather than truncates, because a float quotient just under a whole number would
    /// otherwise lose a frame. Run(0.2f) is 20 frames.
    /// </summary>
    private void Run(float seconds) => world.StepFrames((int)MathF.Round(seconds / Frame), Frame);

    [Fact]
    public void Coins_take_the_templates_in_turn()
    {
        fountain.coinTemplates = ["c0", "c1", "c2"];
        fountain.Jump();
        // With the default count of five coins the three templates run out after c2, and the
        // fourth coin starts again at c0.
        Assert.Equal(["c0", "c1", "c2", "c0", "c1"], ActiveCoins().ConvertAll(c => c.name));
    }

    [Fact]
    public void Jumping_coin_follows_the_throw_returns_to_its_height_near_041_s_and_goes_at_the_end_of_its_life()
    {
        fountain.coinTemplates = ["c0"];
        fountain.coinsCount = 3;
        // Without a start delay all coins fly from the same moment, so one elapsed time fits each
        // of them in the checks below.
        fountain.maxDelay = 0f;
        fountain.coinScale = 1.5f;
        fountain.Jump();
        var coins = ActiveCoins();
        var starts = coins.ConvertAll(c => c.transform.localPosition);
        foreach (var c in coins)
        {
            Assert.InRange(c.transform.localPosition.X, -1f, 1f);
            Assert.InRange(c.transform.localRotation, -30f, 30f);
            Assert.Equal(new Vector3(3f, 3f, 1.5f), c.transform.localScale);
        }

        Run(0.2f);
        for (var i = 0; i < coins.Count; i++)
        {
            // The throw is 1 to the right and 2 up per second. At t = 0.2 the rise is 0.4 - 0.196
            // = 0.204.
            var expected = starts[i] + new Vector3(0.2f, 0.4f - (9.8f * 0.02f), 0f); // V t + a t^2 / 2
            Assert.Equal(expected.X, coins[i].transform.localPosition.X, 3);
            Assert.Equal(expected.Y, coins[i].transform.localPosition.Y, 3);
        }
        // At t = 0.4 the height is 0.8 - 0.784 = 0.016 above the start, and at 0.42 it is 0.84 -
        // 0.864, just below. The two checks bracket the return at 4 / 9.8 = 0.408 s.
        Run(0.2f);
        Assert.True(coins[0].transform.localPosition.Y > starts[0].Y);
        Run(0.02f);
        Assert.True(coins[0].transform.localPosition.Y < starts[0].Y);
        // This reaches t = 3.92, where the fall is about 67 units and all three coins still count
        // as active. The next 0.1 s passes 4 s and takes them away, which pins the default life
        // time between the two.
        Run(3.5f);
        Assert.True(coins[0].transform.localPosition.Y < starts[0].Y - 50f);
        Assert.Equal(3, fountain.ActiveCoins);
        Run(0.1f);
        Assert.Empty(ActiveCoins());
        Assert.Equal(0, fountain.ActiveCoins);
    }

    [Fact]
    public void Later_bursts_reuse_the_pooled_coins_and_a_running_burst_allocates_nothing()
    {
        fountain.coinTemplates = ["c0", "c1"];
        fountain.coinsCount = 8;
        fountain.lifeTime = 1f;
        fountain.Jump();
        // The wait is longer than the one second of life, so that late starters have finished too
        // and all eight coins are free for the second burst.
        Run(2.2f);
        Assert.Equal(8, fountain.BuiltCoins);

        fountain.Jump();
        Assert.Equal(8, fountain.BuiltCoins);
        Assert.Equal(8, ActiveCoins().Count);
        // Measuring starts half a second into the burst and lasts 0.3 s, which stays inside the
        // one-second life of the coins. The counter belongs to the current thread, so allocations
        // of tests on other threads do not disturb it.
        Run(0.5f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++)
        {
            world.Step(Frame);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Flying_burst_pops_the_coins_up_then_sends_them_to_the_target_one_after_another()
    {
        var target = new GameObject("Balance");
        target.transform.localPosition = new Vector3(-500f, 300f, 0f);
        fountain.coinTemplates = ["c0"];
        fountain.coinsCount = 4;
        fountain.maxDelay = 0f;
        fountain.moveTime = 0.5f;
        fountain.maxOffset = new Vector2(50f, 30f);
        fountain.target = target.transform;
        var started = new List<double>();
        var ended = 0;
        fountain.startEvent += () => started.Add(world.Time.time);
        fountain.endEvent += () => ended++;

        fountain.MoveToTarget();
        var coins = ActiveCoins();
        Assert.Equal(4, coins.Count);
        Assert.All(coins, c => Assert.Equal(Vector3.Zero, c.transform.localScale));
        // By now each coin has popped up to 1.2 times its template's scale of 2, even the last
        // one, which began 0.09 s late.
        Run(0.25f);
        Assert.All(coins, c => Assert.Equal(2.4f, c.transform.localScale.X, 3)); // 1.2 x its scale

        // Appear delays 0, 0.03, 0.06, 0.09; the first leaves at 0.12 + 0.1, then one every 0.15 s.
        Run(1.4f);
        Assert.Equal(4, started.Count);
        // Times are read on a 10 ms frame, so each is good to one frame.
        Assert.InRange(started[0] - 0.01, 0.21, 0.24);
        Assert.InRange(started[1] - started[0], 0.14, 0.165);
        Assert.InRange(started[3] - started[0], 0.44, 0.465);
        // The fourth coin leaves at about 0.22 + 3 x 0.15 = 0.67 s and flies for 0.5 s, so at 1.65
        // s all have landed. Both events fire once for each coin, not once for the burst.
        Assert.Equal(4, ended);
        Assert.Empty(ActiveCoins());
        // The world position is compared because the fountain stands at (100, 50), so a coin's
        // local position differs from the target's.
        Assert.All(coins, c => Assert.Equal(new Vector3(-500f, 300f, 0f), c.transform.position));
    }

    [Fact]
    public void Missing_target_or_templates_make_a_flying_burst_do_nothing_but_a_single_flight_still_completes()
    {
        fountain.coinTemplates = ["c0"];
        fountain.MoveToTarget();
        Assert.Empty(ActiveCoins());
        fountain.coinTemplates = [];
        fountain.target = new GameObject("T").transform;
        fountain.MoveToTarget();
        fountain.Jump();
        Assert.Empty(ActiveCoins());

        var completed = 0;
        // With a null target the completion has already run when the call returns: no frame is
        // stepped before the check.
        fountain.MoveToTarget(new GameObject("One"), null, 0.5f, 1f, () => completed++);
        Assert.Equal(1, completed);
    }
}

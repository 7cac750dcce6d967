/*
 * Runs two games at once, each on its own thread, and checks that the static lookups for wallet,
 * store, log and data folder lead to the game of the calling thread. Start builds a game and Check
 * compares and then ends it, so both must run on the same thread, in that order. A barrier makes
 * the two starts follow one another before both checks begin, and failures are carried back to the
 * test's thread.
 */
using System.Runtime.ExceptionServices;
using RealmReels.Engine;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Flow;

/// <summary>The game's services belong to the world running on the thread, so two games run side by side.</summary>
public sealed class WorldServicesTests
{
    /// <summary>One game on its own thread: a world, its store and its wallet.</summary>
    private sealed class Game(long coins)
    {
        public MemoryKeyValueStore Store { get; } = new();

        /// <summary>
        /// The starting coins are part of the name, so the two games get different folders.
        /// </summary>
        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "rr-services-" + coins);

        public World? World { get; private set; }

        public SlotPlayer? Player { get; private set; }

        public void Start()
        {
            World = new World(new WorldOptions { DataFolder = Folder });
            PlayerPrefs.Store = Store;
            var go = new GameObject("SlotPlayer");
            // The object stays inactive until the starting coins and saveData are set, so the
            // wallet does not start up with other values.
            go.SetActive(false);
            Player = go.AddComponent<SlotPlayer>();
            Player.defCoinsCount = coins;
            Player.saveData = true;
            go.SetActive(true);
            World.Step(0.016f);
        }

        public void Check(long credit)
        {
            Assert.Same(Player, SlotPlayer.Instance);
            Assert.Same(Store, PlayerPrefs.Store);
            Assert.Same(World!.Log, Debug.Current);
            Assert.Equal(Folder, AppPaths.PersistentDataPath);
            // The credit goes in through the static lookup and is read back from the game's own
            // wallet, so a mix-up of the two would show.
            SlotPlayer.Instance!.AddCoins(credit);
            Assert.Equal(coins + credit, Player!.Coins);
            Assert.Equal(coins + credit, PlayerPrefsExtension.GetLong("qz_slot_coins", -1));
            World!.Dispose();
        }
    }

    [Fact]
    public void Two_worlds_on_two_threads_each_see_their_own_wallet_store_log_and_data_folder()
    {
        var first = new Game(1000);
        var second = new Game(50);
        using var barrier = new Barrier(2);
        // Each thread writes only its own slot, and the slots are read after both threads have
        // been joined.
        var failures = new ExceptionDispatchInfo?[2];

        // The first game starts, then the second (so the second is the latest of the process), then both check.
        var threads = new[]
        {
            new Thread(() => Run(0, () =>
            {
                first.Start();
                barrier.SignalAndWait();
                barrier.SignalAndWait();
                first.Check(7);
            })),
            new Thread(() => Run(1, () =>
            {
                barrier.SignalAndWait();
                second.Start();
                barrier.SignalAndWait();
                second.Check(3);
            })),
        };
        foreach (var thread in threads)
        {
            thread.Start();
        }
        foreach (var thread in threads)
        {
            thread.Join();
        }
        foreach (var failure in failures)
        {
            // Rethrows on the test's thread with the stack of the first throw, so the runner
            // reports the assertion that failed.
            failure?.Throw();
        }
        Assert.Equal("1007", first.Store.GetString("qz_slot_coins", ""));
        Assert.Equal("53", second.Store.GetString("qz_slot_coins", ""));

        void Run(int index, Action body)
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failures[index] = ExceptionDispatchInfo.Capture(e);
                // A thread that has failed will not signal again. Leaving the barrier keeps the
                // other one from waiting for it without end.
                barrier.RemoveParticipant();
            }
        }
    }
}

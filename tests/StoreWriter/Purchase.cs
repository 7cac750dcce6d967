using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Game.Progression;

namespace RealmReels.StoreWriter;

/// <summary>
/// Buys China in the lobby of a headless run on the SQLite store of a folder, through the purchase the
/// unlock panel's buy button makes. Every write the purchase makes to the store is announced first as
/// "write N WHAT" (N counting from 0); at write number STOP-AT the child says "stopped N" and waits for
/// ever, so the test can kill it right there. A STOP-AT of -1 runs the purchase through and ends with
/// "bought".
/// </summary>
internal static class Purchase
{
    private const float Frame = 1f / 60f;

    public static int Run(string folder, int stopAt)
    {
        using var sqlite = new SqliteKeyValueStore(folder, SystemClock.Instance);
        var store = new PausingStore(sqlite, stopAt);
        using var world = new World(new WorldOptions { Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), Store = store });
        LobbySceneBuilder.Register(world);
        world.Scenes.LoadScene(LobbyMachines.LobbySceneIndex);
        world.StepFrames(3, Frame);
        var panel = world.Find(LobbySceneBuilder.LobbyRootName)?.transform.Find(LobbySceneBuilder.UnlockPanelName(LobbyMachines.China))
            ?? throw new InvalidOperationException("the lobby has no unlock panel for China");
        var unlock = panel.gameObject.GetComponent<UnlockLevel>() ?? throw new InvalidOperationException("the panel cannot buy");

        store.Armed = true;
        unlock.BuyChina();
        store.Armed = false;
        Console.Out.WriteLine("bought");
        return 0;
    }

    /// <summary>The store with every write announced, and the one numbered STOP-AT held for ever.</summary>
    internal sealed class PausingStore(IKeyValueStore inner, int stopAt) : IKeyValueStore
    {
        private int writes;

        public bool Armed { get; set; }

        /// <summary>Runs before each armed write is announced (the spin modes print the game's state there).</summary>
        public Action? BeforeWrite { get; set; }

        public void SetInt(string key, int value)
        {
            Announce("int " + key);
            inner.SetInt(key, value);
        }

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

        public void SetFloat(string key, float value)
        {
            Announce("float " + key);
            inner.SetFloat(key, value);
        }

        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

        public void SetString(string key, string value)
        {
            Announce("text " + key);
            inner.SetString(key, value);
        }

        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public bool HasKey(string key) => inner.HasKey(key);

        public void DeleteKey(string key)
        {
            Announce("del " + key);
            inner.DeleteKey(key);
        }

        public void DeleteAll()
        {
            Announce("delete-all");
            inner.DeleteAll();
        }

        public void Save()
        {
            Announce("save");
            inner.Save();
        }

        // The changes go through this store, so each is announced; the commit is announced before it runs.
        public void Write(Action<IKeyValueWriter> changes) => inner.Write(_ =>
        {
            changes(this);
            Announce("commit");
        });

        private void Announce(string what)
        {
            if (!Armed)
            {
                return;
            }
            BeforeWrite?.Invoke();
            var n = writes++;
            Console.Out.WriteLine("write " + n.ToString(CultureInfo.InvariantCulture) + " " + what);
            if (n == stopAt)
            {
                Console.Out.WriteLine("stopped " + n.ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
                // Held here until the test kills the process.
                new ManualResetEventSlim(false).Wait();
            }
        }
    }
}

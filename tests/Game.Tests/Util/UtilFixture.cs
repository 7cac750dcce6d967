using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;

namespace RealmReels.Game.Tests.Util;

/// <summary>
/// A world of its own for one test, with a fresh memory store, debug log and data folder (a new
/// temporary folder) that the static entry points (<c>PlayerPrefs</c>, <c>Debug</c>, the data folder)
/// resolve to; the world is disposed and the folder removed at dispose.
/// </summary>
public abstract class UtilFixture : IDisposable
{
    private readonly World world;

    protected UtilFixture()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "rr-util-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        world = new World(new WorldOptions { Store = Store, Log = Log, DataFolder = DataFolder });
    }

    protected MemoryKeyValueStore Store { get; } = new();

    protected DebugLog Log { get; } = new();

    protected string DataFolder { get; }

    protected string InData(string name) => Path.Combine(DataFolder, name);

    public void Dispose()
    {
        world.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}

using RealmReels.Engine;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;

namespace RealmReels.Game.Tests.Util;

/// <summary>Tests that swap the process-wide store, log or data folder run one at a time, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Store, log and data folder globals";
}

/// <summary>
/// A fresh memory store, debug log and data folder (a new temporary folder) for one test; the
/// previous ones are put back and the folder removed at dispose.
/// </summary>
public abstract class UtilFixture : IDisposable
{
    private readonly IKeyValueStore previousStore = PlayerPrefs.Store;
    private readonly DebugLog previousLog = Debug.Current;
    private readonly string previousDataPath = AppPaths.PersistentDataPath;

    protected UtilFixture()
    {
        PlayerPrefs.Store = Store;
        Debug.Current = Log;
        DataFolder = Path.Combine(Path.GetTempPath(), "rr-util-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        AppPaths.PersistentDataPath = DataFolder;
    }

    protected MemoryKeyValueStore Store { get; } = new();

    protected DebugLog Log { get; } = new();

    protected string DataFolder { get; }

    protected string InData(string name) => Path.Combine(DataFolder, name);

    public void Dispose()
    {
        PlayerPrefs.Store = previousStore;
        Debug.Current = previousLog;
        AppPaths.PersistentDataPath = previousDataPath;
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

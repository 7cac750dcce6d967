using BenchmarkDotNet.Attributes;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;

namespace RealmReels.Benchmarks;

/// <summary>
/// The SQLite key-value store: a set is one committed write-through transaction; a read is answered
/// from memory. Run: dotnet run -c Release --project benchmarks/Benchmarks -- --filter '*StoreBenchmarks*' --inProcess
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private string folder = "";
    private SqliteKeyValueStore store = null!;
    private readonly string[] amounts = Enumerable.Range(0, 8).Select(i => (1_234_567_890_123L + i).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "rr-bench-" + Guid.NewGuid().ToString("N"));
        store = new SqliteKeyValueStore(folder, SystemClock.Instance);
        // A store about the size the game keeps: a few hundred keys.
        for (var i = 0; i < 300; i++)
        {
            store.SetInt("key" + i, i);
        }
        store.SetInt("qz_slot_level", 12);
        store.SetString("qz_slot_coins", "1000000");
        store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void SetInt() => store.SetInt("qz_slot_level", next++);

    // A set of the value already stored changes no page and commits nothing, so each set differs.
    [Benchmark]
    public void SetString() => store.SetString("qz_slot_coins", amounts[next++ & 7]);

    [Benchmark]
    public int GetInt() => store.GetInt("qz_slot_level");
}

using System.Diagnostics;
using System.Globalization;
using System.Text;
using RealmReels.Engine.Storage;

namespace RealmReels.Engine.Tests.Storage;

/// <summary>
/// Kills a child process that writes the SQLite store in a loop (tests/StoreWriter) with SIGKILL,
/// several times, and checks after each kill that every change the child acknowledged was kept.
/// </summary>
public sealed class StoreCrashTests : IDisposable
{
    private const int Runs = 5;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>What a key holds: null for absent, else its kind and value.</summary>
    private sealed record Value(string Kind, int Bits, string? Text);

    /// <summary>One change as the writer announces it: "int KEY N", "float KEY BITS", "text KEY BASE64" or "del KEY".</summary>
    private sealed record Change(string Key, Value? NewValue)
    {
        public static Change Parse(string announced)
        {
            var parts = announced.Split(' ');
            return parts[0] switch
            {
                "int" => new Change(parts[1], new Value("int", int.Parse(parts[2], CultureInfo.InvariantCulture), null)),
                "float" => new Change(parts[1], new Value("float", int.Parse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture), null)),
                "text" => new Change(parts[1], new Value("text", 0, Encoding.UTF8.GetString(Convert.FromBase64String(parts[2])))),
                "del" => new Change(parts[1], null),
                _ => throw new FormatException("unknown change: " + announced),
            };
        }
    }

    [Fact]
    public async Task Every_acknowledged_change_survives_a_kill_at_a_random_moment()
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var expected = new Dictionary<string, Value>(StringComparer.Ordinal);
        var totalAcknowledged = 0;

        for (var run = 0; run < Runs; run++)
        {
            var context = "seed " + seed + ", run " + run;
            using var cancel = new CancellationTokenSource(Patience);
            using var writer = StartWriter(run);
            Change? inFlight = null;
            var acknowledged = 0;

            void Take(string line)
            {
                if (line == "ok")
                {
                    Apply(expected, inFlight ?? throw new InvalidDataException("ok without a change (" + context + ")"));
                    inFlight = null;
                    acknowledged++;
                }
                else if (line.StartsWith("will ", StringComparison.Ordinal))
                {
                    inFlight = Change.Parse(line["will ".Length..]);
                }
                else
                {
                    throw new InvalidDataException("unexpected line from the writer: " + line + " (" + context + ")");
                }
            }

            // Let the child run for a random number of acknowledged changes, then kill it wherever it is.
            var killAfter = random.Next(30, 3000);
            while (acknowledged < killAfter)
            {
                var line = await writer.StandardOutput.ReadLineAsync(cancel.Token);
                if (line is null)
                {
                    Assert.Fail("the writer stopped early (" + context + "): " + await writer.StandardError.ReadToEndAsync(cancel.Token));
                }
                Take(line);
            }
            if (run == 0)
            {
                // While a copy runs, a second one is refused instead of writing the same database.
                var refused = Assert.Throws<StoreLockedException>(() => Open());
                Assert.Contains(Path.GetFullPath(folder.Path), refused.Message, StringComparison.Ordinal);
            }
            writer.Kill();
            await writer.WaitForExitAsync(cancel.Token);
            Assert.Equal(128 + 9, writer.ExitCode);

            // Lines already in the pipe were acknowledged too; a line cut short by the kill is not counted.
            var rest = await writer.StandardOutput.ReadToEndAsync(cancel.Token);
            var complete = rest.Split('\n');
            foreach (var line in complete.AsSpan(0, complete.Length - 1))
            {
                Take(line);
            }
            totalAcknowledged += acknowledged;

            using var store = Open();
            Assert.Null(store.MovedAsidePath);
            var stored = Snapshot(store, expected.Keys.Append(inFlight?.Key).OfType<string>());
            if (inFlight is not null)
            {
                // The change in flight at the kill may or may not have been committed; either is sound.
                var before = expected.GetValueOrDefault(inFlight.Key);
                var actual = stored.GetValueOrDefault(inFlight.Key);
                Assert.True(actual == before || actual == inFlight.NewValue,
                    "key " + inFlight.Key + " holds " + actual + ", neither " + before + " nor " + inFlight.NewValue + " (" + context + ")");
                Apply(expected, inFlight with { NewValue = actual });
            }
            foreach (var (key, value) in expected)
            {
                Assert.True(stored.TryGetValue(key, out var actual) && actual == value,
                    "key " + key + " should hold " + value + " but holds " + (actual?.ToString() ?? "nothing") + " (" + context + ")");
            }
            Assert.Equal(expected.Count, store.Count);
        }
        Assert.True(totalAcknowledged >= Runs * 30, "only " + totalAcknowledged + " changes were acknowledged");
    }

    private SqliteKeyValueStore Open() => new(folder.Path, () => new DateTime(2024, 1, 2, 3, 4, 5));

    private static void Apply(Dictionary<string, Value> expected, Change change)
    {
        if (change.NewValue is null)
        {
            expected.Remove(change.Key);
        }
        else
        {
            expected[change.Key] = change.NewValue;
        }
    }

    /// <summary>The kind and value of each key, told apart by reading each kind with two different defaults.</summary>
    private static Dictionary<string, Value> Snapshot(IKeyValueStore store, IEnumerable<string> keys)
    {
        var snapshot = new Dictionary<string, Value>(StringComparer.Ordinal);
        foreach (var key in keys.Distinct())
        {
            if (!store.HasKey(key))
            {
                continue;
            }
            if (store.GetString(key, "a") == store.GetString(key, "b"))
            {
                snapshot[key] = new Value("text", 0, store.GetString(key));
            }
            else if (store.GetInt(key, 1) == store.GetInt(key, 2))
            {
                snapshot[key] = new Value("int", store.GetInt(key), null);
            }
            else
            {
                snapshot[key] = new Value("float", BitConverter.SingleToInt32Bits(store.GetFloat(key)), null);
            }
        }
        return snapshot;
    }

    private Process StartWriter(int run) => ChildWriter.Start(folder.Path, run.ToString(CultureInfo.InvariantCulture));
}

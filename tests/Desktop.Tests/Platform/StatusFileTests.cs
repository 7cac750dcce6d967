/*
 * Builds the viking machine in a world without a window, lets StateReporter write its status file,
 * and reads the JSON back to compare it with the live machine. GameProbes adds the game's values
 * to the reporter, and a call to AfterFrame must come before each read, since the file shows the
 * state of the last write. One test follows the slot state through a spin; the other measures the
 * memory allocated by repeated writes and then checks that a changed balance still reaches the
 * file.
 */
using System.Text.Json;
using RealmReels.Desktop.Platform;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Tests.Platform;

/// <summary>The status file a window test reads, written from a machine played without a window.</summary>
public sealed class StatusFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "rr-status-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // No test creates the folder itself, and deleting a missing one throws, so a test that
        // fails before its first write must not fail again here.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_slot_state_is_written_under_the_state_s_fixed_name_through_a_spin()
    {
        using var world = new World(new WorldOptions { Seed = 3, Store = new MemoryKeyValueStore() });
        var definition = MachineLoader.LoadFile(Path.Combine(MachineLoader.DefaultDirectory, "viking.json")).Definition!;
        var scene = MachineSceneBuilder.Build(world, definition, new MachineSceneOptions { saveData = false, defCoinsCount = 10_000 });
        scene.Controller.dLogStates = false;
        var file = Path.Combine(folder, "state.json");
        var reporter = new StateReporter(file, world);
        GameProbes.AddTo(reporter, world);
        world.StepFrames(2, 0.1f);

        string Written()
        {
            reporter.AfterFrame(0);
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            return json.RootElement.GetProperty("slotState").GetString()!;
        }

        Assert.Equal("IddleState", Written());
        scene.SpinButton.Press();
        // No frame is stepped since the press, so the press itself must have moved the machine out
        // of idle.
        Assert.Equal("NormalSpinState", Written());
        Assert.True(world.StepUntil(() => scene.Controller.StateMachine.CurrentId() is SpinStateId.Lose or SpinStateId.FreeInputWin, 2000, 0.1f));
        // Either end is accepted; the file's text differs from the enum's name, as Lose is written
        // LooseState.
        Assert.Equal(scene.Controller.StateMachine.CurrentId() == SpinStateId.Lose ? "LooseState" : "FreeInputWinState", Written());
    }

    [Fact]
    public void Writing_the_status_again_allocates_only_the_file_handle_and_still_tells_what_changed()
    {
        using var world = new World(new WorldOptions { Seed = 3, Store = new MemoryKeyValueStore() });
        var definition = MachineLoader.LoadFile(Path.Combine(MachineLoader.DefaultDirectory, "viking.json")).Definition!;
        var scene = MachineSceneBuilder.Build(world, definition, new MachineSceneOptions { saveData = false, defCoinsCount = 10_000 });
        scene.Controller.dLogStates = false;
        var file = Path.Combine(folder, "state.json");
        var reporter = new StateReporter(file, world);
        GameProbes.AddTo(reporter, world);
        world.StepFrames(2, 0.1f);
        // This write comes before the measurement, so buffers built on first use are not counted
        // in it.
        reporter.AfterFrame(0);
        var first = JsonDocument.Parse(File.ReadAllText(file)).RootElement;

        const int writes = 20;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i <= writes; i++)
        {
            reporter.AfterFrame(6 * i);
        }
        // Integer division: a result under 256 for 20 writes means at most 5,119 bytes in total.
        var perWrite = (GC.GetAllocatedBytesForCurrentThread() - before) / writes;
        // The JSON buffer, its writer, the button names' set and the probes' texts are kept between writes.
        Assert.True(perWrite < 256, $"{perWrite} bytes allocated by each write");

        var again = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        Assert.Equal(6 * writes, again.GetProperty("frame").GetInt32());
        Assert.Equal("10000", again.GetProperty("balance").GetString());
        Assert.True(JsonElement.DeepEquals(first.GetProperty("buttons"), again.GetProperty("buttons")), again.GetProperty("buttons").GetRawText());
        Assert.True(again.GetProperty("buttons").TryGetProperty("SpinButton", out _));

        scene.SpinButton.Press();
        Assert.True(world.StepUntil(() => scene.Controller.StateMachine.CurrentId() is SpinStateId.Lose or SpinStateId.FreeInputWin, 2000, 0.1f));
        reporter.AfterFrame(0);
        var spun = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        Assert.Equal(SlotPlayer.Instance!.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), spun.GetProperty("balance").GetString());
        // Without a changed balance, the equality above would also hold for a file that still
        // showed the old value.
        Assert.NotEqual("10000", spun.GetProperty("balance").GetString());
    }
}

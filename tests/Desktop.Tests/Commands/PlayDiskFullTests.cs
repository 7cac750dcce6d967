using System.Globalization;
using RealmReels.Desktop.Commands;
using RealmReels.Engine.Storage;
using RealmReels.Game.Slot;
using RealmReels.Tests.Shared;

namespace RealmReels.Desktop.Tests.Commands;

/// <summary>
/// <c>play</c> with its data folder on a small memory file system that runs full during the run: it
/// stops with the reason and a failing exit code, and the balance it prints is the one the next run reads.
/// </summary>
public sealed class PlayDiskFullTests
{
    private const string CoinsKey = "qz_slot_coins";

    [SmallDiskFact]
    public void A_disk_that_runs_full_ends_play_with_the_reason_and_the_printed_balance_is_the_stored_one()
    {
        using var disk = new SmallDisk();
        var folder = Path.Combine(disk.Path, "data");
        using (var seed = new SqliteKeyValueStore(folder, () => new DateTime(2026, 3, 1)))
        {
            seed.SetString(CoinsKey, "1000000");
            seed.Save();
        }
        // Room for the store to open and a few spins' writes, then the disk is full.
        disk.Fill(leaveBytes: 40 * 1024);

        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = PlayCommand.Play(["--machine", "viking", "--auto", "5000", "--time-scale", "100", "--seed", "3", "--data-dir", folder], output, error, MachineLoader.DefaultDirectory);

        Assert.Equal(PlayCommand.NotSaved, code);
        Assert.Equal("play: Your progress could not be saved: the disk is full. Free some disk space and try again.", error.ToString().Trim());
        var after = output.ToString().Split('\n').Single(l => l.StartsWith("Balance after: ", StringComparison.Ordinal))["Balance after: ".Length..].Trim();
        Assert.NotEqual("1000000", after);

        disk.Free();
        using var reopened = new SqliteKeyValueStore(folder, () => new DateTime(2026, 3, 1));
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal(after, reopened.GetString(CoinsKey));
        Assert.True(long.Parse(after, CultureInfo.InvariantCulture) > 0);
    }
}

using System.Diagnostics;
using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Game.Flow;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Tests.Flow;

/// <summary>
/// Auto play on Viking with the data folder on a 64 KB memory file system that is then filled up: the
/// balance on screen, in the wallet and in the store stay equal at every frame, the player is told why,
/// auto play ends, and the machine spins again once space is freed.
/// </summary>
public sealed class DiskFullTests
{
    private const string CoinsKey = "qz_slot_coins";
    private const long Seeded = 100_000;

    [SmallDiskFact]
    public void A_full_disk_keeps_shown_and_stored_balance_equal_tells_the_player_and_the_machine_recovers()
    {
        using var disk = new SmallDisk();
        var store = new SqliteKeyValueStore(Path.Combine(disk.Path, "data"), () => new DateTime(2026, 3, 1, 10, 0, 0));
        long last;
        try
        {
            store.SetString(CoinsKey, Seeded.ToString(CultureInfo.InvariantCulture));
            using var h = MachineHarness.Create("viking", store: store, saveData: true, windowLayer: true);
            var gui = GuiController.Instance ?? throw new InvalidOperationException("the machine has no window layer");
            var shown = h.World.FindObjectOfType<BalanceText>()?.text ?? throw new InvalidOperationException("the panel shows no balance");

            void Step(int frames)
            {
                for (var i = 0; i < frames; i++)
                {
                    h.Step();
                    var stored = long.Parse(store.GetString(CoinsKey, "-1"), CultureInfo.InvariantCulture);
                    Assert.Equal(stored, h.Player.Coins);
                    Assert.Equal(stored, long.Parse(shown.text.Replace(",", "", StringComparison.Ordinal), CultureInfo.InvariantCulture));
                }
            }

            h.Controls.SetAutoSpinsCount(1000);
            h.ClickAuto();
            Step(60);
            Assert.True(h.Player.Coins < Seeded, "auto play charged nothing before the disk was filled");

            disk.Fill();
            var failed = new List<WalletWriteException>();
            h.Player.WriteFailedEvent += failed.Add;
            for (var i = 0; i < 600 && failed.Count == 0; i++)
            {
                Step(1);
            }
            Assert.True(failed.Count > 0, "no failure: " + h.State + " coins " + h.Player.Coins + " auto " + h.Controls.Auto + " " + string.Join(",", Directory.GetFiles(disk.Path, "*", SearchOption.AllDirectories).Select(f => f + ":" + new FileInfo(f).Length)));
            Step(60);

            var message = Assert.Single(gui.PopupsList.OfType<WarningMessController>());
            Assert.Equal("Your progress could not be saved: the disk is full. Free some disk space and try again.", message.Message);
            Assert.False(h.Controls.Auto);
            // Waiting for the player: idle when the charge failed, or the show's end of the last spin.
            Assert.Contains(h.State, new SpinStateId?[] { SpinStateId.Idle, SpinStateId.Lose, SpinStateId.FreeInputWin });
            var kept = h.Player.Coins;
            Step(120);
            Assert.Equal(kept, h.Player.Coins);

            // With space again, the next spin is charged and stored like any other.
            disk.Free();
            message.CloseWindow();
            Step(30);
            h.PressSpin();
            Step(5);
            Assert.Equal(kept - h.Controls.TotalBet, h.Player.Coins);
            h.RunUntil(() => h.State is SpinStateId.Lose or SpinStateId.FreeInputWin);
            Step(1);
            last = h.Player.Coins;
        }
        finally
        {
            store.Dispose();
        }

        // What was shown last is what a new run reads back.
        using var reopened = new SqliteKeyValueStore(Path.Combine(disk.Path, "data"), () => new DateTime(2026, 3, 1, 10, 0, 0));
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal(last.ToString(CultureInfo.InvariantCulture), reopened.GetString(CoinsKey));
    }
}

/// <summary>A test that needs a small memory file system mounted for it (root, and a mount the system allows).</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A 64 KB tmpfs mounted on a fresh folder for one test, and a filler file that takes its free space.</summary>
internal sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Probe = new(ProbeMount);
    private readonly string filler;

    public SmallDisk()
    {
        Path = Directory.CreateTempSubdirectory("rr-small-disk-").FullName;
        var mounted = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", Path);
        Assert.True(mounted.Code == 0, "mount failed: " + mounted.Output);
        filler = System.IO.Path.Combine(Path, "filler");
    }

    public string Path { get; }

    /// <summary>Why the test cannot run here, or null when it can.</summary>
    public static string? Unavailable => Probe.Value;

    /// <summary>Writes the filler until the file system refuses more.</summary>
    public void Fill()
    {
        using var file = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        var block = new byte[512];
        try
        {
            while (true)
            {
                file.Write(block);
                file.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Free() => File.Delete(filler);

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file cleaning.
        }
    }

    private static string? ProbeMount()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a tmpfs can only be mounted on Linux";
        }
        if (!Environment.IsPrivilegedProcess)
        {
            return "mounting a small tmpfs needs root";
        }
        var folder = Directory.CreateTempSubdirectory("rr-mount-probe-").FullName;
        try
        {
            var mounted = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder);
            if (mounted.Code != 0)
            {
                return "the system refused to mount a tmpfs: " + mounted.Output.Trim();
            }
            Run("umount", folder);
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "mount could not be run: " + e.Message;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static (int Code, string Output) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}

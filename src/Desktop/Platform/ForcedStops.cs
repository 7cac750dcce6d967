using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Game.Slot;

namespace RealmReels.Desktop.Platform;

/// <summary>
/// A testing aid for the window: the stop positions of the machine's next spins, given in the
/// environment variable REALM_REELS_FORCE_STOPS as one comma-separated list per spin (one position per
/// reel, in reel order), the spins separated by ';' ("3,17,8,40,2;0,0,0,0,0"). The spins, paid and free
/// alike, take the lists in the order they start and then draw at random again, so a list can lead a
/// whole round of free spins (the paid spin that awards it, then each free spin). Only the stops are
/// forced: the reels stop there through their own simulate switch, and the pay table, its events, the
/// bonuses and the holds act on them as on any other spin. A held reel keeps its stop whatever the list says.
/// </summary>
internal sealed class ForcedStops
{
    public const string Variable = "REALM_REELS_FORCE_STOPS";

    private readonly Queue<int[]> spins;
    private readonly DebugLog log;
    private SlotController? attached;
    private bool forcedLast;

    private ForcedStops(Queue<int[]> spins, DebugLog log)
    {
        this.spins = spins;
        this.log = log;
    }

    /// <summary>The aid from the environment, or null when the variable is unset or does not parse (said once in the log).</summary>
    public static ForcedStops? FromEnvironment(DebugLog log)
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        if (!TryParse(text, out var lists, out var problem))
        {
            log.LogWarning(Variable + ": " + problem + "; no stops are forced.");
            return null;
        }
        log.Log(Variable + ": the next " + lists.Count.ToString(CultureInfo.InvariantCulture) + " spin(s) stop at " + text.Trim() + " (testing aid).");
        return new ForcedStops(new Queue<int[]>(lists), log);
    }

    /// <summary>Reads "a,b,c;d,e,f": one list of non-negative stop positions per spin.</summary>
    public static bool TryParse(string text, out List<int[]> lists, out string problem)
    {
        lists = new List<int[]>();
        problem = "";
        foreach (var spin in text.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = spin.Split(',', StringSplitOptions.TrimEntries);
            var stops = new int[parts.Length];
            for (var i = 0; i < parts.Length; i++)
            {
                if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out stops[i]))
                {
                    problem = "\"" + parts[i] + "\" in \"" + spin + "\" is not a stop position";
                    return false;
                }
            }
            lists.Add(stops);
        }
        if (lists.Count == 0)
        {
            problem = "no stop list";
            return false;
        }
        return true;
    }

    /// <summary>Follows the machine on screen: listens to the start of its spins.</summary>
    public void AfterFrame(World world)
    {
        var slot = world.Services.Get<SlotController>();
        if (ReferenceEquals(slot, attached))
        {
            return;
        }
        if (attached is not null)
        {
            attached.StartSpinEvent -= OnSpinStart;
        }
        attached = slot;
        forcedLast = false;
        if (slot is not null)
        {
            slot.StartSpinEvent += OnSpinStart;
        }
    }

    /// <summary>
    /// Runs as a spin starts, before its reels are sent off: the spin takes the next list; once the lists
    /// are used up the reels draw again.
    /// </summary>
    private void OnSpinStart()
    {
        if (attached is not { } slot)
        {
            return;
        }
        var reels = slot.slotGroupsBeh;
        if (forcedLast)
        {
            foreach (var reel in reels)
            {
                reel.simulate = false;
            }
            forcedLast = false;
        }
        if (!spins.TryDequeue(out var stops))
        {
            return;
        }
        if (stops.Length != reels.Length)
        {
            log.LogWarning(Variable + ": a list of " + stops.Length.ToString(CultureInfo.InvariantCulture) + " stops for "
                + reels.Length.ToString(CultureInfo.InvariantCulture) + " reels; this spin draws at random.");
            return;
        }
        for (var i = 0; i < reels.Length; i++)
        {
            reels[i].simulate = true;
            reels[i].simPos = stops[i];
        }
        forcedLast = true;
    }
}

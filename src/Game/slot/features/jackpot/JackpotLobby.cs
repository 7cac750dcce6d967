/*
 * Adds one jackpot plate to each lobby tile whose machine has jackpot data. Build joins three
 * sources: the lobby's machine list, the definitions keyed by scene index, and the tiles found by
 * name under the root. The tiles must therefore exist before it runs, and it keeps no state
 * between calls.
 */
using System.Globalization;
using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Progression;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Slot;

/// <summary>
/// Puts each machine's top jackpot (the one with the highest start amount) on its lobby tile: a plate
/// at the top of the tile with the jackpot's name and its stored amount (<see cref="JackPotInfo"/>).
/// </summary>
public static class JackpotLobby
{
    public const string PlateName = "JackpotPlate";

    private static readonly Color Gold = new(1f, 0.84f, 0.3f);

    public static void Build(Transform machinesRoot, IReadOnlyDictionary<int, MachineDefinition>? machines)
    {
        ArgumentNullException.ThrowIfNull(machinesRoot);
        if (machines is null)
        {
            return;
        }
        foreach (var machine in LobbyMachines.All)
        {
            // The order of the tests matters: the definition is read only after the lookup
            // succeeds, and an empty jackpot list is skipped here because the first entry is taken
            // below.
            if (!machines.TryGetValue(machine.SceneIndex, out var definition) || definition.Jackpots.Count == 0
                || machinesRoot.Find(LobbySceneBuilder.TileName(machine)) is not { } tile)
            {
                continue;
            }
            var top = definition.Jackpots[0];
            foreach (var jackpot in definition.Jackpots)
            {
                // Strictly greater, so a tie keeps the earlier jackpot: 500, 2000, 2000 picks the
                // second.
                if (jackpot.StartAmount > top.StartAmount)
                {
                    top = jackpot;
                }
            }
            var plate = UiFactory.Panel(tile, PlateName, new Color(0.05f, 0.03f, 0.08f, 0.86f), new Vector2(0f, 118f), new Vector2(200f, 40f), order: 40, radius: 20f);
            plate.catchesPointer = false;
            UiFactory.Text(plate.transform, "Name", top.Name.ToUpperInvariant(), new Vector2(-58f, 0f), new Vector2(76f, 30f),
                new TextStyle(18f, Gold, 41, FontFace.SerifBold, Outline: new Color(0f, 0f, 0f, 0.7f)));
            // The invariant culture fixes the separators on every system: 1250000 shows as
            // 1,250,000 and zero as 0.
            var amount = UiFactory.Text(plate.transform, "Amount", top.StartAmount.ToString("#,0", CultureInfo.InvariantCulture), new Vector2(36f, 0f), new Vector2(112f, 30f),
                new TextStyle(20f, Color.white, 41, Outline: new Color(0f, 0f, 0f, 0.7f)));
            var info = plate.gameObject.AddComponent<JackPotInfo>();
            info.machineID = definition.MachineID;
            // Keeps the name's own casing; only the label is upper-cased.
            info.jpName = top.Name;
            info.defaultValue = top.StartAmount;
            info.amountText = amount;
        }
    }
}

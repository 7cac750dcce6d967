using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;

namespace RealmReels.Game.Slot;

/// <summary>
/// Gives a machine scene its <see cref="SlotEvents"/> and binds the machine file's event list to the
/// win events of the controller's pay-table and scatter entries, so a winning spin of a bound entry
/// starts its action in the win show.
/// </summary>
public static class SlotEventsInstaller
{
    public const string ObjectName = "SlotEvents";

    public static SlotEvents Install(SlotController slot, MachineDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(definition);
        var host = new GameObject(ObjectName);
        var events = host.AddComponent<SlotEvents>();
        events.machineID = definition.MachineID;
        // The wheel and the chest pay the machine's own values, the ones its report prices.
        events.wheel = MachineWheel.ConfigOf(definition.Bonus);
        events.chests.minBetMultiple = definition.Bonus.ChestMinMultiple;
        events.chests.maxBetMultiple = definition.Bonus.ChestMaxMultiple;
        foreach (var binding in definition.SlotEvents)
        {
            if (ActionOf(events, binding.Action) is not { } action)
            {
                Debug.LogError($"{definition.FileName}: the action {binding.Action} is not offered by this machine");
                continue;
            }
            var target = binding.IsScatter
                ? slot.scatterPayTable.Find(e => e.scattersCount == binding.ScattersCount)?.WinEvent
                : binding.PayTableIndex < slot.payTable.Count ? slot.payTable[binding.PayTableIndex].LineEvent : null;
            target?.AddListener(action);
        }
        return events;
    }

    /// <summary>The action a binding starts; null for one the machines may not bind.</summary>
    public static Action? ActionOf(SlotEvents events, SlotEventAction action)
    {
        ArgumentNullException.ThrowIfNull(events);
        return action switch
        {
            SlotEventAction.ShowFortuneWheel => events.ShowFortuneWheel,
            SlotEventAction.ShowChestMiniGame => events.ShowChestMiniGame,
            SlotEventAction.AddLevelProgress_50 => events.AddLevelProgress_50,
            SlotEventAction.AddLevelProgress_100 => events.AddLevelProgress_100,
            SlotEventAction.AddBonusHolds => events.AddBonusHolds,
            _ => null,
        };
    }
}

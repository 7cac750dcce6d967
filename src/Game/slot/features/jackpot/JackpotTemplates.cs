using RealmReels.Engine.Core;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Slot;

/// <summary>
/// The jackpot win pop-ups: the shell's celebration window opened with the amount. A jackpot named
/// mini, major or grand has a window of its own whose title names the tier, each larger and warmer than
/// the one below (MINI &lt; MAJOR &lt; GRAND); any other jackpot gets the plain "JACKPOT!" window.
/// </summary>
public static class JackpotTemplates
{
    public const string WinPopUp = "jackpotwin";

    /// <summary>The line over the tier's name in a tier window.</summary>
    public const string TierCaption = "JACKPOT";

    /// <summary>The tiers in rising order: name, title size, title colour.</summary>
    public static readonly IReadOnlyList<(string name, float size, Color color)> Tiers =
    [
        ("mini", 60f, new Color(0.62f, 0.86f, 1f)),
        ("major", 72f, new Color(1f, 0.62f, 0.22f)),
        ("grand", 86f, new Color(1f, 0.84f, 0.16f)),
    ];

    /// <summary>The template of a tier's window; null for a jackpot name that is no tier.</summary>
    public static string? TierTemplate(string? jackpotName)
    {
        foreach (var tier in Tiers)
        {
            if (string.Equals(tier.name, jackpotName, StringComparison.OrdinalIgnoreCase))
            {
                return WinPopUp + "_" + tier.name;
            }
        }
        return null;
    }

    /// <summary>Registers the pop-up templates in the world and hands them to the GUI controller when there is one.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Add(world, WinPopUp, p => ShellTemplates.BuildCelebration(WinPopUp, "JACKPOT!", new Color(1f, 0.85f, 0.2f), p));
        foreach (var tier in Tiers)
        {
            var name = WinPopUp + "_" + tier.name;
            var (size, color) = (tier.size, tier.color);
            Add(world, name, p => ShellTemplates.BuildCelebration(name, tier.name.ToUpperInvariant(), color, p, titleSize: size));
        }
    }

    private static void Add(World world, string name, Func<Transform?, GameObject> build)
    {
        if (!world.Templates.Has(name))
        {
            world.Templates.Register(name, build);
        }
        if (GuiController.Instance is { } gui && !gui.popUpPrefabs.Exists(p => p.description == name) && Prefabs.Get<PopUpsController>(name) is { } template)
        {
            gui.popUpPrefabs.Add(template);
        }
    }
}

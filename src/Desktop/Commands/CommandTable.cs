namespace RealmReels.Desktop.Commands;

/// <summary>
/// The program's headless commands: the first argument names one, the rest are its options.
/// Each command returns the process exit code (0 ok, 2 bad input).
/// </summary>
internal static class CommandTable
{
    public static readonly IReadOnlyDictionary<string, Func<string[], int>> Commands =
        new Dictionary<string, Func<string[], int>>(StringComparer.Ordinal)
        {
            ["report"] = SlotCommands.Report,
            ["simulate"] = SlotCommands.Simulate,
            ["sound-sheet"] = SoundCommands.Sheet,
            ["spin"] = SlotCommands.Spin,
            ["art-sheet"] = ArtCommands.ArtSheet,
            ["play"] = PlayCommand.Play,
        };
}

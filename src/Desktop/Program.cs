using RealmReels.Desktop.Commands;

namespace RealmReels.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && CommandTable.Commands.TryGetValue(args[0], out var command))
        {
            return command(args[1..]);
        }
        return 0;
    }
}

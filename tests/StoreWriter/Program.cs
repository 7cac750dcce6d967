using System.Globalization;
using System.Text;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;

namespace RealmReels.StoreWriter;

/// <summary>
/// Opens the SQLite store in a folder and changes it in an endless loop. Before each change it prints
/// "will &lt;op&gt;" and after the change has returned "ok", one line each, so the reader knows exactly
/// which changes were acknowledged and which one was in flight when the process died.
/// Ops: "int KEY VALUE", "float KEY BITS-HEX", "text KEY BASE64-UTF8", "del KEY".
/// With "purchase" as the first argument it buys a machine in the lobby instead (see <see cref="Purchase"/>);
/// with "claim" it takes the daily reward (see <see cref="Claim"/>); with "gift" it takes the lobby's
/// time gift (see <see cref="Gift"/>); with "jackpot" it wins a machine's jackpot (see <see cref="Jackpot"/>);
/// with "chest" it plays a machine's chest game (see <see cref="Chest"/>); with "spin" or "levelup" it plays
/// one spin of a machine, the second one going up a level (see <see cref="Spin"/>); with "freespins" or
/// "holdbonus" it wins free spins or a hold bonus that the machine keeps (see <see cref="Kept"/>); with
/// "welcome" it claims a Google sign-in's welcome grant (see <see cref="Welcome"/>).
/// </summary>
internal static class Program
{
    private static readonly string[] Texts = ["", "plain", "with spaces and ünïcödé €", "emoji 😀 pair", "1234567890123456789"];

    private static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "purchase" && int.TryParse(args[2], CultureInfo.InvariantCulture, out var stopAt))
        {
            return Purchase.Run(args[1], stopAt);
        }
        if (args.Length == 3 && args[0] == "claim" && int.TryParse(args[2], CultureInfo.InvariantCulture, out var claimStop))
        {
            return Claim.Run(args[1], claimStop);
        }
        if (args.Length == 3 && args[0] == "gift" && int.TryParse(args[2], CultureInfo.InvariantCulture, out var giftStopAt))
        {
            return Gift.Run(args[1], giftStopAt);
        }
        if (args.Length == 3 && args[0] == "jackpot" && int.TryParse(args[2], CultureInfo.InvariantCulture, out var jackpotStop))
        {
            return Jackpot.Run(args[1], jackpotStop);
        }
        if (args.Length == 3 && args[0] == "chest" && int.TryParse(args[2], CultureInfo.InvariantCulture, out var chestStopAt))
        {
            return Chest.Run(args[1], chestStopAt);
        }
        if (args.Length == 3 && args[0] is "spin" or "levelup" && int.TryParse(args[2], CultureInfo.InvariantCulture, out var spinStopAt))
        {
            return Spin.Run(args[1], spinStopAt, levelUp: args[0] == "levelup");
        }
        if (args.Length == 3 && args[0] is "freespins" or "holdbonus" && int.TryParse(args[2], CultureInfo.InvariantCulture, out var keptStopAt))
        {
            return Kept.Run(args[0], args[1], keptStopAt);
        }
        if (args.Length == 3 && args[0] == "welcome" && int.TryParse(args[2], CultureInfo.InvariantCulture, out var welcomeStopAt))
        {
            return Welcome.Run(args[1], welcomeStopAt);
        }
        if (args.Length != 2 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out var run))
        {
            Console.Error.WriteLine("usage: RealmReels.StoreWriter FOLDER RUN | purchase FOLDER STOP-AT | claim FOLDER STOP-AT | gift FOLDER STOP-AT | jackpot FOLDER STOP-AT | chest FOLDER STOP-AT | spin FOLDER STOP-AT | levelup FOLDER STOP-AT | freespins FOLDER STOP-AT | holdbonus FOLDER STOP-AT | welcome FOLDER STOP-AT");
            return 2;
        }
        using var store = new SqliteKeyValueStore(args[0], SystemClock.Instance);
        var output = Console.Out;
        for (var i = 0; i < 10_000_000; i++)
        {
            var key = "r" + run.ToString(CultureInfo.InvariantCulture) + "/" + (i % 97).ToString(CultureInfo.InvariantCulture);
            switch (i % 5)
            {
                case 0:
                    var number = (i * 7919) - run;
                    output.WriteLine("will int " + key + " " + number.ToString(CultureInfo.InvariantCulture));
                    store.SetInt(key, number);
                    break;
                case 1:
                    var real = (i / 3f) - run;
                    output.WriteLine("will float " + key + " " + BitConverter.SingleToInt32Bits(real).ToString("X8", CultureInfo.InvariantCulture));
                    store.SetFloat(key, real);
                    break;
                case 2:
                    var text = Texts[i % Texts.Length] + " #" + i.ToString(CultureInfo.InvariantCulture);
                    output.WriteLine("will text " + key + " " + Convert.ToBase64String(Encoding.UTF8.GetBytes(text)));
                    store.SetString(key, text);
                    break;
                case 3:
                    output.WriteLine("will del " + key);
                    store.DeleteKey(key);
                    break;
                default:
                    output.WriteLine("will int counter " + i.ToString(CultureInfo.InvariantCulture));
                    store.SetInt("counter", i);
                    break;
            }
            output.WriteLine("ok");
        }
        return 0;
    }
}

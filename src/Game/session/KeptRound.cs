using System.Globalization;
using System.Text;
using RealmReels.Engine.Storage;

namespace RealmReels.Game.Session;

/// <summary>A bonus a spin has won and the player has not finished yet.</summary>
public enum KeptBonus
{
    /// <summary>The bonus wheel: kept until its stopped sector is paid; the sector is kept from the moment it is drawn.</summary>
    Wheel,

    /// <summary>The hold bonus: kept until one of its options is picked; options drawn for a pick the store refused are kept.</summary>
    HoldPick,

    /// <summary>The chest game: kept until its window has opened (the window keeps its own chests from then on).</summary>
    Chest,
}

/// <summary>
/// What a player has won on a machine and not played yet, as the store keeps it under one key per
/// machine: free spins with the bet they play at, the free-spin doubler and a won advert factor, the
/// running round of free spins, holds and hold spins with the held reels and their stops, and the
/// bonuses won and not finished. Every change of it is written in the same transaction as the change
/// that made it, so a restart (even after a kill) finds it whole; leaving and coming back restores it.
/// A store without the key keeps nothing (<see cref="Empty"/>), as a save from before the key did.
/// </summary>
public sealed record KeptRound
{
    /// <summary>The first word of the stored text: the format's version.</summary>
    public const string Version = "round1";

    /// <summary>A round that keeps nothing.</summary>
    public static readonly KeptRound Empty = new();

    public int FreeSpins { get; init; }

    /// <summary>The line bet the free spins play at (0: not kept, the machine's default).</summary>
    public int LineBet { get; init; }

    /// <summary>The lines selected when the free spins were won (0: not kept).</summary>
    public int Lines { get; init; }

    /// <summary>The free-spin doubler is on.</summary>
    public bool Doubler { get; init; }

    /// <summary>An advert watched for the win offer: the next celebrated win pays this many times (1 none, 2 or 3).</summary>
    public int OfferFactor { get; init; } = 1;

    /// <summary>A round of free spins has begun: its spins played and coins won so far.</summary>
    public bool RoundActive { get; init; }

    public int RoundSpins { get; init; }

    public long RoundTotal { get; init; }

    public int Holds { get; init; }

    public int HoldSpins { get; init; }

    /// <summary>Reels held for the next spin (reel indices).</summary>
    public IReadOnlyList<int> HeldReels { get; init; } = [];

    /// <summary>The stop each reel rests on (read back so the held reels show the same symbols).</summary>
    public IReadOnlyList<int> Stops { get; init; } = [];

    /// <summary>Bonuses won and not finished, in the order won.</summary>
    public IReadOnlyList<KeptBonus> Bonuses { get; init; } = [];

    /// <summary>
    /// The sector the first kept wheel's spin lands on, drawn when the wheel first turned (-1: not drawn
    /// yet). A wheel left while it turns lands there when it turns again, and pays it once.
    /// </summary>
    public int WheelSector { get; init; } = -1;

    /// <summary>
    /// The options (holds, hold spins) drawn for the first kept hold pick and not granted (none: not drawn
    /// yet). The next pick of that bonus grants from them instead of drawing again.
    /// </summary>
    public IReadOnlyList<(int Holds, int Spins)> HoldOptions { get; init; } = [];

    /// <summary>Whether anything is kept (an empty round is not stored at all).</summary>
    /// <remarks>The round's figures, the doubler and the bet only matter while free spins wait.</remarks>
    public bool KeepsSomething => FreeSpins > 0 || (Holds > 0 && HoldSpins > 0) || Bonuses.Count > 0 || OfferFactor > 1;

    /// <summary>The store key of a machine's kept round.</summary>
    public static string KeyOf(string machineID) => "kept_round_" + machineID;

    /// <summary>The round with one more bonus kept.</summary>
    public KeptRound WithBonus(KeptBonus bonus) => this with { Bonuses = [.. Bonuses, bonus] };

    /// <summary>
    /// The round with the first kept bonus of this kind taken off (unchanged when none is kept); what was
    /// drawn for it (the wheel's sector, the hold options) goes with it.
    /// </summary>
    public KeptRound WithoutBonus(KeptBonus bonus)
    {
        var list = Bonuses.ToList();
        if (!list.Remove(bonus))
        {
            return this;
        }
        return bonus switch
        {
            KeptBonus.Wheel => this with { Bonuses = list, WheelSector = -1 },
            KeptBonus.HoldPick => this with { Bonuses = list, HoldOptions = [] },
            _ => this with { Bonuses = list },
        };
    }

    /// <summary>Writes the round (or removes the key when nothing is kept) in a transaction of the caller's.</summary>
    public void WriteTo(IKeyValueWriter tx, string machineID)
    {
        ArgumentNullException.ThrowIfNull(tx);
        if (KeepsSomething)
        {
            tx.SetString(KeyOf(machineID), Format());
        }
        else
        {
            tx.DeleteKey(KeyOf(machineID));
        }
    }

    /// <summary>The stored round of a machine; <see cref="Empty"/> when none is stored or the text does not read.</summary>
    public static KeptRound Read(IKeyValueStore store, string machineID)
    {
        ArgumentNullException.ThrowIfNull(store);
        var key = KeyOf(machineID);
        if (!store.HasKey(key))
        {
            return Empty;
        }
        return TryParse(store.GetString(key, ""), out var round) ? round : Empty;
    }

    /// <summary>
    /// "round1 free=18 bet=2 lines=20 doubler=0 offer=1 round=1,2,396 holds=3,5 held=1 stops=4,9,0,7,2 bonus=wheel,hold",
    /// followed by "wheel=7" once the kept wheel's sector is drawn and "options=3:5,12:14,1:4" while hold
    /// options drawn for a kept pick wait (a round without them is written as before they existed).
    /// </summary>
    public string Format()
    {
        var text = new StringBuilder(Version);
        Add(text, "free", FreeSpins);
        Add(text, "bet", LineBet);
        Add(text, "lines", Lines);
        Add(text, "doubler", Doubler ? 1 : 0);
        Add(text, "offer", OfferFactor);
        text.Append(" round=").Append(RoundActive ? '1' : '0').Append(',')
            .Append(RoundSpins.ToString(CultureInfo.InvariantCulture)).Append(',').Append(RoundTotal.ToString(CultureInfo.InvariantCulture));
        text.Append(" holds=").Append(Holds.ToString(CultureInfo.InvariantCulture)).Append(',').Append(HoldSpins.ToString(CultureInfo.InvariantCulture));
        text.Append(" held=").Append(string.Join(',', HeldReels.Select(r => r.ToString(CultureInfo.InvariantCulture))));
        text.Append(" stops=").Append(string.Join(',', Stops.Select(s => s.ToString(CultureInfo.InvariantCulture))));
        text.Append(" bonus=").Append(string.Join(',', Bonuses.Select(NameOf)));
        if (WheelSector >= 0)
        {
            Add(text, "wheel", WheelSector);
        }
        if (HoldOptions.Count > 0)
        {
            text.Append(" options=").Append(string.Join(',', HoldOptions.Select(o =>
                o.Holds.ToString(CultureInfo.InvariantCulture) + ":" + o.Spins.ToString(CultureInfo.InvariantCulture))));
        }
        return text.ToString();
    }

    /// <summary>Reads <see cref="Format"/>'s text; false (and <see cref="Empty"/>) for any other text.</summary>
    public static bool TryParse(string text, out KeptRound round)
    {
        round = Empty;
        var parts = (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0] != Version)
        {
            return false;
        }
        var read = new KeptRound();
        foreach (var part in parts.Skip(1))
        {
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                return false;
            }
            var name = part[..eq];
            var value = part[(eq + 1)..];
            var numbers = value.Length == 0 ? [] : value.Split(',');
            switch (name)
            {
                case "free" when Int(value, out var free) && free >= 0:
                    read = read with { FreeSpins = free };
                    break;
                case "bet" when Int(value, out var bet) && bet >= 0:
                    read = read with { LineBet = bet };
                    break;
                case "lines" when Int(value, out var lines) && lines >= 0:
                    read = read with { Lines = lines };
                    break;
                case "doubler" when value is "0" or "1":
                    read = read with { Doubler = value == "1" };
                    break;
                case "offer" when value is "1" or "2" or "3":
                    read = read with { OfferFactor = value[0] - '0' };
                    break;
                case "round" when numbers.Length == 3 && numbers[0] is "0" or "1" && Int(numbers[1], out var spins) && spins >= 0
                    && long.TryParse(numbers[2], NumberStyles.None, CultureInfo.InvariantCulture, out var total):
                    read = read with { RoundActive = numbers[0] == "1", RoundSpins = spins, RoundTotal = total };
                    break;
                case "holds" when numbers.Length == 2 && Int(numbers[0], out var holds) && Int(numbers[1], out var holdSpins) && holds >= 0 && holdSpins >= 0:
                    read = read with { Holds = holds, HoldSpins = holdSpins };
                    break;
                case "held" when Ints(numbers, out var held):
                    read = read with { HeldReels = held };
                    break;
                case "stops" when Ints(numbers, out var stops):
                    read = read with { Stops = stops };
                    break;
                case "bonus":
                    var bonuses = new List<KeptBonus>();
                    foreach (var n in numbers)
                    {
                        if (BonusOf(n) is not { } bonus)
                        {
                            return false;
                        }
                        bonuses.Add(bonus);
                    }
                    read = read with { Bonuses = bonuses };
                    break;
                case "wheel" when Int(value, out var sector):
                    read = read with { WheelSector = sector };
                    break;
                case "options" when Options(numbers, out var options):
                    read = read with { HoldOptions = options };
                    break;
                default:
                    return false;
            }
        }
        round = read;
        return true;
    }

    public static string NameOf(KeptBonus bonus) => bonus switch
    {
        KeptBonus.Wheel => "wheel",
        KeptBonus.HoldPick => "hold",
        KeptBonus.Chest => "chest",
        _ => throw new ArgumentOutOfRangeException(nameof(bonus), bonus, "not a kept bonus"),
    };

    private static KeptBonus? BonusOf(string name) => name switch
    {
        "wheel" => KeptBonus.Wheel,
        "hold" => KeptBonus.HoldPick,
        "chest" => KeptBonus.Chest,
        _ => null,
    };

    private static void Add(StringBuilder text, string name, int value) =>
        text.Append(' ').Append(name).Append('=').Append(value.ToString(CultureInfo.InvariantCulture));

    private static bool Int(string text, out int value) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    private static bool Options(string[] texts, out (int Holds, int Spins)[] options)
    {
        options = new (int, int)[texts.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            var pair = texts[i].Split(':');
            if (pair.Length != 2 || !Int(pair[0], out options[i].Holds) || !Int(pair[1], out options[i].Spins))
            {
                return false;
            }
        }
        return texts.Length > 0;
    }

    private static bool Ints(string[] texts, out int[] values)
    {
        values = new int[texts.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            if (!Int(texts[i], out values[i]))
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>
/// Stands between the player and leaving the machine: the back key, the back button, the menu's LOBBY
/// and QUIT, and closing the window (or a signal to end the program) go through the guard the machine
/// scene registers in its world's services. The guard
/// settles a spin in flight first and, when <paramref name="ask"/> is set and free spins wait, asks the
/// player before leaving.
/// </summary>
public interface ILeaveGuard
{
    /// <summary>Runs <paramref name="leave"/> now or after the player agreed; false when the guard has nothing to say (leave as usual).</summary>
    bool Leave(Action leave, bool ask);
}

/// <summary>Finds the leave guard of the running world.</summary>
public static class LeaveGuard
{
    /// <summary>Leaves through the world's guard when it has one, else at once.</summary>
    public static void Leave(Engine.Core.World? world, Action leave, bool ask)
    {
        ArgumentNullException.ThrowIfNull(leave);
        if (world?.Services.Get<ILeaveGuard>() is { } guard && guard.Leave(leave, ask))
        {
            return;
        }
        leave();
    }

    /// <summary>
    /// Ends the game through the world's guard, as the menu's QUIT does: a spin in flight is settled and
    /// what the machine keeps is stored, then the world quits. Closing the window and a request to end
    /// the program (a signal) come here too.
    /// </summary>
    public static void Quit(Engine.Core.World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Leave(world, world.Quit, ask: false);
    }
}

/// <summary>
/// The machine's keeper of its <see cref="KeptRound"/>, registered in its world's services: the
/// features that finish a kept bonus or change the holds store that with their own change.
/// </summary>
public interface IRoundKeeper
{
    /// <summary>The write that takes <paramref name="bonus"/> off the kept round, for the transaction that finishes it.</summary>
    Action<IKeyValueWriter> Taking(KeptBonus bonus);

    /// <summary>The transaction of <see cref="Taking"/> was kept.</summary>
    void Taken(KeptBonus bonus);

    /// <summary>
    /// Stores the holds and hold spins that are about to be the machine's (and, with
    /// <paramref name="picked"/>, takes the hold pick off the round); false when the store could not keep it.
    /// </summary>
    bool KeepHolds(int holds, int holdSpins, bool picked);

    /// <summary>
    /// The write of the kept round for the transaction that settles a spin: the balance change it makes
    /// (<paramref name="coinsChange"/>, for the round's total), the free spins and the bonuses it won.
    /// </summary>
    Action<IKeyValueWriter> Settling(long coinsChange, int freeSpins, IReadOnlyList<KeptBonus> bonuses);

    /// <summary>The transaction of <see cref="Settling"/> was kept.</summary>
    void Settled(IReadOnlyList<KeptBonus> bonuses);

    /// <summary>
    /// The write of the kept round for the transaction that charges a paid spin's bet: the holds and
    /// hold spins left once the spin has spent its share. Null when the spin spends none.
    /// </summary>
    Action<IKeyValueWriter>? Charging();

    /// <summary>
    /// The sector a kept wheel's spin lands on among <paramref name="sectors"/>: the one drawn for it
    /// before, or (the first time) <paramref name="draw"/>'s, stored with the round before the wheel turns.
    /// </summary>
    int WheelSector(int sectors, Func<int> draw);

    /// <summary>
    /// The options of a kept hold pick: those drawn for it before and not granted, or (the first time)
    /// <paramref name="draw"/>'s, kept with the round until a grant of them is stored.
    /// </summary>
    IReadOnlyList<(int Holds, int Spins)> HoldOptions(int count, Func<IReadOnlyList<(int Holds, int Spins)>> draw);
}

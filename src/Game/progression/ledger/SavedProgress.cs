using System.Globalization;
using RealmReels.Engine.Core;
using RealmReels.Engine.Diagnostics;
using RealmReels.Engine.Storage;
using RealmReels.Game.Session;
using RealmReels.Game.Shell;
using RealmReels.Game.Util;

namespace RealmReels.Game.Progression;

/// <summary>What the check of the saved progress found and kept.</summary>
/// <param name="Problems">Each damaged value, or the damage of the database as a whole.</param>
/// <param name="KeptAs">Where the damaged store was kept, or null when it had no file.</param>
/// <param name="Coins">The balance recovered, or null when none could be (see <paramref name="CoinsLost"/>).</param>
/// <param name="Level">The level recovered, or null when none could be.</param>
/// <param name="Unlocked">The bought machines recovered.</param>
/// <param name="CoinsLost">A balance was stored but could not be read.</param>
/// <param name="LevelLost">A level was stored but could not be read.</param>
/// <param name="NotKeptAside">Why the damaged store could not be moved aside (it is then left as it is), or null.</param>
public sealed record ProgressSalvage(IReadOnlyList<string> Problems, string? KeptAs, long? Coins, int? Level, int Unlocked, bool CoinsLost, bool LevelLost, string? NotKeptAside = null)
{
    /// <summary>The text the player is shown once.</summary>
    public string Notice
    {
        get
        {
            if (NotKeptAside is not null)
            {
                return "Your saved progress is damaged and could not be repaired: the damaged file could not be set aside ("
                    + NotKeptAside + "). Nothing was changed.";
            }
            var balance = Coins is { } c ? "balance " + c.ToString("#,0", CultureInfo.InvariantCulture)
                : CoinsLost ? "the balance could not be read and starts again" : "the starting balance";
            var level = Level is { } l ? "level " + l.ToString(CultureInfo.InvariantCulture)
                : LevelLost ? "the level could not be read and starts again" : "level 0";
            var realms = Unlocked == 1 ? "1 realm unlocked" : Unlocked.ToString(CultureInfo.InvariantCulture) + " realms unlocked";
            return "Your saved progress was damaged and has been repaired. Recovered: " + balance + ", " + level + ", " + realms + "."
                + (KeptAs is null ? "" : " The damaged file was kept as " + Path.GetFileName(KeptAs) + ".");
        }
    }
}

/// <summary>
/// Checks the player's saved progress once per run before the wallet and the ledger read it: the
/// balance, level, level progress and bonus mark of the wallet, the machines' unlock flags and the
/// ledger's count and level flags. A value that does not read as what it stands for (a balance that is
/// not a whole number, a balance below 0, a value of the wrong kind, a progress that is no number, a flag
/// other than 0 or 1), a balance that is gone while the level or its progress is still stored (a key
/// damaged into another name), or a database that was damaged as a whole when the store opened (a
/// damaged file, or a log that lost commits), means the store is not to be trusted:
/// it is kept aside as a damaged store, everything that still reads soundly (a value of the wrong kind
/// that still reads as its number included) goes into a fresh store, and the log and a message shown
/// once on screen say what was recovered.
/// </summary>
public static class SavedProgress
{
    /// <summary>Store key of the message that waits to be shown on screen.</summary>
    public const string NoticeKey = "savedProgressNotice";

    public const string NoticeCaption = "PROGRESS REPAIRED";

    private sealed record Checked(ProgressSalvage? Salvage);

    /// <summary>The check as the wallet calls it (through the world's services).</summary>
    private sealed class WalletProgressCheck : IProgressCheck
    {
        public void EnsureChecked(ProgressKeys keys) => SavedProgress.EnsureChecked(keys);
    }

    private static readonly IProgressCheck WalletCheck = new WalletProgressCheck();

    /// <summary>Lets the wallets of the world check the store before they read it (the scenes that make a wallet call this).</summary>
    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.Set(WalletCheck);
    }

    /// <summary>Checks the running world's store, once per world; the salvage when one was needed.</summary>
    public static ProgressSalvage? EnsureChecked(ProgressKeys keys)
    {
        var world = World.Current;
        if (world is null)
        {
            return null;
        }
        if (world.Services.Get<Checked>() is { } done)
        {
            return done.Salvage;
        }
        // Marked before the check: a failing check is not retried by every later load.
        world.Services.Set(new Checked(null));
        var salvage = Check(PlayerPrefs.Store, keys);
        world.Services.Set(new Checked(salvage));
        return salvage;
    }

    /// <summary>Checks the store and salvages it when it is damaged; null when it is sound.</summary>
    public static ProgressSalvage? Check(IKeyValueStore store, ProgressKeys keys)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(keys);
        if (store is not IRecoverableStore recoverable)
        {
            return null;
        }
        var problems = new List<string>();
        var current = recoverable.Entries();
        var repaired = Repair(current, keys, problems);
        IReadOnlyList<KeyValuePair<string, object>> keep;
        string? keptAs;
        if (problems.Count > 0)
        {
            keep = repaired;
            try
            {
                keptAs = recoverable.StartAgain(string.Join("; ", problems));
            }
            catch (StoreDamagedException e)
            {
                // The store stays as it is: the player is told, and the next start finds the damage again.
                Debug.LogError("Saved progress is damaged (" + string.Join("; ", problems) + ") and the store could not be replaced: " + e.Message);
                var told = Summarise([], keys, problems, null) with { NotKeptAside = e.InnerException?.Message ?? e.Message };
                StoreNotice(store, [], told);
                return told;
            }
        }
        else if (recoverable.DamageFound is { } damage)
        {
            problems.Add(damage);
            keep = Repair(recoverable.ReadMovedAside(), keys, problems).Where(e => !store.HasKey(e.Key)).ToList();
            keptAs = recoverable.MovedAsidePath;
        }
        else
        {
            return null;
        }

        var salvage = Summarise(keep, keys, problems, keptAs);
        StoreNotice(store, keep, salvage);
        Debug.LogError("Saved progress was damaged (" + string.Join("; ", problems) + "). " + salvage.Notice);
        return salvage;
    }

    private static void StoreNotice(IKeyValueStore store, IReadOnlyList<KeyValuePair<string, object>> keep, ProgressSalvage salvage)
    {
        try
        {
            store.Write(tx =>
            {
                foreach (var (key, value) in keep)
                {
                    StoreEntries.Set(tx, key, value);
                }
                tx.SetString(NoticeKey, salvage.Notice);
            });
        }
        catch (StoreWriteException e)
        {
            Debug.LogError("The recovered progress could not be stored: " + e.Message);
        }
    }

    /// <summary>
    /// The entries with every checked value made sound: a value of the wrong kind that still reads as its
    /// number is turned into its kind, one that does not is dropped (it reads as its default). Each
    /// damaged value is added to <paramref name="problems"/>.
    /// </summary>
    private static List<KeyValuePair<string, object>> Repair(IReadOnlyList<KeyValuePair<string, object>> entries, ProgressKeys keys, List<string> problems)
    {
        // The balance is stored from the first bet on, and the level and its progress only ever after a
        // spin: a level without a balance means the balance's key was lost (or damaged into another name).
        if (!entries.Any(e => e.Key == keys.Coins) && entries.FirstOrDefault(e => e.Key == keys.Level || e.Key == keys.LevelProgress) is { Key: { } witness })
        {
            problems.Add(keys.Coins + ": missing, while " + witness + " is stored (the balance was lost)");
        }
        var kept = new List<KeyValuePair<string, object>>(entries.Count);
        foreach (var (key, value) in entries)
        {
            var rule = RuleOf(key, keys);
            if (rule is null)
            {
                kept.Add(new(key, value));
                continue;
            }
            var (sound, problem) = rule(value);
            if (problem is not null)
            {
                problems.Add(key + ": " + problem);
            }
            if (sound is not null)
            {
                kept.Add(new(key, sound));
            }
        }
        return kept;
    }

    /// <summary>How a checked key's value is read: the sound value (null to drop it) and the problem (null when it is sound).</summary>
    private static Func<object, (object? Sound, string? Problem)>? RuleOf(string key, ProgressKeys keys)
    {
        if (key == keys.Coins)
        {
            return Amount;
        }
        if (key == keys.Level)
        {
            // A level below 0 reads soundly: the wallet takes it as 0.
            return v => WholeNumber(v, min: int.MinValue, max: int.MaxValue);
        }
        if (key == keys.LevelProgress)
        {
            return Progress;
        }
        if (key == keys.BonusMark || key == CurrencyManager.CURRENCY_KEY)
        {
            return v => WholeNumber(v, min: int.MinValue, max: int.MaxValue);
        }
        if (key.StartsWith(CurrencyManager.LEVEL_UNLOCK_PREFIX, StringComparison.Ordinal) || LobbyMachines.Locked.Any(m => m.UnlockKey == key))
        {
            return v => WholeNumber(v, min: 0, max: 1);
        }
        return null;
    }

    /// <summary>A 64-bit amount, kept as its decimal text.</summary>
    private static (object?, string?) Amount(object value)
    {
        long amount;
        switch (value)
        {
            case string text:
                amount = PlayerPrefsExtension.StringToLongInt(text, out var parsed);
                if (!parsed)
                {
                    return (null, Quote(text) + " is not a whole number");
                }
                break;
            case int i:
                amount = i;
                break;
            default:
                return (null, "a fraction where a whole amount belongs");
        }
        // The wallet never stores a balance below 0: one that is is damaged, and the wallet would take it as 0.
        if (amount < 0)
        {
            return ("0", amount.ToString(CultureInfo.InvariantCulture) + " is below 0, kept as 0");
        }
        var sound = amount.ToString(CultureInfo.InvariantCulture);
        return (sound, value is string s && s == sound ? null : "stored as " + Describe(value) + ", kept as " + sound);
    }

    private static (object?, string?) WholeNumber(object value, int min, int max)
    {
        int number;
        switch (value)
        {
            case int i:
                number = i;
                break;
            case string text when int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n):
                number = n;
                break;
            default:
                return (null, Describe(value) + " is not a whole number");
        }
        if (number < min || number > max)
        {
            return (null, number.ToString(CultureInfo.InvariantCulture) + " is out of range");
        }
        return (number, value is int ? null : "stored as " + Describe(value) + ", kept as " + number.ToString(CultureInfo.InvariantCulture));
    }

    private static (object?, string?) Progress(object value)
    {
        float progress;
        switch (value)
        {
            case float f:
                progress = f;
                break;
            case int i:
                progress = i;
                break;
            case string text when float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                progress = f;
                break;
            default:
                return (null, Describe(value) + " is not a number");
        }
        // Below 0 reads soundly (the wallet takes it as 0); no number at all does not.
        if (!float.IsFinite(progress))
        {
            return (null, progress.ToString(CultureInfo.InvariantCulture) + " is out of range");
        }
        return (progress, value is float ? null : "stored as " + Describe(value) + ", kept as " + progress.ToString(CultureInfo.InvariantCulture));
    }

    private static string Describe(object value) => value switch
    {
        string s => "the text " + Quote(s),
        int i => "the integer " + i.ToString(CultureInfo.InvariantCulture),
        float f => "the fraction " + f.ToString(CultureInfo.InvariantCulture),
        _ => "a value",
    };

    private static string Quote(string text) => "\"" + (text.Length > 40 ? text[..40] + "..." : text) + "\"";

    private static ProgressSalvage Summarise(IReadOnlyList<KeyValuePair<string, object>> kept, ProgressKeys keys, List<string> problems, string? keptAs)
    {
        long? coins = null;
        int? level = null;
        var unlocked = 0;
        foreach (var (key, value) in kept)
        {
            if (key == keys.Coins && value is string text)
            {
                coins = PlayerPrefsExtension.StringToLongInt(text, out _);
            }
            else if (key == keys.Level && value is int l)
            {
                level = l;
            }
            else if (value is 1 && LobbyMachines.Locked.Any(m => m.UnlockKey == key))
            {
                unlocked++;
            }
        }
        var coinsLost = coins is null && problems.Any(p => p.StartsWith(keys.Coins + ": ", StringComparison.Ordinal));
        var levelLost = level is null && problems.Any(p => p.StartsWith(keys.Level + ": ", StringComparison.Ordinal));
        return new ProgressSalvage(problems, keptAs, coins, level, unlocked, coinsLost, levelLost);
    }
}

/// <summary>Shows the message of a repaired store once, in the first scene that has a GUI controller.</summary>
public sealed class SavedProgressNotice : Component
{
    protected override void Update()
    {
        var text = PlayerPrefs.GetString(SavedProgress.NoticeKey, "");
        if (text.Length == 0)
        {
            enabled = false;
            return;
        }
        if (GuiController.Instance is not { } gui)
        {
            return;
        }
        gui.ShowMessageWithCloseButton(SavedProgress.NoticeCaption, text, null);
        enabled = false;
        try
        {
            PlayerPrefs.DeleteKey(SavedProgress.NoticeKey);
        }
        catch (StoreWriteException e)
        {
            Debug.LogWarning("The message of the repaired store could not be marked as shown: " + e.Message);
        }
    }
}

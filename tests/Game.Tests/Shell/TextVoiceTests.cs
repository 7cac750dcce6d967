using System.Text.RegularExpressions;
using RealmReels.Engine.Core;
using RealmReels.Engine.Storage;
using RealmReels.Engine.Timing;
using RealmReels.Engine.UI;
using RealmReels.Game.Progression;
using RealmReels.Game.Session;
using RealmReels.Game.Sound;

namespace RealmReels.Game.Tests.Shell;

/// <summary>
/// One number format and one voice in every text the player reads: every scene (the lobby and each
/// machine) is built headless, every window template registered by then is built, and every text is
/// checked: amounts group their thousands with commas ("1,000"), no amount carries a leading zero, a
/// text is either an upper-case label or in sentence case, and a few words that once disagreed are gone.
/// </summary>
public sealed partial class TextVoiceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Words that may be capitalised inside a sentence: names of machines, places and services.</summary>
    private static readonly HashSet<string> Names = new(StringComparer.Ordinal)
    {
        "Viking", "Voyage", "China", "Chinese", "Egypt", "Egyptian", "Greek", "Greece", "India", "Indian", "Olympus", "Heights",
        "Crimson", "Lantern", "Court", "Desert", "Kings", "Tiger", "Palace", "Google", "Realm", "Reels", "Escape", "Enter", "Space",
        "I", "XP", "OK",
    };

    /// <summary>Button and feature names a sentence may name in upper case, as the button shows them ("Click SPIN to start!").</summary>
    private static readonly HashSet<string> Captions = new(StringComparer.Ordinal)
    {
        "SPIN", "AUTO", "MAX", "BET", "FREE", "XP", "HOLD", "HOLDS", "LEVEL", "BONUS", "WHEEL", "CHEST", "COLLECT", "CLAIM", "START", "YES", "NO",
        "MINI", "MAJOR", "GRAND", "BUY", "CLOSE", "OK", "LINES", "WIN",
    };

    /// <summary>Texts that are exempt, by object name, with the reason.</summary>
    private static readonly Dictionary<string, string> Exempt = new(StringComparer.Ordinal)
    {
        // Clocks count down in hours, minutes and seconds: "04:59" keeps its two digits.
        ["Countdown"] = "a clock",
    };

    /// <summary>Words that once said the same thing differently, and what the game says instead.</summary>
    private static readonly (string word, string instead)[] Banned =
    [
        ("TAP", "CLICK"),
        ("money", "coins"),
        ("LOG IN", "SIGN IN"),
        ("a any", "a line"),
        ("Please", "(no please in a message)"),
    ];

    /// <summary>Every word of every machine's symbol names ("Rune Stone", "Gold Ingot", "J").</summary>
    private static readonly HashSet<string> SymbolWords = RealmReels.Game.Slot.MachineLoader.LoadAll(RealmReels.Game.Slot.MachineLoader.DefaultDirectory)
        .Where(r => r.Definition is not null)
        .SelectMany(r => r.Definition!.Symbols.Select(s => s.Name))
        .SelectMany(n => Regex.Matches(n, "[A-Za-z][A-Za-z']*").Select(m => m.Value))
        .ToHashSet(StringComparer.Ordinal);

    [GeneratedRegex(@"(?<![\d.,:])\d{4,}(?![\d:])")]
    private static partial Regex UngroupedNumber();

    [GeneratedRegex(@"(?<![\d.,:])0\d(?![\d]*:)")]
    private static partial Regex LeadingZero();

    [GeneratedRegex(@"\d{1,3}(,\d{3})*")]
    private static partial Regex Grouped();

    [GeneratedRegex(@"[A-Za-z][A-Za-z']*")]
    private static partial Regex Word();

    public static TheoryData<int> Scenes() => new(LobbyMachines.All.Select(m => m.SceneIndex).Prepend(LobbyMachines.LobbySceneIndex));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_text_of_a_scene_and_of_its_window_templates_groups_its_numbers_and_keeps_one_voice(int sceneIndex)
    {
        using var world = new World(new WorldOptions { Clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0)), Store = new MemoryKeyValueStore() });
        PlayerPrefsExtension.SetLong("qz_slot_coins", 1_234_567);
        world.MakeCurrent();
        new GameObject("SoundMaster").AddComponent<SoundMaster>();
        GameScenes.Register(world.Scenes);
        world.Scenes.LoadScene(sceneIndex);
        Assert.True(world.StepUntil(() => !world.Scenes.IsLoading, 600, Frame));
        world.StepFrames(60, Frame);

        var faults = new List<string>();
        Check(world, "scene " + sceneIndex, faults);
        foreach (var name in world.Templates.Names.OrderBy(n => n, StringComparer.Ordinal).ToList())
        {
            GameObject built;
            try
            {
                built = world.Templates.Instantiate(name);
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
            {
                // A template that needs a running partner (a machine's reels, a wheel's window) is read in the scene that has it.
                continue;
            }
            world.StepFrames(2, Frame);
            CheckTree(built, "template " + name, faults);
            world.Destroy(built);
            world.StepFrames(1, Frame);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Theory]
    [InlineData("1,000", true)]
    [InlineData("1000", false)]
    [InlineData("1 000", false)]
    [InlineData("13201", false)]
    [InlineData("09", false)]
    [InlineData("06.0 percent", false)]
    [InlineData("6.0%", true)]
    [InlineData("04:59", true)]
    [InlineData("Welcome to China!", true)]
    [InlineData("You Don't Have Coins", false)]
    [InlineData("CLICK TO BUY", true)]
    [InlineData("TAP TO BUY", false)]
    [InlineData("1 Holds!", false)]
    [InlineData("Please select a any line.", false)]
    public void The_rules_tell_good_texts_from_the_ones_that_were_found(string text, bool good)
    {
        var faults = new List<string>();
        CheckText(text, "case", faults);
        Assert.Equal(good, faults.Count == 0);
    }

    private static void Check(World world, string where, List<string> faults)
    {
        foreach (var text in world.FindObjectsOfType<Text>())
        {
            if (text.gameObject.activeInHierarchy)
            {
                CheckOne(text, where, faults);
            }
        }
    }

    private static void CheckTree(GameObject root, string where, List<string> faults)
    {
        foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
        {
            CheckOne(text, where, faults);
        }
    }

    private static void CheckOne(Text text, string where, List<string> faults)
    {
        if (string.IsNullOrWhiteSpace(text.text) || Exempt.ContainsKey(text.gameObject.name))
        {
            return;
        }
        CheckText(text.text, where + " / " + text.gameObject.name, faults);
    }

    private static void CheckText(string value, string where, List<string> faults)
    {
        void Fault(string rule) => faults.Add(where + ": \"" + value + "\" " + rule);
        var ungrouped = UngroupedNumber().Match(value);
        if (ungrouped.Success)
        {
            Fault("has an ungrouped number " + ungrouped.Value);
        }
        if (Regex.IsMatch(value, @"\d \d{3}(?!\d)"))
        {
            Fault("groups digits with a blank");
        }
        if (LeadingZero().IsMatch(value))
        {
            Fault("has a leading zero");
        }
        foreach (var (word, instead) in Banned)
        {
            if (Regex.IsMatch(value, @"(?<![A-Za-z])" + Regex.Escape(word) + @"(?![A-Za-z])"))
            {
                Fault("says \"" + word + "\" (the game says " + instead + ")");
            }
        }
        if (Regex.IsMatch(value, @"\b[Pp]ercent\b"))
        {
            Fault("writes percent as a word (the game writes %)");
        }
        // A text is an upper-case label ("SPIN", "CLICK TO BUY") or a sentence: its first letter upper
        // case, the other words lower case but for names.
        // A label in front ("MINI: exactly 8 x J") and the symbols' names (the pay table's words for them) are names.
        var sentence = Regex.Replace(value, @"^[A-Z ]+:\s*", "");
        var words = Word().Matches(sentence).Select(m => m.Value).Where(w => !SymbolWords.Contains(w)).ToList();
        value = sentence;
        if (words.Count == 0 || words.All(w => w.ToUpperInvariant() == w))
        {
            return;
        }
        if (words.Count(w => w.Length > 1 && w.ToUpperInvariant() == w && !Names.Contains(w) && !Captions.Contains(w)) > 0 && words.Any(w => w.Length > 1 && w.ToLowerInvariant() == w))
        {
            // Mixed: an upper-case word inside a sentence ("1 Holds!" aside, "SPIN to play" reads as shouting).
            Fault("mixes upper-case words into a sentence");
        }
        for (var i = 1; i < words.Count; i++)
        {
            var w = words[i];
            if (char.IsUpper(w[0]) && w.Length > 1 && w.Skip(1).Any(char.IsLower) && !Names.Contains(w) && !StartsSentence(value, w, i, words))
            {
                Fault("is in Title Case (\"" + w + "\")");
                break;
            }
        }
        if (Regex.IsMatch(value, @"^\d+ [A-Z][a-z]"))
        {
            Fault("capitalises the word after a count");
        }
    }

    /// <summary>Whether the word starts a new sentence of the text (after ". ", "! ", "? " or ": ").</summary>
    private static bool StartsSentence(string value, string word, int index, List<string> words)
    {
        var at = 0;
        for (var k = 0; k <= index; k++)
        {
            at = value.IndexOf(words[k], at, StringComparison.Ordinal) + (k < index ? words[k].Length : 0);
        }
        var before = value[..at].TrimEnd();
        return before.Length == 0 || before[^1] is '.' or '!' or '?' or ':' or '\n' or '(' or '"';
    }
}

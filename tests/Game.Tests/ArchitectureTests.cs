/*
 * Treats the C# sources as a graph of files, types and uses, and fails when the session folder
 * depends on a folder above it. The repository checks share two lazily built values, the graph of
 * the game and the namespaces of the rules project, so the disk is read once however many checks
 * ask. The remaining tests hand small in-memory sources to the same graph class through
 * FromSources. They show that it finds real uses and ignores lookalikes; without them, an empty
 * result from the repository could just mean that the reader sees nothing.
 */
using System.Text.RegularExpressions;
using RealmReels.Game.Tests.Architecture;

namespace RealmReels.Game.Tests;

/// <summary>
/// The session floor (src/Game/session: the wallet, the machine's bets and counters, the game events,
/// the pop-up host, the save problems and the run state) is the lowest folder of the game: every other
/// folder of src/Game sits above it, so it uses none of them, names none of their namespaces and is
/// part of no folder cycle. The checks read the source files of the repository.
/// </summary>
public sealed partial class ArchitectureTests
{
    private const string Session = "session";

    /// <summary>
    /// Built by the first check that asks and then shared. Lazy also keeps an exception of its
    /// factory, so if loading fails, each check that needs the graph fails with the same error.
    /// </summary>
    private static readonly Lazy<SourceGraph> GameSources = new(SourceGraph.LoadGame);

    /// <summary>Namespaces the rules project declares too (its types may be used from every floor).</summary>
    private static readonly Lazy<HashSet<string>> RulesNamespaces = new(() =>
        Directory.EnumerateFiles(Path.Combine(SourceGraph.RepositoryRoot(), "src", "Game.Rules"), "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains("/obj/", StringComparison.Ordinal) && !p.Contains("/bin/", StringComparison.Ordinal))
            .Select(p => NamespaceLine().Match(File.ReadAllText(p)))
            .Where(m => m.Success)
            .Select(m => m.Groups[1].Value)
            .ToHashSet(StringComparer.Ordinal));

    /// <summary>
    /// The whole list of declaring folders is compared with a single entry, so a type fails here
    /// when no file declares it, when it moved to another folder, and when a second file declares
    /// it as well.
    /// </summary>
    [Theory]
    [InlineData("SlotPlayer")]
    [InlineData("MachineSession")]
    [InlineData("GameEvents")]
    [InlineData("PopUps")]
    [InlineData("SaveProblems")]
    [InlineData("RunState")]
    public void The_session_floor_declares_the_shared_game_state(string type)
    {
        var declaring = GameSources.Value.Files.Where(f => f.Types.Contains(type)).Select(f => f.Folder).ToList();
        Assert.Equal([Session], declaring);
    }

    [Fact]
    public void The_session_floor_uses_no_type_of_a_folder_above_it()
    {
        // A recorded use that starts in the session counts, whatever its target. The uses become
        // text so that a failure lists the offending ones instead of a bare count.
        var upward = GameSources.Value.Uses.Where(u => u.From.Folder == Session).Select(u => u.ToString()).ToList();
        Assert.Empty(upward);
    }

    /// <summary>
    /// Complements the check on types: a using line or a qualified name is caught even when it
    /// leads to no known type. Namespaces that the rules project also declares are passed in as
    /// allowed.
    /// </summary>
    [Fact]
    public void The_session_floor_names_no_namespace_of_a_folder_above_it()
    {
        var named = GameSources.Value.ForeignNamespaceReferences(Session, RulesNamespaces.Value).Select(r => r.File.Path + ": " + r.Namespace).ToList();
        Assert.Empty(named);
    }

    [Fact]
    public void No_folder_cycle_includes_the_session_floor()
    {
        // Cycles that run between upper folders only are filtered out and do not fail this test.
        var cycles = GameSources.Value.FolderCycles().Where(c => c.Contains(Session)).Select(c => string.Join(" <-> ", c)).ToList();
        Assert.Empty(cycles);
    }

    // ----- the reading of the sources, on small fixtures -----

    private const string FlowFile = "namespace RealmReels.Game.Flow;\npublic sealed class SlotControls { }\npublic enum SpinMode { Normal }\n";

    /// <summary>
    /// Each row holds the reason, the source of a session file and whether a use of the flow folder
    /// must be found. In the interpolation row only {SpinMode.Normal} is code; the doubled braces
    /// around SlotControls make it plain text. In the strings row the quote inside the char literal
    /// must not be taken for the start of a string.
    /// </summary>
    public static TheoryData<string, string, bool> SessionSources => new()
    {
        { "a using and the type", "using RealmReels.Game.Flow;\nnamespace RealmReels.Game.Session;\nclass A { SlotControls? c; }", true },
        { "a name relative to the game", "namespace RealmReels.Game.Session;\nclass A { Flow.SlotControls? c; }", true },
        { "the full name", "namespace RealmReels.Game.Session;\nclass A { global::RealmReels.Game.Flow.SpinMode m; }", true },
        { "an alias", "using Panel = RealmReels.Game.Flow.SlotControls;\nnamespace RealmReels.Game.Session;\nclass A { Panel? c; }", true },
        { "a type in an interpolation hole", "using RealmReels.Game.Flow;\nnamespace RealmReels.Game.Session;\nclass A { string T => $\"mode {SpinMode.Normal} {{SlotControls}}\"; }", true },
        { "a generic argument", "using RealmReels.Game.Flow;\nnamespace RealmReels.Game.Session;\nclass A { List<SlotControls> all = new(); }", true },
        { "the name in comments only", "namespace RealmReels.Game.Session;\n// SlotControls\n/* Flow.SlotControls */\n/// <see cref=\"SlotControls\"/>\nclass A { }", false },
        { "the name in strings only", "namespace RealmReels.Game.Session;\nclass A { string a = \"SlotControls\"; string b = @\"Flow.SlotControls\"; string c = $\"{{SpinMode}}\"; char d = '\"'; }", false },
        { "the name without a using", "namespace RealmReels.Game.Session;\nclass A { void M(object x) => x.ToString(); int SlotControls => 0; }", false },
        { "a member of the same name", "namespace RealmReels.Game.Session;\nclass A { void M(B b) => b.SlotControls.ToString(); }", false },
    };

    [Theory]
    [MemberData(nameof(SessionSources))]
    public void A_use_of_an_upper_folder_is_found_by_how_it_is_written(string because, string sessionFile, bool found)
    {
        var graph = SourceGraph.FromSources([("flow/SlotControls.cs", FlowFile), ("session/A.cs", sessionFile)]);
        // One assertion serves both kinds of row: the search result must equal the expected flag,
        // and the row's reason becomes the failure message.
        Assert.True(graph.Uses.Any(u => u.From.Folder == Session && u.To.Folder == "flow") == found, because);
    }

    /// <summary>
    /// Missing is declared nowhere, so in those rows only the namespace can give the use away; the
    /// short form Flow.Missing must still be reported under its full name. The rows with null cover
    /// an allowed game namespace, an engine namespace, and names that stand only in a comment or a
    /// string.
    /// </summary>
    [Theory]
    [InlineData("using RealmReels.Game.Flow;\nnamespace RealmReels.Game.Session;\nclass A { }", "RealmReels.Game.Flow")]
    [InlineData("namespace RealmReels.Game.Session;\nclass A { object M() => RealmReels.Game.Flow.Missing.Make(); }", "RealmReels.Game.Flow")]
    [InlineData("namespace RealmReels.Game.Session;\nclass A { object M() => Flow.Missing.Make(); }", "RealmReels.Game.Flow")]
    [InlineData("using RealmReels.Game.Slot;\nusing RealmReels.Engine.Core;\nnamespace RealmReels.Game.Session;\nclass A { }", null)]
    [InlineData("namespace RealmReels.Game.Session;\n// using RealmReels.Game.Flow;\nclass A { string s = \"Flow.Missing\"; }", null)]
    public void A_named_namespace_of_an_upper_folder_is_found_even_without_a_type_of_it(string sessionFile, string? expected)
    {
        var graph = SourceGraph.FromSources([("flow/SlotControls.cs", FlowFile), ("slot/Reel.cs", "namespace RealmReels.Game.Slot;\nclass Reel { }"), ("session/A.cs", sessionFile)]);
        var named = graph.ForeignNamespaceReferences(Session, new HashSet<string> { "RealmReels.Game.Slot" }).Select(r => r.Namespace).ToList();
        Assert.Equal(expected is null ? Array.Empty<string>() : [expected], named);
    }

    [Fact]
    public void A_cycle_through_the_session_is_found_and_a_one_way_use_is_not()
    {
        const string sessionUsesNothing = "namespace RealmReels.Game.Session;\npublic class Wallet { }";
        const string sessionUsesFlow = "using RealmReels.Game.Flow;\nnamespace RealmReels.Game.Session;\npublic class Wallet { SlotControls? c; }";
        const string flowUsesSession = "using RealmReels.Game.Session;\nnamespace RealmReels.Game.Flow;\npublic sealed class SlotControls { Wallet? w; }";
        const string slotUsesFlow = "using RealmReels.Game.Flow;\nnamespace RealmReels.Game.Slot;\nclass Reel { SlotControls? c; }";

        // Slot uses flow and flow uses session: a chain with no way back, so no cycle.
        var oneWay = SourceGraph.FromSources([("session/Wallet.cs", sessionUsesNothing), ("flow/SlotControls.cs", flowUsesSession), ("slot/Reel.cs", slotUsesFlow)]);
        Assert.Empty(oneWay.FolderCycles());

        // Session now uses flow too, which closes the loop between those two. Slot stays out of
        // the result because nothing uses it.
        var cycle = SourceGraph.FromSources([("session/Wallet.cs", sessionUsesFlow), ("flow/SlotControls.cs", flowUsesSession), ("slot/Reel.cs", slotUsesFlow)]);
        Assert.Equal(["flow <-> session"], cycle.FolderCycles().Select(c => string.Join(" <-> ", c)));
    }

    /// <summary>
    /// Multiline lets the anchor match at the start of any line, so using lines may come first. The
    /// group takes word characters and dots and so stops before a semicolon or brace. Match returns
    /// only the first declaration of a file.
    /// </summary>
    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}

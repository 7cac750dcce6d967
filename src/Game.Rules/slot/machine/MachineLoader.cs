using System.Text.Json;
using System.Text.RegularExpressions;

namespace RealmReels.Game.Slot;

/// <summary>The outcome of loading one machine file: the definition, or every problem found in it.</summary>
public sealed record MachineLoadResult(string FileName, MachineDefinition? Definition, IReadOnlyList<string> Errors)
{
    /// <summary>The machine can be played: the file loaded without a problem.</summary>
    public bool IsAvailable => Definition is not null && Errors.Count == 0;
}

/// <summary>
/// Loads machine data files and checks them. A defective file gives no definition and a list of
/// problems, each written as <c>file: field: problem</c>, so that the game can show the machine as
/// unavailable and say why.
/// </summary>
public static partial class MachineLoader
{
    /// <summary>Suffix of the generated payout reports that live beside the machine files.</summary>
    public const string ReportSuffix = ".report.json";

    /// <summary>Largest symbol table a machine may have (the precomputed line table grows as symbols^reels).</summary>
    public const int MaxSymbols = 16;

    /// <summary>The folder of machine files next to the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "machines");

    /// <summary>
    /// Names are matched with exact case, so "Reels" is reported as unknown and "reels" as missing.
    /// A new top-level field must be added here as well as read in Read, or files that use it are
    /// rejected.
    /// </summary>
    private static readonly HashSet<string> topLevelFields = new(StringComparer.Ordinal)
    {
        "sceneName", "shortName", "title", "machineID", "sceneIndex", "reels", "rows", "theme", "features",
        "symbols", "wild_id", "scatter_id", "useWild", "useScatter", "useWildInFirstPosition", "strips",
        "payTable", "scatterPayTable", "lines", "bet", "payout", "jackpots", "events",
        "bonus",
    };

    /// <summary>Every machine file of a folder (reports excluded), in file-name order, with checks across files.</summary>
    public static IReadOnlyList<MachineLoadResult> LoadAll(string directory)
    {
        // GetFiles throws for a folder that does not exist; an absent folder simply means no
        // machines.
        if (!Directory.Exists(directory))
        {
            return Array.Empty<MachineLoadResult>();
        }
        // The pattern "*.json" also matches names such as "fruit.report.json", so reports are
        // filtered out here. GetFiles promises no order, and the order matters: when two files
        // claim the same name, CheckAcrossFiles lets the earlier one keep it. Ordinal sorting
        // makes that choice the same under any culture.
        var files = Directory.GetFiles(directory, "*.json")
            .Where(path => !path.EndsWith(ReportSuffix, StringComparison.OrdinalIgnoreCase))
            .OrderBy(path => Path.GetFileName(path), StringComparer.Ordinal)
            .ToList();
        // Defective files keep their place in the list, so there is one result for each machine
        // file.
        var results = files.Select(LoadFile).ToList();
        return CheckAcrossFiles(results);
    }

    /// <summary>Loads one machine file; a file that cannot be read is reported like any other defect.</summary>
    public static MachineLoadResult LoadFile(string path)
    {
        // Problems carry only the file name, without its folder.
        string fileName = Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only input/output and access failures become a reported problem; other exceptions
            // reach the caller.
            return new MachineLoadResult(fileName, null, new[] { $"{fileName}: file: cannot be read: {e.Message}" });
        }
        return LoadText(fileName, text);
    }

    /// <summary>Loads a machine from its text; <paramref name="fileName"/> names it in the problems.</summary>
    public static MachineLoadResult LoadText(string fileName, string text) => LoadText(fileName, text, MachineLimits.Default);

    /// <summary>Loads a machine from its text, checked against <paramref name="limits"/>.</summary>
    public static MachineLoadResult LoadText(string fileName, string text, MachineLimits limits)
    {
        // A null argument is a caller's mistake and throws, while a defect in the text is returned
        // as a problem.
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(limits);
        var checker = new Checker(fileName, limits);
        JsonDocument document;
        try
        {
            // Comments are allowed in machine files and skipped, but a comma after the last
            // element makes the file invalid.
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false });
        }
        catch (JsonException e)
        {
            checker.Add("file", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}): {FirstSentence(e.Message)}");
            return new MachineLoadResult(fileName, null, checker.Errors);
        }
        // JsonElement values stop working once their document is disposed, so whatever the
        // definition needs must be copied out as plain values before this block ends.
        using (document)
        {
            var data = Read(document.RootElement, checker);
            if (checker.Errors.Count > 0 || data is null)
            {
                return new MachineLoadResult(fileName, null, checker.Errors);
            }
            var definition = new MachineDefinition(data);
            // This check takes a finished definition, so it can run only after the data has passed
            // the gate above. A null result means there is nothing to report; otherwise the new
            // definition is dropped.
            if (CheckFreeSpinRounds(definition) is { } endless)
            {
                checker.Add(endless.Field, endless.Problem);
                return new MachineLoadResult(fileName, null, checker.Errors);
            }
            return new MachineLoadResult(fileName, definition, checker.Errors);
        }
    }

    /// <summary>
    /// The machine named by its short name (any case) or its scene name; null when no loaded file has
    /// that name. Unavailable machines are found too, so that their problems can be shown.
    /// </summary>
    public static MachineLoadResult? Find(IReadOnlyList<MachineLoadResult> results, string name)
    {
        // Goes through the results in list order and returns the first match.
        ArgumentNullException.ThrowIfNull(results);
        foreach (var result in results)
        {
            var definition = result.Definition;
            string stem = Path.GetFileNameWithoutExtension(result.FileName);
            // A result without a definition has no short name to compare, so the file name without
            // its extension is used: a defective "fruit.json" is found as "Fruit". This also
            // covers a machine that lost its definition in CheckAcrossFiles. The scene name must
            // match in exact case.
            if (definition is not null
                ? string.Equals(definition.ShortName, name, StringComparison.OrdinalIgnoreCase) || string.Equals(definition.SceneName, name, StringComparison.Ordinal)
                : string.Equals(stem, name, StringComparison.OrdinalIgnoreCase))
            {
                return result;
            }
        }
        return null;
    }

    /// <summary>
    /// Lets the first file keep a short name, scene name or scene index and turns later claimants
    /// into unavailable results. If a.json and b.json both have sceneIndex 3, a.json stays as it is
    /// and b.json loses its definition with "b.json: sceneIndex: 3 is already used by a.json".
    /// </summary>
    private static List<MachineLoadResult> CheckAcrossFiles(List<MachineLoadResult> results)
    {
        var checkedResults = new List<MachineLoadResult>(results.Count);
        // The comparers agree with Find: short names differ only if they differ beyond case, while
        // scene names are compared exactly.
        var seenShort = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var seenScene = new Dictionary<string, string>(StringComparer.Ordinal);
        var seenIndex = new Dictionary<int, string>();
        foreach (var result in results)
        {
            if (result.Definition is not { } definition)
            {
                // A file that failed to load claims no names, so it cannot make a good file
                // unavailable.
                checkedResults.Add(result);
                continue;
            }
            var errors = new List<string>();
            // TryAdd leaves the first owner in place, which is why the message can look it up. The
            // three tests are independent so that all clashes are listed at once; a file rejected
            // by one of them still holds the other values it was first to use.
            if (!seenShort.TryAdd(definition.ShortName, result.FileName))
            {
                errors.Add($"{result.FileName}: shortName: \"{definition.ShortName}\" is already used by {seenShort[definition.ShortName]}");
            }
            if (!seenScene.TryAdd(definition.SceneName, result.FileName))
            {
                errors.Add($"{result.FileName}: sceneName: \"{definition.SceneName}\" is already used by {seenScene[definition.SceneName]}");
            }
            if (!seenIndex.TryAdd(definition.SceneIndex, result.FileName))
            {
                errors.Add($"{result.FileName}: sceneIndex: {definition.SceneIndex} is already used by {seenIndex[definition.SceneIndex]}");
            }
            checkedResults.Add(errors.Count == 0 ? result : new MachineLoadResult(result.FileName, null, errors));
        }
        return checkedResults;
    }

    /// <summary>
    /// Reads the sections in order of dependence: the reel and row counts and the symbol table come
    /// first, because the strips, pay tables, lines and jackpots are checked against them. The data
    /// is returned even when problems were found, and the caller must look at the error list before
    /// using it.
    /// </summary>
    private static MachineDefinitionData? Read(JsonElement root, Checker c)
    {
        // Members can be enumerated only on an object, so nothing more can be checked for another
        // kind of root.
        if (root.ValueKind != JsonValueKind.Object)
        {
            c.Add("file", "expected a JSON object describing the machine");
            return null;
        }
        // Without this a misspelt optional field, such as "jackpot", would be ignored and its
        // default used unnoticed.
        foreach (var member in root.EnumerateObject())
        {
            if (!topLevelFields.Contains(member.Name))
            {
                c.Add(member.Name, "unknown field");
            }
        }
        var data = new MachineDefinitionData { FileName = c.FileName };
        // Text has already recorded the problem when it returns null; the empty string only lets
        // the remaining fields be read.
        data.SceneName = c.Text(root, "sceneName") ?? "";
        data.ShortName = c.Text(root, "shortName") ?? "";
        // The length test avoids a second complaint about a name already reported as missing or
        // blank.
        if (data.ShortName.Length > 0 && !ShortNamePattern().IsMatch(data.ShortName))
        {
            c.Add("shortName", $"\"{data.ShortName}\" must be lower-case letters, digits and '-'");
        }
        data.Title = c.Text(root, "title") ?? "";
        data.MachineID = c.Text(root, "machineID") ?? "";
        data.SceneIndex = c.Int(root, "sceneIndex", min: 1) ?? 0;
        // The upper bound ties the reels to the pay entries, whose line holds one place per reel
        // and at most PayLine.maxLength places. A 0 here or in Rows marks an unreadable value,
        // which shapeKnown tests below.
        data.Reels = c.Int(root, "reels", min: 1, max: PayLine.maxLength) ?? 0;
        data.Rows = c.Int(root, "rows", min: 1, max: 8) ?? 0;
        data.ThemeColors = ReadTheme(root, c);
        ReadFeatures(root, c, data);
        data.Symbols = ReadSymbols(root, c, data.ShortName);
        // This count is the exclusive upper limit for symbol ids. It is 0 when the table is absent
        // or empty, and the id checks are then skipped so that one defect does not cause many
        // messages.
        int symbols = data.Symbols.Count;
        data.UseWild = c.Bool(root, "useWild") ?? false;
        data.UseScatter = c.Bool(root, "useScatter") ?? false;
        data.UseWildInFirstPosition = c.Bool(root, "useWildInFirstPosition", required: false) ?? false;
        // Both ids are required and checked against the table even when useWild or useScatter is
        // off.
        data.WildId = c.Int(root, "wild_id", min: 0) ?? 0;
        data.ScatterId = c.Int(root, "scatter_id", min: 0) ?? 0;
        if (symbols > 0)
        {
            // Ids are positions in the table, counted from 0: with 10 symbols the last valid id is
            // 9, and 10 is rejected.
            if (data.WildId >= symbols)
            {
                c.Add("wild_id", $"symbol id {data.WildId} is not in the symbol table (ids 0-{symbols - 1})");
            }
            if (data.ScatterId >= symbols)
            {
                c.Add("scatter_id", $"symbol id {data.ScatterId} is not in the symbol table (ids 0-{symbols - 1})");
            }
        }
        // The clash counts only when both roles are in use, so a machine without a scatter may
        // repeat the wild's id.
        if (data.UseWild && data.UseScatter && data.WildId == data.ScatterId)
        {
            c.Add("scatter_id", "the scatter and the wild are the same symbol");
        }
        if (data.ExpandingWild && !data.UseWild)
        {
            c.Add("features.expandingWild", "needs useWild on");
        }
        // Checks that compare entries with the grid run only when both counts were read; against a
        // 0, nearly every entry would look wrong.
        bool shapeKnown = data.Reels > 0 && data.Rows > 0;
        data.Strips = ReadStrips(root, c, data.Reels, symbols);
        data.PayTable = ReadPayTable(root, c, data.Reels, symbols, shapeKnown);
        // The product is the number of windows on show, for example 5 reels × 3 rows = 15, which
        // limits how many scatters can be seen at once.
        data.ScatterPayTable = ReadScatterTable(root, c, data.Reels * data.Rows, data.UseScatter, shapeKnown);
        data.Lines = ReadLines(root, c, data.Reels, data.Rows, shapeKnown);
        ReadBet(root, c, data);
        ReadPayout(root, c, data);
        data.Jackpots = ReadJackpots(root, c, symbols, data.Reels * data.Rows);

        data.SlotEvents = ReadEvents(root, c, data);
        data.Bonus = ReadBonus(root, c);
        // The bound is computed from the finished tables, and these leave out rejected entries.
        // With any error present it would describe only part of the machine.
        if (c.Errors.Count == 0)
        {
            CheckLargestSpin(c, data);
        }
        return data;
    }

    /// <summary>
    /// Reads the colours by name. Bad ones are reported and left out, and the rest are still
    /// checked.
    /// </summary>
    private static IReadOnlyDictionary<string, string> ReadTheme(JsonElement root, Checker c)
    {
        var colors = new Dictionary<string, string>(StringComparer.Ordinal);
        if (c.Object(root, "theme") is not { } theme)
        {
            return colors;
        }
        foreach (var member in theme.EnumerateObject())
        {
            string path = $"theme.{member.Name}";
            // GetString works only on text, so the kind is tested first and the pattern is reached
            // only for strings.
            if (member.Value.ValueKind != JsonValueKind.String || !ColorPattern().IsMatch(member.Value.GetString()!))
            {
                c.Add(path, $"expected a colour \"#RRGGBB\", found {SlotJson.Describe(member.Value)}");
                continue;
            }
            colors[member.Name] = member.Value.GetString()!;
        }
        // The count covers the whole file so far, so an empty theme is named only when nothing
        // earlier has been reported.
        if (colors.Count == 0 && c.Errors.Count == 0)
        {
            c.Add("theme", "needs at least one colour");
        }
        return colors;
    }

    /// <summary>
    /// Writes straight into the data. If "features" is missing or not an object, the problem is
    /// recorded and the data keeps the values it started with.
    /// </summary>
    private static void ReadFeatures(JsonElement root, Checker c, MachineDefinitionData data)
    {
        if (c.Object(root, "features") is not { } features)
        {
            return;
        }
        c.OnlyFields(features, "features", "hold", "expandingWild", "holdBonusMaxHolds", "holdBonusMaxSpins");
        data.Hold = c.Bool(features, "hold", "features.hold") ?? false;
        // The hold bonus options' bounds (the rules' own unless given); checked together only when both are readable.
        int errors = c.Errors.Count;
        data.HoldBonusMaxHolds = c.Int(features, "holdBonusMaxHolds", "features.holdBonusMaxHolds", min: 1, max: HoldRules.MaxHolds, required: false) ?? HoldRules.MaxHolds;
        data.HoldBonusMaxSpins = c.Int(features, "holdBonusMaxSpins", "features.holdBonusMaxSpins", min: 1, max: HoldRules.MaxSpins, required: false) ?? HoldRules.MaxSpins;
        if (c.Errors.Count == errors && !HoldRules.ValidBounds(data.HoldBonusMaxHolds, data.HoldBonusMaxSpins))
        {
            // With holdBonusMaxHolds at 5, for example, the message asks for at least 3 spins.
            c.Add("features.holdBonusMaxSpins", $"must be at least holdBonusMaxHolds - 2 ({data.HoldBonusMaxHolds - 2})");
        }
        data.ExpandingWild = c.Bool(features, "expandingWild", "features.expandingWild") ?? false;
    }

    /// <summary>
    /// A symbol's position in the returned list is its id, so no entry may be skipped, not even an
    /// unreadable one.
    /// </summary>
    private static List<MachineSymbol> ReadSymbols(JsonElement root, Checker c, string shortName)
    {
        var symbols = new List<MachineSymbol>();
        if (c.Array(root, "symbols") is not { } array)
        {
            return symbols;
        }
        int count = array.GetArrayLength();
        // A wrong count does not end the reading, so problems inside the symbols are listed in the
        // same load.
        if (count < 2 || count > MaxSymbols)
        {
            c.Add("symbols", $"has {count} symbols, expected 2-{MaxSymbols}");
        }
        // Names that differ only in case, such as "Wild" and "wild", count as duplicates.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            string path = $"symbols[{i}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                c.Add(path, $"expected a symbol object, found {SlotJson.Describe(item)}");
                // The blank symbol holds the place, so later symbols keep their ids and the symbol
                // count stays right.
                symbols.Add(new MachineSymbol("", "", false, Array.Empty<string>()));
                i++;
                continue;
            }
            c.OnlyFields(item, path, "name", "art", "useWildSubstitute", "winTags");
            string name = c.Text(item, "name", $"{path}.name") ?? "";
            string art = c.Text(item, "art", $"{path}.art") ?? "";
            if (name.Length > 0 && !names.Add(name))
            {
                c.Add($"{path}.name", $"\"{name}\" is used by another symbol");
            }
            string prefix = $"sym/{shortName}/";
            // For the short name "fruit" the prefix is "sym/fruit/", 10 characters, so
            // "sym/fruit/cherry" leaves "cherry" for the slug test. The prefix alone fails because
            // an empty slug does not match, and so does a deeper path because a slug cannot hold
            // '/'. The slice is taken only after the prefix has matched.
            if (art.Length > 0 && (!art.StartsWith(prefix, StringComparison.Ordinal) || !SlugPattern().IsMatch(art[Math.Min(prefix.Length, art.Length)..])))
            {
                c.Add($"{path}.art", $"\"{art}\" must be \"{prefix}\" followed by a lower-case slug");
            }
            // A symbol that does not mention the wild can be replaced by it, so only exceptions
            // need the field.
            bool substitute = c.Bool(item, "useWildSubstitute", $"{path}.useWildSubstitute", required: false) ?? true;
            var tags = new List<string>();
            if (item.TryGetProperty("winTags", out var tagArray))
            {
                if (tagArray.ValueKind != JsonValueKind.Array)
                {
                    c.Add($"{path}.winTags", $"expected an array of texts, found {SlotJson.Describe(tagArray)}");
                }
                else
                {
                    int t = 0;
                    foreach (var tag in tagArray.EnumerateArray())
                    {
                        if (tag.ValueKind == JsonValueKind.String && tag.GetString()!.Length > 0)
                        {
                            tags.Add(tag.GetString()!);
                        }
                        else
                        {
                            c.Add($"{path}.winTags[{t}]", $"expected a non-empty text, found {SlotJson.Describe(tag)}");
                        }
                        // Rejected tags are counted too, so the index in a message is the tag's
                        // position in the file.
                        t++;
                    }
                }
            }
            symbols.Add(new MachineSymbol(name, art, substitute, tags));
            i++;
        }
        return symbols;
    }

    /// <summary>
    /// Strip r belongs to reel r, and its entries are symbol ids in file order.
    /// </summary>
    private static List<IReadOnlyList<int>> ReadStrips(JsonElement root, Checker c, int reels, int symbols)
    {
        var strips = new List<IReadOnlyList<int>>();
        if (c.Array(root, "strips") is not { } array)
        {
            return strips;
        }
        if (reels > 0 && array.GetArrayLength() != reels)
        {
            c.Add("strips", $"has {array.GetArrayLength()} strips, expected one per reel ({reels})");
        }
        int r = 0;
        foreach (var item in array.EnumerateArray())
        {
            string path = $"strips[{r}]";
            var ids = c.WrappedList(item, path);
            var strip = new List<int>();
            // The length is tested before the entries are walked, so an oversized strip costs one
            // message and no further work. When WrappedList returned null it has already reported
            // why, and neither branch runs.
            if (ids is { } tooLong && tooLong.GetArrayLength() > c.Limits.MaxStripEntries)
            {
                c.Add($"{path}.list", $"has {tooLong.GetArrayLength()} entries, at most {c.Limits.MaxStripEntries} are allowed");
            }
            else if (ids is { } list)
            {
                if (list.GetArrayLength() == 0)
                {
                    c.Add($"{path}.list", "empty strip");
                }
                int p = 0;
                foreach (var entry in list.EnumerateArray())
                {
                    string entryPath = $"{path}.list[{p}]";
                    if (c.IntValue(entry, entryPath) is int id)
                    {
                        if (symbols > 0 && (id < 0 || id >= symbols))
                        {
                            c.Add(entryPath, $"unknown symbol id {id} (ids 0-{symbols - 1})");
                        }
                        // An unknown id is still added; the recorded problem keeps the strip from
                        // being used.
                        strip.Add(id);
                    }
                    p++;
                }
            }
            // Added even when empty or unreadable, so the index of a later strip still names its
            // reel.
            strips.Add(strip);
            r++;
        }
        return strips;
    }

    /// <summary>
    /// Keeps only the entries that passed all their checks. The place in the returned table can
    /// therefore differ from the index in the file, and messages use the file's index.
    /// </summary>
    private static List<PayLine> ReadPayTable(JsonElement root, Checker c, int reels, int symbols, bool shapeKnown)
    {
        var table = new List<PayLine>();
        if (c.Object(root, "payTable") is not { } wrapper || c.WrappedList(wrapper, "payTable") is not { } list)
        {
            return table;
        }
        if (list.GetArrayLength() == 0)
        {
            c.Add("payTable.list", "the pay table is empty");
        }
        if (list.GetArrayLength() > c.Limits.MaxPayEntries)
        {
            // Stops before the entries are read, so an oversized table cannot cause a flood of
            // work or messages.
            c.Add("payTable.list", $"has {list.GetArrayLength()} entries, at most {c.Limits.MaxPayEntries} are allowed");
            return table;
        }
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            string path = $"payTable.list[{i}]";
            // ReadPayLine adds its own problems to the shared list, with the same file prefix, and
            // null means the entry could not be read. The index moves on before that test so that
            // a skipped entry is still counted.
            var payLine = SlotJson.ReadPayLine(item, path, c.Errors, c.Prefix);
            i++;
            if (payLine is null)
            {
                continue;
            }
            // Problems are only ever appended, so an unchanged count at the end shows that this
            // entry passed.
            int before = c.Errors.Count;
            int length = payLine.line.Length;
            // A line may be longer than the machine has reels, but then the extra places must hold
            // -1. With 3 reels, a symbol id in the fourth place is reported in the loop below.
            if (shapeKnown && (length < reels || length > PayLine.maxLength))
            {
                c.Add($"{path}.line", $"has {length} entries, expected {reels}-{PayLine.maxLength} (one per reel, -1 = any)");
            }
            int fixedCount = 0;
            for (int r = 0; r < length; r++)
            {
                int id = payLine.line[r];
                if (id == -1)
                {
                    continue;
                }
                fixedCount++;
                if (id < -1 || (symbols > 0 && id >= symbols))
                {
                    c.Add($"{path}.line[{r}]", $"unknown symbol id {id} (ids 0-{symbols - 1}, -1 = any)");
                }
                else if (shapeKnown && r >= reels)
                {
                    c.Add($"{path}.line[{r}]", $"symbol {id} on reel {r}, but the machine has {reels} reels");
                }
            }
            // A line such as -1, -1, -1 asks for nothing in particular and would pay on every
            // spin. An empty line is left to the length check.
            if (fixedCount == 0 && length > 0)
            {
                c.Add($"{path}.line", "no fixed symbol: the entry would match every line");
            }
            CheckEntry(c, path, payLine.pay, payLine.freeSpins, payLine.payMult, payLine.freeSpinsMult);
            if (c.Errors.Count == before)
            {
                // Called only once the ids and the length are known to be valid.
                payLine.RebuildLine();
                table.Add(payLine);
            }
        }
        return table;
    }

    /// <summary>
    /// Returns an empty table when the field is absent and useScatter is off. A table that is
    /// present is checked in full even if the scatter is not used.
    /// </summary>
    private static List<ScatterPay> ReadScatterTable(JsonElement root, Checker c, int windows, bool useScatter, bool shapeKnown)
    {
        var table = new List<ScatterPay>();
        if (!root.TryGetProperty("scatterPayTable", out _) && !useScatter)
        {
            return table;
        }
        // Reached with the field absent only when useScatter is on, so Object's "missing" message
        // is right here.
        if (c.Object(root, "scatterPayTable") is not { } wrapper || c.WrappedList(wrapper, "scatterPayTable") is not { } list)
        {
            return table;
        }
        if (useScatter && list.GetArrayLength() == 0)
        {
            c.Add("scatterPayTable.list", "useScatter is on but the scatter table is empty");
        }
        if (list.GetArrayLength() > c.Limits.MaxPayEntries)
        {
            c.Add("scatterPayTable.list", $"has {list.GetArrayLength()} entries, at most {c.Limits.MaxPayEntries} are allowed");
            return table;
        }
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            string path = $"scatterPayTable.list[{i}]";
            var entry = SlotJson.ReadScatterPay(item, path, c.Errors, c.Prefix);
            i++;
            if (entry is null)
            {
                continue;
            }
            int before = c.Errors.Count;
            // On a grid of 5 × 3 the count must be from 1 to 15; an entry outside that range could
            // never be met.
            if (shapeKnown && (entry.scattersCount < 1 || entry.scattersCount > windows))
            {
                c.Add($"{path}.scattersCount", $"{entry.scattersCount} scatters cannot stand in a window of {windows}");
            }
            CheckEntry(c, path, entry.pay, entry.freeSpins, entry.payMult, entry.freeSpinsMult);
            if (c.Errors.Count == before)
            {
                table.Add(entry);
            }
        }
        ScatterPay.Validate(table);
        return table;
    }

    /// <summary>
    /// Each line gives one row index per reel, from 0 to rows - 1. Only lines that pass all checks
    /// are returned.
    /// </summary>
    private static List<int[]> ReadLines(JsonElement root, Checker c, int reels, int rows, bool shapeKnown)
    {
        var lines = new List<int[]>();
        if (c.Array(root, "lines") is not { } array)
        {
            return lines;
        }
        if (array.GetArrayLength() == 0)
        {
            c.Add("lines", "the machine has no paylines");
        }
        if (array.GetArrayLength() > c.Limits.MaxLines)
        {
            c.Add("lines", $"has {array.GetArrayLength()} lines, at most {c.Limits.MaxLines} are allowed");
            return lines;
        }
        // Maps the rows of a line, joined as text, to the line's number counted from 1.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            string path = $"lines[{i}]";
            i++;
            var windows = SlotJson.ReadIntArray(item, path, c.Errors, c.Prefix);
            if (windows is null)
            {
                continue;
            }
            int before = c.Errors.Count;
            if (shapeKnown && windows.Length != reels)
            {
                c.Add(path, $"has {windows.Length} windows, expected one per reel ({reels})");
            }
            for (int r = 0; r < windows.Length; r++)
            {
                if (shapeKnown && (windows[r] < 0 || windows[r] >= rows))
                {
                    c.Add($"{path}[{r}]", $"window {windows[r]} is outside reel {r} (rows 0-{rows - 1})");
                }
            }
            string key = string.Join(",", windows);
            if (!seen.TryAdd(key, i))
            {
                c.Add(path, $"passes through the same windows as line {seen[key]}");
            }
            if (c.Errors.Count == before)
            {
                lines.Add(windows);
            }
        }
        return lines;
    }

    /// <summary>
    /// Fills the bet settings. The fallback for defLineBet is a real default because the field is
    /// optional; the other two stand in for values already reported.
    /// </summary>
    private static void ReadBet(JsonElement root, Checker c, MachineDefinitionData data)
    {
        if (c.Object(root, "bet") is not { } bet)
        {
            return;
        }
        c.OnlyFields(bet, "bet", "betMinimum", "maxSceneBet", "defLineBet");
        data.BetMinimum = c.Int(bet, "betMinimum", "bet.betMinimum", min: 1) ?? 100;
        data.MaxSceneBet = c.Int(bet, "maxSceneBet", "bet.maxSceneBet", min: 0) ?? 0;
        data.DefLineBet = c.Int(bet, "defLineBet", "bet.defLineBet", min: 1, required: false) ?? 1;
        // The product is worked out in 64 bits, as it could wrap round in 32: 100 × 30,000,000 is
        // 3,000,000,000, above the limit of 2,147,483,647. A maxSceneBet of 0 counts as 1.
        if ((long)data.BetMinimum * Math.Max(1, data.MaxSceneBet) > int.MaxValue)
        {
            c.Add("bet", "the highest total bet (betMinimum × maxSceneBet) does not fit a 32-bit coin amount");
        }
    }

    /// <summary>
    /// The whole section is optional, and without it the data keeps its starting values. When it is
    /// present, absent members take the defaults written below.
    /// </summary>
    private static void ReadPayout(JsonElement root, Checker c, MachineDefinitionData data)
    {
        if (!root.TryGetProperty("payout", out _))
        {
            return;
        }
        if (c.Object(root, "payout") is not { } payout)
        {
            return;
        }
        c.OnlyFields(payout, "payout", "useLineBetMultiplier", "useLineBetFreeSpinMultiplier", "useLineBetProgressMultiplier", "loseSpinLevelProgress", "winSpinLevelProgress");
        data.UseLineBetMultiplier = c.Bool(payout, "useLineBetMultiplier", "payout.useLineBetMultiplier", required: false) ?? true;
        data.UseLineBetFreeSpinMultiplier = c.Bool(payout, "useLineBetFreeSpinMultiplier", "payout.useLineBetFreeSpinMultiplier", required: false) ?? true;
        data.UseLineBetProgressMultiplier = c.Bool(payout, "useLineBetProgressMultiplier", "payout.useLineBetProgressMultiplier", required: false) ?? true;
        data.LoseSpinLevelProgress = c.Float(payout, "loseSpinLevelProgress", "payout.loseSpinLevelProgress") ?? 0.5f;
        data.WinSpinLevelProgress = c.Float(payout, "winSpinLevelProgress", "payout.winSpinLevelProgress") ?? 2f;
    }

    /// <summary>
    /// The optional "jackpots" list: each entry has a unique non-empty name, the winning symbol (an id of
    /// the table, or -1 for any), the exact count (1 up to the windows), a start amount of at least 1,
    /// the growth type ("Const" or "Percent") and a growth value that is not negative.
    /// </summary>
    private static List<JackpotDefinition> ReadJackpots(JsonElement root, Checker c, int symbols, int windows)
    {
        var jackpots = new List<JackpotDefinition>();
        // The first test comes before Array because Array would report an absent list as missing.
        if (!root.TryGetProperty("jackpots", out _) || c.Array(root, "jackpots") is not { } list)
        {
            return jackpots;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            string path = $"jackpots[{index}]";
            index++;
            if (entry.ValueKind != JsonValueKind.Object)
            {
                c.Add(path, $"expected an object, found {SlotJson.Describe(entry)}");
                continue;
            }
            // Marks the error count so that the jackpot is kept only if none of the checks below
            // adds to it.
            int errors = c.Errors.Count;
            c.OnlyFields(entry, path, "name", "symbol", "symbolsCount", "startAmount", "incType", "incValue");
            string name = c.Text(entry, "name", $"{path}.name") ?? "";
            if (name.Length > 0 && !names.Add(name))
            {
                c.Add($"{path}.name", $"\"{name}\" is used by an earlier jackpot");
            }
            int symbol = c.Int(entry, "symbol", $"{path}.symbol", min: -1) ?? -1;
            if (symbols > 0 && symbol >= symbols)
            {
                c.Add($"{path}.symbol", $"symbol id {symbol} is not in the symbol table (ids 0-{symbols - 1}, or -1 for any)");
            }
            int count = c.Int(entry, "symbolsCount", $"{path}.symbolsCount", min: 1) ?? 1;
            // The window count is 0 when the reels or rows could not be read, and the comparison
            // is then skipped.
            if (windows > 0 && count > windows)
            {
                c.Add($"{path}.symbolsCount", $"{count} is more than the {windows} windows");
            }
            long start = c.Long(entry, "startAmount", $"{path}.startAmount", min: 1, max: c.Limits.MaxJackpot) ?? 1;
            // The growth type must be read before incValue, because it decides which upper limit
            // applies to that value.
            var type = JackPotIncType.Const;
            string? typeName = c.Text(entry, "incType", $"{path}.incType");
            if (typeName is not null && !Enum.TryParse(typeName, ignoreCase: false, out type))
            {
                c.Add($"{path}.incType", $"\"{typeName}\" is not a growth type (Const or Percent)");
            }
            // A percentage has a limit of its own, since the limit for a coin amount would make no
            // sense for it.
            long inc = c.Long(entry, "incValue", $"{path}.incValue", min: 0, max: type == JackPotIncType.Percent ? c.Limits.MaxJackpotPercent : c.Limits.MaxJackpot) ?? 0;
            if (c.Errors.Count == errors)
            {
                jackpots.Add(new JackpotDefinition(name, symbol, count, start, type, inc));
            }
        }
        return jackpots;
    }

    /// <summary>
    /// Applies the same limits to line and scatter entries. The caller learns of a failure only
    /// through the error count.
    /// </summary>
    private static void CheckEntry(Checker c, string path, int pay, int freeSpins, int payMult, int freeSpinsMult)
    {
        var limits = c.Limits;
        CheckField(c, path, "pay", pay, limits.MaxPay);
        CheckField(c, path, "freeSpins", freeSpins, limits.MaxFreeSpins);
        CheckField(c, path, "payMult", payMult, limits.MaxMultiplier);
        CheckField(c, path, "freeSpinsMult", freeSpinsMult, limits.MaxMultiplier);
    }

    /// <summary>
    /// Zero and the limit itself are both accepted.
    /// </summary>
    private static void CheckField(Checker c, string path, string name, int value, int max)
    {
        if (value < 0)
        {
            c.Add($"{path}.{name}", $"{value} is negative");
        }
        else if (value > max)
        {
            c.Add($"{path}.{name}", $"{value} is above the largest allowed, {max}");
        }
    }

    /// <summary>
    /// The largest win and the most free spins one spin could give: every played line paying the best
    /// entry, the best scatter entry, every multiplier at its highest on every line, the largest line bet
    /// where the machine multiplies by it, and every jackpot at its start amount. Worked out in floating
    /// point so that the bound itself cannot overflow.
    /// </summary>
    private static void CheckLargestSpin(Checker c, MachineDefinitionData data)
    {
        int lines = data.Lines.Count;
        // Pays and spins start at 0 and multipliers at 1, so an empty table adds nothing and
        // leaves the products unchanged.
        double linePay = 0, lineSpins = 0, lineMult = 1, lineSpinsMult = 1;
        foreach (var entry in data.PayTable)
        {
            linePay = Math.Max(linePay, entry.pay);
            lineSpins = Math.Max(lineSpins, entry.freeSpins);
            // WinRules turns the raw field into the factor used here. Taking the highest with a
            // start of 1 means the bound is never lowered by a small factor.
            lineMult = Math.Max(lineMult, WinRules.MaxRule(entry.payMult));
            lineSpinsMult = Math.Max(lineSpinsMult, WinRules.LineFreeSpinsMult(entry.freeSpinsMult));
        }
        double scatterPay = 0, scatterSpins = 0, scatterMult = 1, scatterSpinsMult = 1;
        foreach (var entry in data.ScatterPayTable)
        {
            scatterPay = Math.Max(scatterPay, entry.pay);
            scatterSpins = Math.Max(scatterSpins, entry.freeSpins);
            scatterMult = Math.Max(scatterMult, WinRules.MaxRule(entry.payMult));
            scatterSpinsMult = Math.Max(scatterSpinsMult, WinRules.ScatterFreeSpinsMult(entry.freeSpinsMult));
        }
        double lineBet = Math.Max(1, data.MaxSceneBet);
        // The multipliers of winning lines are taken to multiply each other, hence the power: a
        // best factor of 2 on 10 lines gives 1,024, and a scatter factor of 3 makes it 3,072.
        double multiplier = Math.Pow(lineMult, lines) * scatterMult;
        double jackpots = data.Jackpots.Sum(j => (double)j.StartAmount);
        // With 10 lines paying 100, a scatter pay of 500, a multiplier of 1 and a line bet of 5,
        // the bound is (1,000 + 500) × 5 = 7,500. Jackpots are added last, so neither the
        // multiplier nor the line bet enlarges them.
        double coins = ((lines * linePay) + scatterPay) * multiplier * (data.UseLineBetMultiplier ? lineBet : 1) + jackpots;
        if (coins > c.Limits.MaxSpinWin)
        {
            // The invariant culture keeps the number format the same on any system.
            c.Add("payTable", string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"one spin could win {coins:E2} coins ({lines} lines paying up to {linePay:0} and the scatter up to {scatterPay:0}, multiplied by up to {multiplier:G3} and a line bet of up to {lineBet:0}), above the largest allowed, {c.Limits.MaxSpinWin:E0}"));
        }
        // Built like the coin bound, but with the multipliers for free spins and its own line bet
        // switch. For example, 10 lines giving 5 spins and a scatter giving 10 make 60, and a line
        // bet of 5 raises that to 300.
        double spins = ((lines * lineSpins) + scatterSpins) * Math.Pow(lineSpinsMult, lines) * scatterSpinsMult * (data.UseLineBetFreeSpinMultiplier ? lineBet : 1);
        if (spins > c.Limits.MaxSpinFreeSpins)
        {
            c.Add("payTable", string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"one spin could award {spins:E2} free spins, above the largest allowed, {c.Limits.MaxSpinFreeSpins:E0}"));
        }
    }

    /// <summary>
    /// JsonException messages go on to repeat the line and byte position, which LoadText already
    /// shows in its own form. Cutting at the first ". " drops that tail; a message of one sentence
    /// only loses its final full stop.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? message[..end] : message.TrimEnd('.');
    }

    /// <summary>
    /// Accepts "fruit-7" but not "-fruit", "Fruit" or an empty name, because the first character
    /// must be a letter or digit.
    /// </summary>
    [GeneratedRegex("^[a-z0-9][a-z0-9-]*$")]
    private static partial Regex ShortNamePattern();

    /// <summary>
    /// Tests only the part of an art path after the symbol prefix.
    /// </summary>
    [GeneratedRegex("^[a-z0-9][a-z0-9-]*$")]
    private static partial Regex SlugPattern();

    /// <summary>
    /// Exactly six hex digits in either case: "#1a2B3c" passes, while the short form "#FFF" and a
    /// form with alpha do not.
    /// </summary>
    [GeneratedRegex("^#[0-9A-Fa-f]{6}$")]
    private static partial Regex ColorPattern();

    /// <summary>Reads fields and collects problems as "file: field: problem".</summary>
    private sealed class Checker
    {
        /// <summary>
        /// Bound to a single file, so a new one is needed for each load.
        /// </summary>
        public Checker(string fileName, MachineLimits limits)
        {
            FileName = fileName;
            Prefix = $"{fileName}: ";
            Limits = limits;
        }

        public string FileName { get; }

        public MachineLimits Limits { get; }

        /// <summary>
        /// Handed to the SlotJson readers so that the problems they add look like those from Add.
        /// </summary>
        public string Prefix { get; }

        /// <summary>
        /// The result is given this same list, not a copy. Entries are only appended, and the
        /// readers rely on that when they compare counts before and after a check.
        /// </summary>
        public List<string> Errors { get; } = new();

        public void Add(string field, string problem) => Errors.Add($"{Prefix}{field}: {problem}");

        /// <summary>
        /// Reports unknown members without stopping, and the names are compared in exact case.
        /// </summary>
        public void OnlyFields(JsonElement obj, string path, params string[] known)
        {
            foreach (var member in obj.EnumerateObject())
            {
                // The namespace is needed because Array alone would mean this class's own method.
                if (System.Array.IndexOf(known, member.Name) < 0)
                {
                    Add($"{path}.{member.Name}", "unknown field");
                }
            }
        }

        /// <summary>
        /// Null means that a problem has been recorded. A text of only spaces counts as empty, and
        /// a good text is returned untrimmed.
        /// </summary>
        public string? Text(JsonElement obj, string name, string? path = null)
        {
            path ??= name;
            if (!obj.TryGetProperty(name, out var value))
            {
                Add(path, "missing");
                return null;
            }
            if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
            {
                Add(path, $"expected a non-empty text, found {SlotJson.Describe(value)}");
                return null;
            }
            return value.GetString();
        }

        /// <summary>
        /// Null has two meanings: the value was defective and has been reported, or an optional
        /// field is absent and nothing was recorded. Callers use ?? for both, as a reported defect
        /// stops the load anyway.
        /// </summary>
        public int? Int(JsonElement obj, string name, string? path = null, int min = int.MinValue, int max = int.MaxValue, bool required = true)
        {
            path ??= name;
            if (!obj.TryGetProperty(name, out var value))
            {
                if (required)
                {
                    Add(path, "missing");
                }
                return null;
            }
            if (IntValue(value, path) is not int number)
            {
                return null;
            }
            if (number < min || number > max)
            {
                // Without an upper limit only the lower one can have failed, so 0 with a minimum
                // of 1 reads "0 is below 1". With the range 1-8, a 9 reads "9 is outside 1-8".
                Add(path, max == int.MaxValue ? $"{number} is below {min}" : $"{number} is outside {min}-{max}");
                return null;
            }
            return number;
        }

        /// <summary>
        /// The kind is tested first because TryGetInt32 throws on anything but a number. Fractions
        /// such as 2.5 and values beyond 32 bits such as 3000000000 are rejected, not rounded or
        /// cut.
        /// </summary>
        public int? IntValue(JsonElement value, string path)
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number))
            {
                return number;
            }
            Add(path, $"expected a 32-bit integer, found {SlotJson.Describe(value)}");
            return null;
        }

        /// <summary>
        /// Reads a required value; both bounds are inclusive, and null means that a problem was
        /// recorded.
        /// </summary>
        public long? Long(JsonElement obj, string name, string path, long min, long max = long.MaxValue)
        {
            if (!obj.TryGetProperty(name, out var value))
            {
                Add(path, "missing");
                return null;
            }
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long number))
            {
                Add(path, $"expected a 64-bit integer, found {SlotJson.Describe(value)}");
                return null;
            }
            if (number < min)
            {
                Add(path, $"{number} is below {min}");
                return null;
            }
            if (number > max)
            {
                Add(path, $"{number} is above the largest allowed, {max}");
                return null;
            }
            return number;
        }

        /// <summary>
        /// An absent field gives null without a problem, so the caller's default applies. Both 0
        /// and 100 are allowed.
        /// </summary>
        public float? Float(JsonElement obj, string name, string path)
        {
            if (!obj.TryGetProperty(name, out var value))
            {
                return null;
            }
            if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double number) && number >= 0 && number <= 100)
            {
                return (float)number;
            }
            Add(path, $"expected a number from 0 to 100, found {SlotJson.Describe(value)}");
            return null;
        }

        /// <summary>
        /// Only the JSON literals count; the text "true" or the number 1 is a problem. As with Int,
        /// null without a recorded problem means an absent optional field.
        /// </summary>
        public bool? Bool(JsonElement obj, string name, string? path = null, bool required = true)
        {
            path ??= name;
            if (!obj.TryGetProperty(name, out var value))
            {
                if (required)
                {
                    Add(path, "missing");
                }
                return null;
            }
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                return value.GetBoolean();
            }
            Add(path, $"expected true or false, found {SlotJson.Describe(value)}");
            return null;
        }

        /// <summary>
        /// Gives an element on which members can be looked up, which would throw on any other kind.
        /// The bare name serves as the path in messages, so this suits top-level fields.
        /// </summary>
        public JsonElement? Object(JsonElement obj, string name)
        {
            if (!obj.TryGetProperty(name, out var value))
            {
                Add(name, "missing");
                return null;
            }
            if (value.ValueKind != JsonValueKind.Object)
            {
                Add(name, $"expected an object, found {SlotJson.Describe(value)}");
                return null;
            }
            return value;
        }

        /// <summary>
        /// Like Object, it reports under the bare name and treats an absent field as a problem, so
        /// optional lists must be tested for before the call.
        /// </summary>
        public JsonElement? Array(JsonElement obj, string name)
        {
            if (!obj.TryGetProperty(name, out var value))
            {
                Add(name, "missing");
                return null;
            }
            if (value.ValueKind != JsonValueKind.Array)
            {
                Add(name, $"expected an array, found {SlotJson.Describe(value)}");
                return null;
            }
            return value;
        }

        /// <summary>The array of a <c>{"list":[...]}</c> wrapper.</summary>
        public JsonElement? WrappedList(JsonElement wrapper, string path)
        {
            // TryGetProperty throws on anything but an object, so a bare array written without its
            // wrapper has to be caught here first.
            if (wrapper.ValueKind != JsonValueKind.Object)
            {
                Add(path, $"expected an object {{\"list\":[...]}}, found {SlotJson.Describe(wrapper)}");
                return null;
            }
            if (!wrapper.TryGetProperty("list", out var list))
            {
                Add($"{path}.list", "missing");
                return null;
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                Add($"{path}.list", $"expected an array, found {SlotJson.Describe(list)}");
                return null;
            }
            return list;
        }
    }
}

using System.Text;
using System.Text.RegularExpressions;

namespace RealmReels.Game.Tests.Architecture;

/// <summary>
/// The game's source files read as text: which types each file declares and which game types each file
/// uses, by top folder of src/Game (a folder is a namespace, RealmReels.Game.Flow and so on; files
/// directly in src/Game form the folder "(root)").
/// </summary>
/// <remarks>
/// A use is an identifier equal to a type declared in another file that the file can see: a type of its
/// own namespace or an enclosing one, of a namespace it has a <c>using</c> for (aliases included), or
/// a qualified name (<c>Flow.SlotControls</c>, <c>RealmReels.Game.Flow.SlotControls</c>). Comments and
/// the text of strings are skipped; the holes of interpolated strings are read as code.
/// </remarks>
internal sealed partial class SourceGraph
{
    public const string RootFolder = "(root)";

    private readonly Dictionary<string, List<SourceFile>> byType = new(StringComparer.Ordinal);

    private SourceGraph(IReadOnlyList<SourceFile> files)
    {
        Files = files;
        foreach (var file in files)
        {
            foreach (var type in file.Types)
            {
                if (!byType.TryGetValue(type, out var list))
                {
                    byType[type] = list = new List<SourceFile>();
                }
                list.Add(file);
            }
        }
        Uses = files.SelectMany(FindUses).ToList();
    }

    public IReadOnlyList<SourceFile> Files { get; }

    /// <summary>Every use of a type of another file of another top folder.</summary>
    public IReadOnlyList<TypeUse> Uses { get; }

    /// <summary>The game's sources of the repository that holds this test run (src/Game).</summary>
    public static SourceGraph LoadGame() => Load(Path.Combine(RepositoryRoot(), "src", "Game"));

    /// <summary>The .cs files under <paramref name="directory"/> (build output left out).</summary>
    public static SourceGraph Load(string directory)
    {
        var sources = Directory.EnumerateFiles(directory, "*.cs", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(directory, path).Replace('\\', '/'))
            .Where(path => !path.StartsWith("bin/", StringComparison.Ordinal) && !path.StartsWith("obj/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(path => (path, File.ReadAllText(Path.Combine(directory, path))));
        return FromSources(sources);
    }

    /// <summary>Sources given as (path below src/Game with '/', text).</summary>
    public static SourceGraph FromSources(IEnumerable<(string Path, string Text)> sources) =>
        new(sources.Select(s => SourceFile.Read(s.Path, s.Text)).ToList());

    /// <summary>The folder the repository root is found from: up from the test's base directory to the solution file.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "RealmReels.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("No RealmReels.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>The top folders and, for each, the folders its files use.</summary>
    public IReadOnlyDictionary<string, SortedSet<string>> FolderEdges()
    {
        var edges = Files.Select(f => f.Folder).Distinct().ToDictionary(f => f, _ => new SortedSet<string>(StringComparer.Ordinal), StringComparer.Ordinal);
        foreach (var use in Uses)
        {
            edges[use.From.Folder].Add(use.To.Folder);
        }
        return edges;
    }

    /// <summary>The folder cycles: each group of two or more folders that reach each other through uses.</summary>
    public IReadOnlyList<IReadOnlyList<string>> FolderCycles()
    {
        var edges = FolderEdges();
        var groups = new List<IReadOnlyList<string>>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in edges.Keys.Order(StringComparer.Ordinal))
        {
            if (!index.ContainsKey(folder))
            {
                Visit(folder);
            }
        }
        return groups;

        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in edges[v])
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    low[v] = Math.Min(low[v], index[w]);
                }
            }
            if (low[v] != index[v])
            {
                return;
            }
            var group = new List<string>();
            string w2;
            do
            {
                w2 = stack.Pop();
                onStack.Remove(w2);
                group.Add(w2);
            }
            while (w2 != v);
            if (group.Count > 1)
            {
                group.Sort(StringComparer.Ordinal);
                groups.Add(group);
            }
        }
    }

    /// <summary>
    /// The namespaces that only files of src/Game declare and that a file of <paramref name="folder"/>
    /// names in a <c>using</c> or a qualified name although they belong to another top folder. A
    /// namespace that another project shares (the rules' RealmReels.Game.Slot) is not named here; the
    /// types used from it are checked by <see cref="Uses"/>.
    /// </summary>
    public IReadOnlyList<(SourceFile File, string Namespace)> ForeignNamespaceReferences(string folder, ISet<string> sharedNamespaces)
    {
        var owner = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var file in Files)
        {
            if (!owner.TryGetValue(file.Namespace, out var folders))
            {
                owner[file.Namespace] = folders = new HashSet<string>(StringComparer.Ordinal);
            }
            folders.Add(file.Folder);
        }
        var found = new List<(SourceFile, string)>();
        foreach (var file in Files.Where(f => f.Folder == folder))
        {
            var named = new HashSet<string>(file.NamedNamespaces, StringComparer.Ordinal);
            foreach (var ns in owner.Keys.Where(n => n.StartsWith("RealmReels.Game.", StringComparison.Ordinal)))
            {
                // A name relative to RealmReels.Game, which every game file sees (Flow.SlotControls).
                var relative = ns["RealmReels.Game.".Length..];
                if (Regex.IsMatch(file.Code, @"(?<![\w.])" + Regex.Escape(relative).Replace(@"\.", @"\s*\.\s*", StringComparison.Ordinal) + @"\s*\.\s*[A-Z]"))
                {
                    named.Add(ns);
                }
            }
            foreach (var ns in named.Order(StringComparer.Ordinal))
            {
                if (owner.TryGetValue(ns, out var folders) && !folders.Contains(folder) && !sharedNamespaces.Contains(ns) && ns != file.Namespace
                    && !file.Namespace.StartsWith(ns + ".", StringComparison.Ordinal))
                {
                    found.Add((file, ns));
                }
            }
        }
        return found;
    }

    private IEnumerable<TypeUse> FindUses(SourceFile file)
    {
        var visible = new HashSet<string>(StringComparer.Ordinal);
        var parts = file.Namespace.Split('.');
        for (var k = 1; k <= parts.Length; k++)
        {
            visible.Add(string.Join('.', parts.Take(k)));
        }
        visible.UnionWith(file.Usings);
        foreach (Match m in QualifiedIdentifier().Matches(file.Code))
        {
            var chain = WhiteSpace().Replace(m.Value, "").Split('.');
            if (chain[0] is "using" or "namespace")
            {
                continue;
            }
            if (file.Aliases.TryGetValue(chain[0], out var target))
            {
                chain = target.Split('.').Concat(chain.Skip(1)).ToArray();
            }
            for (var k = 0; k < chain.Length; k++)
            {
                if (!byType.TryGetValue(chain[k], out var declaring))
                {
                    continue;
                }
                var qualifier = string.Join('.', chain.Take(k));
                foreach (var to in declaring)
                {
                    if (to == file || to.Folder == file.Folder)
                    {
                        continue;
                    }
                    var seen = qualifier.Length == 0
                        ? visible.Contains(to.Namespace)
                        : to.Namespace == qualifier || visible.Any(v => to.Namespace == v + "." + qualifier);
                    if (seen)
                    {
                        yield return new TypeUse(file, to, chain[k]);
                    }
                }
                // The first type of the chain decides; later names are its members.
                break;
            }
        }
    }

    [GeneratedRegex(@"\b[A-Za-z_]\w*(?:\s*\.\s*[A-Za-z_]\w*)*")]
    private static partial Regex QualifiedIdentifier();

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhiteSpace();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record(?:\s+(?:struct|class))?)\s+([A-Z]\w*)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\bdelegate\s+[\w<>\[\]?,. ]+?\s+([A-Z]\w*)\s*[<(]")]
    private static partial Regex DelegateDeclaration();

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:(\w+)\s*=\s*)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingDirective();

    [GeneratedRegex(@"\b(?:global::)?(RealmReels\.Game(?:\.[A-Z]\w*)*)")]
    private static partial Regex GameNamespaceName();

    /// <summary>One file: its folder, namespace, code without comments and string text, declared types and usings.</summary>
    internal sealed record SourceFile(string Path, string Folder, string Namespace, string Code, IReadOnlySet<string> Types, IReadOnlySet<string> Usings, IReadOnlyDictionary<string, string> Aliases)
    {
        /// <summary>The game namespaces the file names: in usings and in qualified names (RealmReels.Game.X...).</summary>
        public IReadOnlySet<string> NamedNamespaces { get; init; } = new HashSet<string>();

        public static SourceFile Read(string path, string text)
        {
            var code = CodeOnly(text);
            var slash = path.IndexOf('/', StringComparison.Ordinal);
            var folder = slash < 0 ? RootFolder : path[..slash];
            var ns = NamespaceDeclaration().Match(code) is { Success: true } m ? m.Groups[1].Value : "RealmReels.Game";
            var types = new HashSet<string>(StringComparer.Ordinal);
            foreach (Match t in TypeDeclaration().Matches(code))
            {
                types.Add(t.Groups[1].Value);
            }
            foreach (Match t in DelegateDeclaration().Matches(code))
            {
                types.Add(t.Groups[1].Value);
            }
            var usings = new HashSet<string>(StringComparer.Ordinal);
            var aliases = new Dictionary<string, string>(StringComparer.Ordinal);
            var named = new HashSet<string>(StringComparer.Ordinal);
            foreach (Match u in UsingDirective().Matches(code))
            {
                var target = u.Groups[2].Value;
                if (u.Groups[1].Success)
                {
                    aliases[u.Groups[1].Value] = target;
                }
                else
                {
                    usings.Add(target);
                }
            }
            foreach (Match q in GameNamespaceName().Matches(code))
            {
                // Each prefix of a qualified name may be the namespace (the rest a type and its members).
                var segments = q.Groups[1].Value.Split('.');
                for (var k = 2; k <= segments.Length; k++)
                {
                    named.Add(string.Join('.', segments.Take(k)));
                }
            }
            return new SourceFile(path, folder, ns, code, types, usings, aliases) { NamedNamespaces = named };
        }
    }

    /// <summary>A file's use of a type declared in a file of another top folder.</summary>
    internal sealed record TypeUse(SourceFile From, SourceFile To, string Type)
    {
        public override string ToString() => From.Path + " uses " + Type + " of " + To.Path;
    }

    /// <summary>The text with comments removed and the text of string and character literals blanked.</summary>
    internal static string CodeOnly(string src)
    {
        var output = new StringBuilder(src.Length);
        var holes = new Stack<Hole>();
        var i = 0;
        while (i < src.Length)
        {
            var c = src[i];
            if (c == '/' && i + 1 < src.Length && src[i + 1] == '/')
            {
                while (i < src.Length && src[i] != '\n')
                {
                    i++;
                }
                continue;
            }
            if (c == '/' && i + 1 < src.Length && src[i + 1] == '*')
            {
                var end = src.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? src.Length : end + 2;
                output.Append(' ');
                continue;
            }
            if (holes.Count > 0 && c == '}')
            {
                var hole = holes.Peek();
                if (hole.Depth == 0)
                {
                    holes.Pop();
                    i = SkipString(src, i + 1, true, hole.Verbatim, hole.Raw, output, holes);
                    continue;
                }
                hole.Depth--;
            }
            else if (holes.Count > 0 && c == '{')
            {
                holes.Peek().Depth++;
            }
            if (c is '"' or '$' or '@')
            {
                var j = i;
                var interpolated = false;
                var verbatim = false;
                while (j < src.Length && src[j] is '$' or '@')
                {
                    interpolated |= src[j] == '$';
                    verbatim |= src[j] == '@';
                    j++;
                }
                if (j < src.Length && src[j] == '"' && (j > i || c == '"'))
                {
                    var raw = string.CompareOrdinal(src, j, "\"\"\"", 0, 3) == 0;
                    i = SkipString(src, j + (raw ? 3 : 1), interpolated, verbatim, raw, output, holes);
                    continue;
                }
            }
            if (c == '\'')
            {
                var j = i + 1;
                while (j < src.Length && src[j] != '\'')
                {
                    j += src[j] == '\\' ? 2 : 1;
                }
                output.Append("' '");
                i = j + 1;
                continue;
            }
            output.Append(c);
            i++;
        }
        return output.ToString();
    }

    private static int SkipString(string src, int i, bool interpolated, bool verbatim, bool raw, StringBuilder output, Stack<Hole> holes)
    {
        output.Append('"');
        while (i < src.Length)
        {
            var c = src[i];
            if (raw && string.CompareOrdinal(src, i, "\"\"\"", 0, 3) == 0)
            {
                return i + 3;
            }
            if (!raw && c == '"')
            {
                if (verbatim && i + 1 < src.Length && src[i + 1] == '"')
                {
                    i += 2;
                    continue;
                }
                return i + 1;
            }
            if (!raw && !verbatim && c == '\\')
            {
                i += 2;
                continue;
            }
            if (interpolated && c == '{')
            {
                if (i + 1 < src.Length && src[i + 1] == '{')
                {
                    i += 2;
                    continue;
                }
                holes.Push(new Hole { Verbatim = verbatim, Raw = raw });
                output.Append("\" ");
                return i + 1;
            }
            i++;
        }
        return i;
    }

    private sealed class Hole
    {
        public int Depth;
        public bool Verbatim;
        public bool Raw;
    }
}

using System.Text.RegularExpressions;
using Xunit;

namespace Bubbles.Tests.Architecture;

/// <summary>
/// The arrows between the game's folders, held: every use one folder of src/Bubbles/ makes of
/// another (a using, a qualified name, or a type name of another folder's namespace that the file
/// can see) must be a row of the dependency table in docs/architecture.md, and Raylib-cs is
/// touched only where the table says.
/// </summary>
public class DependencyTableTests
{
    private static readonly string Src = Path.Combine(Repo.Root, "src", "Bubbles");

    [Fact]
    public void every_use_between_folders_is_in_the_dependency_table()
    {
        var table = SourceUses.ReadTable(File.ReadAllText(Path.Combine(Repo.Root, "docs", "architecture.md")));
        var uses = SourceUses.Of(Src);
        var unknown = uses.Select(u => u.From).Concat(uses.Select(u => u.To)).Where(f => f != "Raylib-cs" && !table.ContainsKey(f)).Distinct().ToList();
        Assert.True(unknown.Count == 0, "folders the table has no row for: " + string.Join(", ", unknown));
        var against = uses.Where(u => u.From != u.To && !table[u.From].Contains(u.To))
            .Select(u => u.From + " uses " + u.To + " (" + u.File + ": " + u.Name + ")").Distinct().ToList();
        Assert.True(against.Count == 0, "uses not in the dependency table of docs/architecture.md:\n" + string.Join("\n", against));
    }

    [Fact]
    public void the_table_names_no_use_the_code_does_not_make()
    {
        // A row that allows more than is used hides the arrow a change adds.
        var table = SourceUses.ReadTable(File.ReadAllText(Path.Combine(Repo.Root, "docs", "architecture.md")));
        var used = SourceUses.Of(Src).Select(u => (u.From, u.To)).ToHashSet();
        var idle = table.SelectMany(r => r.Value.Select(to => (From: r.Key, To: to))).Where(a => !used.Contains(a))
            .Select(a => a.From + " → " + a.To).ToList();
        Assert.True(idle.Count == 0, "allowed but unused: " + string.Join(", ", idle));
    }

    [Theory]
    [InlineData("Platform/Core", "using Bubbles.Replays;\nnamespace Bubbles.Platform.Core;\nclass A { }", "Replays")]
    [InlineData("Platform/Recordings", "namespace Bubbles.Platform.Recordings;\nclass A { string v = Bubbles.GameBuild.Version; }", "Program")]
    [InlineData("Platform/Recordings", "namespace Bubbles.Platform.Recordings;\nclass A { string v = GameBuild.Version; }", "Program")]
    [InlineData("Replays", "using Bubbles.Scenes;\nnamespace Bubbles.Replays;\nclass A { void F() => SceneKit.Panel(); }", "Scenes")]
    [InlineData("Platform/UI", "namespace Bubbles.Platform.UI;\nclass A { object d = Raylib_cs.Raylib.GetScreenWidth(); }", "Raylib-cs")]
    public void a_use_is_found_by_its_using_its_qualified_name_or_a_type_name_the_file_sees(string folder, string code, string used)
    {
        var types = new Dictionary<string, HashSet<string>>
        {
            ["GameBuild"] = new() { "Bubbles" },
            ["SceneKit"] = new() { "Bubbles.Scenes" },
        };
        var uses = SourceUses.InFile(folder, "A.cs", code, types);
        Assert.Contains(uses, u => u.To == used);
    }

    [Fact]
    public void a_name_in_a_comment_a_string_or_after_a_dot_is_no_use()
    {
        var types = new Dictionary<string, HashSet<string>> { ["Options"] = new() { "Bubbles" }, ["SceneKit"] = new() { "Bubbles.Scenes" } };
        var code = "namespace Bubbles.Replays;\n/// <summary>Like <see cref=\"SceneKit\"/>.</summary>\nclass A\n{\n" +
                   "    // SceneKit would be wrong here\n    string s = \"SceneKit\";\n    string o = ReplayFile.Options(1);\n}\n";
        Assert.Empty(SourceUses.InFile("Replays", "A.cs", code, types));
    }
}

/// <summary>One folder's use of another, found in a file.</summary>
public sealed record FolderUse(string From, string To, string File, string Name);

/// <summary>Reads the game's sources for the uses between its folders.</summary>
public static class SourceUses
{
    /// <summary>Platform/Desktop/... and Scenes/Pictures are one folder each in the table; the root files are "Program".</summary>
    public static string FolderOfNamespace(string ns)
    {
        var parts = ns.Split('.');
        if (parts[0] != "Bubbles") return ns;
        if (parts.Length == 1) return "Program";
        if (parts[1] == "Platform" && parts.Length >= 3) return "Platform/" + parts[2];
        return parts[1];
    }

    private static readonly Regex Namespace = new(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline);
    private static readonly Regex Declared = new(@"\b(?:class|struct|interface|enum|record)\s+(?:struct\s+|class\s+)?([A-Z]\w*)");
    private static readonly Regex Using = new(@"^using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Multiline);
    private static readonly Regex Qualified = new(@"\bBubbles\.(\w+(?:\.\w+)?)");
    private static readonly Regex Name = new(@"(?<![\w.])([A-Z]\w*)\b(?!\s*\()|(?<=\bnew\s+)([A-Z]\w*)");

    public static List<FolderUse> Of(string src)
    {
        var files = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) &&
                        !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
            .Select(f => (Path: Path.GetRelativePath(src, f).Replace('\\', '/'), Code: Strip(File.ReadAllText(f)))).ToList();
        // Which namespaces declare each type name.
        var types = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (_, code) in files)
        {
            var ns = Namespace.Match(code).Groups[1].Value;
            foreach (Match m in Declared.Matches(code))
            {
                if (!types.TryGetValue(m.Groups[1].Value, out var set)) types[m.Groups[1].Value] = set = new();
                set.Add(ns);
            }
        }
        var uses = new List<FolderUse>();
        foreach (var (path, code) in files)
        {
            var ns = Namespace.Match(code).Groups[1].Value;
            uses.AddRange(InFile(FolderOfNamespace(ns), path, code, types, stripped: true));
        }
        return uses;
    }

    /// <summary>The uses one file makes, given the type names each namespace declares.</summary>
    public static List<FolderUse> InFile(string folder, string path, string code, IReadOnlyDictionary<string, HashSet<string>> types, bool stripped = false)
    {
        if (!stripped) code = Strip(code);
        var uses = new List<FolderUse>();
        var ns = Namespace.Match(code).Groups[1].Value;
        // A file sees its usings and every namespace that encloses its own.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var n = ns; n.Length > 0; n = n.Contains('.') ? n[..n.LastIndexOf('.')] : "") seen.Add(n);
        foreach (Match m in Using.Matches(code))
        {
            var used = m.Groups[1].Value;
            if (used.StartsWith("Raylib_cs", StringComparison.Ordinal)) uses.Add(new(folder, "Raylib-cs", path, used));
            else if (used.StartsWith("Bubbles", StringComparison.Ordinal))
            {
                seen.Add(used);
                uses.Add(new(folder, FolderOfNamespace(used), path, "using " + used));
            }
        }
        var body = Using.Replace(code, "");
        body = Namespace.Replace(body, "");
        if (body.Contains("Raylib_cs", StringComparison.Ordinal)) uses.Add(new(folder, "Raylib-cs", path, "Raylib_cs"));
        foreach (Match m in Qualified.Matches(body))
        {
            var name = m.Groups[1].Value;
            // Bubbles.X.Type names a namespace then a type; Bubbles.Type a type of the root.
            var first = name.Split('.')[0];
            string target = types.TryGetValue(first, out var at) && at.Contains("Bubbles") ? "Bubbles" : "Bubbles." + first;
            if (target == "Bubbles.Platform" && name.Contains('.')) target = "Bubbles.Platform." + name.Split('.')[1];
            uses.Add(new(folder, FolderOfNamespace(target), path, "Bubbles." + name));
        }
        foreach (Match m in Name.Matches(body))
        {
            var name = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
            if (!types.TryGetValue(name, out var declaredIn) || declaredIn.Contains(ns) || Declares(body, m.Index, m.Length)) continue;
            foreach (var d in declaredIn)
                if (seen.Contains(d)) uses.Add(new(folder, FolderOfNamespace(d), path, name));
        }
        return uses;
    }

    private static readonly Regex TypeBefore = new(@"[\w>?\]]\s+$");
    private static readonly Regex NameEnds = new(@"^\s*(?:[,;)={]|=>)");
    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
        { "new", "is", "as", "return", "case", "in", "out", "ref", "typeof", "nameof", "throw", "await", "static", "using", "not", "or", "and", "when", "else" };

    /// <summary>A name that a type before it declares (a field, parameter or property named as some type is) is no use of that type.</summary>
    private static bool Declares(string body, int at, int length)
    {
        var before = body[Math.Max(0, at - 80)..at];
        if (!TypeBefore.IsMatch(before) || !NameEnds.IsMatch(body.AsSpan(at + length, Math.Min(4, body.Length - at - length)).ToString())) return false;
        var word = Regex.Match(before, @"(\w+)\s+$");
        return !(word.Success && Keywords.Contains(word.Groups[1].Value));
    }

    private static readonly Regex CommentsAndStrings = new(
        @"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)'", RegexOptions.Singleline);

    /// <summary>The code without comments and literals, where names are no uses.</summary>
    public static string Strip(string code) => CommentsAndStrings.Replace(code, m => m.Value.StartsWith('/') && m.Value.Contains('\n') ? "\n" : " ");

    /// <summary>
    /// The rows of the table under "### Dependency table": a folder, then the folders it may use,
    /// each in backticks. A row's own folder is always allowed.
    /// </summary>
    public static Dictionary<string, HashSet<string>> ReadTable(string doc)
    {
        int at = doc.IndexOf("### Dependency table", StringComparison.Ordinal);
        Assert.True(at >= 0, "docs/architecture.md has no \"### Dependency table\"");
        var rows = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var line in doc[at..].Split('\n').Skip(1))
        {
            if (line.StartsWith("#", StringComparison.Ordinal)) break;
            if (!line.StartsWith("| `", StringComparison.Ordinal)) continue;
            var cells = line.Split('|');
            var from = Regex.Match(cells[1], "`([^`]+)`").Groups[1].Value;
            rows[from] = Regex.Matches(cells[2], "`([^`]+)`").Select(m => m.Groups[1].Value).ToHashSet();
        }
        return rows;
    }
}

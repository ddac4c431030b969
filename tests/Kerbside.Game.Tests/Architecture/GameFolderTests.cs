using System.Text.RegularExpressions;
using Kerbside.Game.Core;

namespace Kerbside.Game.Tests.Architecture;

/// <summary>
/// The game's folders depend on each other one way: a folder that used a folder using it would tie both into one
/// knot that can only be understood, tested or moved together.
/// </summary>
public class GameFolderTests
{
    private const string Root = "Kerbside.Game";

    /// <summary>The folder a game type lives in, or null for the root (the entry that wires every folder together).</summary>
    private static string? Folder(Type t)
    {
        string? ns = TypeDependencies.Outer(t).Namespace;
        if (ns == null || !ns.StartsWith(Root + ".", StringComparison.Ordinal)) return null;
        return ns[(Root.Length + 1)..].Split('.')[0];
    }

    [Fact]
    public void GameFolders_DependOnEachOtherWithoutCycles()
    {
        var game = typeof(GameConstants).Assembly;
        // folder -> folder it uses -> one example of a type pair that makes the arrow, for the message
        var edges = new Dictionary<string, Dictionary<string, string>>();
        foreach (var type in game.GetTypes().Where(t => t.DeclaringType == null))
        {
            string? from = Folder(type);
            if (from == null) continue;
            if (!edges.ContainsKey(from)) edges[from] = new();
            foreach (var used in TypeDependencies.Of(type))
            {
                if (used.Assembly != game) continue;
                string? to = Folder(used);
                if (to == null || to == from) continue;
                edges[from].TryAdd(to, $"{type.Name} -> {TypeDependencies.Outer(used).Name}");
            }
        }

        // Constants are copied into the code that uses them, so the source counts as well: a folder's using lines
        // and the names it writes out in full (Scenes.GameplayCars.CarLayer).
        var usingLine = new Regex(@"^using Kerbside\.Game\.(\w+)", RegexOptions.Multiline);
        var qualified = new Regex(@"(?<![\w.])(?:Kerbside\.Game\.)?([A-Z]\w*)\.([A-Z]\w*)");
        string src = Path.Combine(RepoPaths.Root, "src", Root);
        foreach (string file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            string? from = Path.GetDirectoryName(Path.GetRelativePath(src, file))?.Split(Path.DirectorySeparatorChar)[0];
            if (string.IsNullOrEmpty(from) || from is "bin" or "obj") continue;
            string text = File.ReadAllText(file);
            void Edge(string to, string why)
            {
                if (to == from) return;
                if (!edges.ContainsKey(from)) edges[from] = new();
                edges[from].TryAdd(to, why);
            }
            foreach (Match m in usingLine.Matches(text))
                Edge(m.Groups[1].Value, $"{Path.GetFileName(file)} has using Kerbside.Game.{m.Groups[1].Value}");
            // Code only, not comments; a name counts when it really is a type of that folder.
            string code = string.Join("\n", text.Split('\n').Select(l => l.Contains("//", StringComparison.Ordinal) ? l[..l.IndexOf("//", StringComparison.Ordinal)] : l));
            foreach (Match m in qualified.Matches(code))
                if (game.GetType($"{Root}.{m.Groups[1].Value}.{m.Groups[2].Value}") != null)
                    Edge(m.Groups[1].Value, $"{Path.GetFileName(file)} names {m.Groups[1].Value}.{m.Groups[2].Value}");
        }

        var cycles = StronglyConnected(edges).Where(c => c.Count > 1).ToList();
        Assert.True(cycles.Count == 0, string.Join("\n", cycles.Select(c =>
            "cycle: " + string.Join(", ", c) + "\n  " + string.Join("\n  ",
                c.SelectMany(a => edges[a].Where(e => c.Contains(e.Key)).Select(e => $"{a} -> {e.Key}: {e.Value}"))))));
    }

    /// <summary>Each source file declares the namespace of its folder and at most one public top-level type.</summary>
    [Fact]
    public void SourceFiles_NamespaceFollowsFolder_AndOnePublicTypeEach()
    {
        // Project folder -> its root namespace.
        var projects = new Dictionary<string, string>
        {
            ["src/Kerbside.Engine"] = "Kerbside.Engine",
            ["src/Kerbside.Engine.Raylib"] = "Kerbside.Engine.Raylib",
            ["src/Kerbside.Game"] = "Kerbside.Game",
            ["src/Kerbside"] = "Kerbside",
            ["tools/Kerbside.Bots.Core"] = "Kerbside.Bots",
            ["tools/Kerbside.Bots"] = "Kerbside.Bots",
            ["bench/Kerbside.Bench"] = "Kerbside.Bench",
            ["tests/Kerbside.Engine.Tests"] = "Kerbside.Engine.Tests",
            ["tests/Kerbside.Game.Tests"] = "Kerbside.Game.Tests",
        };
        var nsLine = new Regex(@"^namespace ([\w.]+)", RegexOptions.Multiline);
        var publicType = new Regex(@"^public (?:(?:static|sealed|abstract|readonly|partial|ref|record) )*(?:class|record|struct|enum|interface|delegate) (?:\w+ )*?(\w+)", RegexOptions.Multiline);
        var faults = new List<string>();
        foreach (var (folder, rootNs) in projects)
        {
            string dir = Path.Combine(RepoPaths.Root, folder);
            foreach (string file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(dir, file);
                if (rel.StartsWith("bin", StringComparison.Ordinal) || rel.StartsWith("obj", StringComparison.Ordinal)) continue;
                string text = File.ReadAllText(file);
                var m = nsLine.Match(text);
                if (!m.Success) continue; // assembly attributes only
                string? sub = Path.GetDirectoryName(rel);
                string expected = string.IsNullOrEmpty(sub) ? rootNs : rootNs + "." + sub.Replace(Path.DirectorySeparatorChar, '.');
                if (m.Groups[1].Value != expected) faults.Add($"{folder}/{rel}: namespace {m.Groups[1].Value}, folder says {expected}");
                var names = publicType.Matches(text).Select(t => t.Groups[1].Value).Distinct().ToList();
                if (names.Count > 1) faults.Add($"{folder}/{rel}: {names.Count} public types ({string.Join(", ", names)})");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static List<List<string>> StronglyConnected(Dictionary<string, Dictionary<string, string>> edges)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<List<string>>();
        int next = 0;

        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v); onStack.Add(v);
            foreach (string w in edges.TryGetValue(v, out var e) ? e.Keys : Enumerable.Empty<string>())
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var component = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); component.Add(x); } while (x != v);
            component.Sort(StringComparer.Ordinal);
            result.Add(component);
        }

        foreach (string v in edges.Keys.Order(StringComparer.Ordinal))
            if (!index.ContainsKey(v)) Visit(v);
        return result;
    }
}

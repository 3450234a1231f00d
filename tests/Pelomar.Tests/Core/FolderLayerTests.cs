using System.Text.RegularExpressions;

namespace Pelomar.Tests.Core;

/// <summary>
/// The app's folders use each other one way only (the layers of docs/ARCHITECTURE.md): a type
/// declared in one folder and named in another makes the second depend on the first, and no
/// folder may depend on itself through others. Each folder has its own namespace, so a file's
/// usings show which folders it depends on, and they may name only folders below its own.
/// Read from the source, as a person reviewing it would.
/// </summary>
public sealed partial class FolderLayerTests
{
    [GeneratedRegex(@"\b(?:record\s+(?:struct|class)|class|record|struct|enum|interface)\s+(\w+)")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\b[A-Z]\w+\b")]
    private static partial Regex Name();

    [GeneratedRegex(@"//.*$|^\s*using .*$", RegexOptions.Multiline)]
    private static partial Regex CommentOrUsing();

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // A namespace named in the code: in a using (plain, static or alias) or spelt out in full.
    [GeneratedRegex(@"(?<![\w.])(?:global::)?((?:Pelomar|Scribbet)\b(?:\.[A-Za-z_]\w*)*)")]
    private static partial Regex NamespaceUse();

    [GeneratedRegex(@"//.*$|""(?:[^""\\\n]|\\.)*""|^namespace .*$", RegexOptions.Multiline)]
    private static partial Regex CommentStringOrNamespace();

    /// <summary>The folders lowest first; a folder may use those of a lower layer. The root of the app is the top.</summary>
    private static readonly Dictionary<string, int> Layers = new()
    {
        ["platform"] = 0, ["core"] = 1, ["net"] = 2, ["accounts"] = 3,
        ["classes"] = 4, ["worksheets"] = 4, ["drawing"] = 5, ["screens"] = 6, ["(app)"] = 7,
    };

    /// <summary>Folders whose namespace is not the one their path spells.</summary>
    private static readonly Dictionary<string, string> NamedApart = new() { ["drawing/canvas"] = "Scribbet" };

    /// <summary>Namespaces of the other projects the app builds on: any folder may use them.</summary>
    private static readonly string[] Beneath = ["Pelomar.Engine", "Pelomar.Protocol"];

    private static string AppSource()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pelomar.sln"))) return Path.Combine(d.FullName, "src", "Pelomar");
        throw new DirectoryNotFoundException("Pelomar.sln not found above " + AppContext.BaseDirectory);
    }

    private static string[] AppFiles(string root) => Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories)
        .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
        .ToArray();

    /// <summary>The folder of a file as a path below the app ("drawing/tools"), "" for the root.</summary>
    private static string PathOf(string root, string file) =>
        Path.GetDirectoryName(Path.GetRelativePath(root, file))!.Replace(Path.DirectorySeparatorChar, '/');

    private static string TopOf(string path) => path.Length == 0 ? "(app)" : path.Split('/')[0];

    /// <summary>The namespace a folder's files declare: "Pelomar" and the folder path in PascalCase.</summary>
    private static string NamespaceOf(string path) =>
        NamedApart.TryGetValue(path, out var named) ? named
            : string.Concat(new[] { "Pelomar" }.Concat(path.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(s => "." + char.ToUpperInvariant(s[0]) + s[1..])));

    [Fact]
    public void No_folder_depends_on_itself_through_others()
    {
        var root = AppSource();
        var files = AppFiles(root);
        string FolderOf(string file) => TopOf(PathOf(root, file));

        var home = new Dictionary<string, string>();
        foreach (var f in files)
            foreach (Match m in Declaration().Matches(File.ReadAllText(f)))
                home.TryAdd(m.Groups[1].Value, FolderOf(f));

        var uses = new Dictionary<(string From, string To), string>();
        foreach (var f in files)
        {
            var from = FolderOf(f);
            foreach (Match m in Name().Matches(CommentOrUsing().Replace(File.ReadAllText(f), "")))
                if (home.TryGetValue(m.Value, out var to) && to != from)
                    uses.TryAdd((from, to), m.Value + " in " + Path.GetFileName(f));
        }
        // A use from A to B is part of a cycle when B's uses lead back to A, directly or through other folders.
        bool Reaches(string from, string to)
        {
            var seen = new HashSet<string>();
            var next = new Queue<string>([from]);
            while (next.TryDequeue(out var f))
                foreach (var (a, b) in uses.Keys)
                    if (a == f && seen.Add(b))
                    {
                        if (b == to) return true;
                        next.Enqueue(b);
                    }
            return false;
        }
        var cycles = uses.Keys.Where(k => Reaches(k.To, k.From)).Select(k => $"{k.From} uses {k.To} ({uses[k]}), and {k.To} leads back to {k.From}").ToArray();
        Assert.True(cycles.Length == 0, string.Join("\n", cycles));
    }

    [Fact]
    public void Each_file_declares_the_namespace_of_its_folder_and_names_only_folders_below_it()
    {
        var root = AppSource();
        var files = AppFiles(root);
        var folders = files.Select(f => PathOf(root, f)).Distinct().ToDictionary(NamespaceOf, p => p);
        var faults = new List<string>();
        foreach (var f in files)
        {
            var path = PathOf(root, f);
            var name = Path.GetRelativePath(root, f);
            var text = File.ReadAllText(f);
            var declared = NamespaceLine().Matches(text).Select(m => m.Groups[1].Value).ToArray();
            if (declared is not [var ns] || ns != NamespaceOf(path))
                faults.Add($"{name} declares {string.Join(", ", declared.DefaultIfEmpty("no namespace"))}, its folder's is {NamespaceOf(path)}");
            if (!Layers.TryGetValue(TopOf(path), out var layer))
            {
                faults.Add($"{name} is in {TopOf(path)}/, which has no place in the layers");
                continue;
            }
            foreach (Match m in NamespaceUse().Matches(CommentStringOrNamespace().Replace(text, "")))
            {
                var used = m.Groups[1].Value;
                if (Beneath.Any(b => used == b || used.StartsWith(b + ".", StringComparison.Ordinal))) continue;
                // The longest folder namespace the name starts with: "Pelomar.Core.ConfigService" names core.
                var owner = folders.Keys.Where(k => used == k || used.StartsWith(k + ".", StringComparison.Ordinal)).MaxBy(k => k.Length);
                if (owner == null) { faults.Add($"{name} names {used}, which is no folder's namespace"); continue; }
                var to = TopOf(folders[owner]);
                if (to != TopOf(path) && !(Layers.TryGetValue(to, out var below) && below < layer))
                    faults.Add($"{name} names {used}: {TopOf(path)}/ may not use {to}/");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}

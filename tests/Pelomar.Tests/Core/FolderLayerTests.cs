using System.Text.RegularExpressions;

namespace Pelomar.Tests.Core;

/// <summary>
/// The app's folders use each other one way only (the layers of docs/ARCHITECTURE.md): a type
/// declared in one folder and named in another makes the second depend on the first, and no
/// folder may depend on itself through others. Read from the source, as a person reviewing it would.
/// </summary>
public sealed partial class FolderLayerTests
{
    [GeneratedRegex(@"\b(?:class|record|struct|enum|interface)\s+(\w+)")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\b[A-Z]\w+\b")]
    private static partial Regex Name();

    [GeneratedRegex(@"//.*$|^\s*using .*$", RegexOptions.Multiline)]
    private static partial Regex CommentOrUsing();

    private static string AppSource()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pelomar.sln"))) return Path.Combine(d.FullName, "src", "Pelomar");
        throw new DirectoryNotFoundException("Pelomar.sln not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void No_folder_depends_on_itself_through_others()
    {
        var root = AppSource();
        var files = Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .ToArray();
        string FolderOf(string file) => Path.GetRelativePath(root, file).Split(Path.DirectorySeparatorChar) is { Length: > 1 } parts ? parts[0] : "(app)";

        // A partial class spread over folders (UserService.Roster.cs, ...) belongs to the folder of its plainly named file.
        var home = new Dictionary<string, string>();
        foreach (var f in files.OrderBy(f => Path.GetFileNameWithoutExtension(f).Contains('.')))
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
}

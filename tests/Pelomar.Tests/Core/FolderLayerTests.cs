using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Pelomar.Tests.Core;

/// <summary>
/// The app's folders, at every depth, use each other one way only (the layers of
/// docs/ARCHITECTURE.md). Each folder has its own namespace, so the compiled app tells which
/// folder a type lives in; what a type uses is read from the compiled app too: its base type,
/// interfaces, fields, signatures, locals, and every type, method and field its code names
/// (lambdas and async methods included, as the compiler nests them in their type).
/// </summary>
public sealed partial class FolderLayerTests
{
    /// <summary>
    /// The folders lowest first; a folder may use only folders of a lower rank. Folders of one
    /// rank do not use each other. The root of the app ("") is the top.
    /// </summary>
    private static readonly string[][] Ranks =
    [
        ["platform"],
        ["core"],
        ["drawing/canvas"],
        ["net"],
        ["accounts"],
        ["classes", "worksheets"],
        ["drawing"],
        ["drawing/tools"],
        ["drawing/toolbar", "drawing/outbox"],
        ["drawing/screen"],
        ["screens"],
        [""],
    ];

    /// <summary>Folders whose namespace is not the one their path spells.</summary>
    private static readonly Dictionary<string, string> NamedApart = new() { ["drawing/canvas"] = "Scribbet" };

    /// <summary>The action keys and reply codes, compiled into the app from the file it shares with the server: any folder may use them.</summary>
    private const string Protocol = "Pelomar.Protocol";

    /// <summary>Libraries of their own the app uses; their names start like the app's folders but are no folder.</summary>
    private static readonly string[] Libraries = ["Pelomar.Engine", "Pelomar.Audio"];

    private static readonly Assembly App = typeof(Pelomar.PelomarApp).Assembly;

    /// <summary>The namespace a folder's files declare: "Pelomar" and the folder path in PascalCase.</summary>
    private static string NamespaceOf(string path) =>
        NamedApart.TryGetValue(path, out var named) ? named
            : string.Concat(new[] { "Pelomar" }.Concat(path.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(s => "." + char.ToUpperInvariant(s[0]) + s[1..])));

    private static readonly Dictionary<string, string> FolderByNamespace =
        Ranks.SelectMany(r => r).ToDictionary(NamespaceOf, f => f);

    private static string Shown(string folder) => folder.Length == 0 ? "the app's root" : folder + "/";

    /// <summary>
    /// The folder of one of the app's types (nested and generated types count as their outer
    /// type's); null for the shared protocol and for what the compiler and source generators add
    /// outside every folder.
    /// </summary>
    private static string? FolderOfType(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        var ns = t.Namespace ?? "";
        if (FolderByNamespace.TryGetValue(ns, out var folder)) return folder;
        if (ns == Protocol) return null;
        if (t.Name.StartsWith('<') || t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)
            || t.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute), false)) return null;
        throw new InvalidOperationException(t.FullName + " is in " + ns + ", no folder's namespace");
    }

    private static readonly Dictionary<ushort, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => (ushort)o.Value);

    /// <summary>The metadata tokens an IL body names (types, methods, fields).</summary>
    private static IEnumerable<int> Tokens(byte[] il)
    {
        for (var i = 0; i < il.Length;)
        {
            ushort value = il[i++];
            if (value == 0xFE) value = (ushort)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                default: // branch targets, 32-bit numbers, strings, call-site signatures
                    i += 4;
                    break;
            }
        }
    }

    /// <summary>The type and every type it is built from (element types, generic arguments).</summary>
    private static IEnumerable<Type> Parts(Type? t)
    {
        if (t == null) yield break;
        if (t.HasElementType)
        {
            foreach (var p in Parts(t.GetElementType())) yield return p;
            yield break;
        }
        if (t.IsGenericParameter) yield break;
        yield return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                foreach (var p in Parts(a)) yield return p;
    }

    private static IEnumerable<Type> SignatureOf(MethodBase m) =>
        m.GetParameters().Select(p => p.ParameterType)
            .Concat(m is MethodInfo mi ? [mi.ReturnType] : [])
            .Concat(m.IsGenericMethod && !m.IsGenericMethodDefinition ? m.GetGenericArguments() : []);

    /// <summary>Every type the type names, each with where it is named.</summary>
    private static IEnumerable<(Type Used, string Where)> Uses(Type t)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var name = t.FullName ?? t.Name;
        if (t.BaseType != null) yield return (t.BaseType, name + " (its base type)");
        foreach (var i in t.GetInterfaces()) yield return (i, name + " (an interface)");
        foreach (var f in t.GetFields(all)) yield return (f.FieldType, name + "." + f.Name);
        foreach (var p in t.GetProperties(all)) yield return (p.PropertyType, name + "." + p.Name);
        foreach (var e in t.GetEvents(all)) yield return (e.EventHandlerType!, name + "." + e.Name);
        var typeArgs = t.IsGenericType ? t.GetGenericArguments() : null;
        foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
        {
            var where = name + "." + m.Name;
            foreach (var s in SignatureOf(m)) yield return (s, where);
            var body = m.GetMethodBody();
            if (body == null) continue;
            foreach (var l in body.LocalVariables) yield return (l.LocalType, where);
            var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
            foreach (var token in Tokens(body.GetILAsByteArray() ?? []))
            {
                var member = t.Module.ResolveMember(token, typeArgs, methodArgs);
                switch (member)
                {
                    case Type used:
                        yield return (used, where);
                        break;
                    case FieldInfo f:
                        yield return (f.DeclaringType!, where);
                        yield return (f.FieldType, where);
                        break;
                    case MethodBase called:
                        yield return (called.DeclaringType!, where);
                        foreach (var s in SignatureOf(called)) yield return (s, where);
                        break;
                }
            }
        }
    }

    /// <summary>Which folder uses which, each use with one example of where.</summary>
    private static Dictionary<(string From, string To), string> FolderUses()
    {
        var uses = new Dictionary<(string From, string To), string>();
        foreach (var t in App.GetTypes())
        {
            if (FolderOfType(t) is not { } from) continue;
            foreach (var (used, where) in Uses(t))
                foreach (var part in Parts(used))
                    if (part.Assembly == App && FolderOfType(part) is { } to && to != from)
                        uses.TryAdd((from, to), $"{part.Name} in {where}");
        }
        return uses;
    }

    [Fact]
    public void Each_folder_uses_only_folders_below_it()
    {
        var rank = Ranks.SelectMany((r, i) => r.Select(f => (f, i))).ToDictionary(x => x.f, x => x.i);
        var faults = FolderUses().Where(u => rank[u.Key.To] >= rank[u.Key.From])
            .Select(u => $"{Shown(u.Key.From)} may not use {Shown(u.Key.To)}: {u.Value}").Order().ToArray();
        Assert.True(faults.Length == 0, string.Join("\n", faults));
    }

    [Fact]
    public void No_folder_depends_on_itself_through_others()
    {
        var uses = FolderUses();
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
        var cycles = uses.Keys.Where(k => Reaches(k.To, k.From))
            .Select(k => $"{Shown(k.From)} uses {Shown(k.To)} ({uses[k]}), and {Shown(k.To)} leads back to {Shown(k.From)}").Order().ToArray();
        Assert.True(cycles.Length == 0, string.Join("\n", cycles));
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // A using line (plain, static or alias) and the namespace or type it names.
    [GeneratedRegex(@"^\s*using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?:global::)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    private static string AppSource()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pelomar.sln"))) return Path.Combine(d.FullName, "src", "Pelomar");
        throw new DirectoryNotFoundException("Pelomar.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The source as well: its namespace says where a file's types live, and its usings may
    /// name only folders below its own, which also keeps out the constants of higher folders
    /// (the compiler copies a constant into the code that uses it, so the compiled app does not
    /// show that use).
    /// </summary>
    [Fact]
    public void Each_file_declares_the_namespace_of_its_folder_and_uses_only_folders_below_it()
    {
        var rank = Ranks.SelectMany((r, i) => r.Select(f => (f, i))).ToDictionary(x => x.f, x => x.i);
        var root = AppSource();
        var sep = Path.DirectorySeparatorChar;
        var faults = new List<string>();
        foreach (var f in Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories).Where(f => !f.Contains($"{sep}obj{sep}") && !f.Contains($"{sep}bin{sep}")))
        {
            var path = Path.GetDirectoryName(Path.GetRelativePath(root, f))!.Replace(sep, '/');
            var name = Path.GetRelativePath(root, f);
            if (!Ranks.Any(r => r.Contains(path))) faults.Add($"{name} is in {Shown(path)}, which has no place in the layers");
            var text = File.ReadAllText(f);
            var declared = NamespaceLine().Matches(text).Select(m => m.Groups[1].Value).ToArray();
            if (declared is not [var ns] || ns != NamespaceOf(path))
                faults.Add($"{name} declares {string.Join(", ", declared.DefaultIfEmpty("no namespace"))}, its folder's is {NamespaceOf(path)}");
            if (!rank.TryGetValue(path, out var own)) continue;
            foreach (Match m in UsingLine().Matches(text))
            {
                // The longest folder namespace the name starts with: "Pelomar.Core.ConfigService" names core/.
                var used = m.Groups[1].Value;
                var owner = FolderByNamespace.Keys.Where(k => used == k || used.StartsWith(k + ".", StringComparison.Ordinal)).MaxBy(k => k.Length);
                if (owner == null || used.StartsWith(Protocol, StringComparison.Ordinal) || Libraries.Any(l => used == l || used.StartsWith(l + ".", StringComparison.Ordinal))) continue;
                var to = FolderByNamespace[owner];
                if (to != path && rank[to] >= own) faults.Add($"{name} has using {used}: {Shown(path)} may not use {Shown(to)}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

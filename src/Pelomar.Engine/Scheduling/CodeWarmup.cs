using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pelomar.Engine;

/// <summary>
/// Compiles the methods of given types on a worker thread before they first run, once per
/// process: the first use of a code path (a page change, a hand-in) then costs the main thread
/// no compiling in the frame it runs in. Nested types (async steps, lambdas) are included;
/// generic methods and methods without a body are left to their first call.
/// </summary>
public static class CodeWarmup
{
    private static readonly ConcurrentDictionary<Type, bool> prepared = new();

    /// <summary>Starts compiling the types' methods on a worker; the task ends when they are compiled.</summary>
    public static Task Prepare(params Type[] types)
    {
        var fresh = types.Where(t => prepared.TryAdd(t, true)).ToArray();
        if (fresh.Length == 0) return Task.CompletedTask;
        return Task.Run(() =>
        {
            foreach (var type in fresh) PrepareType(type);
        });
    }

    private static void PrepareType(Type type)
    {
        if (type.ContainsGenericParameters) return;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
            try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException)
            {
                // Left to be compiled at its first call, as without the warm-up.
            }
        }
        foreach (var nested in type.GetNestedTypes(all)) PrepareType(nested);
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rollout.Engine;

/// <summary>
/// Compiles the methods of the given assemblies on a worker thread, so code first run in a big frame (a
/// scene's build) does not pay for its compilation there. Generic methods and types are left to the
/// runtime; whatever cannot be prepared is skipped.
/// </summary>
public static class CodeWarmup
{
    static readonly HashSet<Assembly> started = new();

    /// <summary>Starts compiling the assemblies' methods in the background, once per assembly; returns at once.</summary>
    public static Task Start(params Assembly[] assemblies)
    {
        var todo = new List<Assembly>();
        lock (started)
            foreach (var a in assemblies)
                if (started.Add(a)) todo.Add(a);
        if (todo.Count == 0) return Task.CompletedTask;
        return Task.Run(() =>
        {
            foreach (var a in todo) Prepare(a);
        });
    }

    static void Prepare(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
            | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var m in t.GetMethods(all))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception) { /* left to the runtime's own compilation */ }
            }
            foreach (var c in t.GetConstructors(all))
            {
                if (c.IsStatic) continue;   // preparing must never run a type's initialiser early
                try { RuntimeHelpers.PrepareMethod(c.MethodHandle); }
                catch (Exception) { }
            }
        }
    }
}

using System;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Threading;

namespace TubeRacer.Desktop;

/// <summary>Compiles the game's methods on background threads from the process's start, so that the loading
/// frames, the first match preparation (twenty riders dressed at once) and the first race find most of
/// their code compiled instead of stopping to compile it one first call at a time.</summary>
static class CodeWarmup
{
    // the namespaces reached last in the start-up go first: the main thread compiles the loading code
    // itself anyway, and would otherwise meet the riders' and the forms' code cold
    static readonly string[] Order =
    {
        "TubeRacer.Character", "TubeRacer.Match", "TubeRacer.UI", "TubeRacer.Content", "TubeRacer.Track",
        "TubeRacer.Platform.Physics", "TubeRacer.Platform.Rendering",
    };

    /// <summary>Starts the work and returns at once; finding the methods is part of the background work too.</summary>
    public static void Start(int threads, params Assembly[] assemblies)
    {
        StartThread(0, () =>
        {
            var methods = Collect(assemblies);
            for (int k = 1; k < threads; k++)
            {
                int first = k;
                StartThread(k, () => Compile(methods, first, threads));
            }
            Compile(methods, 0, threads);
        });
    }

    static void StartThread(int k, ThreadStart work) =>
        new Thread(work) { IsBackground = true, Name = "code warm-up " + k }.Start();

    static List<RuntimeMethodHandle> Collect(Assembly[] assemblies)
    {
        var types = new List<Type>();
        foreach (var a in assemblies)
        {
            try { types.AddRange(a.GetTypes()); }
            catch (ReflectionTypeLoadException e) { foreach (var t in e.Types) if (t != null) types.Add(t); }
        }
        types.Sort((x, y) => Rank(x).CompareTo(Rank(y)));
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var methods = new List<RuntimeMethodHandle>();
        foreach (var t in types)
        {
            // open generic code has no one body to compile
            if (t.ContainsGenericParameters) continue;
            foreach (var m in t.GetMethods(all)) Add(methods, m);
            foreach (var c in t.GetConstructors(all)) Add(methods, c);
        }
        return methods;
    }

    static void Add(List<RuntimeMethodHandle> methods, MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        if ((m.MethodImplementationFlags & MethodImplAttributes.CodeTypeMask) != MethodImplAttributes.IL) return;
        if ((m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return;
        methods.Add(m.MethodHandle);
    }

    static int Rank(Type t)
    {
        string ns = t.Namespace ?? "";
        for (int i = 0; i < Order.Length; i++)
            if (ns.StartsWith(Order[i], StringComparison.Ordinal)) return i;
        return Order.Length;
    }

    static void Compile(List<RuntimeMethodHandle> methods, int first, int step)
    {
        for (int i = first; i < methods.Count; i += step)
        {
            try { RuntimeHelpers.PrepareMethod(methods[i]); }
            // a method the runtime will not compile ahead (a stub, a missing reference) compiles on its first call as before
            catch (Exception) { }
        }
    }
}

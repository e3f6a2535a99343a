using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Crossroll.Engine.Raylib;

/// <summary>
/// Where code is compiled as it is first called (a build run by the .NET runtime; not the native Linux release),
/// the first fade, level end, death or card of a run compiled its methods on the frame that first called them:
/// 3–16 ms of one frame's update. Once the first frame is shown, a low-priority worker compiles every method of the
/// game's own assemblies ahead (their generic types as the game closes them too), and reaches the few library paths the game first takes mid-run, so those frames
/// find their code ready. Compiling runs none of the game's code. In a native build there is nothing to do.
/// </summary>
internal static class CodeWarmer
{
    static Thread? _worker;

    public static void Start()
    {
        if (_worker != null || !RuntimeFeature.IsDynamicCodeCompiled) return;
        _worker = new Thread(WarmAll) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "code warmer" };
        _worker.Start();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only types that exist are compiled; a trimmed one needs no compiling.")]
    static void WarmAll()
    {
        var warmed = new HashSet<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !IsGames(assembly.GetName().Name)) continue;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                Warm(type);
                WarmGenericUses(type, warmed);
            }
        }
        // The library's busy methods are optimised by the runtime's own worker a moment after they get busy, and
        // the optimised code may take other paths (the vector sine's): reached again after that.
        for (int i = 0; i < 4; i++, Thread.Sleep(250)) WarmLibrary();
    }

    // The game, its engine and this host (and a bench that runs them); not a test assembly.
    static bool IsGames(string? name) =>
        name != null && (name == "Crossroll" || name.StartsWith("Crossroll.", StringComparison.Ordinal)) && !name.EndsWith(".Tests", StringComparison.Ordinal);

    /// <summary>Compiles the type's own methods and constructors (an iterator's or a lambda's are types of their own).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only methods that exist are compiled; a trimmed one needs no compiling.")]
    internal static void Warm(Type type)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // Open generics have no code of their own until given their arguments.
        if (type.ContainsGenericParameters || type.IsInterface) return;
        foreach (var method in type.GetMethods(All)) Prepare(method);
        foreach (var ctor in type.GetConstructors(All)) Prepare(ctor);
    }

    // The game's own generic types as the game closes them (a pooled routine's base, a pool in a field): their code
    // is compiled per closing, once for all reference types.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only fields that exist are read; a trimmed one needs no compiling.")]
    static void WarmGenericUses(Type type, HashSet<Type> warmed)
    {
        const BindingFlags Fields = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.ContainsGenericParameters) return;
        for (var b = type.BaseType; b != null; b = b.BaseType) WarmClosed(b, warmed);
        foreach (var field in type.GetFields(Fields)) WarmClosed(field.FieldType, warmed);
    }

    static void WarmClosed(Type type, HashSet<Type> warmed)
    {
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || !IsGames(type.Assembly.GetName().Name) || !warmed.Add(type)) return;
        Warm(type);
    }

    static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        if ((method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0 || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try
        {
            // A virtual method of a type not yet used has no entry point, and PrepareMethod passes it over: asking
            // for its address makes one.
            _ = method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or InvalidOperationException or NotSupportedException or MissingMethodException)
        {
        }
    }

    // The library's code the game first reaches mid-run that is compiled for each type of value, never ahead of
    // time: the first wait of a new length, a fill, the vector sine a turn takes (its path for large angles is
    // separate). Called on throwaway values, each through a method of its own that is not inlined, so the library's
    // methods are reached as the game reaches them.
    static void WarmLibrary()
    {
        var waits = new Dictionary<float, object>();
        for (int i = 0; i < 64; i++) Wait(waits, i);
        Fills();
        float sum = 0;
        foreach (float x in (float[])[0.5f, 3f, 40f, 1e3f, 1e6f, -1e6f]) sum += Turns(x);
        GC.KeepAlive(sum);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Wait(Dictionary<float, object> waits, float seconds)
    {
        if (!waits.TryGetValue(seconds, out _)) waits[seconds] = waits;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Fills()
    {
        Array.Fill(new float[64], float.NaN);
        Array.Fill(new float[64], float.NaN, 8, 8);
        Array.Fill(new int[64], -1);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static float Turns(float x)
    {
        var (sin, cos) = MathF.SinCos(x);
        return sin + cos + MathF.Sin(x) + MathF.Cos(x) + MathF.Atan2(x, 1f) +
            Quaternion.CreateFromYawPitchRoll(x, 0.5f * x, -x).W + Quaternion.CreateFromAxisAngle(Vector3.UnitY, x).W +
            Matrix4x4.CreateFromYawPitchRoll(x, 1f, x).M11 + Matrix4x4.CreateRotationY(x).M11;
    }
}

using System.Reflection;
using System.Reflection.Emit;

namespace Crossroll.Tests.Support;

/// <summary>
/// Whether a test class can reach state the whole process shares: a static field of the game, the engine, the
/// backend, the executable or the tests' own helpers that is not readonly, or readonly and holding something that
/// changes (a collection, one of our objects with fields that are not readonly). The class's own statics do not
/// count (its tests run one after another). It reads method bodies and follows calls, object creations and
/// delegates into those assemblies (a virtual call to every override there); what the base library does is not
/// followed, and type initialisers (run once) are left out. A reading, not a proof: it is as good as what it follows.
/// </summary>
static class SharedState
{
    static readonly Assembly[] Ours =
    [
        typeof(Crossroll.Startup.GameBoot).Assembly, typeof(Crossroll.Engine.EngineLoop).Assembly,
        typeof(Crossroll.Engine.Raylib.RaylibHost).Assembly, typeof(Crossroll.Desktop.Program).Assembly,
    ];

    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    static readonly Lazy<Dictionary<MethodBase, List<MethodBase>>> Overrides = new(FindOverrides);

    static bool IsOurs(Assembly a) => Ours.Contains(a) || a == typeof(SharedState).Assembly;

    /// <summary>The first shared static that a method of <paramref name="type"/> (or of a type inside it) reaches, with the
    /// method that touches it; null when none does. With <paramref name="holder"/>, only that type's statics count.</summary>
    public static string? ReachedBy(Type type, Type? holder = null)
    {
        var seen = new HashSet<MethodBase>();
        var stack = new Stack<MethodBase>();
        foreach (var m in MethodsOf(type)) stack.Push(m);
        while (stack.Count > 0)
        {
            var m = Definition(stack.Pop());
            if (!seen.Add(m) || m.IsConstructor && m.IsStatic) continue;
            foreach (var (field, callee) in Uses(m))
            {
                if (field != null && Shared(field) && !Inside(field.DeclaringType!, type) && (holder == null || Inside(field.DeclaringType!, holder))) return $"{field.DeclaringType!.FullName}.{field.Name} (in {m.DeclaringType?.Name}.{m.Name})";
                if (callee == null) continue;
                stack.Push(callee);
                if (callee.IsVirtual && Overrides.Value.TryGetValue(Definition(callee), out var more))
                    foreach (var o in more) stack.Push(o);
            }
        }
        return null;
    }

    static bool Inside(Type t, Type outer)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x == outer) return true;
        return false;
    }

    static IEnumerable<MethodBase> MethodsOf(Type type)
    {
        for (var t = type; t != null && IsOurs(t.Assembly); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(All)) yield return m;
            foreach (var c in t.GetConstructors(All)) yield return c;
            foreach (var n in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
                foreach (var m in MethodsOf(n)) yield return m;
        }
    }

    static MethodBase Definition(MethodBase m) =>
        m is MethodInfo { IsGenericMethod: true, IsGenericMethodDefinition: false } g ? g.GetGenericMethodDefinition() : m;

    static bool Shared(FieldInfo f)
    {
        if (!f.IsStatic || f.IsLiteral || !IsOurs(f.DeclaringType!.Assembly)) return false;
        if (f.Name.StartsWith("<>9", StringComparison.Ordinal)) return false; // a lambda's cached delegate
        if (!f.IsInitOnly) return true;
        var t = f.FieldType;
        if (t.IsArray) return !Unchanging(t.GetElementType()!);
        if (t.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true) return true;
        return Ours.Contains(t.Assembly) && !t.IsValueType && !typeof(Delegate).IsAssignableFrom(t) && !Unchanging(t);
    }

    // Values that cannot change once made: scalars, strings, and our types whose every field is readonly and unchanging.
    static bool Unchanging(Type t, int depth = 0)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string)) return true;
        if (!Ours.Contains(t.Assembly)) return t.IsValueType;
        if (depth > 4) return false;
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly) return false;
                var ft = f.FieldType.IsArray ? f.FieldType.GetElementType()! : f.FieldType;
                if (ft != t && !Unchanging(ft, depth + 1)) return false;
            }
        return true;
    }

    /// <summary>The static fields a method's body reads or writes and the methods of ours it calls, makes or takes.</summary>
    static IEnumerable<(FieldInfo? field, MethodBase? callee)> Uses(MethodBase m)
    {
        byte[]? il = m.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = m is MethodInfo { IsGenericMethod: true } g ? g.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            var op = il[i] == 0xFE ? OpCodesByValue[(short)(0xFE00 | il[i + 1])] : OpCodesByValue[il[i]];
            i += op.Size;
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod)
            {
                MemberInfo? member;
                try { member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { member = null; }
                if (member is FieldInfo f && (op == OpCodes.Ldsfld || op == OpCodes.Stsfld || op == OpCodes.Ldsflda)) yield return (f, null);
                else if (member is MethodBase callee && IsOurs(callee.Module.Assembly)) yield return (null, callee);
            }
            i += size;
        }
    }

    static Dictionary<MethodBase, List<MethodBase>> FindOverrides()
    {
        var map = new Dictionary<MethodBase, List<MethodBase>>();
        void Add(MethodBase baseMethod, MethodBase impl)
        {
            var key = Definition(baseMethod);
            if (!map.TryGetValue(key, out var list)) map[key] = list = new();
            list.Add(impl);
        }
        foreach (var t in Ours.Append(typeof(SharedState).Assembly).SelectMany(a => a.GetTypes()))
        {
            foreach (var m in t.GetMethods(All))
                if (m.IsVirtual && m.GetBaseDefinition() is var b && b != m) Add(b, m);
            if (t.IsInterface || t.ContainsGenericParameters) continue;
            foreach (var i in t.GetInterfaces().Where(i => IsOurs(i.Assembly)))
            {
                var im = t.GetInterfaceMap(i);
                for (int k = 0; k < im.InterfaceMethods.Length; k++) Add(im.InterfaceMethods[k], im.TargetMethods[k]);
            }
        }
        return map;
    }
}

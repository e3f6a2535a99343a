using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text;
using Crossroll.Startup;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Startup;

/// <summary>
/// A reset must leave no trace of the run before it. The "fresh" values come from a second copy of the game and the
/// engine loaded into their own load context, where nothing has run but the beginning of a session; the copy in use
/// is played, reset, and every static field of both is compared with its fresh twin, value by value. The session's
/// parts (<see cref="Crossroll.Session.SessionState"/>) are compared one by one, as if each were a static.
/// </summary>
public sealed class StaticResetTests
{
    static readonly string[] Checked = ["Crossroll", "Crossroll.Engine", "Crossroll.Engine.Raylib", "Crossroll.Desktop"];

    // Statics a reset leaves alone on purpose: the host's wiring, installed before boot, and caches of derived values.
    static readonly Dictionary<string, string> Kept = new()
    {
        ["Crossroll.Engine.Log.Output"] = "the host's log sink",
        ["Crossroll.Engine.Log.Observer"] = "the host's log observer (tests watch the log through it)",
        ["Crossroll.Engine.AudioDevice.<Host>k__BackingField"] = "the host's sound device, kept across resets",
        ["Crossroll.Engine.Canvas.<scaleFactor>k__BackingField"] = "the window's shape, set by the host",
        ["Crossroll.Engine.Canvas.<screenSize>k__BackingField"] = "the window's shape, set by the host",
        ["Crossroll.Engine.Canvas.<canvasSize>k__BackingField"] = "the window's shape, set by the host",
        ["Crossroll.Engine.LifecycleRunner.s_overridesUpdate"] = "cache: which component types override Update",
        ["Crossroll.Engine.Wait._scaled"] = "cache: one wait object per duration",
        ["Crossroll.Engine.Wait._real"] = "cache: one wait object per duration",
        ["Crossroll.UI.InGameScript._scoreTexts"] = "cache: score texts made once",
        ["Crossroll.Session.SessionState.s_kinds"] = "how many kinds of session part are numbered, once per process",
    };

    // The backend's statics are the window's and the graphics driver's, installed with the window and outliving any
    // one run, and the session's numbering of its kinds of part: named by type (each must still hold a static).
    static readonly Dictionary<string, string> KeptTypes = new()
    {
        ["Crossroll.Session.SessionState+Kind`1"] = "each kind of session part numbered once per process (its slot), not a run's state",
        ["Crossroll.Engine.Raylib.Blending"] = "the GL blending state last set, a cache of the driver's",
        ["Crossroll.Engine.Raylib.EventWait"] = "the window's event wait, installed with the window",
        ["Crossroll.Engine.Raylib.FrameCensus"] = "the window bench's census of the last drawn frame",
        ["Crossroll.Engine.Raylib.PointerHook"] = "the window's mouse callback and its queue, installed with the window",
        ["Crossroll.Engine.Raylib.RaylibSymbols"] = "the native library and its symbols, looked up once",
        ["Crossroll.Engine.Raylib.ResizeGuard"] = "the window's size guard, installed with the window",
        ["Crossroll.Engine.Raylib.ServerWindowSize"] = "cache: a native function looked up once",
        ["Crossroll.Engine.Raylib.ShapeShader"] = "the UI shapes' shader, loaded once with the window",
        ["Crossroll.Engine.Raylib.TargetClear"] = "cache: a native function looked up once",
    };

    static bool IsKept(string field) =>
        Kept.ContainsKey(field) || KeptTypes.Keys.Any(t => field.StartsWith(t + ".", StringComparison.Ordinal) || field.StartsWith(t + "[", StringComparison.Ordinal));

    [Fact]
    public void A_reset_after_play_puts_every_static_and_every_session_part_back_to_a_new_session_s_value()
    {
        var fresh = FreshValues();

        string dir = Path.Combine(Path.GetTempPath(), "crossroll-reset-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Play with everything switched on: autoplay with mistakes (falls, game-over screens, adverts), the trace, the log.
            var game = TestGame.Boot(seed: 11, options: new GameOptions
            {
                Autoplay = 0.6f, TracePath = Path.Combine(dir, "trace.jsonl"), Verbose = true, DataDir = dir,
            });
            game.Step(1500);
            GameStatics.Reset(1);

            var now = Values(Checked.Select(n => AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(n))));
            var wrong = new List<string>();
            foreach (var (name, value) in fresh)
            {
                if (IsKept(name)) continue;
                if (!now.TryGetValue(name, out var after)) wrong.Add($"{name}: missing after the reset");
                else if (after != value) wrong.Add($"{name}:\n    fresh {value}\n    after {after}");
            }
            // A part a new session does not make is one the reset left over.
            foreach (var name in now.Keys)
                if (!fresh.ContainsKey(name) && !IsKept(name)) wrong.Add($"{name}: not in a new session");
            Assert.True(wrong.Count == 0, "Statics the reset leaves changed:\n" + string.Join("\n", wrong));
            // The list of kept statics names only fields that exist.
            var unknown = Kept.Keys.Where(k => !fresh.ContainsKey(k))
                .Concat(KeptTypes.Keys.Where(t => !fresh.Keys.Any(k => k.StartsWith(t + ".", StringComparison.Ordinal) || k.StartsWith(t + "[", StringComparison.Ordinal)))).ToList();
            Assert.True(unknown.Count == 0, "Kept names no static: " + string.Join(", ", unknown));
        }
        finally
        {
            GameStatics.Reset(1);
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    static Dictionary<string, string> FreshValues()
    {
        var context = new FreshContext(Path.GetDirectoryName(typeof(GameStatics).Assembly.Location)!);
        try
        {
            var copies = Checked.Select(n => context.LoadFromAssemblyName(new AssemblyName(n))).ToList();
            // A session begun in the copy, as every run begins one: its parts are what a new session starts with.
            copies.Single(a => a.GetName().Name == "Crossroll").GetType(typeof(GameStatics).FullName!)!
                .GetMethod(nameof(GameStatics.Reset))!.Invoke(null, [1, null]);
            var values = Values(copies);
            // A wrong load would compare the copy in use with itself.
            Assert.NotSame(typeof(GameStatics).Assembly, context.Assemblies.Single(a => a.GetName().Name == "Crossroll"));
            Assert.True(values.Count > 50, $"only {values.Count} statics found");
            // The backend and the executable are read too.
            Assert.Contains("Crossroll.Engine.Raylib.TargetClear._looked", values.Keys); // the backend
            // The executable keeps none (its store and its signals are Main's); its types are read all the same.
            Assert.Equal(Checked.Order(), context.Assemblies.Select(a => a.GetName().Name!).Order());
            // The engine object's parts are read one by one.
            Assert.Contains("Crossroll.Engine.EngineCore.s_current/input", values.Keys);
            return values;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>Loads the game and the engine afresh; everything else is shared with the test's own context.</summary>
    sealed class FreshContext(string dir) : AssemblyLoadContext("fresh-statics", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name) =>
            Checked.Contains(name.Name) ? LoadFromAssemblyPath(Path.Combine(dir, name.Name + ".dll")) : null;
    }

    // ---- reading every static ----

    static Dictionary<string, string> Values(IEnumerable<Assembly> assemblies)
    {
        var asms = assemblies.ToList();
        var types = asms.SelectMany(a => a.GetTypes()).Where(t => !IsCompilerMade(t)).ToList();
        var values = new Dictionary<string, string>();
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters)
            {
                // A generic type's statics exist per closed form: close it over each of our types that fits.
                if (type.IsGenericTypeDefinition && type.GetGenericArguments().Length == 1 && HasStatics(type))
                    foreach (var arg in types)
                        if (!arg.ContainsGenericParameters && TryClose(type, arg, out var closed)) Read(closed, values, asms);
                continue;
            }
            Read(type, values, asms);
        }
        return values;
    }

    static string ShortName(Type t) =>
        t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(",", t.GetGenericArguments().Select(ShortName)) + ">" : t.Name;

    static bool IsCompilerMade(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.StartsWith('<') || t.Name.StartsWith("__", StringComparison.Ordinal);

    static bool HasStatics(Type t) => t.GetFields(StaticFields).Any(f => !f.IsLiteral);

    const BindingFlags StaticFields = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static bool TryClose(Type definition, Type arg, out Type closed)
    {
        try
        {
            closed = definition.MakeGenericType(arg);
            return true;
        }
        catch (ArgumentException)
        {
            closed = null!;
            return false;
        }
    }

    static void Read(Type type, Dictionary<string, string> values, List<Assembly> ours)
    {
        string typeName = type.IsGenericType
            ? type.GetGenericTypeDefinition().FullName + "[" + type.GetGenericArguments()[0].FullName + "]"
            : type.FullName!;
        foreach (var field in type.GetFields(StaticFields))
        {
            if (field.IsLiteral) continue;
            var value = field.GetValue(null);
            if (value?.GetType().FullName == typeof(Crossroll.Session.SessionState).FullName)
            {
                // Each part of the session, by its kind, described from the top as a static would be.
                var parts = (IDictionary)value!.GetType().GetField("_parts", InstanceFields)!.GetValue(value)!;
                foreach (DictionaryEntry part in parts)
                    values[typeName + "." + field.Name + "[" + ((Type)part.Key).FullName + "]"] = Text(part.Value, ours);
                continue;
            }
            // The engine object holds the run's engine state: each of its parts is compared on its own, to full depth.
            if (value?.GetType().FullName == EngineObject)
            {
                foreach (var part in value.GetType().GetFields(InstanceFields | BindingFlags.DeclaredOnly))
                    values[typeName + "." + field.Name + "/" + part.Name] = Text(part.GetValue(value), ours);
                continue;
            }
            values[typeName + "." + field.Name] = Text(value, ours);
        }
    }

    const string EngineObject = "Crossroll.Engine.EngineCore";

    static string Text(object? value, List<Assembly> ours)
    {
        var text = new StringBuilder();
        Describe(value, text, ours, depth: 0, new HashSet<object>(ReferenceEqualityComparer.Instance));
        return text.ToString();
    }

    const int MaxDepth = 4;
    const int MaxItems = 24;
    const int MaxLength = 4000;

    /// <summary>
    /// Writes a value so that two copies of the code compare by content: scalars by value, delegates by their
    /// methods, collections by their items, our own objects and all structs by their fields. Objects of other
    /// libraries count only by type.
    /// </summary>
    static void Describe(object? value, StringBuilder text, List<Assembly> ours, int depth, HashSet<object> path)
    {
        if (text.Length > MaxLength) return;
        if (value == null) { text.Append("null"); return; }
        var type = value.GetType();
        switch (value)
        {
            case string s:
                text.Append('"').Append(s).Append('"');
                return;
            case Enum or bool or char or IntPtr or UIntPtr:
                text.Append(value);
                return;
            case IFormattable f when type.IsPrimitive || value is decimal:
                text.Append(f.ToString(null, CultureInfo.InvariantCulture));
                return;
            case Type t:
                text.Append("typeof(").Append(t.FullName).Append(')');
                return;
            case Delegate d:
                text.Append("delegate(");
                foreach (var m in d.GetInvocationList()) text.Append(m.Method.DeclaringType?.FullName).Append("::").Append(m.Method.Name).Append(' ');
                text.Append(')');
                return;
        }
        text.Append(ShortName(type));
        // A part's way back to its engine: the engine's parts are read on their own.
        if (type.FullName == EngineObject) return;
        if (depth >= MaxDepth) { text.Append("{…}"); return; }
        if (!type.IsValueType && !path.Add(value)) { text.Append("{cycle}"); return; }
        try
        {
            if (value is Array || (value is IEnumerable && type.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true))
            {
                int n = 0;
                text.Append('[');
                foreach (var item in (IEnumerable)value)
                {
                    if (n++ < MaxItems) { Describe(item, text, ours, depth + 1, path); text.Append(", "); }
                }
                text.Append("] count ").Append(n);
                return;
            }
            if (!type.IsValueType && !ours.Contains(type.Assembly)) return;
            text.Append('{');
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(InstanceFields | BindingFlags.DeclaredOnly))
                {
                    text.Append(f.Name).Append('=');
                    Describe(f.GetValue(value), text, ours, depth + 1, path);
                    text.Append("; ");
                }
            text.Append('}');
        }
        finally
        {
            if (!type.IsValueType) path.Remove(value);
        }
    }
}

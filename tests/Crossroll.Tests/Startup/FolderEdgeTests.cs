/*
 * Compares the namespace dependencies found in the compiled game with a written list. Edges goes
 * through the assembly's types, and for each one passes the types it mentions to a local function
 * that records a pair when the namespaces differ. For method bodies it relies on Tokens, which
 * steps through the raw IL and resolves the members named there. The main test reports differences
 * in both directions, while a smaller one reads only the list, to keep certain pairs out of it.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Crossroll.Tests.Startup;

/// <summary>
/// The game's folders depend on each other one way. The test reads the game's assembly (signatures, fields, base
/// types, locals and every method body's tokens) and lists which namespace uses which; any pair not written below
/// fails, and so does an allowed pair that is no longer used (the list stays true).
/// </summary>
// Touches no static of the engine or the game: runs beside the serial tests.
[Collection(nameof(FolderEdgeTests))]
public sealed class FolderEdgeTests
{
    // The folders are namespaces of the game's assembly (Crossroll.X for src/Crossroll/x); the engine is another
    // assembly and is not listed. Each pair names its reason. The Parts' own scripts (core, player, track, ui,
    // progression, ads, services, audio) call each other as the Parts describe, largely through the two registries
    // the Parts require (MainObjControl for the play scene, MainCanvas for the screens): those cycles stay.
    static readonly (string from, string to, string why)[] Edges_ =
    [
        ("Ads", "Audio", "the ad manager mutes the music while an advert shows (AudioAdaper)"),
        ("Ads", "Core", "singletons, the run's events and the state; the adapter asks the screen registry"),
        ("Ads", "Platform", "the adapter over the desktop advert network, the stand-in for the mobile one"),
        ("Ads", "Progression", "interstitials are paced by the level progression"),
        ("Ads", "Services", "identifiers, switches and the verbose switch of the services"),
        ("Ads", "Session", "the adapter and the banner switch are parts of the session"),
        ("Ads", "UI", "the adapter pauses play (PauseScript) when an advert takes the screen"),
        ("Audio", "Session", "the sound player is the session's"),
        ("Core", "Audio", "player options set the sound levels"),
        ("Core", "Lang", "player options put the chosen language into use"),
        ("Core", "Player", "the play-scene registry (MainObjControl) holds the ball, arrows and camera"),
        ("Core", "Progression", "the screen registry (MainCanvas) starts the level progression"),
        ("Core", "Services", "the screen registry (MainCanvas) starts the services"),
        ("Core", "Session", "the run's state, the events' listeners, the singletons and the key bindings are parts of the session"),
        ("Core", "Track", "the play-scene registry (MainObjControl) holds the road, blocks and bursts"),
        ("Core", "UI", "the screen registry (MainCanvas) holds every screen"),
        ("Diagnostics", "Core", "the trace and the autoplayer read the state and the events"),
        ("Diagnostics", "Platform", "the autoplayer presses the advert's and the consent dialog's buttons"),
        ("Diagnostics", "Player", "the autoplayer reads the arrows and the ball"),
        ("Diagnostics", "Session", "the open trace is a part of the session"),
        ("Diagnostics", "Track", "the autoplayer reads the road and its blocks"),
        ("Diagnostics", "UI", "the autoplayer presses the screens' buttons"),
        ("Lang", "Session", "the language in use and the system's languages are parts of the session"),
        ("Platform", "Core", "the palette (icon and consent dialog colours)"),
        ("Platform", "Lang", "the advert overlay and the consent dialog speak the player's language"),
        ("Platform", "Session", "the desktop stand-ins' state and the browser switch are parts of the session"),
        ("Platform", "Widgets", "the advert overlay and the consent dialog are built from the UI kit"),
        ("Player", "Audio", "the ball and the arrows play their sounds"),
        ("Player", "Core", "state, events, registries, tweens and the look switches"),
        ("Player", "Progression", "the ball reports segments to the level progression"),
        ("Player", "Track", "the ball rolls along the road and its blocks"),
        ("Player", "UI", "the ball raises the game-over screen, the score, the look and the hint; the fader's cover"),
        ("Progression", "Core", "singletons and the screen registry"),
        ("Progression", "Track", "the progression marks the level's last block"),
        ("Progression", "UI", "the progression opens the clear screen and reads the score"),
        ("Replay", "Core", "the run's events and state; the score through the screen registry"),
        ("Replay", "Lang", "the note on a best run that cannot be played"),
        ("Replay", "Progression", "the run history notes the level a run starts at and the last level"),
        ("Replay", "Platform", "a recording keeps the desktop advert network's launch settings"),
        ("Replay", "Services", "a recording keeps the service switches"),
        ("Replay", "Session", "the recorder, replays and the tally are parts of the session"),
        ("Replay", "UI", "the recorder reads the run's score from the play screen"),
        ("Scenes", "Audio", "the start-up scene builds the sound player"),
        ("Scenes", "Core", "the scenes build the registries and use the palette"),
        ("Scenes", "Lang", "the screens are built with their texts from the catalogue"),
        ("Scenes", "Player", "the play scene builds the ball, arrows and camera"),
        ("Scenes", "Track", "the play scene builds the road, blocks and bursts"),
        ("Scenes", "UI", "the start-up scene builds the screens"),
        ("Scenes", "Widgets", "the screens are built from the UI kit"),
        ("Services", "Ads", "the SDK manager starts the ad manager"),
        ("Services", "Core", "singletons"),
        ("Services", "Platform", "analytics, attribution and links go to the desktop stand-ins and the browser"),
        ("Services", "Progression", "the SDK manager starts the level progression"),
        ("Services", "Session", "the services' settings are a part of the session"),
        ("Startup", "Core", "the session's run state; player options at boot"),
        ("Startup", "Diagnostics", "boot opens the trace and starts the autoplayer"),
        ("Startup", "Lang", "a new session speaks English; the system's languages at boot"),
        ("Startup", "Platform", "a new session's advert network and browser switch, from its launch settings"),
        ("Startup", "Replay", "boot starts the recorder or the replay"),
        ("Startup", "Scenes", "boot registers the scenes"),
        ("Startup", "Services", "boot hands the services their options"),
        ("Startup", "Session", "beginning a session makes a new one"),
        ("Track", "Core", "state, events, registries, tweens and the game's constants"),
        ("Track", "Player", "the road places the arrows; the end marker follows the ball"),
        ("Track", "Progression", "the road reports built blocks to the level progression"),
        ("UI", "Ads", "the game-over screen asks for a revive video and interstitials"),
        ("UI", "Audio", "the screens play sounds and set the sound switch"),
        ("UI", "Core", "state, events, registries, preferences and the look switches"),
        ("UI", "Lang", "the screens fill in their texts in the language in use"),
        ("UI", "Platform", "the start screen waits for the desktop consent dialog"),
        ("UI", "Player", "the screens start, revive and stop the ball and the camera"),
        ("UI", "Progression", "the screens read and move the level"),
        ("UI", "Replay", "the start screen offers the stored best run"),
        ("UI", "Services", "the links (rate, privacy) of the screens"),
        ("UI", "Widgets", "the screens' own pieces are made with the UI kit"),
        ("Widgets", "Audio", "a button plays the click sound"),
        ("Widgets", "Lang", "texts and labelled buttons bind their catalogue text"),
        ("Widgets", "Core", "a pop asks the reduced-motion switch; a prompt names the player's keys"),
    ];

    /// <summary>
    /// Declared after Edges_ because static fields are initialised in text order; placed before it,
    /// this would read null. ToDictionary throws on a repeated pair, so listing an edge twice fails
    /// the tests of this class.
    /// </summary>
    static readonly Dictionary<(string from, string to), string> Allowed =
        Edges_.ToDictionary(e => ("Crossroll." + e.from, "Crossroll." + e.to), e => e.why);

    [Fact]
    public void Folders_use_each_other_only_along_the_allowed_edges()
    {
        // Filled by Edges with examples of the types behind each pair, so that a failure shows
        // where to look.
        var why = new Dictionary<(string, string), SortedSet<string>>();
        var edges = Edges(typeof(Crossroll.Startup.GameBoot).Assembly, why);
        // Gives at most four examples in the form " (User>Used, ...)". An edge with no entry gives
        // an empty string.
        string Example((string from, string to) e) => why.TryGetValue(e, out var uses) ? $" ({string.Join(", ", uses.Take(4))})" : "";
        // Pairs found in the assembly but missing from the list. Sorting keeps the message the
        // same from run to run, since a hash set promises no order.
        var unexpected = edges.Where(e => !Allowed.ContainsKey(e)).Select(e => $"{e.from} -> {e.to}{Example(e)}").Order().ToList();
        // Pairs on the list that no type uses any more. They have no examples, because nothing was
        // found for them.
        var unused = Allowed.Keys.Where(e => !edges.Contains(e)).Select(e => $"{e.from} -> {e.to}").Order().ToList();
        // Both counts are checked in one assertion so that a failure shows both lists together; a
        // moved type often changes each of them.
        Assert.True(unexpected.Count == 0 && unused.Count == 0,
            $"not allowed:\n  {string.Join("\n  ", unexpected)}\nallowed but unused:\n  {string.Join("\n  ", unused)}");
    }

    // The layers the project made go one way: the UI kit sits under the screens and the platform's overlays, and
    // nothing the game plays with reaches up into start-up, the scenes' builders or the diagnostics.
    [Theory]
    [InlineData("Widgets", "UI")]
    [InlineData("Widgets", "Platform")]
    [InlineData("Platform", "UI")]
    [InlineData("Replay", "Startup")]
    [InlineData("Replay", "Scenes")]
    [InlineData("Player", "Platform")] // gameplay asks the event system whose a press is, not the advert network
    public void The_edges_the_project_broke_stay_broken(string from, string to) =>
        Assert.False(Allowed.ContainsKey(("Crossroll." + from, "Crossroll." + to)));

    /// <summary>
    /// Maps an opcode's numeric value to its description, from which Tokens learns the operand's
    /// size. The values are signed shorts, so a two-byte opcode such as 0xFE01 has a negative key,
    /// and the lookup must build its key in the same way.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// DeclaredOnly leaves out inherited members, so a use is charged to the type that declares it
    /// and not again to each subclass. Private and static members are included because they create
    /// dependencies too.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every (from, to) pair of the assembly's own namespaces where a type of the first uses one of the second.</summary>
    internal static HashSet<(string from, string to)> Edges(Assembly assembly, Dictionary<(string, string), SortedSet<string>>? why = null)
    {
        var edges = new HashSet<(string, string)>();
        foreach (var type in assembly.GetTypes())
        {
            // A nested type counts as part of its outermost type. Closures and iterators are
            // compiled to nested classes, so this also brings the code inside lambdas back to the
            // class it was written in.
            string? from = Outer(type).Namespace;
            // Types without a namespace belong to no folder and are passed over.
            if (from == null) continue;
            // Records one use of t by the current type. It calls itself to take composite types
            // apart, and it may be given any type at all, since those outside the game's assembly
            // are dropped further down.
            void Use(Type? t)
            {
                // Null is normal here: interfaces have no base type, and a global member has no
                // declaring type.
                if (t == null) return;
                // Arrays, by-reference types and pointers are unwrapped first. A ref parameter of
                // type T[] goes through here twice before T itself is looked at.
                if (t.HasElementType) { Use(t.GetElementType()); return; }
                // The arguments must be visited before the assembly check below: a framework
                // List<T> is not the game's own, but the T inside it may be.
                if (t.IsGenericType && !t.IsGenericTypeDefinition)
                    foreach (var a in t.GetGenericArguments()) Use(a);
                // A generic parameter is a placeholder that reports the assembly declaring it, so
                // it has to be excluded explicitly.
                if (t.IsGenericParameter || t.Assembly != assembly) return;
                string? to = Outer(t).Namespace;
                // Uses within one namespace are not edges.
                if (to == null || to == from) return;
                edges.Add((from, to));
                if (why != null)
                {
                    // Created on the first use of a pair. The sorted set drops repeats, as the
                    // same two types may meet in many methods.
                    if (!why.TryGetValue((from, to), out var set)) why[(from, to)] = set = new();
                    set.Add($"{Outer(type).Name}>{Outer(t).Name}");
                }
            }
            // First come the uses visible in declarations: base type, interfaces, and the types of
            // fields, properties and events.
            Use(type.BaseType);
            foreach (var i in type.GetInterfaces()) Use(i);
            foreach (var f in type.GetFields(All)) Use(f.FieldType);
            foreach (var p in type.GetProperties(All)) Use(p.PropertyType);
            foreach (var e in type.GetEvents(All)) Use(e.EventHandlerType);
            // GetMethods does not return constructors, so they are added. The Static flag in All
            // brings in the static constructor as well, where static field initialisers run.
            foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (m is MethodInfo mi) Use(mi.ReturnType);
                foreach (var p in m.GetParameters()) Use(p.ParameterType);
                // Abstract and interface methods have no body; their signature has already been
                // counted above.
                var body = m.GetMethodBody();
                if (body == null) continue;
                // A local can hold a type that no instruction in the body names, so the locals are
                // read separately.
                foreach (var l in body.LocalVariables) Use(l.LocalType);
                foreach (var member in Tokens(m, body.GetILAsByteArray()!))
                {
                    // Type derives from MemberInfo, so it is tested first: here the type itself is
                    // what is used, not the type that encloses it.
                    if (member is Type t) Use(t);
                    else
                    {
                        // A call or field access uses the type that owns the member. It also uses
                        // the type it yields, so in a chain such as a.b.c the types in the middle
                        // count even if never stored in a local. For a generic call that returns
                        // its T, this is also how T is found.
                        Use(member.DeclaringType);
                        if (member is FieldInfo fi) Use(fi.FieldType);
                        if (member is MethodInfo used) Use(used.ReturnType);
                    }
                }
            }
        }
        return edges;
    }

    /// <summary>
    /// Climbs until there is no enclosing type, so any depth of nesting ends at the top-level type;
    /// a type that is not nested is returned unchanged.
    /// </summary>
    static Type Outer(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// Yields the types, fields and methods named by a body's instructions, in order and with
    /// repeats. IL has no separators, so each operand must be skipped by its exact size; a wrong
    /// step would make the next read take operand bytes for an opcode.
    /// </summary>
    static IEnumerable<MemberInfo> Tokens(MethodBase method, byte[] il)
    {
        var module = method.Module;
        // A token inside generic code may refer to the type's or the method's own parameters and
        // can be resolved only with these as context. Null is passed where there are none.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            // 0xFE announces a two-byte opcode. The bytes FE 01 give the key 0xFE01 and move i by
            // 2, while a single byte such as 28 is its own key and moves i by 1. Afterwards i
            // stands at the operand.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            // An unknown value throws here, which stops the test instead of letting the walk
            // continue out of step.
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    // Declared outside the try because C# does not allow yield return inside a try
                    // block that has a catch.
                    MemberInfo? member = null;
                    // The operand is a four-byte metadata token. One that cannot be resolved
                    // leaves member null and is passed over, but i must still advance by 4 below.
                    try { member = module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (member != null) yield return member;
                    i += 4;
                    break;
                case OperandType.InlineNone: break;
                // The short forms hold a one-byte branch distance, number or variable index.
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A switch holds a four-byte count followed by that many four-byte targets: with 3
                // targets, 4 + 4 * 3 = 16 bytes are skipped.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                // The remaining kinds, such as long branches, 32-bit integers and floats, and
                // string tokens, take four bytes. Strings name no type, so they are not resolved.
                default: i += 4; break;
            }
        }
    }
}

using System.Reflection;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Startup;

/// <summary>
/// A test class in a collection of its own runs beside the serial one (Support/TestCollections.cs), which it may only
/// if its code reaches no state the process shares: this reads what each such class can reach.
/// </summary>
public sealed class SharedStateTests
{
    static bool IsTestClass(Type t) =>
        t.GetMethods().Any(m => m.GetCustomAttributes().Any(a => a is FactAttribute));

    static readonly Type[] OnTheirOwn = typeof(SharedStateTests).Assembly.GetTypes()
        .Where(t => IsTestClass(t) && t.GetCustomAttributesData().Any(a => a.AttributeType == typeof(CollectionAttribute)))
        .OrderBy(t => t.FullName)
        .ToArray();

    [Fact]
    public void A_test_class_that_runs_beside_the_others_reaches_no_state_the_process_shares()
    {
        Assert.NotEmpty(OnTheirOwn);
        var shared = OnTheirOwn.Select(t => (t, why: SharedState.ReachedBy(t))).Where(x => x.why != null).Select(x => $"{x.t.Name}: {x.why}").ToList();
        Assert.True(shared.Count == 0, "run beside the others but reach shared state:\n" + string.Join("\n", shared));
    }

    // The reading finds what it is there for: the session (a game boot), the engine object (a scene), the log.
    [Theory]
    [InlineData(typeof(StaticResetTests), typeof(Crossroll.Session.SessionState))]
    [InlineData(typeof(Engine.Scene.TransformTests), typeof(Crossroll.Engine.EngineCore))]
    [InlineData(typeof(Desktop.CommandLineTests), typeof(Crossroll.Engine.Log))]
    public void The_reading_finds_the_session_the_engine_object_and_the_log(Type test, Type holder) =>
        Assert.NotNull(SharedState.ReachedBy(test, holder));
}

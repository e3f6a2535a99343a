using System.Collections;
using System.Runtime.CompilerServices;
using Crossroll.Engine.Raylib;

namespace Crossroll.Tests.Desktop;

/// <summary>Code compiled ahead is not compiled again on the frame that first runs it.</summary>
public sealed class CodeWarmerTests
{
    // Two copies of the same shape, never called before the test: one warmed, one not (the control that shows the
    // count sees a first call's compiling at all).
    static class Warmed
    {
        public static IEnumerator Steps(int n) { for (int i = 0; i < n; i++) yield return i; }
    }

    static class Cold
    {
        public static IEnumerator Steps(int n) { for (int i = 0; i < n; i++) yield return i; }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static long CompiledWhileStepping(Func<int, IEnumerator> steps)
    {
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var e = steps(3);
        while (e.MoveNext()) _ = e.Current;
        return System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
    }

    [SkippableFact]
    public void A_warmed_iterator_is_not_compiled_on_its_first_step()
    {
        Skip.IfNot(RuntimeFeature.IsDynamicCodeCompiled, "this build compiles nothing as it runs");
        // The iterators' own types hold MoveNext and Current (virtual methods of a type not yet used).
        foreach (var t in typeof(Warmed).GetNestedTypes(System.Reflection.BindingFlags.NonPublic)) CodeWarmer.Warm(t);
        CodeWarmer.Warm(typeof(Warmed));
        Func<int, IEnumerator> warmed = Warmed.Steps, cold = Cold.Steps;
        long control = CompiledWhileStepping(cold);
        Skip.If(control == 0, "a first call compiled nothing here, so the test cannot tell");
        Assert.Equal(0, CompiledWhileStepping(warmed));
    }
}

/*
 * Checks the lifetime of a BrelvoSingletonComponent: the first use makes one hidden object, a
 * scene reload keeps it, and CleanEngine.Reset drops it. The constructor runs that same reset, so
 * a test does not start with an instance left by an earlier one.
 */
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Core;

public class SingletonTests
{
    sealed class Counter : BrelvoSingletonComponent<Counter> { }

    public SingletonTests() => CleanEngine.Reset();

    [Fact]
    public void First_use_creates_one_hidden_surviving_object_named_after_the_type_and_reloads_keep_it()
    {
        SceneManager.Register("Play", () => new SceneObject("level"));
        EngineLoop.Boot("Play");
        int before = SceneManager.CountObjects(includeHidden: true);
        int listed = SceneManager.CountObjects();

        var a = Counter.Instance;
        Assert.Same(a, Counter.GetInstance());
        Assert.Equal(before + 1, SceneManager.CountObjects(includeHidden: true));
        // Hidden: not listed among the scene's objects.
        Assert.Equal(listed, SceneManager.CountObjects());
        Assert.Equal("Counter", a.gameObject.name);
        Assert.True(a.gameObject.isHidden);

        SceneManager.ReloadActiveScene();
        CleanEngine.Frame();
        Assert.Same(a, Counter.Instance);
        Assert.False(a.gameObject.destroyed);

        // The start-up reset forgets every singleton type used, with no list of them.
        CleanEngine.Reset();
        // The variable a still holds the old component, so a different reference here means the
        // reset led to a new one.
        Assert.NotSame(a, Counter.Instance);
    }
}

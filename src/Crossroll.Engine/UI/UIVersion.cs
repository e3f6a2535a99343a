namespace Crossroll.Engine;

/// <summary>
/// Counts changes that can move what the pointer hits or where an element lies: activation, parents, components
/// and their enabled flags, element layout, the scale and turn of UI objects, canvas order, the screen size.
/// Caches of rectangles, matrices, canvas order and the last pointer cast hold while it stands still. The current
/// engine's counter.
/// </summary>
internal static class UIVersion
{
    /// <summary>Moves with anything that can change what the pointer hits (casts and focus reachability follow it).</summary>
    public static int value => EngineCore.current.ui.value;
    /// <summary>Moves with every change, hits or not (rectangles, matrices and canvas order follow it).</summary>
    public static int layout => EngineCore.current.ui.layout;

    public static void Bump()
    {
        ref var ui = ref EngineCore.current.ui;
        ui.value++;
        ui.layout++;
    }

    /// <summary>An element's own layout, scale or turn changed. A leaf that takes no hits (confetti, a pulse)
    /// moves nothing the pointer can meet, so only the layout caches go; anything with children counts as a hit change.</summary>
    public static void Moved(SceneObject o)
    {
        ref var ui = ref EngineCore.current.ui;
        ui.layout++;
        if (o.childCount > 0) { ui.value++; return; }
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            // A focusable is cast at from its own middle, so its place counts too.
            if (comps[i].hitCounts && (!comps[i].destroyed || comps[i] is UIFocusable)) { ui.value++; return; }
    }

    /// <summary>An engine's two counts.</summary>
    internal struct Counter
    {
        public int value, layout;
        public static Counter Start => new() { value = 1, layout = 1 };
    }
}

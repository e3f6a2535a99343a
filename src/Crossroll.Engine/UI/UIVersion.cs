namespace Crossroll.Engine;

/// <summary>
/// Counts changes that can move what the pointer hits or where an element lies: activation, parents, components
/// and their enabled flags, element layout, the scale and turn of UI objects, canvas order, the screen size.
/// Caches of rectangles, matrices, canvas order and the last pointer cast hold while it stands still.
/// </summary>
internal static class UIVersion
{
    public static int value { get; private set; } = 1;

    public static void Bump() => value++;

    internal static void Reset() => value = 1;
}

namespace Crossroll.Scenes;

// Stub: the screens work builds the start-up scene here.
public static class StartupScene
{
    public static void Build() { }
}

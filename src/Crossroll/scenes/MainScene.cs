namespace Crossroll.Scenes;

// Stub: the gameplay work builds the play scene here.
public static class MainScene
{
    public static void Build() { }
}

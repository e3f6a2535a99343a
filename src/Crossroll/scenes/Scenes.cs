using Crossroll.Engine;

namespace Crossroll.Scenes;

/// <summary>The two scenes of the game, built in code.</summary>
public static class SceneNames
{
    public const string Startup = "Startup";
    public const string Main = "MainScene";

    public static void Register()
    {
        SceneManager.Register(Startup, StartupScene.Build);
        SceneManager.Register(Main, MainScene.Build);
    }
}

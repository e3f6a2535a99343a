using Crossroll.Engine;

namespace Crossroll.Core;

/// <summary>Keeps the start-up scene's object for the whole run and loads the play scene.</summary>
public sealed class DontDestroy : Component
{
    public const string PlaySceneName = "MainScene";

    protected override void Awake()
    {
        SceneManager.DontDestroyOnLoad(gameObject);
        SceneManager.LoadScene(PlaySceneName);
    }
}

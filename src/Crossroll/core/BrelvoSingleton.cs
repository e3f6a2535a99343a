using Crossroll.Engine;
using Crossroll.Session;

namespace Crossroll.Core;

/// <summary>
/// One lazily created instance of a component type, found in the scene or made on a hidden object that survives
/// loads. The instance is a part of the session, so a new session looks again.
/// </summary>
public static class BrelvoSingleton<T> where T : Component, new()
{
    public static T GetInstance()
    {
        var session = SessionState.Current;
        if (session.Find<T>() is { destroyed: false } live && !live.gameObject.destroyed) return live;
        var found = SceneManager.FindObjectOfType<T>();
        if (found != null)
        {
            session.Set(found);
            (found as ISingletonFoundInScene)?.FoundInScene();
            return found;
        }
        var obj = new SceneObject(typeof(T).Name) { isHidden = true };
        var made = session.Set(obj.AddComponent<T>());
        SceneManager.DontDestroyOnLoad(obj);
        return made;
    }
}

internal interface ISingletonFoundInScene
{
    void FoundInScene();
}

/// <summary>Base of a component reached through <see cref="BrelvoSingleton{T}"/>.</summary>
public abstract class BrelvoSingletonComponent<T> : Component, ISingletonFoundInScene where T : BrelvoSingletonComponent<T>, new()
{
    public static T Instance => BrelvoSingleton<T>.GetInstance();
    public static T GetInstance() => BrelvoSingleton<T>.GetInstance();

    public virtual void Dispose() { }

    /// <summary>Called when the singleton takes an instance that was already in the scene instead of making one.</summary>
    protected virtual void FoundInScene() { }

    void ISingletonFoundInScene.FoundInScene() => FoundInScene();
}

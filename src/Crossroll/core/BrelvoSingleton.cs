using Crossroll.Engine;

namespace Crossroll.Core;

/// <summary>One lazily created instance of a component type, found in the scene or made on a hidden object that survives loads.</summary>
public static class BrelvoSingleton<T> where T : Component, new()
{
    static T? _instance;

    public static T GetInstance()
    {
        if (_instance is { destroyed: false } live && !live.gameObject.destroyed) return live;
        _instance = SceneManager.FindObjectOfType<T>();
        if (_instance == null)
        {
            var obj = new SceneObject(typeof(T).Name) { isHidden = true };
            _instance = obj.AddComponent<T>();
            SceneManager.DontDestroyOnLoad(obj);
        }
        return _instance;
    }

    internal static void Reset() => _instance = null;
}

/// <summary>Base of a component reached through <see cref="BrelvoSingleton{T}"/>.</summary>
public abstract class BrelvoSingletonComponent<T> : Component where T : BrelvoSingletonComponent<T>, new()
{
    public static T Instance => BrelvoSingleton<T>.GetInstance();
    public static T GetInstance() => BrelvoSingleton<T>.GetInstance();

    public virtual void Dispose() { }
}

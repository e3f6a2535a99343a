using Crossroll.Engine;

namespace Crossroll.Core;

/// <summary>One lazily created instance of a component type, found in the scene or made on a hidden object that survives loads.</summary>
public static class BrelvoSingleton<T> where T : Component, new()
{
    static T? _instance;
    static bool _registered;

    public static T GetInstance()
    {
        if (_instance is { destroyed: false } live && !live.gameObject.destroyed) return live;
        if (!_registered)
        {
            // Each type used joins the one reset, so start-up needs no list of them.
            _registered = true;
            BrelvoSingletons.Add(Reset);
        }
        _instance = SceneManager.FindObjectOfType<T>();
        if (_instance != null)
        {
            (_instance as ISingletonFoundInScene)?.FoundInScene();
        }
        else
        {
            var obj = new SceneObject(typeof(T).Name) { isHidden = true };
            _instance = obj.AddComponent<T>();
            SceneManager.DontDestroyOnLoad(obj);
        }
        return _instance;
    }

    static void Reset()
    {
        _instance = null;
        _registered = false;
    }
}

/// <summary>Forgets the instance of every singleton type used since the last reset.</summary>
public static class BrelvoSingletons
{
    static readonly List<Action> _resets = new();

    internal static void Add(Action reset) => _resets.Add(reset);

    internal static void ResetAll()
    {
        foreach (var reset in _resets) reset();
        _resets.Clear();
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

using HomeShop.Engine.Scene;

namespace HomeShop.App;

/// <summary>
/// Base of the scene-object singletons: <see cref="Instance"/> finds the one object of T in the
/// current scene, or creates one named "Singleton of " + the type's name.
/// </summary>
/// <remarks>
/// The found or created instance gets one <see cref="Init"/> call per resolution. An instance
/// whose object was destroyed, or that belongs to a scene that is no longer current, is
/// resolved again. Frame-loop thread only.
/// </remarks>
public abstract class MyMonoSingleton<T> : Behaviour where T : MyMonoSingleton<T>, new()
{
    protected static T instance;

    public static T Instance
    {
        get
        {
            var current = instance;
            if (current != null && current.Exists && (Scene.Current == null || current.Scene == Scene.Current))
                return current;

            var scene = Scene.Current ?? throw new InvalidOperationException($"No scene is running to hold {typeof(T).Name}.");
            current = scene.FindObjectOfType<T>(includeInactive: true)
                ?? scene.CreateNode("Singleton of " + typeof(T).Name).AddComponent<T>();
            instance = current;
            current.Init();
            return current;
        }
    }

    public virtual void Init() { }
}

using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// Base of the scene-object singletons: <see cref="Instance"/> finds the one object of T in the
/// running app's scene, or creates one named "Singleton of " + the type's name; the app session keeps it.
/// </summary>
/// <remarks>
/// The found or created instance gets one <see cref="Init"/> call per resolution. An instance
/// whose object was destroyed is resolved again. Frame-loop thread only.
/// </remarks>
public abstract class MyMonoSingleton<T> : Behaviour where T : MyMonoSingleton<T>, new()
{
    /// <summary>The stored singleton of the running app, as it stands (none until first resolved or created).</summary>
    public static T instance => AppSession.Current.Single<T>();

    public static T Instance
    {
        get
        {
            var session = AppSession.Current;
            var current = session.Single<T>();
            if (current != null && current.Exists && current.Scene == session.Scene)
                return current;

            var scene = session.Scene ?? throw new InvalidOperationException($"No scene is running to hold {typeof(T).Name}.");
            current = scene.FindObjectOfType<T>(includeInactive: true)
                ?? scene.CreateNode("Singleton of " + typeof(T).Name).AddComponent<T>();
            session.SetSingle(current);
            current.Init();
            return current;
        }
    }

    public virtual void Init() { }
}

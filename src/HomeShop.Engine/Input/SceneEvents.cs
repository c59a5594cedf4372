using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Input;

/// <summary>Gives a scene its event system by name, as if the scene declared it.</summary>
public static class SceneEvents
{
    extension(Tree.Scene scene)
    {
        /// <summary>The scene's event system: where the host feeds pointer and keys, and focus lives.</summary>
        /// <remarks>Scenes are built by <c>SceneHost</c>, which always gives them an <see cref="EventSystem"/>.</remarks>
        public EventSystem Events => (EventSystem)scene.Input;
    }
}

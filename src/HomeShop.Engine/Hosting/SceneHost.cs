using HomeShop.Engine.Input;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Hosting;

/// <summary>
/// Builds scenes whole: the tree with its event system and its lazy layout. The tree knows those
/// two only through <see cref="ISceneInput"/> and <see cref="ISceneLayout"/>, so this is the one
/// place above them all that names the real ones. The renderer needs no plugging in: it draws any
/// scene it is given.
/// </summary>
public static class SceneHost
{
    /// <summary>A scene of <paramref name="width"/>×<paramref name="height"/> logical units on <paramref name="loop"/>.</summary>
    public static Scene Create(FrameLoop loop, float width = 540, float height = 960) =>
        new(loop, SceneLayout.Instance, scene => new EventSystem(scene), width, height);
}

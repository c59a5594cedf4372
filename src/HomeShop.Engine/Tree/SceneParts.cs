namespace HomeShop.Engine.Tree;

// The tree sits below input and layout, so a scene holds its event system and its layout through
// these; the host above them (Hosting/SceneHost) plugs the real ones in when it builds a scene.

/// <summary>What a scene asks of its input: to hand out what arrived, once at the start of each tick.</summary>
public interface ISceneInput
{
    void ProcessInput();
}

/// <summary>What a scene asks of its layout when nodes change and before it is drawn or hit.</summary>
public interface ISceneLayout
{
    /// <summary>The node whose layout a change to <paramref name="changed"/> has to rebuild.</summary>
    Node FindLayoutRoot(Node changed);
    void Rebuild(Node root);
    void Rebuild(IReadOnlySet<Node> roots);
}

using HomeShop.Engine.Timing;

namespace HomeShop.Engine.Tree;

/// <summary>Node animations used by the screens.</summary>
public static class NodeTweens
{
    /// <summary>Moves the node's local vertical position to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween MoveLocalY(this Node node, float to, float duration, Ease ease = Ease.OutQuad)
    {
        var scene = node.Scene ?? throw new InvalidOperationException("The node is not in a scene.");
        float from = node.LocalPosition.Y;
        return scene.Tweens.Start(from, to, duration, y =>
        {
            var p = node.LocalPosition;
            node.LocalPosition = new System.Numerics.Vector3(p.X, y, p.Z);
        }, ease, node);
    }
}

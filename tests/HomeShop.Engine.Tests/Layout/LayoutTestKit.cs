using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Tests.Layout;

/// <summary>An element with fixed sizes, standing in for a picture or a label of known size.</summary>
public sealed class FixedSize : HomeShop.Engine.Tree.Component, ILayoutElement
{
    public Vector2 Min, Preferred, Flexible;
    public float GetMinSize(int axis) => Min[axis];
    public float GetPreferredSize(int axis) => Preferred[axis];
    public float GetFlexibleSize(int axis) => Flexible[axis];
}

/// <summary>A label whose text is ten units per character and twenty per line, wrapped at the given width.</summary>
public sealed class MonoLabel : Label
{
    public override Vector2 GetPreferredSize(float width = float.PositiveInfinity)
    {
        float full = Text.Length * 10;
        int lines = float.IsInfinity(width) || width <= 0 ? 1 : Math.Max(1, (int)MathF.Ceiling(full / MathF.Floor(width / 10) / 10));
        return new Vector2(float.IsInfinity(width) ? full : Math.Min(full, width), lines * 20);
    }
}

internal static class LayoutTestKit
{
    public static Scene NewScene() => SceneHost.Create(new FrameLoop(new ManualClock()));

    public static Node Add(Node parent, string name, Vector2? size = null)
    {
        var n = new Node(name);
        n.SetParent(parent);
        n.SetRect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, size ?? new Vector2(100, 100));
        return n;
    }

    public static FixedSize Fixed(Node parent, string name, float w, float h, float flexW = 0, float flexH = 0)
    {
        var n = Add(parent, name, new Vector2(w, h));
        var f = n.AddComponent<FixedSize>();
        f.Min = f.Preferred = new Vector2(w, h);
        f.Flexible = new Vector2(flexW, flexH);
        return f;
    }

    /// <summary>A node's rect in scene space measured from the scene's top-left corner: (x, y down, width, height).</summary>
    public static (float X, float Y, float W, float H) Box(Node n)
    {
        var r = n.LocalRect;
        var m = n.WorldMatrix;
        var topLeft = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var sceneHeight = n.Scene!.Root.Size.Y;
        return (Round(topLeft.X), Round(sceneHeight - topLeft.Y), Round(r.Width), Round(r.Height));
    }

    private static float Round(float v) => MathF.Round(v, 3);
}

using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Util;

/// <summary>Helpers over labels and node placement.</summary>
public static class TransformExtension
{
    /// <summary>Shows a value with its unit; "mH₂O" is written with a small subscript 2.</summary>
    public static void GetSpecialUnit(this Label label, string unit, string prefix)
    {
        if (!label.RichText)
            label.RichText = true;
        if (unit == "mH₂O")
        {
            int size = (int)(label.FontSize * 0.6f);
            label.Text = prefix + "mH<size=" + size + ">2</size>O";
        }
        else
        {
            label.Text = prefix + unit;
        }
    }

    /// <summary>Creates a node named <paramref name="name"/> and attaches it with <see cref="AddChild(Node, Node)"/>.</summary>
    public static Node AddChild(this Node parent, string name)
    {
        var child = new Node(name);
        AddChild(parent, child);
        return child;
    }

    /// <summary>Re-parents <paramref name="child"/>, resets its placement and gives it the parent's layer.</summary>
    public static void AddChild(this Node parent, Node child)
    {
        child.SetParent(parent, keepWorldPosition: false);
        child.LocalScale = Vector3.One;
        child.LocalPosition = Vector3.Zero;
        child.LocalRotation = Quaternion.Identity;
        ChangeChildLayer(child, parent.Layer);
    }

    public static void ChangeChildLayer(this Node node, int layer) => node.SetLayerRecursively(layer);
}

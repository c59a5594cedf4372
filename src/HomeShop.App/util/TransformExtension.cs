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

    /// <summary>Whether a search can run: the field holds text and the not-found marker is not up.</summary>
    public static bool IsSearch(this InputField input, Node notFound) =>
        input.Text.Length > 0 && !(notFound?.ActiveSelf ?? false);

    /// <summary>True when the field holds text and <paramref name="isSearch"/>; otherwise the text is cleared.</summary>
    public static bool IsClearSearch(this InputField input, bool isSearch)
    {
        if (input.Text.Length > 0 && isSearch) return true;
        input.Text = string.Empty;
        return false;
    }

    /// <summary>On the field's first text change, moves its first child (caret or placeholder) to (50, −15); later changes do nothing.</summary>
    public static InputField SetCursor(this InputField input)
    {
        bool moved = false;
        input.onValueChanged.AddListener(_ =>
        {
            if (moved) return;
            moved = true;
            if (input.Node.ChildCount > 0) input.Node.GetChild(0).LocalPosition = new Vector3(50, -15, 0);
        });
        return input;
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

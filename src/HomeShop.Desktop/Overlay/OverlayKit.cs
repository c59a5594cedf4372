using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Desktop.Overlay;

/// <summary>The shop's look for the host's sheets and notices, and small builders for their nodes.</summary>
public static class OverlayKit
{
    public static readonly SKColor Accent = new(0x9A, 0x32, 0x2F);
    public static readonly SKColor AccentPale = new(0xF6, 0xEC, 0xEB);
    public static readonly SKColor Text = new(0x33, 0x33, 0x33);
    public static readonly SKColor Secondary = new(0x99, 0x99, 0x99);
    public static readonly SKColor Page = new(0xF5, 0xF5, 0xF5);
    public static readonly SKColor Line = new(0xEE, 0xEE, 0xEE);
    public static readonly SKColor Scrim = new(0, 0, 0, 0x73);

    /// <summary>Places <paramref name="node"/> by the anchored-rect model (y-up).</summary>
    public static Node Place(this Node node, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        node.SetRect(anchorMin, anchorMax, pivot, position, size);
        return node;
    }

    /// <summary>A node across the parent's width, <paramref name="top"/> below its top edge.</summary>
    public static Node TopRow(this Node node, float top, float height, float left = 0, float right = 0) =>
        node.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
            new Vector2((left - right) / 2, -top), new Vector2(-(left + right), height));

    public static Panel AddPanel(this Node node, SKColor color, float radius = 0)
    {
        var panel = node.AddComponent<Panel>();
        panel.Color = color;
        panel.CornerRadius = radius;
        return panel;
    }

    public static Label AddText(this Scene scene, Node parent, string name, string text, float size, SKColor color,
        TextAnchor align = TextAnchor.MiddleLeft, bool bold = false)
    {
        var node = scene.CreateNode(name, parent);
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        label.RichText = false; // texts from files and servers are shown as written
        return label;
    }

    /// <summary>A rounded button with a centred text; filled (accent) or outlined (white with a grey rim).</summary>
    public static Button AddButton(this Scene scene, Node parent, string name, string text, bool primary, float fontSize = 28)
    {
        var node = scene.CreateNode(name, parent);
        var panel = node.AddPanel(primary ? Accent : SKColors.White, 8);
        if (!primary)
        {
            panel.BorderColor = new SKColor(0xDD, 0xDD, 0xDD);
            panel.BorderWidth = 1.5f;
        }
        var button = node.AddComponent<Button>();
        button.TargetGraphic = panel;
        var label = scene.AddText(node, "Text", text, fontSize, primary ? SKColors.White : Text, TextAnchor.MiddleCenter);
        label.Node.StretchToParent();
        return button;
    }

    public static void SetText(this Button button, string text)
    {
        var label = button.Node.FindChild("Text")?.GetComponent<Label>();
        if (label != null) label.Text = text;
    }

    /// <summary>Greys a filled button out while it cannot be pressed.</summary>
    public static void SetEnabled(this Button button, bool enabled)
    {
        button.Interactable = enabled;
        if (button.TargetGraphic is Panel panel && panel.BorderWidth == 0)
            panel.Color = enabled ? Accent : new SKColor(0xC9, 0x8F, 0x8C);
    }
}

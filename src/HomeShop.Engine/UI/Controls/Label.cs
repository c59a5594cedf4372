using System.Numerics;
using SkiaSharp;

namespace HomeShop.Engine.UI;

/// <summary>Where text sits inside a label's rect.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label. (Skeleton: the text layout and drawing are filled in by the renderer work.)</summary>
public class Label : Graphic
{
    private string _text = "";

    public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; Invalidate(); Node?.InvalidateLayout(); } } }
    public float FontSize { get; set; } = 24;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    public Label() { RaycastTarget = false; Color = new SKColor(0x33, 0x33, 0x33); }

    /// <summary>Caret position (bottom of the caret line, in the node's local y-up space) before character <paramref name="index"/>.</summary>
    public virtual Vector2 GetCaretPosition(int index) => Vector2.Zero;

    /// <summary>Height of one line of text in layout units.</summary>
    public virtual float LineHeight => FontSize * 1.3f;

    /// <summary>Size the text wants at the given width (no wrapping when width is infinite).</summary>
    public virtual Vector2 GetPreferredSize(float width = float.PositiveInfinity) => new(FontSize * _text.Length, LineHeight);

    public override void Draw(SKCanvas canvas, SKRect rect) { }
}

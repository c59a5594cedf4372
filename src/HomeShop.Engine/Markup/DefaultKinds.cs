/*
 * Fills a registry with callbacks that build ready-made nodes through a KindBuilder. Each callback
 * adds components and child nodes, then ties markup attributes to them, by an alias to a property
 * of a part or by a handler that parses the text. Button, Toggle and Input get their labels from
 * the shared helpers, while the two scrolling kinds go through ScrollParts, which builds the
 * viewport and content and wires them into the scroll view. Handlers and lazy parts capture the
 * components created in the same callback, so those must be added before any attribute reaches
 * them.
 */
using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Engine.Markup;

/// <summary>The toolkit's element kinds, synonyms and on-demand components.</summary>
internal static class DefaultKinds
{
    private static readonly Vector2 TopLeft = new(0, 1), Half = new(0.5f, 0.5f);

    public static void Register(SceneKindRegistry r)
    {
        r.Synonym("radius", "CornerRadius");
        r.Synonym("border", "BorderWidth");
        r.Synonym("image", "Texture");
        // One word serves two properties: a label has Alignment, a layout group has
        // ChildAlignment.
        r.Synonym("align", "Alignment", "ChildAlignment");
        r.Synonym("path", "PathData");
        r.Synonym("controlWidth", "ChildControlWidth");
        r.Synonym("controlHeight", "ChildControlHeight");
        r.Synonym("expandWidth", "ChildForceExpandWidth");
        r.Synonym("expandHeight", "ChildForceExpandHeight");
        r.Synonym("interactable", "Interactable");
        // Size, margin and fit settings live on these two components, so the kinds below need not
        // add them up front.
        r.OnDemand<LayoutElement>();
        r.OnDemand<ContentSizeFitter>();

        r.RegisterKind("Node", _ => { });
        r.RegisterKind("Panel", k => k.Add<Panel>());
        r.RegisterKind("Label", k => k.Add<Label>());
        r.RegisterKind("Image", k => k.Add<Image>());
        r.RegisterKind("RawImage", k => k.Add<RawImage>());
        r.RegisterKind("Icon", k => k.Add<VectorIcon>());
        r.RegisterKind("Mask", k => k.Add<RectMask>());
        r.RegisterKind("ToggleGroup", k => k.Add<ToggleGroup>());
        // A row or a column may be a card as well: a colour, radius, border or shadow gives it a panel.
        r.RegisterKind("Column", k => { k.Add<ColumnLayout>(); k.OnDemand<Panel>(); });
        r.RegisterKind("Row", k => { k.Add<RowLayout>(); k.OnDemand<Panel>(); });
        r.RegisterKind("Grid", k =>
        {
            var grid = k.Add<GridLayout>();
            // Both attributes write the same constraint and count, so a grid holds one or the
            // other: with columns 3 and then rows 2 applied, it ends up with two fixed rows.
            k.Attribute("columns", v => { grid.Constraint = GridConstraint.FixedColumnCount; grid.ConstraintCount = ParseCount(v); });
            k.Attribute("rows", v => { grid.Constraint = GridConstraint.FixedRowCount; grid.ConstraintCount = ParseCount(v); });
        });
        r.RegisterKind("Button", k =>
        {
            var background = k.Add<Panel>();
            // The button's target graphic is its own background, so the panel has to exist first.
            k.Add<Button>().TargetGraphic = background;
            k.LazyPart("text", b => CenteredLabel(b, "Text"));
            // The name does double duty: as an attribute it means the label's string, and in a
            // path such as text.color it is the part itself.
            k.Alias("text", "text.text");
            k.Alias("fontSize", "text.fontSize");
            k.Alias("bold", "text.bold");
            k.Alias("textColor", "text.color");
        });
        r.RegisterKind("Toggle", k =>
        {
            k.Add<Panel>();
            var toggle = k.Add<Toggle>();
            // The toggle gets its Checkmark only when this callback runs, so the node and the
            // reference to it always appear together.
            k.LazyPart("checkmark", b =>
            {
                var mark = b.Child("Checkmark");
                var graphic = mark.AddComponent<Panel>();
                // Lets the pointer pass through the mark to the toggle's own panel.
                graphic.RaycastTarget = false;
                toggle.Checkmark = graphic;
                return mark;
            });
            k.LazyPart("text", b => CenteredLabel(b, "Text"));
            k.Alias("text", "text.text");
            k.Alias("fontSize", "text.fontSize");
            k.Alias("textColor", "text.color");
            k.Alias("checkColor", "checkmark.color");
        });
        r.RegisterKind("Input", k =>
        {
            k.Add<Panel>();
            var field = k.Add<InputField>();
            var text = InsetLabel(k, "Text", new SKColor(0x33, 0x33, 0x33));
            var placeholder = InsetLabel(k, "Placeholder", new SKColor(0x99, 0x99, 0x99));
            // A hint too long for its field says so with "…" rather than losing half a glyph.
            placeholder.GetComponent<Label>()!.Overflow = TextOverflow.Ellipsis;
            // The fontSize handler below reads both labels back from the field, so these
            // references must be set before attributes are applied.
            field.TextComponent = text.GetComponent<Label>();
            field.Placeholder = placeholder.GetComponent<Label>();
            k.Part("text", text);
            k.Part("placeholder", placeholder);
            k.Alias("placeholder", "placeholder.text");
            k.Alias("textColor", "text.color");
            k.Alias("placeholderColor", "placeholder.color");
            k.Alias("align", "text.alignment");
            // An alias reaches one property, but typed text and hint must keep the same size, so a
            // handler sets both. Only the first number parsed is used.
            k.Attribute("fontSize", v =>
            {
                var size = (float)ValueConverters.ParseNumbers(v, "size")[0];
                field.TextComponent!.FontSize = size;
                ((Label)field.Placeholder!).FontSize = size;
            });
            k.Attribute("password", v =>
            {
                // Case does not matter, but words such as "yes" or "1" are refused.
                if (!bool.TryParse(v, out var on)) throw new FormatException($"'{v}' is not true or false");
                field.ContentType = on ? InputContentType.Password : InputContentType.Standard;
            });
        });
        r.RegisterKind("Scroll", k => ScrollParts(k, k.Add<ScrollView>(), ScrollContent.Column));
        // Free content gets neither a layout group nor a fitter, so no layout component here
        // places its cells or sets its height.
        r.RegisterKind("RecyclingList", k => ScrollParts(k, k.Add<RecyclingList>(), ScrollContent.Free));
        r.RegisterKind("PinchZoom", k => k.Add<PinchZoomView>());
        r.RegisterKind("StatusBar", k => k.Add<StatusBar>());
    }

    /// <summary>Viewport (clipping, catching drags on empty space) with the content inside; children go into the content.</summary>
    internal static void ScrollParts(KindBuilder k, ScrollView scroll, ScrollContent layout)
    {
        var viewport = k.Child("Viewport");
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Panel>().Color = SKColors.Transparent;
        var content = k.Child("Content", viewport);
        LinearLayout? group = null;
        switch (layout)
        {
            case ScrollContent.Column:
                // Anchored along the top edge with the pivot there too, so the content grows
                // downwards as the fitter changes its height.
                KindBuilder.Place(content, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
                var column = content.AddComponent<ColumnLayout>();
                // Each child fills the inner width. Heights are not controlled, so children keep
                // their own: three of 40 with spacing 10 and no padding make the content 140 high.
                column.ChildControlWidth = column.ChildForceExpandWidth = true;
                content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
                group = column;
                break;
            case ScrollContent.Row:
                // From the left edge, as high as the viewport, as wide as its cells side by side.
                KindBuilder.Place(content, Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
                var row = content.AddComponent<RowLayout>();
                // MiddleLeft is 3 in the enum, which gives 0 across (3 % 3) and 0.5 down (3 / 3 *
                // 0.5): cells start at the left and are centred in height, keeping their own
                // sizes.
                row.ChildAlignment = TextAnchor.MiddleLeft;
                content.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
                group = row;
                break;
            default:
                KindBuilder.Place(content, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
                break;
        }
        // These aliases lead to properties of a layout group, which free content lacks.
        if (group != null)
        {
            k.Alias("spacing", "content.spacing");
            k.Alias("padding", "content.padding");
            k.Alias("childAlignment", "content.childAlignment");
        }
        scroll.Viewport = viewport;
        scroll.Content = content;
        k.Part("viewport", viewport);
        k.Part("content", content);
        k.Content = content;
    }

    private static Node CenteredLabel(KindBuilder k, string name)
    {
        var node = k.Child(name);
        var label = node.AddComponent<Label>();
        label.Alignment = TextAnchor.MiddleCenter;
        // A tap on the words must reach the panel behind them.
        label.RaycastTarget = false;
        return node;
    }

    private static Node InsetLabel(KindBuilder k, string name, SKColor color)
    {
        var node = k.Child(name);
        // Stretched over the whole parent but 24 narrower around a centred pivot, which leaves 12
        // free on each side: a field 200 wide gives a label of 176.
        KindBuilder.Place(node, Vector2.Zero, Vector2.One, Half, Vector2.Zero, new Vector2(-24, 0));
        var label = node.AddComponent<Label>();
        label.Color = color;
        label.Wrap = false;
        label.RaycastTarget = false;
        return node;
    }

    /// <summary>
    /// Zero, negative, fractional, empty and overflowing text all end in the exception, so a grid's
    /// count is at least 1.
    /// </summary>
    private static int ParseCount(string v)
        => int.TryParse(v, out var n) && n >= 1 ? n : throw new FormatException($"'{v}' is not a count of 1 or more");
}

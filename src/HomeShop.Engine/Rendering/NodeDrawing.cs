using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Rendering;

/// <summary>
/// The graphics (in component order, enabled or not) and the first mask among a node's
/// components: found once, kept on the node until its components change.
/// </summary>
internal sealed class NodeDrawing
{
    private NodeDrawing(Graphic[] graphics, RectMask? mask) { Graphics = graphics; Mask = mask; }

    public Graphic[] Graphics { get; }
    public RectMask? Mask { get; }

    public static NodeDrawing Of(Node node)
    {
        if (node.DrawingCache is NodeDrawing known) return known;
        var components = node.Components;
        int count = 0;
        for (int i = 0; i < components.Count; i++) if (components[i] is Graphic) count++;
        var graphics = count == 0 ? Array.Empty<Graphic>() : new Graphic[count];
        RectMask? mask = null;
        for (int i = 0, g = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic) graphics[g++] = graphic;
            if (mask == null && components[i] is RectMask m) mask = m;
        }
        var drawing = new NodeDrawing(graphics, mask);
        node.DrawingCache = drawing;
        return drawing;
    }
}

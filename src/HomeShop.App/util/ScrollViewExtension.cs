using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;

namespace HomeShop.App.Util;

/// <summary>Placing a scroll view's content after the screen changed what it holds.</summary>
public static class ScrollViewExtension
{
    /// <summary>Shows the start of the content (a list that was rebuilt starts at its first record).</summary>
    public static void ScrollToTop(this ScrollView scroll)
    {
        if (scroll.Content == null) return;
        LayoutRebuilder.ForceRebuildImmediate(scroll.Content);
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>
    /// After the content shrank (a cell removed), brings it back from past its end, as a drag
    /// would end: the last part fills the view, or the start shows when all of it fits.
    /// </summary>
    public static void KeepContentInView(this ScrollView scroll)
    {
        if (scroll.Content == null) return;
        LayoutRebuilder.ForceRebuildImmediate(scroll.Content);
        float view = (scroll.Viewport ?? scroll.Node).Size.Y;
        if (scroll.Content.Size.Y <= view) scroll.VerticalNormalizedPosition = 1;
        else if (scroll.VerticalNormalizedPosition < 0) scroll.VerticalNormalizedPosition = 0;
    }
}

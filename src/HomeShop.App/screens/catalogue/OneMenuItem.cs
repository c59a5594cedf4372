/*
 * Binds a category record to a toggle cell and, when the toggle goes on, has the parent page set
 * up its second menu. The chosen id sits in the static UIHomePage.oneMenuId, which the cells
 * share, so switching on the category already chosen only restyles the label.
 */
using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.App;

/// <summary>A top-level category of the home page's first menu.</summary>
public sealed class OneMenuItem : Behaviour
{
    public static readonly SKColor OnColour = new(154, 50, 47);
    public static readonly SKColor OffColour = new(51, 51, 51);

    [Bind] public RawImage rawImage;
    [Bind] public Label text;
    [NonSerialized] public Goodstype goodstype;
    [Bind] public Toggle tog;
    [NonSerialized] private bool _listening;

    public void ScrollCellIndex(HomeDataBase data)
    {
        goodstype = data as Goodstype;
        text.Text = data?.name ?? string.Empty;
        if (goodstype != null) DownLoadHelper.Instance.UpdateRawImage(rawImage, goodstype.icon);
        // Binding again must not add Changed twice, or each flip would run it twice.
        if (!_listening) tog.onValueChanged.AddListener(Changed);
        _listening = true;
        // Binding does not flip the toggle, so the look is taken from its present state.
        Look(tog.IsOn);
    }

    private void Changed(bool on)
    {
        if (on && goodstype != null && goodstype.id != UIHomePage.oneMenuId)
        {
            UIHomePage.oneMenuId = goodstype.id;
            Node.GetComponentInParent<UIHomePage>()?.InitialSecondMenus();
        }
        Look(on);
    }

    private void Look(bool on)
    {
        text.Bold = on;
        text.Color = on ? OnColour : OffColour;
    }
}

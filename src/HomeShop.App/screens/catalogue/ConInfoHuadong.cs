using HomeShop.App.Platform;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>The big-picture view of the product details: one picture, pinch (or wheel) zoom, a close control.</summary>
public sealed class ConInfoHuadong : Behaviour
{
    [Bind] public RawImage rawImage;
    /// <summary>The pinch-zoom view; zooming and panning are its own.</summary>
    [Bind] public PinchZoomView zoom;
    public Button m_btn_close;

    protected override void OnSetup() => m_btn_close.onClick.AddListener(OnClosedatu);

    /// <summary>Shows the picture at the server path <paramref name="goods"/>.</summary>
    public void fangdatupian(string goods) => DownLoadHelper.Instance.UpdateRawImage(rawImage, goods);

    public void OnClosedatu() => Node.SetActive(false);

    protected override void OnHidden() => DownLoadHelper.Clear(rawImage);
}

using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.Engine.Scene;
using HomeShop.Engine.Scene.Loading;
using HomeShop.Engine.UI;

namespace HomeShop.App;

/// <summary>
/// A line of the order confirmation: picture, name, material, unit price, count with plus and
/// minus. In cart mode the line is the cart's own, so its count is the cart's count too.
/// </summary>
public sealed class ConfirmOrder : Behaviour
{
    [Bind] public RawImage RamImage;
    [Bind] public Label OrderName;
    [Bind] public Label OrderNumber;
    [Bind] public Label Ordermoney;
    [Bind] public Label MaterialInfo;
    [Bind] public Button Btn_AddCount;
    [Bind] public Button Btn_ReduceCount;

    [NonSerialized] private ShoppingItem shopping;

    public void ShowUI(ShoppingItem data)
    {
        shopping = data;
        OrderName.Text = data.goods_name ?? string.Empty;
        OrderNumber.Text = data.goods_num.ToString();
        Ordermoney.Text = CartTexts.UnitPrice(data.goods_money);
        MaterialInfo.Text = CartTexts.Material(data.quality);
        DownLoadHelper.Instance.UpdateRawImage(RamImage, data.goods_face_img);
    }

    protected override void OnSetup()
    {
        Btn_AddCount.onClick.AddListener(AddOnClcik);
        Btn_ReduceCount.onClick.AddListener(ReduceOnClick);
    }

    public void AddOnClcik() => Step(+1);

    public void ReduceOnClick() => Step(-1);

    private void Step(int step)
    {
        if (!CartTexts.StepCount(shopping, step)) return;
        OrderNumber.Text = shopping.goods_num.ToString();
        Messmanager.Instance.action_money?.Invoke();
    }
}

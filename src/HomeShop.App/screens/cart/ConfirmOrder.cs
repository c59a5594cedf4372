using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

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
        GoodsLine.Show(data, OrderName, Ordermoney, MaterialInfo, RamImage);
        OrderNumber.Text = data.goods_num.ToString();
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
        if (GoodsLine.StepCount(shopping, step, OrderNumber)) Messmanager.Instance.action_money?.Invoke();
    }
}

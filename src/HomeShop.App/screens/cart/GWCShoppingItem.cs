using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>A line of the cart screen: picture, name, material, unit price, count with plus and minus, check toggle.</summary>
public sealed class GWCShoppingItem : Behaviour
{
    [Bind] public RawImage RamImage;
    [Bind] public Label ShoppingName;
    [Bind] public Label ShoppingNumber;
    [Bind] public Label Shoppingmoney;
    [Bind] public Label MaterialInfo;
    [Bind] public Button Btn_AddCount;
    [Bind] public Button Btn_ReduceCount;
    [Bind] public Toggle _IsCheckToggle;

    [NonSerialized] private ShoppingItem shoppingItem;

    /// <summary>Shows <paramref name="data"/>. The line is taken first, so a toggle change raised by the fill writes the line's own value back.</summary>
    public void ScrollCellIndex(ShoppingItem data)
    {
        shoppingItem = data;
        GoodsLine.Show(data, ShoppingName, Shoppingmoney, MaterialInfo, RamImage);
        ShoppingNumber.Text = data.goods_num.ToString();
        _IsCheckToggle.IsOn = data._ischeck;
    }

    protected override void OnSetup()
    {
        Btn_AddCount.onClick.AddListener(AddOnClcik);
        Btn_ReduceCount.onClick.AddListener(ReduceOnClick);
        _IsCheckToggle.onValueChanged.AddListener(on =>
        {
            if (shoppingItem == null) return;
            shoppingItem._ischeck = on;
            Messmanager.Instance.action_money?.Invoke();
        });
    }

    public void AddOnClcik() => Step(+1);

    public void ReduceOnClick() => Step(-1);

    private void Step(int step)
    {
        if (GoodsLine.StepCount(shoppingItem, step, ShoppingNumber) && _IsCheckToggle.IsOn)
            Messmanager.Instance.action_money?.Invoke();
    }
}

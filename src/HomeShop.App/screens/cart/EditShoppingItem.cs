using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>A line of the cart editor: picture, name, material, unit price, delete mark, delete button.</summary>
public sealed class EditShoppingItem : Behaviour
{
    [Bind] public RawImage RamImage;
    [Bind] public Label ShoppingName;
    [Bind] public Label Shoppingmoney;
    [Bind] public Label MaterialInfo;
    /// <summary>The delete mark.</summary>
    [Bind] public Toggle _IsCheckToggle;
    public Button m_btn_des;

    [NonSerialized] private ShoppingItem shoppingItem;

    /// <summary>The line shown.</summary>
    public ShoppingItem Line => shoppingItem;

    public void ScrollCellIndex(ShoppingItem data)
    {
        shoppingItem = data;
        GoodsLine.Show(data, ShoppingName, Shoppingmoney, MaterialInfo, RamImage);
        _IsCheckToggle.IsOn = data.isDes;
    }

    protected override void OnSetup()
    {
        _IsCheckToggle.onValueChanged.AddListener(on => { if (shoppingItem != null) shoppingItem.isDes = on; });
        m_btn_des.onClick.AddListener(onClickDes);
    }

    /// <summary>
    /// Sets the mark. The line's flag is written here too: a cell made in this frame has not
    /// attached its toggle handler yet, and select-all must still reach its line.
    /// </summary>
    public void SetisDes(bool bo)
    {
        _IsCheckToggle.IsOn = bo;
        if (shoppingItem != null) shoppingItem.isDes = bo;
    }

    /// <summary>This line's delete: it is marked and every marked line leaves the cart; no notice.</summary>
    public void onClickDes()
    {
        if (shoppingItem == null) return;
        shoppingItem.isDes = true;
        Messmanager.Instance.RemodeShopping();
        GetComponentInParent<UIEditShopping>()?.DropRemovedCells();
    }
}

using HomeShop.App.State;
using HomeShop.App.Widgets;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The cart tab: every cart line through the recycling list, a check toggle and a count per
/// line, the total of the checked lines, the way to the editor and to checkout. The cart lives
/// in <see cref="Messmanager"/> only; this screen never talks to the server. The back key does
/// nothing here.
/// </summary>
public sealed class UIShopping : UIScene
{
    public const string NothingChecked = "请选择商品";

    [Bind] public Button Btn_purchase;
    [Bind] public Button Btn_Manage;
    [Bind] public Label Totalmoney;
    [Bind] public InitOnStartBase scrollView;
    /// <summary>The empty-cart marker.</summary>
    [Bind] public Node image;

    /// <summary>The cart list as handed to the list at the last show (the state's own list, not a copy).</summary>
    public List<ShoppingItem> Searchdatas = new();

    [NonSerialized] private Messmanager _subscribedTo;

    protected override void OnCreated() => scrollView.Init(NormalLeftCallBack);

    protected override void OnSetup()
    {
        base.OnSetup();
        Btn_Manage.onClick.AddListener(() =>
        {
            UIManager.Instance.SetVisible(UIName.UIEditShopping, true);
            UIManager.Instance.SetVisible(UIName.UIShopping, false);
        });
        Btn_purchase.onClick.AddListener(Purchase);
        _subscribedTo = Messmanager.Instance;
        _subscribedTo.action_money += UpdateMoney;
    }

    protected override void OnShown() => Init();

    protected override void OnDestroyed()
    {
        if (_subscribedTo != null) _subscribedTo.action_money -= UpdateMoney;
        _subscribedTo = null;
    }

    /// <summary>Shows the cart as it is now: the lines (from the top) and the total.</summary>
    public void Init()
    {
        image.SetActive(false);
        scrollView.ShowList(0);
        // Taken afresh: the cart's removals replace the list object.
        Searchdatas = Messmanager.Instance.homeTypegoods;
        scrollView.ShowList(Searchdatas.Count);
        UpdateMoney();
        if (Searchdatas.Count == 0) image.SetActive(true);
    }

    private void NormalLeftCallBack(Node cell, int index)
    {
        if (index >= 0 && index < Searchdatas.Count)
            cell.GetComponent<GWCShoppingItem>()?.ScrollCellIndex(Searchdatas[index]);
    }

    /// <summary>The checked lines' total in yuan, two decimals ("0.00" when none is checked).</summary>
    public void UpdateMoney() =>
        Totalmoney.Text = MoneyText.Yuan(Messmanager.Instance.GetMoney());

    private void Purchase()
    {
        var state = Messmanager.Instance;
        if (!state.GetShopping())
        {
            UIToast.Instance?.SetToast(NothingChecked, 2f);
            return;
        }
        state.orderInfoindex = 0;
        UIManager.Instance.SetVisible(UIName.UIShopping, false);
        UIManager.Instance.SetVisible(UIName.UIConfirmOrder, true);
    }
}

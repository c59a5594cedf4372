using HomeShop.App.State;
using HomeShop.App.Util;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The cart editor: every line with a delete mark and its own delete button, select-all, and
/// the bulk delete of the marked lines. Back (and 完成): the cart again.
/// </summary>
public sealed class UIEditShopping : UIScene
{
    public const string Deleted = "删除购物车成功";

    /// <summary>Select-all.</summary>
    [Bind] public Toggle toggle;
    public Button m_btn_Des;
    public Button m_btn_complete;
    [Bind] public EditShoppingItem cellTemplate;
    /// <summary>The scrolled area under which every line cell sits; select-all reaches every cell below it.</summary>
    [Bind] public Node scrollView;
    /// <summary>The cells' container; its first child is the template.</summary>
    public Node m_trf_fuwuti;
    /// <summary>The empty-cart marker.</summary>
    [Bind] public Node image;

    public List<ShoppingItem> Searchdatas = new();

    protected override void OnSetup()
    {
        base.OnSetup();
        m_btn_Des.onClick.AddListener(OnDestroyObj);
        toggle.onValueChanged.AddListener(EditorBtn);
        m_btn_complete.onClick.AddListener(Back);
    }

    protected override void OnShown() => Init();

    protected override void Back()
    {
        UIManager.Instance.SetVisible(UIName.UIEditShopping, false);
        UIManager.Instance.SetVisible(UIName.UIShopping, true);
    }

    /// <summary>One cell per cart line, in cart order; select-all off.</summary>
    public void Init()
    {
        image.SetActive(false);
        TemplateList.ClearCells(m_trf_fuwuti);
        Searchdatas = Messmanager.Instance.homeTypegoods;
        foreach (var line in Searchdatas)
            TemplateList.AddCell(m_trf_fuwuti, cellTemplate).ScrollCellIndex(line);
        toggle.IsOn = false;
        if (Searchdatas.Count == 0) image.SetActive(true);
    }

    /// <summary>Marks (or unmarks) every line.</summary>
    public void EditorBtn(bool bo)
    {
        foreach (var cell in scrollView.GetComponentsInChildren<EditShoppingItem>())
            if (cell.Node.ActiveSelf) cell.SetisDes(bo);
    }

    /// <summary>The bulk delete: the marked lines leave the cart. The notice shows also when nothing was marked.</summary>
    public void OnDestroyObj()
    {
        Messmanager.Instance.RemodeShopping();
        Init();
        UIToast.Instance?.SetToast(Deleted, 2f);
    }

    /// <summary>
    /// After a line's own delete (which takes every marked line with it): the cells of lines no
    /// longer in the cart go, the others stay as they are.
    /// </summary>
    public void DropRemovedCells()
    {
        Searchdatas = Messmanager.Instance.homeTypegoods;
        var kept = new HashSet<ShoppingItem>(Searchdatas);
        foreach (var cell in TemplateList.Cells<EditShoppingItem>(m_trf_fuwuti).ToList())
            if (!kept.Contains(cell.Line)) Scene.Destroy(cell.Node);
        if (Searchdatas.Count == 0) image.SetActive(true);
    }
}

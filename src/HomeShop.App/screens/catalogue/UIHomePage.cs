using System.Numerics;
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Util;
using HomeShop.App.Widgets;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The home tab: search, the rotating banner, the two category menus and the goods list. The
/// back key does nothing here.
/// </summary>
/// <remarks>
/// <para>The selection lives in the session's <see cref="oneMenuId"/> / <see cref="secondMenuId"/>
/// (-1 / -1 while hidden), which the menu cells read and write. Every showing starts again from
/// the first category and its first sub-category.</para>
/// <para>The goods list shows the answer of the latest list request only: a "/home/typegoods"
/// answer for another sub-category than the selected one (or one that arrives after a search
/// result) is dropped before the list is touched, and so is a search answer overtaken by a
/// later request. A stale answer never empties the list.</para>
/// <para>The goods list recycles its cells: the page keeps the records, and only the cells near
/// the page's view exist (<see cref="homeTypegoodsItems"/>), filled again as the page scrolls —
/// a category of thousands of goods lists in one short frame.</para>
/// </remarks>
public sealed class UIHomePage : UIScene
{
    public const string NoResults = "没有找到相关商品";
    public const string Recommended = "精选好物";

    public InputField m_input_search;
    public Button m_Btn_search;
    [Bind] public HomePageReCommended homePageRe;
    [Bind] public ScrollRectBase pageOneMenu;
    [Bind] public ScrollRectBase pageSceondMenu;
    [Bind] public InitOnStartBase pageConcentCell;
    [Bind] public OneMenuItem oneMenuTemplate;
    [Bind] public SecondMenuItem secondMenuItem;
    [Bind] public HomeTypegoodsItem homeTypegoodsItem;
    /// <summary>The goods list's title: the recommendation, or what was searched for.</summary>
    public Label m_text_goodsTitle;
    /// <summary>Shown over the empty goods list, with the reason.</summary>
    public Label m_text_goodsEmpty;
    /// <summary>Shown in the goods list's place when the page or the list failed to load.</summary>
    public LoadFailedNotice m_loadFailedGoods;
    public static int oneMenuId
    {
        get => AppSession.Current.FirstMenuId;
        set => AppSession.Current.FirstMenuId = value;
    }

    public static int secondMenuId
    {
        get => AppSession.Current.SecondMenuId;
        set => AppSession.Current.SecondMenuId = value;
    }
    [Bind("MainScroll/Viewport/Content")] public Node MainConTent;
    [NonSerialized] public List<OneMenuItem> oneMenus = new();
    [NonSerialized] public List<SecondMenuItem> secondMenus = new();
    /// <summary>The goods listed now, in order; the cells show those near the view.</summary>
    [NonSerialized] public List<HomeTypegoods> goodsListed = new();

    /// <summary>The live goods cells, in list order (those near the page's view).</summary>
    public List<HomeTypegoodsItem> homeTypegoodsItems
        => pageConcentCell.ls?.Cells.Select(c => c.GetComponent<HomeTypegoodsItem>()).OfType<HomeTypegoodsItem>().ToList() ?? new();

    [NonSerialized] private int _listRequest;

    protected override void OnCreated()
    {
        m_input_search.onEndEdit.AddListener(_ => BtnSearch());
        pageConcentCell.Init(FillGoodsCell);
    }

    private void FillGoodsCell(Node cell, int index)
    {
        if (index >= 0 && index < goodsListed.Count) cell.GetComponent<HomeTypegoodsItem>()?.ScrollCellIndex(goodsListed[index]);
    }

    protected override void OnSetup()
    {
        base.OnSetup();
        m_Btn_search.onClick.AddListener(BtnSearch);
    }

    protected override void OnShown()
    {
        if (Messmanager.Instance.IsHttp) Init();
    }

    protected override void OnHidden()
    {
        ObjsClear(oneMenus);
        ObjsClear(secondMenus);
        ClearGoods();
        oneMenuId = -1;
        secondMenuId = -1;
        m_text_goodsEmpty.Node.SetActive(false);
    }

    /// <summary>Loads the banner and the category tree.</summary>
    public void Init()
    {
        m_loadFailedGoods.Hide();
        var request = new HttpPostHomeIndex();
        request.Send(HttpPostHomeIndex.CreateForm(), (result, answer) =>
        {
            if (!IsVisible()) return;
            if (!result.isSucceeded) { m_loadFailedGoods.Show(Init); return; }
            var data = answer?.data;
            if (data == null) return;
            Messmanager.Instance.Alldata = data;
            homePageRe.UpdateShow(data.goods_hot);
            InitialOneMenus();
        });
    }

    /// <summary>One cell per top-level category; the first is selected.</summary>
    public void InitialOneMenus()
    {
        ObjsClear(oneMenus);
        foreach (var record in Messmanager.Instance.Alldata?.goods_type ?? new List<Goodstype>())
        {
            var cell = NewCell(oneMenuTemplate, pageOneMenu.Content);
            cell.ScrollCellIndex(record);
            oneMenus.Add(cell);
        }
        ScrollToStart(pageOneMenu);
        if (oneMenus.Count > 0) oneMenus[0].tog.IsOn = true;
    }

    /// <summary>One cell per sub-category of the selected category; the first is selected.</summary>
    public void InitialSecondMenus()
    {
        ObjsClear(secondMenus);
        var category = Messmanager.Instance.Alldata?.goods_type?.FirstOrDefault(t => t.id == oneMenuId);
        foreach (var record in category?.son ?? new List<Goodstype>())
        {
            var cell = NewCell(secondMenuItem, pageSceondMenu.Content);
            cell.ScrollCellIndex(record);
            secondMenus.Add(cell);
        }
        ScrollToStart(pageSceondMenu);
        if (secondMenus.Count > 0) secondMenus[0].tog.IsOn = true;
    }

    /// <summary>Lists the goods of the selected sub-category.</summary>
    public void InitialConcentCell()
    {
        m_input_search.SetTextWithoutNotify(string.Empty);
        ClearGoods();
        m_text_goodsEmpty.Node.SetActive(false);
        m_loadFailedGoods.Hide();
        int asked = secondMenuId, ticket = ++_listRequest;
        var request = new HttpPostHomeTypegoods();
        request.Send(HttpPostHomeTypegoods.CreateForm(asked), (result, answer) =>
        {
            if (!result.isSucceeded)
            {
                if (asked == secondMenuId && ticket == _listRequest && IsVisible()) m_loadFailedGoods.Show(InitialConcentCell);
                return;
            }
            Debuger.LogError(request.GetResJson());
            var data = answer?.data;
            // The ID test comes first: an answer for an earlier selection leaves the list alone.
            if (data == null || data.ID != secondMenuId || ticket != _listRequest || !IsVisible()) return;
            m_text_goodsTitle.Text = Recommended;
            ShowGoods(data.data1, string.Empty);
        });
    }

    /// <summary>Searches for the text of the search field; an empty text searches nothing.</summary>
    public void BtnSearch()
    {
        string key = m_input_search.Text;
        if (string.IsNullOrEmpty(key)) return;
        SearchFor(key);
    }

    private void SearchFor(string key)
    {
        m_loadFailedGoods.Hide();
        int ticket = ++_listRequest;
        var request = new HttpPostHomeSearch();
        request.Send(HttpPostHomeSearch.CreateForm(key), (result, answer) =>
        {
            if (!result.isSucceeded)
            {
                if (ticket == _listRequest && IsVisible()) m_loadFailedGoods.Show(() => SearchFor(key));
                return;
            }
            Debuger.LogError(request.GetResJson());
            if (ticket != _listRequest || !IsVisible()) return;
            var found = answer?.data;
            secondMenuId = -1;
            m_text_goodsTitle.Text = $"“{key}”的搜索结果";
            ShowGoods(found, NoResults);
        });
    }

    /// <remarks>A search hit is a category's goods record with more fields; the cells show the shared ones.</remarks>
    private void ShowGoods(IEnumerable<HomeTypegoods> goods, string emptyText)
    {
        goodsListed = goods?.Where(g => g != null).ToList() ?? new();
        pageConcentCell.ShowList(goodsListed.Count);
        bool empty = goodsListed.Count == 0 && emptyText.Length > 0;
        m_text_goodsEmpty.Text = emptyText;
        m_text_goodsEmpty.Node.SetActive(empty);
        LayoutRebuilder.ForceRebuildImmediate(MainConTent);
        // The layout placed the grid (it is as long as its rows now): fill the cells the view shows.
        pageConcentCell.ls.UpdateVisibleCells();
    }

    /// <summary>Empties the goods list: its cells go back to the list's pool.</summary>
    private void ClearGoods()
    {
        goodsListed = new();
        pageConcentCell.ShowList(0);
    }

    /// <summary>Destroys the cells' objects at once, in list order, and empties the list.</summary>
    public static void ObjsClear<T>(List<T> cells) where T : Component
    {
        foreach (var cell in cells)
            if (cell != null && cell.Node != null && !cell.Node.IsDestroyed) Scene.Destroy(cell.Node);
        cells.Clear();
    }

    private T NewCell<T>(T template, Node parent) where T : Component
    {
        var node = Scene.Instantiate(template.Node, parent);
        node.SetActive(true);
        return node.GetComponent<T>();
    }

    /// <summary>A menu row filled anew starts at its first cell; its row layout places the cells.</summary>
    private static void ScrollToStart(ScrollRectBase row)
    {
        if (row.Content != null) row.Content.AnchoredPosition = Vector2.Zero;
    }
}

/*
 * Requests the favourites at each showing, provided IsHttp is set. Init empties the list, sends
 * the request and, on success, stores the records in Searchdatas but hands scrollView only their
 * count. Cells are filled through NormalLeftCallBack, which looks the record up by index, so
 * Searchdatas must be replaced before ShowList is called.
 */
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Widgets;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>The favourites tab: the user's favourites in a recycling list; manage opens the editor. The back key does nothing here.</summary>
public sealed class UICollect : UIScene
{
    [Bind] public Button Btn_Collectmanage;
    [Bind] public InitOnStartBase scrollView;
    [NonSerialized] public List<GoodsCollectlist> Searchdatas = new();
    [Bind] public Node defaultpage;
    /// <summary>Shown in the list's place when its load failed.</summary>
    public LoadFailedNotice m_loadFailed;

    protected override void OnCreated() => scrollView.Init(NormalLeftCallBack);

    protected override void OnSetup()
    {
        base.OnSetup();
        Btn_Collectmanage.onClick.AddListener(() =>
        {
            UIManager.Instance.AllSetVisBle();
            UIManager.Instance.SetVisible(UIName.UIEditCollect, true);
        });
    }

    protected override void OnShown()
    {
        if (Messmanager.Instance.IsHttp) Init();
    }

    public void Init()
    {
        defaultpage.SetActive(false);
        m_loadFailed.Hide();
        Searchdatas = new List<GoodsCollectlist>();
        scrollView.ShowList(0);
        var request = new HttpPostGoodsCollectlist();
        request.Send(HttpPostGoodsCollectlist.CreateForm(), (result, answer) =>
        {
            if (!result.isSucceeded)
            {
                // Passing Init itself makes a retry hide the notice and start again from an empty
                // list.
                m_loadFailed.Show(Init);
                return;
            }
            // A successful answer without data counts as zero favourites, so defaultpage appears
            // rather than the failure notice.
            Searchdatas = answer?.data ?? new List<GoodsCollectlist>();
            scrollView.ShowList(Searchdatas.Count);
            defaultpage.SetActive(Searchdatas.Count == 0);
        });
    }

    public void NormalLeftCallBack(Node cell, int index)
    {
        // With 3 records, indexes 0 to 2 are filled; any other index leaves the cell as it was.
        if (index < 0 || index >= Searchdatas.Count) return;
        cell.GetComponent<CollectItem>()?.ScrollCellIndex(Searchdatas[index]);
    }
}

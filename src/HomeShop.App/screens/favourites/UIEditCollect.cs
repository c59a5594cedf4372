using System.Globalization;
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Util;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The favourites editor, a full screen without the tab bar: select favourites one by one or all
/// at once and remove them in one request. Back (and the done button): the favourites tab again.
/// </summary>
public sealed class UIEditCollect : UIScene
{
    public const string Removed = "取消收藏成功";
    public const float ToastSeconds = 2f;

    [Bind] public Button Btn_Collectmanage;
    [Bind] public Node scrollView;
    [Bind] public EditCollectItem cellTemplate;
    public Node m_trf_fuwuti;
    [NonSerialized] public List<GoodsCollectlist> Searchdatas = new();
    public Toggle m_tog_EditCollect;
    public Button m_Btn_purchase;
    /// <summary>The empty-state picture.</summary>
    [Bind] public Node image;
    /// <summary>The one UIEditCollect of this run while it exists.</summary>
    public static UIEditCollect instance => AppSession.Current.Single<UIEditCollect>();

    protected override void OnCreated() => AppSession.Current.SetSingle(this);

    protected override void OnDestroyed()
    {
        AppSession.Current.ForgetSingle(this);
    }

    protected override void OnSetup()
    {
        base.OnSetup();
        Btn_Collectmanage.onClick.AddListener(Back);
        Sends.Wire(m_Btn_purchase, Postyorncollect);
        m_tog_EditCollect.onValueChanged.AddListener(EditorBtn);
    }

    protected override void OnShown()
    {
        if (!Messmanager.Instance.IsHttp) return;
        m_tog_EditCollect.IsOn = false;
        Init();
    }

    protected override void Back()
    {
        UIManager.Instance.SetVisible(UIName.UICollect, true);
        UIManager.Instance.SetVisible(UIName.UINavigation, true);
        UIManager.Instance.SetVisible(UIName.UIEditCollect, false);
    }

    public void Init()
    {
        image.SetActive(false);
        m_trf_fuwuti.DestroyChildrenFrom(1);
        var request = new HttpPostGoodsCollectlist();
        request.Send(HttpPostGoodsCollectlist.CreateForm(), (result, answer) =>
        {
            if (!result.isSucceeded) return;
            // A reload that overlaps another must not leave both lists' cells.
            m_trf_fuwuti.DestroyChildrenFrom(1);
            Searchdatas = answer?.data ?? new List<GoodsCollectlist>();
            foreach (var record in Searchdatas)
            {
                var cell = Scene.Instantiate(cellTemplate.Node, m_trf_fuwuti);
                cell.GetComponent<EditCollectItem>().ScrollCellIndex(record);
                cell.SetActive(true);
            }
            image.SetActive(Searchdatas.Count == 0);
            LayoutRebuilder.ForceRebuildImmediate(m_trf_fuwuti);
        });
    }

    /// <summary>Selects (or clears) every cell.</summary>
    public void EditorBtn(bool bo)
    {
        foreach (var cell in scrollView.GetComponentsInChildren<EditCollectItem>()) cell.SetIsEdit(bo);
    }

    /// <summary>Removes every selected favourite in one request (an empty selection sends []).</summary>
    public void Postyorncollect()
    {
        var ids = Searchdatas.Where(g => g.IsTog)
            .Select(g => int.TryParse(g.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : -1)
            .Where(id => id >= 0).ToList();
        Favourites.Send(ids, on: false, result =>
        {
            if (!result.isSucceeded) return;
            UIToast.Instance.SetToast(Removed, ToastSeconds);
            Init();
        });
    }
}

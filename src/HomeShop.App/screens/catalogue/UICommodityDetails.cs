using System.Globalization;
using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.App.Util;
using HomeShop.App.Widgets;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.App;

/// <summary>
/// The product details over the list that opened them: name, description, the picture pager with
/// one dot per picture, count and price, add to cart, the material sheet, the big-picture view.
/// Back: hide, the tab bar shows again; while the big-picture view is open, back closes it.
/// </summary>
/// <remarks>
/// <para>The product comes in <see cref="Messmanager.typegoods"/>; everything else is loaded from
/// "/goods/info". An answer is applied only while the screen still shows the product it was asked
/// for, and plus, minus, add to cart and the material button wait for it: until it has arrived
/// they do nothing, so no cart line gets the previous product's price under the new name.</para>
/// <para>The favourite switch follows the app's one favourite rule (<see cref="Favourites"/>); a
/// successful change is written back into the product's record, so the home page cell agrees.</para>
/// <para>The swipe reader (<see cref="updateImage"/>) steps through <see cref="togs"/>, the
/// picture dots, and moves the pager with them; a swipe that was a drag of the pager itself has
/// already paged it and is left alone.</para>
/// </remarks>
public sealed class UICommodityDetails : UIScene
{
    public const string FavouriteAdded = "添加收藏成功";
    public const string FavouriteRemoved = "取消收藏成功";
    public const float ToastSeconds = 2f;

    public Toggle m_tog_isColl;
    public Button m_btn_add;
    public Button m_btn_reduce;
    public Label m_text_goodsname;
    public Label m_text_goodsinfo;
    public Label m_text_money;
    public Label m_text_number;
    public Button m_btn_shopshopping;
    [NonSerialized] public GoogsInfo info;
    [Bind] public Node CurrentOptionsParent;
    [Bind] public Node CurrentOptionsTemplate;
    [NonSerialized] public int index = 1;
    [Bind] public Button Matsel;
    [NonSerialized] public int updataIndex;
    /// <summary>The one UICommodityDetails of this run while it exists.</summary>
    public static UICommodityDetails instance => AppSession.Current.Single<UICommodityDetails>();
    [Bind] public ScrollRectBase scrollRectBase;
    public Node m_trf_fuwuti;
    [Bind] public Node gamedatu;
    [NonSerialized] public int indexxx;
    [NonSerialized] public List<string> textures = new();
    [NonSerialized] public List<Toggle> togs = new();
    /// <summary>The dot row's exclusive group.</summary>
    [Bind] public ToggleGroup dotGroup;

    /// <summary>The product whose details are shown or on their way; the answer for any other is dropped.</summary>
    [NonSerialized] private HomeTypegoods _asked;
    /// <summary>The details of the product now shown have arrived.</summary>
    [NonSerialized] private bool _loaded;

    private ConInfoHuadong BigPicture => gamedatu.GetComponent<ConInfoHuadong>();

    /// <summary>The material selection sheet's object (it lies outside this screen, so it is looked up, not bound).</summary>
    [NoBind] public Node MaterialSelection;

    protected override void OnCreated() => AppSession.Current.SetSingle(this);

    protected override void OnSetup()
    {
        base.OnSetup();
        // Found once the whole scene is there (at creation the sheet may not be built yet).
        MaterialSelection = Scene?.Root.GetComponentsInChildren<global::HomeShop.App.MaterialSelection>(includeInactive: true).FirstOrDefault()?.Node;
        Sends.Wire(m_tog_isColl, Postyorncollect);
        m_btn_reduce.onClick.AddListener(ReduceOnClick);
        m_btn_shopshopping.onClick.AddListener(shopshoppingOnClck);
        m_btn_add.onClick.AddListener(AddOnClcik);
        Matsel.onClick.AddListener(MatselOnClick);
        scrollRectBase.EndDragItem += UpdateTog;
        var router = scrollRectBase.Node.GetComponent<MainUIScrollRectInsideCtrl>();
        if (router != null) router.Event_OnClick = OnClickChakandatu;
    }

    protected override void OnDestroyed()
    {
        if (scrollRectBase != null) scrollRectBase.EndDragItem -= UpdateTog;
        AppSession.Current.ForgetSingle(this);
    }

    protected override void OnShown()
    {
        index = 1;
        updataIndex = 0;
        textures.Clear();
        _loaded = false;
        var goods = Messmanager.Instance.typegoods;
        _asked = goods;
        if (goods != null)
        {
            m_text_goodsinfo.Text = string.Empty;
            m_text_number.Text = "1";
            Init();
            gamedatu.SetActive(false);
            m_text_goodsname.Text = goods.name ?? string.Empty;
        }
        m_tog_isColl.Node.SetActive(false); // shown with the product's details
    }

    protected override void OnHidden()
    {
        textures.Clear();
        foreach (var dot in togs)
            if (dot != null && !dot.Node.IsDestroyed) Scene.Destroy(dot.Node);
        togs.Clear();
        foreach (var slot in Slots()) DownLoadHelper.Clear(slot);
        _asked = null;
        _loaded = false;
    }

    /// <summary>The big-picture view takes the back key itself: it closes.</summary>
    protected override void Back()
    {
        if (gamedatu.ActiveSelf)
        {
            BigPicture.OnClosedatu();
            return;
        }
        BackOnClick();
    }

    public void BackOnClick()
    {
        UIManager.Instance.SetVisible(UIName.UICommodityDetails, false);
        UIManager.Instance.SetVisible(UIName.UINavigation, true);
    }

    /// <summary>Loads the shown product's details.</summary>
    public void Init()
    {
        var asked = _asked;
        var request = new HttpPostGoodsInfo();
        request.Send(HttpPostGoodsInfo.CreateForm(asked.id), (result, answer) =>
        {
            if (!result.isSucceeded) return;
            // The user has left, or moved on to another product: this answer is not for the screen.
            if (!IsVisible() || !ReferenceEquals(_asked, asked)) return;
            Debuger.LogError(request.GetResJson());
            var data = answer?.data;
            if (data == null) return;
            info = data;
            ShowInfo(info);
        });
    }

    private IEnumerable<RawImage> Slots() =>
        m_trf_fuwuti.Children.Select(c => c.GetComponent<RawImage>()).Where(r => r != null);

    public void ShowInfo(GoogsInfo googs)
    {
        m_tog_isColl.onValueChanged.RemoveAllListeners();

        togs.Clear();
        CurrentOptionsParent.DestroyChildrenFrom(1);

        textures.Clear();
        textures.AddRange(googs.moreImg ?? Array.Empty<string>());
        var slots = Slots().ToList();
        for (int i = 1; i < slots.Count; i++) slots[i].Color = new SKColor(255, 255, 255, 0);
        CurrentOptionsParent.SetActive(textures.Count > 0);

        foreach (var _ in textures)
        {
            var dot = Scene.Instantiate(CurrentOptionsTemplate, CurrentOptionsParent);
            dot.SetActive(true);
            var toggle = dot.GetComponent<Toggle>();
            toggle.Group = dotGroup;
            togs.Add(toggle);
        }
        if (togs.Count > 0) togs[0].IsOn = true;

        for (int i = 0; i < textures.Count && i < slots.Count; i++)
        {
            DownLoadHelper.Instance.UpdateRawImage(slots[i], textures[i]);
            slots[i].Color = SKColors.White;
        }
        // No pictures at all: the first page says so rather than staying blank.
        if (textures.Count == 0 && slots.Count > 0) DownLoadHelper.Instance.UpdateRawImage(slots[0], null);

        int pages = Math.Min(textures.Count, slots.Count);
        scrollRectBase.SetPageGrid(m_trf_fuwuti, pages);
        scrollRectBase.SetPage(0, false, null);
        scrollRectBase.HorizontalNormalizedPosition = 0;
        indexxx = 0;
        updataIndex = 0;

        m_tog_isColl.SetIsOnWithoutNotify(Favourites.IsFavourite(_asked?.is_collect));
        m_tog_isColl.Node.SetActive(true);
        m_text_goodsinfo.Text = googs.remark ?? string.Empty;
        _loaded = true;
        ShowPrice();
        Matsel.Node.SetActive(googs.quality is { Length: > 0 });
        Sends.Wire(m_tog_isColl, Postyorncollect);
        LayoutRebuilder.ForceRebuildImmediate(m_text_goodsinfo.Node);
    }

    /// <summary>The unit price in yuan of the loaded product.</summary>
    public static decimal UnitYuan(GoogsInfo googs) =>
        decimal.Parse(Messmanager.Converttoyuan(googs.money), NumberStyles.Float, CultureInfo.InvariantCulture);

    private void ShowPrice()
    {
        m_text_number.Text = index.ToString(CultureInfo.InvariantCulture);
        if (_loaded) m_text_money.Text = "￥" + (UnitYuan(info) * index).ToString("F2", CultureInfo.InvariantCulture);
    }

    /// <summary>The pager settled on page <paramref name="page"/>: its dot lights up.</summary>
    public void UpdateTog(int page)
    {
        if (page >= 0 && page < togs.Count) togs[page].IsOn = true;
        indexxx = page;
        updataIndex = Math.Clamp(page, 0, Math.Max(0, togs.Count - 1));
    }

    public void AddOnClcik()
    {
        if (!_loaded) return;
        index += 1;
        ShowPrice();
    }

    public void ReduceOnClick()
    {
        if (!_loaded || index < 2) return;
        index -= 1;
        ShowPrice();
    }

    public void shopshoppingOnClck()
    {
        if (!_loaded) return;
        Messmanager.Instance.ADDShoppingItem(new ShoppingItem
        {
            goods_id = info.id,
            goods_name = _asked.name,
            goods_face_img = info.face_img,
            goods_num = index,
            goods_money = MoneyText.TryFen(info.money, out long fen) ? fen : 0,
            quality = string.Empty,
        });
        UIToastImage.Instance.SetToast(ToastSeconds);
        CartAdd.Shield();
    }

    public void MatselOnClick()
    {
        if (!_loaded) return;
        Messmanager.Instance.Goodinfos = info;
        UIManager.Instance.SetVisible(UIName.UIMaterialSelection, true);
    }

    /// <summary>Opens the big-picture view on the picture the pager shows.</summary>
    public void OnClickChakandatu()
    {
        if (!_loaded) return;
        gamedatu.SetActive(true);
        if (info.moreImg != null && indexxx >= 0 && indexxx < info.moreImg.Length)
            BigPicture.fangdatupian(info.moreImg[indexxx]);
    }

    public void Postyorncollect(bool bo)
    {
        var goods = _asked;
        if (goods == null) return;
        Favourites.Send([goods.id], bo, result =>
        {
            if (!result.isSucceeded) return;
            goods.is_collect = Favourites.StateText(bo);
            UIToast.Instance.SetToast(bo ? FavouriteAdded : FavouriteRemoved, ToastSeconds);
        });
    }

    /// <summary>The swipe reader's step: true the next picture, false the previous one.</summary>
    public void UpdateImage(bool bo)
    {
        if (scrollRectBase.DragEndedThisFrame) return;
        int next = bo ? updataIndex + 1 : updataIndex - 1;
        if (next < 0 || next >= togs.Count) return;
        updataIndex = next;
        togs[next].IsOn = true;
        scrollRectBase.SetPage(next, true, null);
    }
}

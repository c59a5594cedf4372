using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>A goods cell of the home page: picture, name, price, a favourite switch; a tap opens the details.</summary>
/// <remarks>The list recycles its cells: one cell shows one goods after another as the page scrolls.</remarks>
public sealed class HomeTypegoodsItem : Behaviour
{
    [Bind] public RawImage RamImage;
    [Bind] public Label TypegoodsName;
    [Bind] public Label Typegoodsmoney;
    [Bind] public Toggle toggle;
    public Button m_btn_goodinfo;
    [NonSerialized] public HomeTypegoods goods;

    /// <summary>Shows <paramref name="data"/>; sends nothing (the switch is set without its handler).</summary>
    public void ScrollCellIndex(HomeDataBase data)
    {
        var before = goods;
        goods = data as HomeTypegoods;
        if (goods == null) return;
        TypegoodsName.Text = goods.name ?? string.Empty;
        Typegoodsmoney.Text = "￥" + Messmanager.Converttoyuan(goods.money);
        // A recycled cell never shows the goods it showed before while its own picture comes.
        if (before != null && before.face_img != goods.face_img) DownLoadHelper.Clear(RamImage);
        DownLoadHelper.Instance.UpdateRawImage(RamImage, goods.face_img);
        toggle.SetIsOnWithoutNotify(Favourites.IsFavourite(goods.is_collect));
    }

    protected override void OnCreated() => Favourites.Changed += FavouriteChanged;

    protected override void OnDestroyed() => Favourites.Changed -= FavouriteChanged;

    /// <summary>The same goods changed elsewhere (the details screen): the switch agrees, without a request.</summary>
    private void FavouriteChanged(int goodsId, bool on)
    {
        if (goods == null || goods.id != goodsId) return;
        goods.is_collect = Favourites.StateText(on);
        toggle.SetIsOnWithoutNotify(on);
    }

    protected override void OnSetup()
    {
        m_btn_goodinfo.onClick.AddListener(PostGoodinfo);
        // Each cell has its own gate: a second tap on this heart waits for the first one's answer.
        SendGate.Of(Node).Wire(toggle, Postyorncollect);
    }

    /// <summary>Opens the details of this cell's goods over the home page.</summary>
    public void PostGoodinfo()
    {
        if (goods == null) return;
        Messmanager.Instance.typegoods = goods;
        UIManager.Instance.SetVisible(UIName.UICommodityDetails, true);
    }

    /// <summary>Adds or removes the favourite; on success the record remembers it, on failure the switch stays as the user left it.</summary>
    public void Postyorncollect(bool bo)
    {
        var record = goods;
        if (record == null) return;
        Favourites.Send([record.id], bo, result =>
        {
            if (result.isSucceeded) record.is_collect = Favourites.StateText(bo);
        });
    }
}

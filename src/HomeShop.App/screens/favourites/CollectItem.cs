/*
 * Binds a favourite's record to a list cell and opens its details on a tap. ScrollCellIndex stores
 * the record in goods and fills the labels and picture from it. The tap handler reads goods only
 * when it runs, so a cell reused for another record opens the one it shows now.
 */
using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>A cell of the favourites list; a tap opens the goods' details.</summary>
public sealed class CollectItem : Behaviour
{
    public const string CollectedSuffix = "+人收藏";

    [Bind] public RawImage RamImage;
    [Bind] public Label CollectName;
    [Bind] public Label CollectNumber;
    [Bind] public Label Collectmoney;
    [Bind] public Button Btn_AddShopping;
    [NonSerialized] public GoodsCollectlist goods;

    public void ScrollCellIndex(GoodsCollectlist data)
    {
        goods = data;
        CollectName.Text = data.name ?? string.Empty;
        // A null count leaves just the suffix.
        CollectNumber.Text = data.collect_num + CollectedSuffix;
        Collectmoney.Text = Messmanager.Converttoyuan(data.money);
        DownLoadHelper.Instance.UpdateRawImage(RamImage, data.face_img);
    }

    protected override void OnSetup() => Btn_AddShopping.onClick.AddListener(Open);

    private void Open()
    {
        // The id is text: "12" opens goods 12, while an unbound cell or an id that is no int does
        // nothing.
        if (goods == null || !int.TryParse(goods.id, out int id)) return;
        // A favourite, by definition: the details show their switch on.
        Messmanager.Instance.typegoods = new HomeTypegoods { id = id, name = goods.name, is_collect = Favourites.Added };
        UIManager.Instance.SetVisible(UIName.UICommodityDetails, true);
    }
}

using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>A cell of the favourites editor: a selection switch, the goods, and a button removing it.</summary>
public sealed class EditCollectItem : Behaviour
{
    public Toggle m_tog_edit;
    [Bind] public RawImage RamImage;
    [Bind] public Label CollectName;
    [Bind] public Label CollectNumber;
    [Bind] public Label Collectmoney;
    [NonSerialized] public GoodsCollectlist goods;
    public Button m_btn_des;

    public void ScrollCellIndex(GoodsCollectlist data)
    {
        goods = data;
        CollectName.Text = data.name ?? string.Empty;
        CollectNumber.Text = data.collect_num ?? string.Empty;
        Collectmoney.Text = Messmanager.Converttoyuan(data.money);
        DownLoadHelper.Instance.UpdateRawImage(RamImage, data.face_img);
        // goods must already be the new record here: a change of the switch runs the listener,
        // which would otherwise write into the record bound before.
        m_tog_edit.IsOn = data.IsTog;
    }

    protected override void OnSetup()
    {
        m_tog_edit.onValueChanged.AddListener(on => { if (goods != null) goods.IsTog = on; });
        // Through the editor's gate, the one its 删除 button uses: one removal at a time.
        var editor = Node.GetComponentInParent<UIEditCollect>();
        SendGate.Of(editor?.Node ?? Node.Parent ?? Node).Wire(m_btn_des, onClickDes);
    }

    public void SetIsEdit(bool bo) => m_tog_edit.IsOn = bo;

    /// <summary>Removes this favourite, together with every other one selected now.</summary>
    public void onClickDes()
    {
        if (goods == null) return;
        // Marks the record directly, so the request includes it whatever the switch shows.
        goods.IsTog = true;
        UIEditCollect.instance?.Postyorncollect();
    }
}

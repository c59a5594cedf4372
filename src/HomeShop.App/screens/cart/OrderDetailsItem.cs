/*
 * Copies one goods record of an order into labels and a picture through ShowUI, keeping no
 * reference to the record.
 */
using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>A goods line of the order details: picture, name, material, count and line total.</summary>
public sealed class OrderDetailsItem : Behaviour
{
    [Bind] public RawImage linePicture;
    public Label m_text_name;
    public Label m_text_number;
    public Label m_text_mooy;
    [Bind] public Label MaterialInfo;

    public void ShowUI(goodinfos g)
    {
        m_text_name.Text = g.goods_name ?? string.Empty;
        m_text_number.Text = "X" + g.goods_num;
        // Both arguments are text: "990" and "3" give "￥29.70", while a count that does not parse
        // totals "￥0.00" although the count label shows it as received.
        m_text_mooy.Text = OrderTexts.LineTotal(g.goods_money, g.goods_num);
        DownLoadHelper.Instance.UpdateRawImage(linePicture, g.goods_face_img);
        MaterialInfo.Text = GoodsLine.Material(g.quality);
    }
}

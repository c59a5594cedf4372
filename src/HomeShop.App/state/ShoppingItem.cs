namespace HomeShop.App.State;

/// <summary>One cart line.</summary>
public class ShoppingItem
{
    public string goods_id;
    public string goods_name;
    public string goods_face_img;
    public int goods_num;
    /// <summary>Unit price in whole fen, material surcharge included.</summary>
    public long goods_money;
    /// <summary>Selected for checkout.</summary>
    public bool _ischeck;
    /// <summary>Marked for deletion in the cart editor.</summary>
    public bool isDes;
    /// <summary>Material name; empty when added without a material choice.</summary>
    public string quality = string.Empty;
}

namespace HomeShop.App.Net;

public class HomeDataBase
{
    public int id;
    public string name;
}

/// <summary>The home page: the banner's recommended goods and the category tree.</summary>
public class AllGood
{
    public List<Goodshot> goods_hot;
    public List<Goodstype> goods_type;
}

public class Goodshot
{
    public int id;
    public string name;
    public string face_img;
    /// <summary>Price in fen, decimal text.</summary>
    public string money;
    public string category_id;
    public string is_collect;
}

/// <summary>A category with its sub-categories.</summary>
public class Goodstype : HomeDataBase
{
    public string pid;
    public string sort;
    public string icon;
    public string status_text;
    public List<Goodstype> son;
}

/// <summary>A goods entry of a list.</summary>
public class HomeTypegoods : HomeDataBase
{
    public string face_img;
    /// <summary>Price in fen, decimal text.</summary>
    public string money;
    public string category_id;
    public string category_two_id;
    /// <summary>Favourite state; after a change from a goods cell "1" added, "2" removed.</summary>
    public string is_collect;
}

/// <summary>The goods of one category; <see cref="ID"/> echoes the category asked for.</summary>
public class HomeTypegoodsdata
{
    public int ID;
    public List<HomeTypegoods> data1;
}

/// <summary>Product details.</summary>
public class GoogsInfo
{
    public string id;
    public string face_img;
    /// <summary>Base price in fen, decimal text.</summary>
    public string money;
    public string remark;
    public string[] moreImg;
    /// <summary>The material options; empty when there are none.</summary>
    public Matquality[] quality;
}

/// <summary>A material option.</summary>
public class Matquality
{
    public string name;
    /// <summary>Surcharge in yuan, decimal text.</summary>
    public string money;
}

/// <summary>A favourite.</summary>
public class GoodsCollectlist
{
    public string id;
    public string name;
    public string face_img;
    /// <summary>Price in fen, decimal text.</summary>
    public string money;
    public string collect_num;
    /// <summary>Selection mark of the favourites editor; local only.</summary>
    public bool IsTog;
}

using System.Globalization;
using HomeShop.Engine.Platform;

namespace HomeShop.App.Net;

/// <summary>The home page: banner goods and category tree.</summary>
public class HttpPostHomeIndex : HttpPostBase<HttpPostHomeIndex.AccepHomeIndex>
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_homeIndex);

    public static WebForm CreateForm() => new WebForm();

    public class AccepHomeIndex : JsonResponesBase { public AllGood data; }
}

/// <summary>The goods of one second-level category.</summary>
public class HttpPostHomeTypegoods : HttpPostBase<HttpPostHomeTypegoods.AccepHomeTypegoods>
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_HomeTypegoods);

    protected override long AnswerCap => MaxCatalogueListBytes;

    public static WebForm CreateForm(int id) =>
        new WebForm().AddField("id", id.ToString(CultureInfo.InvariantCulture));

    public class AccepHomeTypegoods : JsonResponesBase { public HomeTypegoodsdata data; }

    /// <summary>A plain list of goods.</summary>
    public class goosHomeTypegoods : JsonResponesBase { public List<HomeTypegoods> data; }
}

/// <summary>Search by text; its hits are goods as a category lists them, with some fields more.</summary>
public class HttpPostHomeSearch : HttpPostBase<HttpPostHomeSearch.AccepHomeSearch>
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_homeSearch);

    protected override long AnswerCap => MaxCatalogueListBytes;

    public static WebForm CreateForm(string key) => new WebForm().AddField("key", key);

    public class AccepHomeSearch : JsonResponesBase { public List<AccepHomeSearchInfo> data; }

    /// <summary>The fuller shape of a search hit.</summary>
    public class AccepHomeSearchInfo : HomeTypegoods
    {
        public int c;
        public int status;
        public int is_new;
        public string remark;
        public int is_hot;
        public int collect_num;
        public string create_ts;
        public string update_ts;
        public int create_id;
        public string create_name;
        public int update_id;
        public string update_name;
    }
}

/// <summary>Product details.</summary>
public class HttpPostGoodsInfo : HttpPostBase<HttpPostGoodsInfo.AccepGoodsInfo>
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_goodsInfo);

    public static WebForm CreateForm(int id) =>
        new WebForm().AddField("id", id.ToString(CultureInfo.InvariantCulture));

    public class AccepGoodsInfo : JsonResponesBase { public GoogsInfo data; }
}

/// <summary>Adds goods to the favourites ("type" "1") or removes them ("2").</summary>
public class HttpPostGoodsYorncollect : HttpPostBase
{
    public const string Add = "1";
    public const string Remove = "2";

    public override void InitForm() => SetUrl(HttpPath.HttpPost_goodsYorncollect);

    /// <summary>"goods_id" is a compact JSON array of the ids as numbers, such as [12,15].</summary>
    public static WebForm CreateForm(IEnumerable<int> goodsIds, string type) =>
        new WebForm()
            .AddField("goods_id", "[" + string.Join(",", goodsIds.Select(id => id.ToString(CultureInfo.InvariantCulture))) + "]")
            .AddField("type", type);

    public class AccepUserRegister : JsonResponesBase { }
}

/// <summary>The user's favourites.</summary>
public class HttpPostGoodsCollectlist : HttpPostBase<HttpPostGoodsCollectlist.AccepGoodsCollectlist>
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_goodsCollectlist);

    public static WebForm CreateForm() => new WebForm();

    public class AccepGoodsCollectlist : JsonResponesBase { public List<GoodsCollectlist> data; }
}

using HomeShop.App.Net;
using HomeShop.Engine.Platform;

namespace HomeShop.App;

/// <summary>The one favourite rule of the app, and the request that changes a favourite.</summary>
public static class Favourites
{
    /// <summary>The value the app writes into <c>is_collect</c> after a successful add.</summary>
    public const string Added = "1";
    /// <summary>The value the app writes after a successful removal (the server itself sends "0").</summary>
    public const string Removed = "2";

    /// <summary>A product is a favourite unless its <c>is_collect</c> is "0", "2", empty or absent.</summary>
    public static bool IsFavourite(string isCollect) => !string.IsNullOrEmpty(isCollect) && isCollect != "0" && isCollect != Removed;

    /// <summary>The <c>is_collect</c> value for a product just added (<paramref name="on"/>) or removed.</summary>
    public static string StateText(bool on) => on ? Added : Removed;

    /// <summary>Raised on the frame loop after a successful change, with each goods id and its new state.</summary>
    public static event Action<int, bool> Changed
    {
        add => AppSession.Current.FavouriteChanged += value;
        remove => AppSession.Current.FavouriteChanged -= value;
    }

    /// <summary>
    /// Adds (<paramref name="on"/>) or removes the favourites <paramref name="goodsIds"/>;
    /// <paramref name="done"/> gets the outcome, then <see cref="Changed"/> tells every view of these goods.
    /// </summary>
    public static void Send(IReadOnlyCollection<int> goodsIds, bool on, Action<Result> done)
    {
        var ids = goodsIds.ToArray();
        var form = HttpPostGoodsYorncollect.CreateForm(ids, on ? HttpPostGoodsYorncollect.Add : HttpPostGoodsYorncollect.Remove);
        PlatformLog.Error("goods_id: [" + string.Join(",", ids) + "]");
        var session = AppSession.Current;
        new HttpPostGoodsYorncollect().Send(form, result =>
        {
            done?.Invoke(result);
            if (!result.isSucceeded) return;
            foreach (int id in ids) session.RaiseFavouriteChanged(id, on);
        });
    }
}

using HomeShop.App.Net;
using HomeShop.App.Util;
using HomeShop.Engine.Platform;

namespace HomeShop.App.State;

/// <summary>
/// The app-wide state through which screens hand data to each other: the logged-in user, the
/// cart, the selections passed from screen to screen, the applied discount, and the change
/// notifications. Memory only; nothing here is saved.
/// </summary>
/// <remarks>
/// Notifications are plain multicast delegates: subscribe with <c>+=</c> at setup, remove with
/// <c>-=</c> when destroyed, raise with <c>?.Invoke()</c> (so nothing happens without handlers).
/// Frame-loop thread only.
/// </remarks>
public class Messmanager : MyMonoSingleton<Messmanager>
{
    /// <summary>Seconds after setup before screens may fetch data.</summary>
    public const float StartupDelaySeconds = 1.0f;

    public BasePlayer BasePlayer = new();
    /// <summary>The goods whose details are to be shown.</summary>
    public HomeTypegoods typegoods;
    /// <summary>A category id to highlight.</summary>
    public Action<int> Action_goods;
    /// <summary>The cart, in the order lines were added.</summary>
    public List<ShoppingItem> homeTypegoods = new();
    /// <summary>The address to edit; none means the editor adds a new one.</summary>
    public UsersGetaddressr SelectGetAddress;
    /// <summary>The order whose details are to be shown.</summary>
    public OrderItemAccecp OderinfoID;
    /// <summary>An address was added or edited.</summary>
    public Action action_address;
    /// <summary>The applied code's discount in yuan (exact); 0 when none.</summary>
    public decimal DiscountMoney;
    /// <summary>The applied discount code; empty when none.</summary>
    public string DiscountCode = string.Empty;
    /// <summary>The goods total of the order being confirmed, in fen: a discount must stay below it.</summary>
    public long OrderGoodsMoney;
    /// <summary>The order whose payment the host's payment app has, until it answers; none otherwise.</summary>
    public string OrderPaying;
    /// <summary>A payment ended: the order and whether it was paid.</summary>
    public Action<PaymentOutcome> action_payment;
    /// <summary>Totals must be recomputed.</summary>
    public Action action_money;
    /// <summary>A discount code was applied.</summary>
    public Action action_Youhuima;
    /// <summary>A new avatar was uploaded.</summary>
    public Action action_Head;
    /// <summary>A region was picked.</summary>
    public Action action_region;
    /// <summary>An address was chosen in the address chooser.</summary>
    public Action<UsersGetaddressr> action_selectaddress;
    /// <summary>The home page's last answer.</summary>
    public AllGood Alldata;
    /// <summary>1 while the address editor is open from the order confirmation.</summary>
    public int editAddress;
    /// <summary>The past order to buy again.</summary>
    public OrderInfoItemAcc orderInfo;
    /// <summary>Where the order confirmation was opened from: 1 order details, 0 the cart.</summary>
    public int orderInfoindex;
    /// <summary>Start-up switch: screens fetch data on showing only once it is true.</summary>
    public bool IsHttp;
    /// <summary>The product details the material sheet works on.</summary>
    public GoogsInfo Goodinfos;

    protected override void OnSetup()
    {
        Debuger.isShowLog = false;
        CallLater(StartupDelaySeconds, AAA);
    }

    public void AAA() => IsHttp = true;

    /// <summary>
    /// Takes in a successful login: fills the user record and sets the login token (none when
    /// the answer carries none).
    /// </summary>
    public void ApplyLogin(LoginLogin user)
    {
        if (user == null)
            return;
        HttpPath.Token = string.IsNullOrEmpty(user.token) ? null : user.token;
        BasePlayer.Id = user.id;
        BasePlayer.Mobile = user.mobile;
        BasePlayer.Nickname = user.nickname;
        BasePlayer.Username = user.username;
        BasePlayer.Avatar = user.avatar;
    }

    /// <summary>Adds a line; the same goods with the same material adds to that line's quantity instead.</summary>
    public void ADDShoppingItem(ShoppingItem data)
    {
        if (data == null)
            return;
        bool merged = false;
        foreach (var line in homeTypegoods)
        {
            if (line.goods_id == data.goods_id && line.quality == data.quality)
            {
                line.goods_num += data.goods_num;
                merged = true;
            }
        }
        if (!merged)
            homeTypegoods.Add(data);
    }

    /// <summary>Removes the lines marked for deletion (into a new list; re-read <see cref="homeTypegoods"/>).</summary>
    public void RemodeShopping() => homeTypegoods = homeTypegoods.Where(line => !line.isDes).ToList();

    /// <summary>Removes the selected lines, the ones just ordered (into a new list).</summary>
    public void RodemoShop() => homeTypegoods = homeTypegoods.Where(line => !line._ischeck).ToList();

    /// <summary>Total of the selected lines, in whole fen.</summary>
    public long GetMoney()
    {
        long sum = 0;
        foreach (var line in homeTypegoods)
            if (line._ischeck)
                sum += line.goods_money * line.goods_num;
        return sum;
    }

    /// <summary>Whether at least one line is selected.</summary>
    public bool GetShopping() => homeTypegoods.Exists(line => line._ischeck);

    /// <summary>Fen text to yuan text with two decimals; see <see cref="MoneyText.Converttoyuan"/>.</summary>
    public static string Converttoyuan(string data) => MoneyText.Converttoyuan(data);
}

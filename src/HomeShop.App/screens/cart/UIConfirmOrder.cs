using System.Globalization;
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Util;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The order confirmation: delivery address, the order's lines with their counts, goods total,
/// discount, amount to pay, the payment choice, and the purchase that creates the order and
/// hands its payment string to the host's payment app.
/// </summary>
/// <remarks>
/// Two entry modes by <see cref="Messmanager.orderInfoindex"/>: 0 from the cart (the lines are
/// the cart's checked lines themselves), 1 buying a past order again (copies of its lines and
/// its address; the cart is left alone). Back leaves to the cart, or to the user center when
/// buying again; not while the discount popup or an address screen is open over this one.
/// </remarks>
public sealed class UIConfirmOrder : UIScene
{
    public const string NoAddress = "请输入收货地址";
    public const string NoCode = "请输入";
    public const string WxPayUnavailable = "暂不支持微信支付，订单已创建，未支付，可在“我的订单”中查看";

    [Bind] public Label AddressName;
    [Bind] public Label Addressphone;
    [Bind] public Label Addressinfo;
    /// <summary>The no-address panel.</summary>
    [Bind] public Node Address;
    /// <summary>The address panel.</summary>
    [Bind] public Node Getaddress;
    /// <summary>The default-address marker.</summary>
    [Bind] public Node game_def;
    /// <summary>Opens the address editor (on the no-address panel: a new address).</summary>
    [Bind] public Button changeAddress;
    /// <summary>Opens the address chooser.</summary>
    public Button m_btn_qiehuanadd;
    [Bind] public Button discordCode;
    /// <summary>The applied code, or "请输入".</summary>
    [Bind] public Label discordMoney;
    /// <summary>The discount row.</summary>
    [Bind] public Node youhuima;
    [Bind] public Label youhuimaMoney;
    public Label m_text_shopPrice;
    [Bind] public Label totalMoney;
    [Bind] public Toggle aliPay;
    [Bind] public Toggle wxPay;
    [Bind] public Button Btn_purchase;
    [Bind] public ConfirmOrder cellTemplate;
    /// <summary>The line cells' container; its first child is the template.</summary>
    public Node m_trf_par;
    [Bind] public Node MainConTent;
    [Bind] public ScrollView MainScroll;

    public List<ShoppingItem> OrderItems = new();

    [NonSerialized] private UsersGetaddressr useraddress;
    [NonSerialized] private bool isdef;
    /// <summary>Counts the address loads: only the newest one's answer is applied.</summary>
    [NonSerialized] private int _addressLoad;
    [NonSerialized] private readonly AddressListLoader _addresses = new();
    /// <summary>An order request is out: the purchase button waits for it.</summary>
    [NonSerialized] private bool _ordering;
    [NonSerialized] private Messmanager _subscribedTo;

    private static Messmanager State => Messmanager.Instance;

    /// <summary>The delivery address the order would go to; none until one is known.</summary>
    public UsersGetaddressr DeliveryAddress => useraddress;

    /// <summary>Whether the address shown is the user's default one.</summary>
    public bool IsDefaultAddress => isdef;

    protected override void OnCreated()
    {
        _subscribedTo = State;
        _subscribedTo.action_money += ShowMoney;
        _subscribedTo.action_Youhuima += ShowYouhuima;
        _subscribedTo.action_selectaddress += UpdateADD;
    }

    protected override void OnDestroyed()
    {
        if (_subscribedTo == null) return;
        _subscribedTo.action_money -= ShowMoney;
        _subscribedTo.action_Youhuima -= ShowYouhuima;
        _subscribedTo.action_selectaddress -= UpdateADD;
        _subscribedTo = null;
    }

    protected override void OnSetup()
    {
        base.OnSetup();
        changeAddress.onClick.AddListener(() =>
        {
            // This button sits on the no-address panel: there is no address to edit, so the editor adds one.
            State.editAddress = 1;
            UIManager.Instance.SetVisible(UIName.UIConfirmOrder, false);
            UIEditAddress.Open(null);
        });
        m_btn_qiehuanadd.onClick.AddListener(() => UIManager.Instance.SetVisible(UIName.UISelectAddress, true));
        discordCode.onClick.AddListener(() => UIManager.Instance.SetVisible(UIName.UIDiscountCode, true));
        Btn_purchase.onClick.AddListener(SeedOrderCreated);
    }

    protected override void OnShown()
    {
        if (!State.IsHttp) return;
        if (State.orderInfoindex != 0) AgainBug();
        else InitData();
    }

    protected override bool BackBlocked =>
        UIManager.Instance.IsVisible(UIName.UIDiscountCode)
        || UIManager.Instance.IsVisible(UIName.UISelectAddress)
        || UIManager.Instance.IsVisible(UIName.UIEditAddress);

    /// <summary>The leave step.</summary>
    protected override void Back()
    {
        if (BackBlocked) return;
        UIManager.Instance.SetVisible(UIName.UIConfirmOrder, false);
        UIManager.Instance.SetVisible(State.orderInfoindex != 0 ? UIName.UIUserCenter : UIName.UIShopping, true);
    }

    /// <summary>Cart mode: the checked cart lines, the user's addresses asked for.</summary>
    public void InitData()
    {
        StartAfresh();
        InitArss();
        TemplateList.ClearCells(m_trf_par);
        OrderItems = State.homeTypegoods.Where(line => line._ischeck).ToList();
        ShowMoney();
        ShowLines();
    }

    /// <summary>Buy-again mode: copies of the past order's lines, to its address; no address request.</summary>
    public void AgainBug()
    {
        StartAfresh();
        _addressLoad++; // an address answer still out belongs to an earlier showing
        OrderItems = new List<ShoppingItem>();
        TemplateList.ClearCells(m_trf_par);
        var order = State.orderInfo;
        useraddress = null;
        if (order == null) return;
        useraddress = new UsersGetaddressr
        {
            id = order.address_id,
            user_name = order.address_user_name,
            user_mobile = order.address_user_mobile,
            city = order.address_city,
            area = order.address_area,
            address = order.address,
        };
        foreach (var entry in order.Item ?? new List<goodinfos>())
        {
            OrderItems.Add(new ShoppingItem
            {
                goods_id = entry.goods_id,
                goods_name = entry.goods_name,
                goods_face_img = entry.goods_face_img,
                quality = entry.quality ?? string.Empty,
                goods_num = int.TryParse(entry.goods_num, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) ? count : 0,
                goods_money = float.TryParse(entry.goods_money, NumberStyles.Float, CultureInfo.InvariantCulture, out float fen) ? fen : 0f,
            });
        }
        ShowLines();
        Getaddress.SetActive(true);
        Address.SetActive(false);
        ShowAddressLabels(useraddress);
        ShowMoney();
        LayoutRebuilder.ForceRebuildImmediate(MainConTent);
    }

    /// <summary>Every showing starts afresh: no discount, the page from its top.</summary>
    private void StartAfresh()
    {
        State.DiscountMoney = 0;
        State.DiscountCode = string.Empty;
        discordMoney.Text = NoCode;
        ShowDiscountAmount();
        MainScroll.ScrollToTop();
    }

    private void ShowDiscountAmount() => youhuimaMoney.Text = "-￥" + Messmanager.FloatText(State.DiscountMoney);

    private void ShowLines()
    {
        foreach (var line in OrderItems)
            TemplateList.AddCell(m_trf_par, cellTemplate).ShowUI(line);
        cellTemplate.Node.SetActive(false);
        LayoutRebuilder.ForceRebuildImmediate(MainConTent);
    }

    /// <summary>Asks for the user's addresses; the default-address rule picks the one shown.</summary>
    public void InitArss()
    {
        Getaddress.SetActive(false);
        Address.SetActive(false);
        useraddress = null;
        isdef = false;
        game_def.SetActive(false);
        int load = ++_addressLoad;
        _addresses.Load(list =>
        {
            // Buying again in the meantime made this answer stale too.
            if (load == _addressLoad && Exists) ApplyAddresses(list);
        });
    }

    /// <summary>
    /// The default-address rule: the last address marked "1" (with the marker), else the first;
    /// the no-address panel when there is none.
    /// </summary>
    private void ApplyAddresses(List<UsersGetaddressr> list)
    {
        if (list == null || list.Count == 0)
        {
            Address.SetActive(true);
        }
        else
        {
            foreach (var address in list)
            {
                if (address?.acquiesce != "1") continue;
                ShowAddressLabels(address);
                useraddress = address;
                Getaddress.SetActive(true);
                isdef = true;
                game_def.SetActive(true);
            }
            if (!isdef)
            {
                ShowAddressLabels(list[0]);
                useraddress = list[0];
                Getaddress.SetActive(true);
            }
        }
        LayoutRebuilder.ForceRebuildImmediate(MainConTent);
    }

    private void ShowAddressLabels(UsersGetaddressr address) =>
        AddressText.Show(address ?? new UsersGetaddressr(), AddressName, Addressphone, Addressinfo);

    /// <summary>The goods total of the order's lines, in fen (no check flag consulted).</summary>
    public float GetMoney()
    {
        double sum = 0;
        foreach (var line in OrderItems)
            sum += (double)line.goods_money * line.goods_num;
        return (float)sum;
    }

    /// <summary>Goods total and amount to pay, in the general text form of yuan ("￥24.8", "￥100").</summary>
    public void ShowMoney()
    {
        float yuan = float.Parse(Messmanager.Converttoyuan(Messmanager.FloatText(GetMoney())), CultureInfo.InvariantCulture);
        totalMoney.Text = "￥" + Messmanager.FloatText(yuan - State.DiscountMoney);
        m_text_shopPrice.Text = "￥" + Messmanager.FloatText(yuan);
    }

    /// <summary>A code was applied: the discount row shows its amount, the discount button its text.</summary>
    public void ShowYouhuima()
    {
        youhuima.SetActive(true);
        discordMoney.Text = State.DiscountCode;
        ShowDiscountAmount();
        LayoutRebuilder.ForceRebuildImmediate(MainConTent);
    }

    /// <summary>The chooser's answer: the order goes to <paramref name="users"/>.</summary>
    public void UpdateADD(UsersGetaddressr users)
    {
        useraddress = users;
        ShowAddressLabels(users);
    }

    /// <summary>The purchase step: creates the order, then hands over to the payment.</summary>
    public void SeedOrderCreated()
    {
        if (_ordering) return;
        if (useraddress == null)
        {
            AccountToast.Show(NoAddress);
            return;
        }
        bool buyingAgain = State.orderInfoindex != 0;
        var order = OrderBody.Build(State.BasePlayer, useraddress, OrderItems, State.DiscountMoney, State.DiscountCode, aliPay.IsOn);
        var request = new HttpPostOrderCreated();
        _ordering = true;
        request.Send(order, (result, answer) =>
        {
            _ordering = false;
            if (!result.isSucceeded) { AccountToast.Failure(request, result); return; }
            var pay = answer?.data;
            if (pay == null) return;
            if (!buyingAgain) State.RodemoShop();
            if (aliPay.IsOn) AilPay(pay.pay_result);
            else if (wxPay.IsOn) WxPayOnclick();
        });
    }

    /// <summary>Hands the payment string to the host's payment app; its outcome goes to the bridge.</summary>
    public void AilPay(string payinfo) => HostBridge.Call("AliPay", payinfo ?? string.Empty);

    public void AliPayOnClick(string payInfo) => AilPay(payInfo);

    /// <summary>WeChat Pay has no payment path: the order waits unpaid, and the shopper is told so.</summary>
    public void WxPayOnclick()
    {
        PlatformLog.Info("WeChat Pay chosen: the order was created and is left unpaid");
        AccountToast.Show(WxPayUnavailable);
    }

    public void WXPay(string paras) { }
}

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
/// hands its payment string to the payment app of the chosen method.
/// </summary>
/// <remarks>
/// Two entry modes by <see cref="Messmanager.orderInfoindex"/>: 0 from the cart (the lines are
/// the cart's checked lines themselves), 1 buying a past order again (copies of its lines and
/// its address; the cart is left alone). Back leaves to the cart, or to the user center when
/// buying again; not while the discount popup or an address screen is open over this one.
/// <para>One checkout makes one order. The purchase button sends through the screen's
/// <see cref="SendGate"/>, and once the shop has created the order the confirmation is finished:
/// nothing here makes another order until the next showing starts a new checkout. When the
/// payment ends (paid, cancelled, failed) the shopper is taken on to the order's details, where
/// an unpaid order offers 去支付; back from a finished confirmation goes there too.</para>
/// </remarks>
public sealed class UIConfirmOrder : UIScene
{
    public const string NoAddress = "请输入收货地址";
    public const string NoCode = "请输入";
    /// <summary>The shop's own rule for discounts, checked here before the order is made.</summary>
    public const string DiscountTooLarge = "优惠金额不能大于订单金额";
    /// <summary>The applied code no longer fits the goods total (a count went down): it is dropped.</summary>
    public const string DiscountDropped = "优惠金额不能大于订单金额，优惠码已取消";
    public const string PurchaseText = "提交订单";
    public const string PlacedText = "已提交";
    /// <summary>The order was made but its answer could not be read: the shopper finds it in the order list.</summary>
    public const string PlacedUnread = "订单已提交，请在“我的订单”中查看";

    /// <summary>Leaves the screen (the back step).</summary>
    [Bind] public Button returnshopping;
    protected override Button BackButton => returnshopping;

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
    /// <summary>The order this checkout made; set, the confirmation is finished.</summary>
    [NonSerialized] private PayInfo _placed;
    [NonSerialized] private Messmanager _subscribedTo;

    private static Messmanager State => Messmanager.Instance;

    /// <summary>The delivery address the order would go to; none until one is known.</summary>
    public UsersGetaddressr DeliveryAddress => useraddress;

    /// <summary>Whether the address shown is the user's default one.</summary>
    public bool IsDefaultAddress => isdef;

    /// <summary>The order this checkout made; none while it is still to be made.</summary>
    public PayInfo PlacedOrder => _placed;

    protected override void OnCreated()
    {
        _subscribedTo = State;
        _subscribedTo.action_money += ShowMoney;
        _subscribedTo.action_Youhuima += ShowYouhuima;
        _subscribedTo.action_selectaddress += UpdateADD;
        _subscribedTo.action_payment += PaymentEnded;
    }

    protected override void OnDestroyed()
    {
        if (_subscribedTo == null) return;
        _subscribedTo.action_money -= ShowMoney;
        _subscribedTo.action_Youhuima -= ShowYouhuima;
        _subscribedTo.action_selectaddress -= UpdateADD;
        _subscribedTo.action_payment -= PaymentEnded;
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
        Sends.Wire(Btn_purchase, SeedOrderCreated);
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

    /// <summary>The leave step; a finished confirmation goes on to its order instead.</summary>
    protected override void Back()
    {
        if (BackBlocked) return;
        if (_placed != null)
        {
            TakeOn();
            return;
        }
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
                goods_money = MoneyText.TryFen(entry.goods_money, out long fen) ? fen : 0,
            });
        }
        ShowLines();
        Getaddress.SetActive(true);
        Address.SetActive(false);
        ShowAddressLabels(useraddress);
        ShowMoney();
        LayoutRebuilder.ForceRebuildImmediate(MainConTent);
    }

    /// <summary>Every showing starts afresh: a new checkout, no discount, the page from its top.</summary>
    private void StartAfresh()
    {
        _placed = null;
        ShowPurchase(live: true);
        State.DiscountMoney = 0;
        State.DiscountCode = string.Empty;
        discordMoney.Text = NoCode;
        ShowDiscountAmount();
        MainScroll.ScrollToTop();
    }

    private void ShowDiscountAmount() => youhuimaMoney.Text = "-￥" + MoneyText.Short(State.DiscountMoney);

    /// <summary>The purchase button live ("提交订单"), or finished ("已提交", greyed) once the order exists.</summary>
    private void ShowPurchase(bool live)
    {
        Btn_purchase.Interactable = live;
        var label = Btn_purchase.Node.FindChild("Text")?.GetComponent<Label>();
        if (label != null) label.Text = live ? PurchaseText : PlacedText;
        if (Btn_purchase.TargetGraphic is { } face) face.Color = live ? Accent : AccentFaded;
    }

    private static readonly SkiaSharp.SKColor Accent = new(0x9A, 0x32, 0x2F);
    private static readonly SkiaSharp.SKColor AccentFaded = new(0xC9, 0x8F, 0x8C);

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

    /// <summary>The goods total of the order's lines, in whole fen (no check flag consulted).</summary>
    public long GetMoney()
    {
        long sum = 0;
        foreach (var line in OrderItems)
            sum += line.goods_money * line.goods_num;
        return sum;
    }

    /// <summary>
    /// Goods total and amount to pay, in the short form of yuan ("￥24.8", "￥100", "￥139999.93").
    /// An applied code that no longer stays below the goods total (a count went down) is dropped.
    /// </summary>
    public void ShowMoney()
    {
        long goods = GetMoney();
        State.OrderGoodsMoney = goods;
        if (State.DiscountCode.Length > 0 && MoneyText.FenOf(State.DiscountMoney) >= goods) DropCode();
        totalMoney.Text = "￥" + MoneyText.Short(goods - MoneyText.FenOf(State.DiscountMoney));
        m_text_shopPrice.Text = "￥" + MoneyText.Short(goods);
    }

    private void DropCode()
    {
        State.DiscountMoney = 0;
        State.DiscountCode = string.Empty;
        discordMoney.Text = NoCode;
        ShowDiscountAmount();
        youhuima.SetActive(false);
        LayoutRebuilder.ForceRebuildImmediate(MainConTent);
        if (IsActiveAndEnabled) AccountToast.Show(DiscountDropped);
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

    /// <summary>The purchase step: creates the order, then hands it to the payment app.</summary>
    public void SeedOrderCreated()
    {
        if (_placed != null) return;
        if (useraddress == null)
        {
            AccountToast.Show(NoAddress);
            return;
        }
        long discount = MoneyText.FenOf(State.DiscountMoney);
        if (discount > 0 && discount >= GetMoney())
        {
            AccountToast.Show(DiscountTooLarge);
            return;
        }
        bool buyingAgain = State.orderInfoindex != 0;
        bool alipay = aliPay.IsOn;
        var order = OrderBody.Build(State.BasePlayer, useraddress, OrderItems, State.DiscountMoney, State.DiscountCode, alipay);
        var request = new HttpPostOrderCreated();
        request.Send(order, (result, answer) =>
        {
            if (!result.isSucceeded) { AccountToast.Failure(request, result); return; }
            // The shop has made the order: from here on this checkout is finished, whatever follows.
            var pay = answer?.data ?? new PayInfo();
            _placed = pay;
            ShowPurchase(live: false);
            if (!buyingAgain) State.RodemoShop();
            if (string.IsNullOrEmpty(pay.order_id))
            {
                AccountToast.Show(PlacedUnread);
                TakeOn();
                return;
            }
            OrderPayment.Start(pay.order_id, order.pay_type, pay.pay_result);
        });
    }

    /// <summary>A payment ended: the payment of this checkout's order takes the shopper on to the order.</summary>
    private void PaymentEnded(PaymentOutcome outcome)
    {
        if (_placed == null || outcome.OrderId != _placed.order_id || !Exists || !Node.ActiveSelf) return;
        TakeOn();
    }

    /// <summary>
    /// Leaves the finished confirmation for its order: the order's details over the user center
    /// (paid ones show 已支付, unpaid ones offer 去支付), or the order list when the order is not known.
    /// </summary>
    private void TakeOn()
    {
        var ui = UIManager.Instance;
        ui.AllSetVisBle();
        ui.SetVisible(UIName.UIUserCenter, true);
        ui.SetVisible(UIName.UINavigation, true);
        if (!string.IsNullOrEmpty(_placed?.order_id))
        {
            State.OderinfoID = new OrderItemAccecp { id = _placed.order_id, order_sn = _placed.order_sn, status = OrderTexts.Unpaid };
            ui.SetVisible(UIName.UIOrderDetails, true);
        }
    }

    /// <summary>Hands a payment string to the Alipay app (the purchase goes through <see cref="OrderPayment"/>).</summary>
    public void AilPay(string payinfo) => HostBridge.Call(OrderPayment.AlipayMethod, payinfo ?? string.Empty);

    public void AliPayOnClick(string payInfo) => AilPay(payInfo);

    /// <summary>Hands a payment string to the WeChat Pay app.</summary>
    public void WXPay(string paras) => HostBridge.Call(OrderPayment.WxPayMethod, paras ?? string.Empty);
}

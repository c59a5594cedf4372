using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.App;

/// <summary>
/// The user center ("我的"): the header with nickname, mobile number and the way to the
/// profile, and the two tabs for the user's orders and delivery addresses.
/// </summary>
/// <remarks>
/// The tabs switch their panels and colours here; the lists live in UIUserCenter.Orders.cs
/// and UIUserCenter.Addresses.cs.
/// </remarks>
public sealed partial class UIUserCenter : UIScene
{
    public Label m_userName;
    public Label m_userPhone;
    public Button m_Editor;
    public Button m_btn_address;
    public ToggleGroup m_switchOrderAndAdress;
    public Toggle m_Order;
    public Toggle m_Adress;
    public Node m_orderPanel;
    public Node m_adressPanel;
    public Node m_queshengyeOrderPanel;
    public Node m_queshengyAress;
    [Bind] public Node tail;
    public Label m_text_Order;
    public Label m_text_Areadds;
    [Bind] public VectorIcon myOrde;
    [Bind] public VectorIcon myadd;
    public Node m_trf_fuwutiOrder;
    public Node m_trf_fuwutiAress;
    /// <summary>The user's avatar over the person icon of the header.</summary>
    public RawImage m_raw_head;

    /// <summary>Delay before the orders tab is selected again at each showing.</summary>
    public const float SelectOrdersDelay = 0.05f;

    private static readonly SKColor Selected = new(255, 255, 255);
    private static readonly SKColor Unselected = new(51, 51, 51);

    [NonSerialized] private Messmanager _subscribedTo;

    protected override void OnCreated()
    {
        m_Order.onValueChanged.AddListener(OrdersTab);
        m_Adress.onValueChanged.AddListener(AddressesTab);
    }

    protected override void OnShown()
    {
        if (Messmanager.Instance.IsHttp) InitData();
    }

    protected override void OnSetup()
    {
        base.OnSetup();
        m_Editor.onClick.AddListener(() =>
        {
            UIManager.Instance.AllSetVisBle();
            UIManager.Instance.SetVisible(UIName.UIUserinfo, true);
        });
        m_btn_address.onClick.AddListener(() => UIEditAddress.Open(null));
        // The address editor announces a saved address; the list reloads whichever tab is on.
        _subscribedTo = Messmanager.Instance;
        _subscribedTo.action_address += ShowAddress;
        _subscribedTo.action_payment += PaymentEnded;
    }

    protected override void OnDestroyed()
    {
        if (_subscribedTo != null)
        {
            _subscribedTo.action_address -= ShowAddress;
            _subscribedTo.action_payment -= PaymentEnded;
        }
        _subscribedTo = null;
    }

    /// <summary>Fills the header and returns to the orders tab.</summary>
    public void InitData()
    {
        var player = Messmanager.Instance.BasePlayer;
        m_userName.Text = player.Nickname ?? string.Empty;
        m_userPhone.Text = player.Mobile ?? string.Empty;
        DownLoadHelper.Instance.UpdateRawImageOrClear(m_raw_head, player.Avatar);
        tail.SetActive(false);
        if (m_Order.IsOn) ShowOrder();
        CallLater(SelectOrdersDelay, AAA);
    }

    /// <summary>Selects the orders tab.</summary>
    public void AAA() => m_Order.IsOn = true;


    private void OrdersTab(bool on)
    {
        m_orderPanel.SetActive(on);
        if (!on) return;
        ShowOrder();
        Colour(m_text_Order, myOrde, Selected);
        Colour(m_text_Areadds, myadd, Unselected);
    }

    private void AddressesTab(bool on)
    {
        m_adressPanel.SetActive(on);
        tail.SetActive(on);
        if (!on) return;
        ShowAddress();
        Colour(m_text_Areadds, myadd, Selected);
        Colour(m_text_Order, myOrde, Unselected);
    }

    private static void Colour(Label caption, VectorIcon icon, SKColor colour)
    {
        caption.Color = colour;
        icon.StrokeColor = colour;
    }
}

using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Widgets;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The address chooser over the order confirmation: the user's addresses through the recycling
/// list; choosing one hands it over and closes the chooser. Back: hide.
/// </summary>
public sealed class UISelectAddress : UIScene
{
    public Button m_btn_Address;
    [Bind] public InitOnStartBase scrollViewAress;
    /// <summary>The no-address marker.</summary>
    public Node m_queshengyAress;
    /// <summary>Shown in the list's place when its load failed.</summary>
    public LoadFailedNotice m_loadFailed;
    [NonSerialized] public List<UsersGetaddressr> UsersGetaddressr_data = new();

    [NonSerialized] private Messmanager _subscribedTo;
    [NonSerialized] private readonly AddressListLoader _addressList = new();

    protected override void OnCreated() => scrollViewAress.Init(NormalLeftCallBackArss);

    protected override void OnSetup()
    {
        base.OnSetup();
        m_btn_Address.onClick.AddListener(() => UIEditAddress.Open(null));
        _subscribedTo = Messmanager.Instance;
        _subscribedTo.action_address += ShowAddress;
    }

    protected override void OnDestroyed()
    {
        if (_subscribedTo != null) _subscribedTo.action_address -= ShowAddress;
        _subscribedTo = null;
    }

    protected override void OnShown()
    {
        if (Messmanager.Instance.IsHttp) ShowAddress();
    }

    protected override void Back() => UIManager.Instance.SetVisible(UIName.UISelectAddress, false);

    /// <summary>Reloads the list from the server (also while hidden, when an address was saved).</summary>
    public void ShowAddress()
    {
        UsersGetaddressr_data = new List<UsersGetaddressr>();
        scrollViewAress.ShowList(0);
        m_queshengyAress.SetActive(false);
        m_loadFailed.Hide();
        _addressList.Load(addresses =>
        {
            UsersGetaddressr_data = addresses;
            scrollViewAress.ShowList(UsersGetaddressr_data.Count);
            m_queshengyAress.SetActive(UsersGetaddressr_data.Count == 0);
        }, () => m_loadFailed.Show(ShowAddress));
    }

    public void NormalLeftCallBackArss(Node cell, int index) =>
        cell.GetComponent<SelectAddressItem>()?.ScrollCellIndex(UsersGetaddressr_data[index]);
}

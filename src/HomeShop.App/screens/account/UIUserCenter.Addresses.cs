using HomeShop.App.Net;
using HomeShop.App.Util;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;

namespace HomeShop.App;

/// <summary>The user center's address tab: the list of the user's addresses, one cell each.</summary>
public sealed partial class UIUserCenter
{
    /// <summary>The template of the address cells; the first child of the list, so it stays through every reload.</summary>
    [Bind] public AdressItem addressCellTemplate;
    [Bind] public ScrollView AddressScroll;
    /// <summary>The last address list received.</summary>
    [NonSerialized] public List<UsersGetaddressr> UsersGetaddressr_data = new();

    [NonSerialized] private readonly AddressListLoader _addressList = new();

    /// <summary>Shown in the list's place when its load failed.</summary>
    public LoadFailedNotice m_loadFailedAress;

    /// <summary>Reloads the address list from the server, in the server's order (the default first).</summary>
    public void ShowAddress()
    {
        m_queshengyAress.SetActive(false);
        m_loadFailedAress.Hide();
        TemplateList.ClearCells(m_trf_fuwutiAress);
        AddressScroll.ScrollToTop();
        _addressList.Load(addresses =>
        {
            UsersGetaddressr_data = addresses;
            foreach (var address in UsersGetaddressr_data)
                TemplateList.AddCell(m_trf_fuwutiAress, addressCellTemplate).ScrollCellIndex(address);
            m_queshengyAress.SetActive(UsersGetaddressr_data.Count == 0);
        }, () => m_loadFailedAress.Show(ShowAddress));
    }
}

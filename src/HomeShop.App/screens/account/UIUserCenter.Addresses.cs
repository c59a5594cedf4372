using HomeShop.App.Net;
using HomeShop.App.Util;
using HomeShop.Engine.Scene;
using HomeShop.Engine.Scene.Loading;
using HomeShop.Engine.UI;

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

    /// <summary>Reloads the address list from the server, in the server's order (the default first).</summary>
    public void ShowAddress()
    {
        m_queshengyAress.SetActive(false);
        ClearCells(m_trf_fuwutiAress);
        AddressScroll.ScrollToTop();
        _addressList.Load(addresses =>
        {
            UsersGetaddressr_data = addresses;
            foreach (var address in UsersGetaddressr_data)
            {
                var cell = Scene.Instantiate(addressCellTemplate.Node, m_trf_fuwutiAress);
                cell.GetComponent<AdressItem>().ScrollCellIndex(address);
                cell.SetActive(true);
            }
            m_queshengyAress.SetActive(UsersGetaddressr_data.Count == 0);
        });
    }

    /// <summary>Destroys every child of a list but the first, which is not a cell.</summary>
    private static void ClearCells(Node list)
    {
        for (int i = list.Children.Count - 1; i >= 1; i--) Scene.Destroy(list.GetChild(i));
    }
}

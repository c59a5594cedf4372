using HomeShop.App.Net;
using HomeShop.Engine.Controls;

namespace HomeShop.App;

/// <summary>How an address reads on a cell.</summary>
public static class AddressText
{
    /// <summary>The full region text: province, prefecture and street joined with no separator.</summary>
    public static string Full(UsersGetaddressr address) =>
        (address.city ?? string.Empty) + (address.area ?? string.Empty) + (address.address ?? string.Empty);

    /// <summary>An address cell's three lines: consignee, telephone, full region text.</summary>
    public static void Show(UsersGetaddressr address, Label name, Label phone, Label region)
    {
        name.Text = address.user_name ?? string.Empty;
        phone.Text = address.user_mobile ?? string.Empty;
        region.Text = Full(address);
    }
}

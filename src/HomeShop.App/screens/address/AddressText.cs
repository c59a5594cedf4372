using HomeShop.App.Net;

namespace HomeShop.App;

/// <summary>How an address reads on a cell.</summary>
public static class AddressText
{
    /// <summary>The full region text: province, prefecture and street joined with no separator.</summary>
    public static string Full(UsersGetaddressr address) =>
        (address.city ?? string.Empty) + (address.area ?? string.Empty) + (address.address ?? string.Empty);
}

using System.Text;

namespace HomeShop.Desktop.Activity;

/// <summary>What an address the app asks to open is, and whether the desktop may open it.</summary>
public abstract record OpenRequest
{
    /// <summary>A telephone number ("tel:4008001234", "tel://400-800-1234"): shown in the dialer sheet.</summary>
    public sealed record Phone(string Number) : OpenRequest
    {
        /// <summary>The number grouped as people read it: 400-800-1234, 138 0013 8000.</summary>
        public string Display => AddressKind.GroupDigits(Number);
    }

    /// <summary>A web address, handed to the desktop's browser.</summary>
    public sealed record Web(Uri Address) : OpenRequest;

    /// <summary>Anything else: not opened.</summary>
    public sealed record Refused(string Reason) : OpenRequest;
}

/// <summary>Sorts addresses from <c>Device.OpenUrl</c>: telephone numbers, web pages, and the refused rest.</summary>
public static class AddressKind
{
    public const int MaxWebAddressLength = 2048;

    public static OpenRequest Classify(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return new OpenRequest.Refused("empty address");
        address = address.Trim();
        if (address.Any(char.IsControl)) return new OpenRequest.Refused("control characters in the address");

        if (address.StartsWith("tel:", StringComparison.OrdinalIgnoreCase))
        {
            string number = address[4..];
            if (number.StartsWith("//", StringComparison.Ordinal)) number = number[2..];
            number = Uri.UnescapeDataString(number);
            var digits = new StringBuilder();
            for (int i = 0; i < number.Length; i++)
            {
                char c = number[i];
                if (char.IsAsciiDigit(c)) digits.Append(c);
                else if (c == '+' && digits.Length == 0 && i == 0) digits.Append(c);
                else if (c is not ('-' or ' ' or '(' or ')' or '.')) return new OpenRequest.Refused("not a telephone number");
            }
            int count = digits.ToString().Count(char.IsAsciiDigit);
            return count is >= 3 and <= 20
                ? new OpenRequest.Phone(digits.ToString())
                : new OpenRequest.Refused("not a telephone number");
        }

        if (address.Length > MaxWebAddressLength) return new OpenRequest.Refused("address too long");
        if (address.Any(char.IsWhiteSpace)) return new OpenRequest.Refused("spaces in the address");
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return new OpenRequest.Refused("not an address");
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return new OpenRequest.Refused($"scheme {uri.Scheme} is not opened");
        if (string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo)) return new OpenRequest.Refused("no plain host");
        return new OpenRequest.Web(uri);
    }

    /// <summary>Groups a number's digits: service lines 400/800 as 3-3-4, mobiles as 3-4-4, others unchanged.</summary>
    public static string GroupDigits(string number)
    {
        if (number.Length == 10 && (number.StartsWith("400") || number.StartsWith("800")))
            return $"{number[..3]}-{number[3..6]}-{number[6..]}";
        if (number.Length == 11 && number[0] == '1')
            return $"{number[..3]} {number[3..7]} {number[7..]}";
        return number;
    }
}

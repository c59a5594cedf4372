using System.Globalization;

namespace HomeShop.Desktop.Activity;

/// <summary>
/// What the payment sheet shows of a payment string: the amount, the order number and the
/// subject, read from its URL-encoded fields (<c>order_sn=…&amp;total_amount=24.80&amp;subject=…&amp;sign=…</c>).
/// The string itself is sent back to the server unchanged; only the server can judge its signature.
/// </summary>
public sealed record PayOrder(decimal Amount, string OrderNumber, string Subject)
{
    /// <summary>The amount as the shop shows money: "￥24.80".</summary>
    public string AmountText => "￥" + Amount.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the fields of <paramref name="payString"/>; null when it has no readable positive
    /// amount or no order number, so the sheet can refuse to pay it.
    /// </summary>
    public static PayOrder? TryParse(string? payString)
    {
        if (string.IsNullOrWhiteSpace(payString) || payString.Length > 8 * 1024) return null;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in payString.Split('&'))
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0) continue;
            string key = pair[..eq];
            string value;
            try { value = Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' ')); }
            catch (UriFormatException) { continue; }
            fields.TryAdd(key, value);
        }

        if (!fields.TryGetValue("total_amount", out var amountText)
            || !decimal.TryParse(amountText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var amount)
            || amount <= 0 || amount > 100_000_000m)
            return null;
        if (!fields.TryGetValue("order_sn", out var orderNumber) || orderNumber.Length == 0 || orderNumber.Length > 64
            || orderNumber.Any(char.IsControl))
            return null;
        fields.TryGetValue("subject", out var subject);
        subject = new string((subject ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (subject.Length > 60) subject = subject[..60] + "…";
        return new PayOrder(decimal.Round(amount, 2), orderNumber, subject);
    }
}

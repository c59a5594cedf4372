using System.Globalization;
using HomeShop.App.Net;
using HomeShop.App.State;

namespace HomeShop.App;

/// <summary>How the order screens write an order's status, count and amounts.</summary>
public static class OrderTexts
{
    public const int Unpaid = 1;

    /// <summary>1 未支付, 2 已支付, 3 支付过期, 4 已完成; any other status shows nothing.</summary>
    public static string Status(int status) => status switch
    {
        1 => "未支付",
        2 => "已支付",
        3 => "支付过期",
        4 => "已完成",
        _ => string.Empty,
    };

    /// <summary>The payment method of an order's pay_type: "2" 支付宝支付, "1" 微信支付; anything else shows nothing.</summary>
    public static string PayType(string payType) => payType switch
    {
        "2" => "支付宝支付",
        "1" => "微信支付",
        _ => string.Empty,
    };

    /// <summary>"X" and the sum of the lines' counts (a count that is not a number counts 0).</summary>
    public static string ItemCount(IEnumerable<orderinfoitem> lines)
    {
        long sum = 0;
        foreach (var line in lines ?? Enumerable.Empty<orderinfoitem>())
            if (long.TryParse(line?.goods_num, NumberStyles.Integer, CultureInfo.InvariantCulture, out long count)) sum += count;
        return "X" + sum.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A line total: the unit price rounded to whole fen in yuan, times the count, "￥" and two decimals (990 × 3 → "￥29.70").</summary>
    public static string LineTotal(string unitFen, string count)
    {
        decimal unit = decimal.Parse(Messmanager.Converttoyuan(unitFen), CultureInfo.InvariantCulture);
        decimal num = decimal.TryParse(count, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal n) ? n : 0;
        return "￥" + (unit * num).ToString("F2", CultureInfo.InvariantCulture);
    }
}

using HomeShop.Engine.Platform;
using HomeShop.Engine.Timing;

namespace HomeShop.Desktop.Bootstrap;

/// <summary>
/// The --demo-sheet option: opens one of the host's sheets a moment after start, so its look
/// can be checked (screenshots) before a screen of the app leads there. The payment string is
/// a made-up, unsigned one: confirming it shows the server's refusal.
/// </summary>
public static class DemoSheets
{
    private const float Delay = 2f;

    public static void Schedule(FrameLoop loop, DesktopActivity activity, string sheet)
    {
        loop.CallLater(Delay, () =>
        {
            PlatformLog.Info($"Demo: opening the {sheet} sheet");
            switch (sheet)
            {
                case "pay":
                    activity.Call("AliPay", "app_id=homeshop-sandbox&order_id=7&order_sn=20250601180000123456&total_amount=1299.00"
                        + "&subject=" + Uri.EscapeDataString("北欧实木餐桌 等2件") + "&pay_type=2&timestamp=1748772000&sign=" + new string('0', 64));
                    break;
                case "picture": activity.Call("openPhoto"); break;
                case "camera": activity.Call("openCamera"); break;
                case "dial": activity.OpenAddress("tel://4008001234"); break;
                case "sms":
                    activity.ShowTextMessage("【家居商城】您的验证码是 482913，用于注册，5分钟内有效。如非本人操作，请忽略本短信。");
                    break;
            }
        });
    }
}

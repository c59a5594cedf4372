using System.Numerics;
using HomeShop.Desktop.Activity;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Desktop.Overlay;

/// <summary>The payment apps the desktop stands in for.</summary>
public enum PayMethod { Alipay, WeChat }

/// <summary>
/// The payment sheet: the amount, the order number and the goods of a payment string, with
/// 确认支付 and 取消, in the colours and words of its payment app. The activity pays when
/// <see cref="ConfirmPressed"/> is raised and tells the sheet how it went.
/// </summary>
public sealed class PaymentSheet : Sheet
{
    public const string PaidTitle = "支付成功";
    public const string PaidNote = "已付款给家居商城，订单可在“我的订单”中查看";

    private readonly Button _confirm, _cancel;
    private readonly Label _title, _status;
    private readonly Node _paidBadge;
    private bool _paying, _paid;

    /// <summary>The sandbox name shown as the payment method.</summary>
    public static string MethodName(PayMethod method) => method == PayMethod.WeChat ? "微信支付（沙箱）" : "支付宝（沙箱）";

    private static readonly SKColor AlipayBlue = new(0x16, 0x77, 0xFF);
    private static readonly SKColor WeChatGreen = new(0x07, 0xC1, 0x60);

    public PaymentSheet(Scene overlays, PayOrder? order, PayMethod method = PayMethod.Alipay) : base(overlays, "PaymentSheet", 640)
    {
        var s = Scene;
        Method = method;
        _title = s.AddText(Content, "Title", "确认付款", 30, OverlayKit.Text, TextAnchor.MiddleCenter, bold: true);
        _title.Node.TopRow(26, 44, 20, 20);
        // The payment app's mark beside the title, as each app heads its own sheet.
        var mark = s.CreateNode("MethodMark", Content)
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(28, -48), new Vector2(44, 44));
        mark.AddPanel(method == PayMethod.WeChat ? WeChatGreen : AlipayBlue, 10);
        s.AddText(mark, "Glyph", method == PayMethod.WeChat ? "微" : "支", 24, SKColors.White, TextAnchor.MiddleCenter, bold: true)
            .Node.StretchToParent();
        // The tick a payment app shows beside its "paid"; hidden until then.
        _paidBadge = s.CreateNode("PaidBadge", Content)
            .Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(-88, -48), new Vector2(40, 40));
        var tick = _paidBadge.AddComponent<VectorIcon>();
        tick.Color = OverlayKit.Accent;
        tick.EvenOdd = true;
        tick.PathData = "M12 1a11 11 0 1 0 0.001 0Z M6.6 12.3L10.2 15.9L17.6 8.5L16.2 7.1L10.2 13.1L8 10.9Z";
        _paidBadge.SetActive(false);
        var amount = s.AddText(Content, "Amount", order == null ? "支付信息无效" : "", order != null ? 64 : 36,
            order != null ? OverlayKit.Text : OverlayKit.Accent, TextAnchor.MiddleCenter, bold: true);
        amount.Node.TopRow(84, 84, 20, 20);
        if (order != null)
        {
            // The sign smaller than the figures, as price tags print it; the text is built here, not taken from the string.
            amount.RichText = true;
            amount.Text = "<size=40>￥</size>" + order.AmountText[1..];
        }

        var details = s.CreateNode("Details", Content).TopRow(188, 168, 24, 24);
        details.AddPanel(OverlayKit.Page, 8);
        Row(details, 0, "订单编号", order?.OrderNumber ?? "—");
        Row(details, 1, "商品", string.IsNullOrEmpty(order?.Subject) ? "家居商城订单" : order!.Subject);
        Row(details, 2, "付款方式", MethodName(method));

        _status = s.AddText(Content, "Status", order != null ? "演示环境：由商城服务器确认，不会真实扣款" : "订单的支付信息无法识别，请重新下单",
            20, OverlayKit.Secondary, TextAnchor.MiddleCenter);
        _status.Node.TopRow(372, 34, 24, 24);

        _confirm = s.AddButton(Content, "Confirm", "确认支付", primary: true, fontSize: 30);
        _confirm.Node.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(-48, 88));
        _confirm.onClick.AddListener(() =>
        {
            if (_paid) CancelPressed?.Invoke(); // "完成": the payment is answered, the sheet only closes
            else if (!_paying) ConfirmPressed?.Invoke();
        });
        EnableConfirm(order != null);

        _cancel = s.AddButton(Content, "Cancel", "取消", primary: false);
        _cancel.Node.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-48, 76));
        _cancel.onClick.AddListener(() => { if (!_paying) CancelPressed?.Invoke(); });
    }

    public PayMethod Method { get; }

    public event Action? ConfirmPressed;
    public event Action? CancelPressed;

    /// <summary>While paying the buttons take no presses and the sheet stays open.</summary>
    public void SetPaying(bool paying)
    {
        _paying = paying;
        _confirm.SetText(paying ? "支付中…" : "确认支付");
        EnableConfirm(!paying);
        _cancel.Interactable = !paying;
        if (paying) ShowStatus("正在向商城确认付款…", error: false);
    }

    /// <summary>确认支付 in the payment app's own colour, paler while it cannot be pressed.</summary>
    private void EnableConfirm(bool enabled)
    {
        _confirm.Interactable = enabled;
        var brand = Method == PayMethod.WeChat ? WeChatGreen : AlipayBlue;
        if (_confirm.TargetGraphic is Panel panel) panel.Color = enabled ? brand : brand.WithAlpha(0x70);
    }

    public void ShowStatus(string text, bool error)
    {
        _status.Text = text;
        _status.Color = error ? OverlayKit.Accent : OverlayKit.Secondary;
    }

    /// <summary>The paid state, as a payment app shows it: a tick and "支付成功" over the amount, and 完成 to close.</summary>
    public void ShowPaid()
    {
        _paid = true;
        _title.Text = PaidTitle;
        _title.Color = OverlayKit.Accent;
        _paidBadge.SetActive(true);
        _confirm.SetText("完成");
        EnableConfirm(true);
        _cancel.Node.SetActive(false);
        ShowStatus(PaidNote, error: false);
    }

    protected override void OnDismissRequested()
    {
        if (!_paying) CancelPressed?.Invoke();
    }

    private void Row(Node parent, int index, string name, string value)
    {
        const float height = 56;
        var row = Scene.CreateNode("Row" + index, parent).TopRow(index * height, height, 20, 20);
        Scene.AddText(row, "Name", name, 23, OverlayKit.Secondary).Node
            .Place(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(130, 0));
        var v = Scene.AddText(row, "Value", value, 23, OverlayKit.Text, TextAnchor.MiddleRight);
        v.Wrap = false;
        v.Node.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(65, 0), new Vector2(-130, 0));
        if (index > 0)
        {
            var line = Scene.CreateNode("Line", row).TopRow(0, 1);
            line.AddPanel(OverlayKit.Line);
        }
    }
}

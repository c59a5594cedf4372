using System.Text.Json;
using HomeShop.Engine.Platform;

namespace HomeShop.Desktop.Activity;

/// <summary>The outcome of one confirm: paid, or not with a sentence for the shopper.</summary>
public readonly record struct PaymentOutcome(bool Paid, string Message);

/// <summary>
/// Pays through the shop server's payment sandbox: the payment string goes back unchanged to
/// POST /pay/sandbox/confirm, which checks its signature and amount and marks the order paid.
/// Paid means the server answered with the success envelope (msg "success").
/// </summary>
public sealed class SandboxPayment
{
    public const string ConfirmPath = "/pay/sandbox/confirm";

    private readonly WebRequestClient _client;
    private readonly Func<string> _baseUrl;

    /// <param name="baseUrl">Read at each confirm: the embedded server's address is known only once it runs.</param>
    public SandboxPayment(WebRequestClient client, Func<string> baseUrl)
    {
        _client = client;
        _baseUrl = baseUrl;
    }

    public async Task<PaymentOutcome> ConfirmAsync(string payString)
    {
        var form = new WebForm().AddField("pay_result", payString);
        var response = await _client.SendAsync(WebRequest.Post(_baseUrl().TrimEnd('/') + ConfirmPath, form)).ConfigureAwait(false);
        if (!response.Succeeded)
        {
            PlatformLog.Warning($"Sandbox payment: {response.Error}");
            return new PaymentOutcome(false, "网络连接失败，请稍后再试");
        }
        return Read(response.Text);
    }

    /// <summary>Judges an answer envelope: {"code", "msg", "time", "data"}.</summary>
    public static PaymentOutcome Read(string envelope)
    {
        try
        {
            using var doc = JsonDocument.Parse(envelope);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return new PaymentOutcome(false, "支付结果无法识别");
            bool success = root.TryGetProperty("msg", out var msg) && msg.ValueKind == JsonValueKind.String && msg.GetString() == "success";
            if (success) return new PaymentOutcome(true, "支付成功");
            string text = root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.String ? data.GetString()! : "";
            return new PaymentOutcome(false, string.IsNullOrWhiteSpace(text) ? "支付失败，请稍后再试" : text);
        }
        catch (JsonException)
        {
            return new PaymentOutcome(false, "支付结果无法识别");
        }
    }
}

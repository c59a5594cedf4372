/*
 * Generates shopper traffic and keeps the evidence a test needs to judge it. RunAsync starts one
 * endless loop per shopper; each request goes through Step, which counts it and turns any bad
 * answer or exception into an entry in Failures, so the loops carry on through an outage. Stop
 * only raises a flag, so a caller must then await RunAsync's task before reading final figures.
 * The static Post and PostJson send single requests outside the load and throw on failure instead
 * of recording it.
 */
#nullable enable
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace HomeShop.Server.Tests.Balancer;

// Shared with bench/HomeShop.Bench (the long rolling-restart run), which links this file.

/// <summary>
/// Shoppers in a closed loop through the balancer: the home page, a category, a product,
/// a favourite on and off, an order and its payment. Every request that is not answered
/// success counts as failed; every order answered success is kept to be found again.
/// </summary>
public sealed class ShopperLoad(HttpClient http, IReadOnlyList<(string Token, string Address)> shoppers)
{
    /// <summary>
    /// Written by the caller's thread and read by the loops, hence volatile. It is looked at once
    /// per round, not between requests.
    /// </summary>
    private volatile bool _stopping;
    /// <summary>
    /// Shared by the loops, so it is changed and read only through Interlocked; a plain increment
    /// could lose counts.
    /// </summary>
    private long _requests;
    public ConcurrentQueue<string> Failures { get; } = new();
    public ConcurrentBag<string> Acknowledged { get; } = new();
    public long Requests => Interlocked.Read(ref _requests);

    public void Stop() => _stopping = true;

    public Task RunAsync() => Task.WhenAll(shoppers.Select(s => Task.Run(() => ShopAsync(s.Token, s.Address))));

    private async Task ShopAsync(string token, string address)
    {
        while (!_stopping)
        {
            await Step("/home/index", () => Post(http, "/home/index", [], token));
            await Step("/home/typegoods", () => Post(http, "/home/typegoods", [("id", "2")], token));
            await Step("/goods/info", () => Post(http, "/goods/info", [("id", "9")], token));
            await Step("/goods/yorncollect", () => Post(http, "/goods/yorncollect", [("goods_id", "[9]"), ("type", "1")], token));
            // Type 2 takes the favourite off again, so the next round starts from the same state.
            await Step("/goods/yorncollect", () => Post(http, "/goods/yorncollect", [("goods_id", "[9]"), ("type", "2")], token));
            var pay = await Step("/order/created", () => PostJson(http, "/order/created", Order(address), token));
            // Null means the order request failed: nothing is recorded as acknowledged and there
            // is nothing to pay.
            if (pay is { } paid)
            {
                // Recorded before the payment, so an order whose payment fails still has to be
                // found in the shop.
                Acknowledged.Add(paid.GetProperty("order_sn").GetString()!);
                await Step("/pay/sandbox/confirm", () => Post(http, "/pay/sandbox/confirm", [("pay_result", paid.GetProperty("pay_result").GetString()!)]));
            }
        }
    }

    private async Task<JsonElement?> Step(string path, Func<Task<JsonElement>> send)
    {
        // Counted before sending, so Requests includes the ones that fail.
        Interlocked.Increment(ref _requests);
        try
        {
            var answer = await send();
            // A success without data gives a default element, not null, so null is left to mean
            // failure alone.
            if (answer.GetProperty("msg").GetString() == "success") return answer.TryGetProperty("data", out var data) ? data : default;
            Failures.Enqueue($"{path}: {answer}");
        }
        catch (Exception failed)
        {
            // Covers refused connections, timeouts, statuses other than 200 and unreadable JSON
            // alike; one failed request does not end the shopper's loop.
            Failures.Enqueue($"{path}: {failed.GetType().Name}: {failed.Message}");
        }
        return null;
    }

    /// <summary>One piece of goods 9 (599 yuan, no materials), as the app writes the order.</summary>
    private static string Order(string addressId) =>
        $$"""{"address_id":{{addressId}},"order_money":59900,"money":59900,"discount_money":0,"pay_type":2,"discount_remark":"","goods":[{"goods_id":"9","goods_name":"x","goods_face_img":"x","goods_num":1,"goods_money":59900,"quality":""}]}""";

    public static async Task<JsonElement> Post(HttpClient http, string path, (string, string)[] form, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        // Awaited rather than returned as a task, because the using would otherwise dispose the
        // request while it is being sent.
        return await Send(http, request, token);
    }

    public static async Task<JsonElement> PostJson(HttpClient http, string path, string json, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        return await Send(http, request, token);
    }

    private static async Task<JsonElement> Send(HttpClient http, HttpRequestMessage request, string? token)
    {
        if (token != null) request.Headers.Add("token", token);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        // A gateway error from nginx, such as 502, ends here with its body in the message: inside
        // the load Step records it, elsewhere it reaches the caller.
        if ((int)response.StatusCode != 200) throw new HttpRequestException($"{request.RequestUri} answered {(int)response.StatusCode}: {body}");
        // The clone does not depend on the parsed document, so callers may keep it as long as they
        // like.
        return JsonDocument.Parse(body).RootElement.Clone();
    }

}

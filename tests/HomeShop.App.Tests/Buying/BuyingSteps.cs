using System.Globalization;
using System.Numerics;
using System.Text.Json;
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Tests.Buying;

/// <summary>Goods as the shop sells them: id, name, picture, price in fen, materials with their surcharge in yuan.</summary>
internal sealed record ShopGoods(string Id, string Name, string FaceImg, long Money, IReadOnlyList<(string Name, decimal Yuan)> Materials);

/// <summary>What a shopper does on the buying screens, and the shop data the steps need, through the real server.</summary>
internal static class BuyingSteps
{
    public const string Cart = "UIScene_Shopping";
    public const string Editor = "UIScene_EditShopping";
    public const string Confirm = "UIScene_ConfirmOrder";
    public const string Code = "UIScene_DiscountCode";
    public const string Center = "UIScene_UserCenter";
    public const string Details = "UIScene_OrderDetails";

    private static readonly HttpClient Http = new();

    /// <summary>POSTs a form to the shop server as the logged-in user and gives the answer's data.</summary>
    public static JsonElement Post(this AppHarness app, string path, params (string Key, string Value)[] form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, app.Server.BaseUrl + path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        };
        if (HttpPath.Token != null) request.Headers.Add("token", HttpPath.Token);
        using var response = Http.Send(request);
        using var doc = JsonDocument.Parse(response.Content.ReadAsStream());
        var root = doc.RootElement;
        Assert.True(root.GetProperty("msg").GetString() == "success", $"{path} refused: {root}");
        return root.TryGetProperty("data", out var data) ? data.Clone() : default;
    }

    public static ShopGoods Goods(this AppHarness app, int id)
    {
        var data = app.Post("/goods/info", ("id", id.ToString(CultureInfo.InvariantCulture)));
        var materials = data.GetProperty("quality").EnumerateArray()
            .Select(q => (q.GetProperty("name").GetString(), decimal.Parse(q.GetProperty("money").GetString(), CultureInfo.InvariantCulture)))
            .ToList();
        return new ShopGoods(data.GetProperty("id").GetString(), data.GetProperty("name").GetString(),
            data.GetProperty("face_img").GetString(), long.Parse(data.GetProperty("money").GetString(), CultureInfo.InvariantCulture), materials);
    }

    /// <summary>The goods of that exact name, found through the shop's search.</summary>
    public static ShopGoods GoodsNamed(this AppHarness app, string name)
    {
        var hit = app.Post("/home/search", ("key", name)).EnumerateArray().First(g => g.GetProperty("name").GetString() == name);
        return app.Goods(hit.GetProperty("id").GetInt32());
    }

    /// <summary>Puts goods into the cart as the details screen does (the material sheet's price when a material is given).</summary>
    public static ShoppingItem PutInCart(this ShopGoods goods, int count, bool check = true, string material = "")
    {
        long unit = goods.Money;
        if (material.Length > 0) unit = (long)((goods.Money / 100m + goods.Materials.Single(m => m.Name == material).Yuan) * 100m);
        var line = new ShoppingItem
        {
            goods_id = goods.Id, goods_name = goods.Name, goods_face_img = goods.FaceImg,
            goods_num = count, goods_money = unit, quality = material, _ischeck = check,
        };
        Messmanager.Instance.ADDShoppingItem(line);
        return line;
    }

    /// <summary>Adds a delivery address for the logged-in user (the first one becomes the default); gives its id.</summary>
    public static string AddAddress(this AppHarness app, string name, string street = "文一西路969号")
    {
        app.Post("/user/address", ("user_name", name), ("user_mobile", "13800138000"), ("city", "浙江省杭州市"), ("area", "余杭区"), ("address", street));
        return app.Post("/user/getaddress").EnumerateArray().Last(a => a.GetProperty("user_name").GetString() == name).GetProperty("id").GetString();
    }

    public static void OpenCart(this AppHarness app)
    {
        app.Tap("UIScene_Navigation/m_tog_Shopping");
        app.WaitForRequests();
    }

    /// <summary>Taps the node <paramref name="child"/> inside a list cell.</summary>
    public static void TapIn(this AppHarness app, Node cell, string child)
    {
        var node = child.Length == 0 ? cell : cell.FindDeep(child) ?? throw new InvalidOperationException($"no '{child}' in '{cell.Path}'");
        Assert.True(node.ActiveInHierarchy, $"'{node.Path}' is not shown");
        app.Scene.EnsureLayout();
        var r = node.LocalRect;
        app.TapAt(Vector2.Transform(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)), node.WorldMatrix));
    }

    /// <summary>Taps <paramref name="child"/> of a cell in the scroll list <paramref name="scroll"/>, dragging the list until it is in view.</summary>
    public static void TapInList(this AppHarness app, string scroll, Node cell, string child)
    {
        var node = cell.FindDeep(child) ?? throw new InvalidOperationException($"no '{child}' in '{cell.Path}'");
        var viewport = app.Get<ScrollView>(scroll).Viewport;
        for (int drags = 0; drags < 20; drags++)
        {
            app.Scene.EnsureLayout();
            var r = node.LocalRect;
            var centre = Vector2.Transform(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)), node.WorldMatrix);
            var local = viewport.SceneToLocal(centre);
            var v = viewport.LocalRect;
            if (local.Y >= v.Y + 20 && local.Y <= v.Y + v.Height - 20) break;
            app.Drag(scroll, new Vector2(0, local.Y < v.Y + 20 ? 120 : -120));
            app.Advance(0.5);
        }
        app.TapIn(cell, child);
    }

    public static string TextIn(Node cell, string child) => cell.FindDeep(child)!.GetComponent<Label>()!.Text;

    /// <summary>The cells of a list the screen builds itself (every child of the container but the template).</summary>
    public static List<Node> CellsOf(this AppHarness app, string container) => app.Find(container).Children.Skip(1).ToList();

    /// <summary>From the cart: checkout, waiting for the address answer.</summary>
    public static void Checkout(this AppHarness app)
    {
        app.Tap(Cart + "/Btn_purchase");
        app.WaitForRequests();
    }

    /// <summary>Scrolls the confirmation to its end (the amounts and the payment choice), as a thumb would.</summary>
    public static void ScrollConfirmToEnd(this AppHarness app)
    {
        app.Drag(Confirm + "/MainScroll", new Vector2(0, 600));
        app.Advance(1);
    }

    public static void ApplyCode(this AppHarness app, string code)
    {
        app.ScrollConfirmToEnd();
        app.Tap(Confirm + "/discordCode");
        app.Enter(Code + "/codeInput", code);
        app.Tap(Code + "/confirm");
        app.WaitForRequests();
        app.NextTap();
    }

    /// <summary>Presses the purchase button; gives the payment string handed to the host's "AliPay" or "WXPay", if any.</summary>
    public static string Purchase(this AppHarness app)
    {
        int before = app.Host.Calls.Count;
        app.Tap(Confirm + "/Btn_purchase");
        app.WaitForRequests();
        app.NextTap();
        return app.PaymentHandedOver(before);
    }

    /// <summary>The last payment string handed to a payment app since the host's call number <paramref name="since"/>.</summary>
    public static string PaymentHandedOver(this AppHarness app, int since = 0) =>
        app.Host.Calls.Skip(since).LastOrDefault(c => c.Method is "AliPay" or "WXPay")?.Args[0] as string;

    /// <summary>Two taps at the node's centre: in one frame (<paramref name="secondsApart"/> 0), or that far apart in app time.</summary>
    public static void DoubleTap(this AppHarness app, string path, double secondsApart) =>
        app.DoubleTapAt(app.CentreOf(path), secondsApart);

    /// <summary>Two taps at a point (scene units, y up), as <see cref="DoubleTap"/>.</summary>
    public static void DoubleTapAt(this AppHarness app, Vector2 point, double secondsApart)
    {
        if (secondsApart <= 0)
        {
            app.Enter();
            app.Scene.Events.PointerDown(point);
            app.Scene.Events.PointerUp(point);
            app.Scene.Events.PointerDown(point);
            app.Scene.Events.PointerUp(point);
            app.Tick();
            return;
        }
        app.TapAt(point);
        // The first tap's request is answered meanwhile, as a quick shop answers within a double tap.
        app.WaitForRequests();
        app.Advance(secondsApart);
        app.TapAt(point);
    }

    /// <summary>Pays a payment string as the payment app does: through the server's sandbox.</summary>
    public static void PayInSandbox(this AppHarness app, string payString) => app.Post("/pay/sandbox/confirm", ("pay_result", payString));

    /// <summary>The payment app's answer to the app ("ReturnAlipay" or "ReturnWxPay", "1" paid, "0" not), then the reloads it causes.</summary>
    public static void PaymentAnswer(this AppHarness app, bool paid, bool wechat = false)
    {
        app.SendFromHost(wechat ? "ReturnWxPay" : "ReturnAlipay", paid ? "1" : "0");
        app.Advance(0.1);
        app.WaitForRequests();
    }

    /// <summary>Taps a control that sends, waits for the answer, and lets the double-tap time pass as a shopper would.</summary>
    public static void TapAndWait(this AppHarness app, string path)
    {
        app.Tap(path);
        app.WaitForRequests();
        app.NextTap();
    }

    /// <summary>Pays in the sandbox and answers as the payment app does once the shop confirmed.</summary>
    public static void PayAndReturn(this AppHarness app, string payString, bool wechat = false)
    {
        app.PayInSandbox(payString);
        app.PaymentAnswer(paid: true, wechat);
    }

    /// <summary>Lets the double-tap time of the last sending tap pass, so the next tap is a new one.</summary>
    public static void NextTap(this AppHarness app) => app.Advance(SendGate.DoubleTapSeconds + 0.05);

    public static void OpenUserCenter(this AppHarness app)
    {
        app.Tap("UIScene_Navigation/m_tog_user");
        app.Advance(0.1);
        app.WaitForRequests();
    }
}

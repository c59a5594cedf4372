using System.Net.Http;
using System.Numerics;
using HomeShop.App.Net;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Tests.Address;

/// <summary>What a shopper does with addresses, step by step through the real controls.</summary>
internal static class AddressSteps
{
    public const string Center = "UIScene_UserCenter", Editor = "UIScene_EditAddress", Chooser = "UIScene_SelectAddress",
        Nav = "UIScene_Navigation", Picker = Editor + "/Lianjiqi";
    public const string ProvinceList = Picker + "/ProvinceList", PrefectureList = Picker + "/PrefectureList";

    /// <summary>Opens the user center's address tab and waits for its list.</summary>
    public static void OpenAddressBook(this AppHarness app)
    {
        app.Tap(Nav + "/m_tog_user");
        app.Advance(0.1);
        app.WaitForRequests();
        app.Tap(Center + "/m_Adress");
        app.WaitForRequests();
    }

    /// <summary>The address cells of the user center, in list order (the template is not one).</summary>
    public static List<AdressItem> AddressCells(this AppHarness app) =>
        app.Find(Center + "/m_trf_fuwutiAress").Children.Skip(1)
            .Where(n => n.ActiveSelf).Select(n => n.GetComponent<AdressItem>()).ToList();

    /// <summary>Taps a control of an address cell in the user center, scrolling the list until the control is in view.</summary>
    public static void TapInBook(this AppHarness app, Node control)
    {
        var viewport = app.Get<ScrollView>(Center + "/AddressScroll").Viewport;
        for (int drags = 0; drags < 20 && !Inside(viewport, CentreOf(app, control)); drags++)
        {
            app.Drag(Center + "/AddressScroll", new Vector2(0, 120));
            app.Advance(0.5);
        }
        app.TapAt(CentreOf(app, control));
    }

    /// <summary>Whether the node's centre shows inside the user center's address list.</summary>
    public static bool InBookView(this AppHarness app, Node node) =>
        Inside(app.Get<ScrollView>(Center + "/AddressScroll").Viewport, CentreOf(app, node));

    /// <summary>The live cells of a region list that are inside its view, by the name they show.</summary>
    public static Node RegionCell(this AppHarness app, string list, string name)
    {
        var view = app.Get<RecyclingList>(list);
        app.Scene.EnsureLayout();
        return view.Cells.FirstOrDefault(c => c.ActiveInHierarchy && c.GetComponent<PrefectureItem>().nameLabel.Text == name
            && Inside(view.Viewport ?? view.Node, CentreOf(app, c)));
    }

    /// <summary>Taps the region of that name in a picker list, scrolling the list towards it until it is in view.</summary>
    public static void PickRegion(this AppHarness app, string list, string name)
    {
        var view = app.Find(list).GetComponent<PrefectureView>();
        var names = view.index == 0 ? view.ProvinceLists.Select(p => p.name) : view.PrefectureLists.Select(p => p.name);
        int target = names.ToList().IndexOf(name);
        if (target < 0) throw new InvalidOperationException($"no region '{name}' in {list}");
        var recycling = app.Get<RecyclingList>(list);
        for (int drags = 0; drags < 60; drags++)
        {
            var cell = app.RegionCell(list, name);
            if (cell != null)
            {
                app.TapAt(CentreOf(app, cell.GetComponent<PrefectureItem>().m_tog_Select.Node));
                return;
            }
            // A short drag, so the glide that follows does not carry the region past the view.
            float up = target > recycling.FirstIndex + 2 ? 60 : -60;
            app.Drag(list, new Vector2(0, up));
            app.Advance(0.5);
        }
        throw new InvalidOperationException($"'{name}' never came into view in {list}");
    }

    /// <summary>Opens the picker from the editor and picks a province and one of its prefectures.</summary>
    public static void PickProvinceAndPrefecture(this AppHarness app, string province, string prefecture)
    {
        app.Tap(Editor + "/m_selectAdress");
        app.Tick();
        app.PickRegion(ProvinceList, province);
        app.PickRegion(PrefectureList, prefecture);
    }

    /// <summary>Fills the editor's fields (a null leaves one as it is) and saves.</summary>
    public static void FillAndSave(this AppHarness app, string name, string phone, (string Province, string Prefecture)? region, string street)
    {
        if (name != null) app.Enter(Editor + "/username", name);
        if (phone != null) app.Enter(Editor + "/userphone", phone);
        if (region is { } r) app.PickProvinceAndPrefecture(r.Province, r.Prefecture);
        if (street != null) app.Enter(Editor + "/useradress2", street);
        app.Tap(Editor + "/m_save");
        app.WaitForRequests();
        // A shopper's next tap comes after the double-tap time, when the screen takes taps again.
        app.Advance(SendGate.DoubleTapSeconds + 0.05);
    }

    /// <summary>Adds an address straight on the server for the logged-in user.</summary>
    public static void SeedAddress(this AppHarness app, string name, string city = "浙江省", string area = "杭州市",
        string street = "西湖区文三路1号", bool makeDefault = false)
    {
        using var http = new HttpClient { BaseAddress = new Uri(HttpPath.BaseUrl) };
        using var body = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["user_name"] = name, ["user_mobile"] = "13912345678", ["city"] = city, ["area"] = area, ["address"] = street,
            ["acquiesce"] = makeDefault ? "1" : "0",
        });
        using var request = new HttpRequestMessage(HttpMethod.Post, "/user/address") { Content = body };
        request.Headers.Add("token", HttpPath.Token);
        string answer = http.Send(request).Content.ReadAsStringAsync().Result;
        Assert.Contains("\"success\"", answer);
    }

    public static Vector2 CentreOf(AppHarness app, Node node)
    {
        app.Scene.EnsureLayout();
        var r = node.LocalRect;
        return Vector2.Transform(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)), node.WorldMatrix);
    }

    private static bool Inside(Node view, Vector2 point)
    {
        var local = view.SceneToLocal(point);
        var r = view.LocalRect;
        return local.X >= r.X && local.X <= r.X + r.Width && local.Y >= r.Y + 20 && local.Y <= r.Y + r.Height - 20;
    }
}

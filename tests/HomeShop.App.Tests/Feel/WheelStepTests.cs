using System.Numerics;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Address;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Input;

namespace HomeShop.App.Tests.Feel;

/// <summary>One wheel notch moves every list the same distance: the region list as far as the home page, also with the pointer over the page's sideways menu rows.</summary>
public sealed class WheelStepTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private readonly AppHarness _app;

    public WheelStepTests(ShopServerFixture shop)
    {
        _app = new AppHarness(shop.Server).PassSplash();
        _app.NewLoggedInUser();
        for (int i = 0; i < 3; i++) { _app.WaitForRequests(); _app.Advance(0.1); }
    }

    public void Dispose() => _app.Dispose();

    /// <summary>How far one notch towards the user moves the content of the list at <paramref name="path"/>.</summary>
    private float OneNotch(string path)
    {
        var view = _app.Get<ScrollView>(path);
        float before = view.Content!.AnchoredPosition.Y;
        _app.Scene.Events.Wheel(Vector2.Transform(view.Node.LocalRect.Center, view.Node.WorldMatrix), new Vector2(0, -1));
        _app.Tick();
        return view.Content.AnchoredPosition.Y - before;
    }

    [Fact]
    public void A_notch_moves_the_home_page_and_the_region_list_alike()
    {
        Assert.Equal(ScrollView.WheelStep, OneNotch("UIScene_HomePage/MainScroll"));

        _app.OpenAddressBook();
        _app.Tap(AddressSteps.Center + "/m_btn_address");
        _app.Tap(AddressSteps.Editor + "/m_selectAdress");
        _app.Tick();
        Assert.Equal(ScrollView.WheelStep, OneNotch(AddressSteps.ProvinceList));
    }
}

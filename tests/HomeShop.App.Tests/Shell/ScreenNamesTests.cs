/*
 * Checks that static instance fields, node paths and public button fields lead to the live objects
 * of the running app, and that the material sheet closes alone. The shop server is a class fixture
 * shared by the cases, while each case builds its own harness, already past the splash. Code and
 * scene are tied together by these strings, so renaming a node or field on one side breaks a case
 * here.
 */
using HomeShop.App.Platform;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Tests.Shell;

/// <summary>The names the screens and the shared objects are known by, each doing what it is named for.</summary>
public sealed class ScreenNamesTests : IClassFixture<ShopServerFixture>, IDisposable
{
    private readonly AppHarness _app;

    public ScreenNamesTests(ShopServerFixture shop) => _app = new AppHarness(shop.Server).PassSplash();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_stored_instances_are_the_objects_of_the_running_app()
    {
        _app.Enter();
        Assert.Same(_app.Find(UIName.UINavigation).GetComponent<UINavigation>(), UINavigation._instance);
        Assert.Same(UIToast.Instance, UIToast.instance);
        Assert.Same(UIToastImage.Instance, UIToastImage.instance);
        var registry = UIManager.Instance;
        Assert.Same(registry, MyMonoSingleton<UIManager>.instance);
        Assert.Same(HostBridge.CurrentActivity, ApplicationChrome.Activity);
        Assert.Same(_app.Find(UIName.UIMaterialSelection), UICommodityDetails.instance.MaterialSelection);
        Assert.NotNull(_app.Find(UIName.UIMaterialSelection).GetComponent<MaterialSelection>());
        Assert.Same(_app.Find(UIName.UIEditShopping + "/scrollView"), _app.Find(UIName.UIEditShopping).GetComponent<UIEditShopping>().scrollView);
    }

    [Theory]
    [InlineData(UIName.UIConfirmOrder, "returnshopping")]
    [InlineData(UIName.UIOrderDetails, "m_return")]
    [InlineData(UIName.UIMaterialSelection, "m_btn_Close")]
    public void Each_back_button_has_its_screens_name_for_it(string screen, string button)
    {
        var node = _app.Find(screen + "/" + button);
        Assert.NotNull(node.GetComponent<Button>());
        Assert.Null(_app.TryFind(screen + "/m_btn_back"));
        // Looks by reflection for the first component with a public field named like the button
        // node; First throws when there is none. The field is then read from the component of its
        // declaring type and must hold that very Button.
        var field = _app.Find(screen).GetComponents<Component>().Select(c => c.GetType().GetField(button)).First(f => f != null);
        Assert.Same(node.GetComponent<Button>(), field!.GetValue(_app.Find(screen).GetComponent(field.DeclaringType!)));
    }

    [Fact]
    public void The_material_sheets_close_button_closes_the_sheet_only()
    {
        _app.NewLoggedInUser();
        _app.Enter();
        // The details screen is opened beneath the sheet so the last assertion can show that
        // closing the sheet leaves it visible.
        UIManager.Instance.SetVisible(UIName.UICommodityDetails, true);
        UIManager.Instance.SetVisible(UIName.UIMaterialSelection, true);
        _app.Tick();
        _app.Tap(UIName.UIMaterialSelection + "/m_btn_Close");
        Assert.False(_app.IsVisible(UIName.UIMaterialSelection));
        Assert.True(_app.IsVisible(UIName.UICommodityDetails));
    }
}

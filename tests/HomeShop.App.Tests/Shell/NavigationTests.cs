/*
 * Checks which screens are shown after a tab tap, a back key press or a tap on the title bar
 * arrow. Each test sets up its screens with Show, acts through the harness and compares the
 * visible screens sorted by name, so their stacking order does not matter here. A counter
 * component added to a screen tells a new showing from a tap that changed nothing. The back key
 * rules sit in one table, where a row may first set state on the shared Messmanager.
 */
using HomeShop.App.State;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Tests.Shell;

/// <summary>Counts the shown hooks of the screen it sits on: the screen's refresh runs exactly then.</summary>
public sealed class ShownCounter : Behaviour
{
    /// <summary>
    /// Raised by the shown hook and not by the tests, so the difference between two reads is the
    /// number of showings in between.
    /// </summary>
    public int Shown;
    protected override void OnShown() => Shown++;
}

public sealed class NavigationTests : IDisposable
{
    private const string Nav = UIName.UINavigation;
    private readonly AppHarness _app = new AppHarness().PassSplash();

    public void Dispose() => _app.Dispose();

    private UIManager Ui => UIManager.Instance;

    /// <summary>Shows exactly <paramref name="screens"/>, as the screen that moves there would.</summary>
    private void Show(params string[] screens)
    {
        Ui.AllSetVisBle();
        foreach (var s in screens) Ui.SetVisible(s, true);
        _app.Tick();
    }

    private void AssertVisible(params string[] screens) =>
        Assert.Equal(screens.OrderBy(s => s), _app.VisibleScreens.OrderBy(s => s));

    [Fact]
    public void A_tab_hides_everything_shows_its_screen_with_the_bar_and_refreshes_it_each_time()
    {
        var collectCounter = _app.Find(UIName.UICollect).AddComponent<ShownCounter>();
        Show(UIName.UIShopping, Nav);
        // Puts the shopping tab on first, so that the tap on the collect tab is a real change and
        // the Selected and Unselected marks of both tabs can be checked.
        _app.Get<Toggle>($"{Nav}/m_tog_Shopping").IsOn = true;
        _app.Tick();

        _app.Tap($"{Nav}/m_tog_collect");
        AssertVisible(UIName.UICollect, Nav);
        Assert.Equal(1, collectCounter.Shown);
        Assert.True(_app.IsShown($"{Nav}/m_tog_collect/Selected"));
        Assert.False(_app.IsShown($"{Nav}/m_tog_collect/Unselected"));
        Assert.True(_app.IsShown($"{Nav}/m_tog_Shopping/Unselected"));
        Assert.False(_app.IsShown($"{Nav}/m_tog_Shopping/Selected"));

        // The tab that is on: nothing changes, nothing is fetched again.
        _app.Tap($"{Nav}/m_tog_collect");
        AssertVisible(UIName.UICollect, Nav);
        Assert.Equal(1, collectCounter.Shown);

        _app.Tap($"{Nav}/m_tog_homePage");
        _app.Tap($"{Nav}/m_tog_collect");
        AssertVisible(UIName.UICollect, Nav);
        Assert.Equal(2, collectCounter.Shown);
    }

    [Fact]
    public void The_tabs_lead_to_their_four_screens_and_exactly_one_is_on()
    {
        var tabs = new[] { ("m_tog_homePage", UIName.UIHomePage), ("m_tog_collect", UIName.UICollect),
                           ("m_tog_Shopping", UIName.UIShopping), ("m_tog_user", UIName.UIUserCenter) };
        Show(UIName.UIHomePage, Nav);
        // Reversed, the walk starts at the user tab and ends at the home page; starting with home
        // would tap the tab whose screen is already shown, and the check of the screens would
        // prove nothing.
        foreach (var (tab, screen) in tabs.Reverse())
        {
            _app.Tap($"{Nav}/{tab}");
            AssertVisible(screen, Nav);
            Assert.Single(tabs, t => _app.Get<Toggle>($"{Nav}/{t.Item1}").IsOn);
        }
    }

    /// <summary>
    /// A null state leaves Messmanager as it starts. With orderInfoindex 0 the order confirmation
    /// goes back to shopping, with 1 to the user centre. The address editor goes to the
    /// confirmation when editAddress is 1; in the row that leaves it unset, the editor just closes
    /// and the screens under it stay.
    /// </summary>
    public static TheoryData<string[], Action<Messmanager>, string[]> BackCases => new()
    {
        // shown before the press (bottom first)                       state           shown after
        { new[] { UIName.UIHomePage, UIName.UICommodityDetails }, null, new[] { UIName.UIHomePage, Nav } },
        // The details ignore the press that closes the material sheet over them.
        { new[] { UIName.UIHomePage, UIName.UICommodityDetails, UIName.UIMaterialSelection }, null, new[] { UIName.UIHomePage, UIName.UICommodityDetails } },
        { new[] { UIName.UIConfirmOrder }, m => m.orderInfoindex = 0, new[] { UIName.UIShopping } },
        { new[] { UIName.UIConfirmOrder }, m => m.orderInfoindex = 1, new[] { UIName.UIUserCenter } },
        { new[] { UIName.UIEditAddress }, m => m.editAddress = 1, new[] { UIName.UIConfirmOrder } },
        { new[] { UIName.UIUserCenter, Nav, UIName.UIEditAddress }, null, new[] { UIName.UIUserCenter, Nav } },
        { new[] { UIName.UIEditCollect }, null, new[] { UIName.UICollect, Nav } },
        { new[] { UIName.UIEditShopping }, null, new[] { UIName.UIShopping } },
        { new[] { UIName.UIUserCenter, Nav, UIName.UIOrderDetails }, null, new[] { UIName.UIUserCenter, Nav } },
        { new[] { UIName.UISelectAddress }, null, new string[0] },
        // Screens that ignore the key.
        { new[] { UIName.UIHomePage, Nav }, null, new[] { UIName.UIHomePage, Nav } },
        { new[] { UIName.UICollect, Nav }, null, new[] { UIName.UICollect, Nav } },
        { new[] { UIName.UIShopping, Nav }, null, new[] { UIName.UIShopping, Nav } },
        { new[] { UIName.UIDiscountCode }, null, new[] { UIName.UIDiscountCode } },
        { new[] { UIName.UIStart }, null, new[] { UIName.UIStart } },
    };

    [Theory]
    [MemberData(nameof(BackCases))]
    public void Each_shown_screen_answers_the_back_key_by_its_own_rule(string[] before, Action<Messmanager> state, string[] after)
    {
        state?.Invoke(Messmanager.Instance);
        Show(before);
        _app.Back();
        AssertVisible(after);
        // The row that sets editAddress to 1 shows that the back step also clears it, so the value
        // does not linger to steer a later visit to the address editor.
        Assert.Equal(0, Messmanager.Instance.editAddress);
    }

    [Fact]
    public void The_title_bar_arrow_goes_back_as_the_key_does()
    {
        Show(UIName.UIShopping, UIName.UIEditShopping);
        _app.Tap($"{UIName.UIEditShopping}/m_btn_back");
        AssertVisible(UIName.UIShopping);
    }

    [Fact]
    public void Off_the_phone_no_screen_reacts_to_the_back_key()
    {
        // With the Android flag off, the same two screens from which the arrow leads back must
        // stay as they are when the key is pressed.
        Device.IsAndroid = false;
        Show(UIName.UIShopping, UIName.UIEditShopping);
        _app.Back();
        AssertVisible(UIName.UIShopping, UIName.UIEditShopping);
    }
}

using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The bottom tab bar: four tabs in one exclusive group, each switching to its main screen
/// (all screens hidden first, so the target refreshes), the bar shown with it.
/// </summary>
/// <remarks>
/// Each tab holds its unselected picture (grey icon and title, node "Unselected") and its
/// selected one (accent colour, node "Selected"); only the one matching the tab's state shows.
/// Screens that return to a main screen (the login opens the home page) show it and the bar
/// without a tab; when the bar shows, the tab of the main screen shown with it is put on
/// silently, so the bar never marks another screen than the one in view and that screen's tab
/// is not dead (tapping the tab that is on does nothing).
/// </remarks>
public sealed class UINavigation : UIScene
{
    public const string UnselectedPicture = "Unselected";
    public const string SelectedPicture = "Selected";

    public Toggle m_tog_homePage;
    public Toggle m_tog_collect;
    public Toggle m_tog_Shopping;
    public Toggle m_tog_user;

    /// <summary>The navigation bar, stored when its object is created (one per running app).</summary>
    public static UINavigation _instance => AppSession.Current.Single<UINavigation>();

    protected override void OnCreated()
    {
        AppSession.Current.SetSingle(this);
        foreach (var (tab, _) in Tabs) ShowPicture(tab, tab.IsOn);
    }

    protected override void OnSetup()
    {
        base.OnSetup();
        foreach (var (tab, target) in Tabs)
            tab.onValueChanged.AddListener(isOn => OnTab(tab, target, isOn));
    }

    protected override void OnShown()
    {
        var ui = UIManager.Instance;
        if (ui == null) return;
        foreach (var (tab, target) in Tabs)
        {
            if (tab.IsOn || !ui.IsVisible(target)) continue;
            tab.SetIsOnWithoutNotify(true);
            foreach (var (other, _) in Tabs) ShowPicture(other, other.IsOn);
            return;
        }
    }

    private (Toggle Tab, string Target)[] Tabs =>
    [
        (m_tog_homePage, UIName.UIHomePage),
        (m_tog_collect, UIName.UICollect),
        (m_tog_Shopping, UIName.UIShopping),
        (m_tog_user, UIName.UIUserCenter),
    ];

    private static void OnTab(Toggle tab, string target, bool isOn)
    {
        ShowPicture(tab, isOn);
        if (!isOn) return;
        var ui = UIManager.Instance;
        ui.AllSetVisBle();
        ui.SetVisible(target, true);
        ui.SetVisible(UIName.UINavigation, true);
    }

    private static void ShowPicture(Toggle tab, bool isOn)
    {
        tab.Node.FindChild(UnselectedPicture)?.SetActive(!isOn);
        tab.Node.FindChild(SelectedPicture)?.SetActive(isOn);
    }
}

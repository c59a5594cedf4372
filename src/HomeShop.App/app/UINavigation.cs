using HomeShop.Engine.Scene;
using HomeShop.Engine.UI;

namespace HomeShop.App;

/// <summary>
/// The bottom tab bar: four tabs in one exclusive group, each switching to its main screen
/// (all screens hidden first, so the target refreshes), the bar shown with it.
/// </summary>
/// <remarks>
/// Each tab holds its unselected picture (grey icon and title, node "Unselected") and its
/// selected one (accent colour, node "Selected"); only the one matching the tab's state shows.
/// </remarks>
public sealed class UINavigation : UIScene
{
    public const string UnselectedPicture = "Unselected";
    public const string SelectedPicture = "Selected";

    public static UINavigation _instance;

    public Toggle m_tog_homePage;
    public Toggle m_tog_collect;
    public Toggle m_tog_Shopping;
    public Toggle m_tog_user;
    /// <summary>Part of the bar's layout; the bar gives it no behaviour.</summary>
    public Button m_btn_back;

    protected override void OnCreated()
    {
        _instance = this;
        foreach (var (tab, _) in Tabs) ShowPicture(tab, tab.IsOn);
    }

    protected override void OnSetup()
    {
        base.OnSetup();
        foreach (var (tab, target) in Tabs)
            tab.onValueChanged.AddListener(isOn => OnTab(tab, target, isOn));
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

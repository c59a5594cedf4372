/*
 * Supplies the string keys through which screens reach each other: UIManager files each screen
 * under its node name, and callers pass these constants to its lookups. The match is
 * case-sensitive, and SetVisible ignores an unregistered name, so a constant that differs from its
 * node's name leaves that screen unshown without an error. A new constant must also be added to
 * All by hand.
 */
namespace HomeShop.App;

/// <summary>The scene names of the 21 screens; each screen object is named exactly so.</summary>
public static class UIName
{
    /// <summary>
    /// InitializeUIs hides this screen with the others, so the splash shows itself again by this
    /// name straight afterwards.
    /// </summary>
    public const string UIStart = "UIScene_Start";
    public const string UILogin = "UIScene_Login";
    public const string UIModifyName = "UIScene_ModifyName";
    public const string UIUserinfo = "UIScene_Userinfo";
    public const string UIUserCenter = "UIScene_UserCenter";
    public const string UIOrderDetails = "UIScene_OrderDetails";
    public const string UIEditAddress = "UIScene_EditAddress";
    public const string UICollect = "UIScene_Collect";
    public const string UIEditCollect = "UIScene_EditCollect";
    public const string UIShopping = "UIScene_Shopping";
    public const string UIEditShopping = "UIScene_EditShopping";
    public const string UIConfirmOrder = "UIScene_ConfirmOrder";
    public const string UIDiscountCode = "UIScene_DiscountCode";
    public const string UIRegister = "UIScene_Register";
    public const string UIHomePage = "UIScene_HomePage";
    public const string UIForgetPassword = "UIScene_ForgetPassword";
    public const string UICommodityDetails = "UIScene_CommodityDetails";
    /// <summary>
    /// Show this after the main screen: UINavigation.OnShown puts on the tab whose target is
    /// already visible.
    /// </summary>
    public const string UINavigation = "UIScene_Navigation";
    public const string UISelectAddress = "UIScene_SelectAddress";
    public const string UIMaterialSelection = "UIScene_MaterialSelection";
    public const string UICallcustomer = "UIScene_Callcustomer";

    /// <summary>Every scene name, in the order of the screen table.</summary>
    public static readonly string[] All =
    {
        UIStart, UILogin, UIModifyName, UIUserinfo, UIUserCenter, UIOrderDetails, UIEditAddress,
        UICollect, UIEditCollect, UIShopping, UIEditShopping, UIConfirmOrder, UIDiscountCode,
        UIRegister, UIHomePage, UIForgetPassword, UICommodityDetails, UINavigation,
        UISelectAddress, UIMaterialSelection, UICallcustomer,
    };
}

/// <summary>A screen's kind; set per screen in the scene data, read by nothing.</summary>
public enum ESceneType { Main = 0, Nomal = 1, Popup = 2, Announce = 3 }

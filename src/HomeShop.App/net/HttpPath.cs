using HomeShop.App.Util;
using HomeShop.Engine.Platform;

namespace HomeShop.App.Net;

/// <summary>The endpoint paths, and the names the screens use for the current session's server address and login token.</summary>
public static class HttpPath
{
    public const string HttpPost_loginSignin = "/login/register";
    public const string HttpPost_loginLogin = "/login/login";
    public const string HttpPost_loginSend = "/login/send";
    public const string HttpPost_logincheck = "/login/check";
    public const string HttpPost_loginLogincode = "/login/logincode";
    public const string HttpPost_userRegister = "/login/changepas";
    public const string HttpPost_homeIndex = "/home/index";
    public const string HttpPost_homeSearch = "/home/search";
    public const string HttpPost_HomeTypegoods = "/home/typegoods";
    public const string HttpPost_OrderInfo = "/order/info";
    public const string HttpPost_OrderDiscount = "/order/discount";
    public const string HttpPost_OrderCreated = "/order/created";
    public const string HttpPost_OrderList = "/order/list";
    public const string HttpPost_Orderdel = "/order/del";
    public const string HttpPost_OrderPay = "/order/pay";
    public const string HttpPost_userUpload = "/user/upload";
    public const string HttpPost_userEdit = "/user/edit";
    public const string HttpPost_goodsInfo = "/goods/info";
    public const string HttpPost_goodsYorncollect = "/goods/yorncollect";
    public const string HttpPost_goodsCollectlist = "/goods/collectlist";
    public const string HttpPost_usersGetaddressr = "/user/getaddress";
    public const string HttpPost_usersAddress = "/user/address";
    public const string HttpPost_usersEditaddress = "/user/editaddress";
    public const string HttpPost_usersdel = "/user/del";
    public const string HttpPost_loginOff = "/api/login/off";
    public const string HttpPost_loginLogout = "/login/logout";

    /// <summary>The settings key that holds the shop server's address.</summary>
    public const string BaseUrlSetting = "server_url";

    /// <summary>The address used when none is configured: the shop server run alone on this machine.</summary>
    public const string DefaultBaseUrl = "http://127.0.0.1:5080";

    /// <inheritdoc cref="AppSession.BaseUrl"/>
    public static string BaseUrl
    {
        get => AppSession.Current.BaseUrl;
        set => AppSession.Current.BaseUrl = value;
    }

    /// <inheritdoc cref="AppSession.Token"/>
    public static string Token
    {
        get => AppSession.Current.Token;
        set => AppSession.Current.Token = value;
    }

    /// <summary>The address configured in <paramref name="settings"/>, or none when none is.</summary>
    public static string ConfiguredBaseUrl(SettingsStore settings)
    {
        string value = settings?.GetString(BaseUrlSetting);
        return string.IsNullOrWhiteSpace(value) ? null : value.Trim().TrimEnd('/');
    }

    /// <summary>Takes <see cref="BaseUrl"/> from the settings (the default when none is configured).</summary>
    public static void LoadBaseUrl(SettingsStore settings) => BaseUrl = ConfiguredBaseUrl(settings);

    /// <summary>The base address followed directly by <paramref name="path"/>.</summary>
    public static string Splicing(string path) => StringExtension.ConcatExample(BaseUrl, path);
}

using HomeShop.App.Util;
using HomeShop.Engine.Platform;

namespace HomeShop.App.Net;

/// <summary>The endpoint paths, the shop server's base address and the login token.</summary>
public static class HttpPath
{
    public static string HttpPost_loginSignin = "/login/register";
    public static string HttpPost_loginLogin = "/login/login";
    public static string HttpPost_loginSend = "/login/send";
    public static string HttpPost_logincheck = "/login/check";
    public static string HttpPost_loginLogincode = "/login/logincode";
    public static string HttpPost_userRegister = "/login/changepas";
    public static string HttpPost_homeIndex = "/home/index";
    public static string HttpPost_homeSearch = "/home/search";
    public static string HttpPost_HomeTypegoods = "/home/typegoods";
    public static string HttpPost_OrderInfo = "/order/info";
    public static string HttpPost_OrderDiscount = "/order/discount";
    public static string HttpPost_OrderCreated = "/order/created";
    public static string HttpPost_OrderList = "/order/list";
    public static string HttpPost_Orderdel = "/order/del";
    public static string HttpPost_userUpload = "/user/upload";
    public static string HttpPost_userEdit = "/user/edit";
    public static string HttpPost_goodsInfo = "/goods/info";
    public static string HttpPost_goodsYorncollect = "/goods/yorncollect";
    public static string HttpPost_goodsCollectlist = "/goods/collectlist";
    public static string HttpPost_usersGetaddressr = "/user/getaddress";
    public static string HttpPost_usersAddress = "/user/address";
    public static string HttpPost_usersEditaddress = "/user/editaddress";
    public static string HttpPost_usersdel = "/user/del";
    public static string HttpPost_loginOff = "/api/login/off";

    /// <summary>The settings key that holds the shop server's address.</summary>
    public const string BaseUrlSetting = "server_url";

    /// <summary>The address used when none is configured: the shop server run alone on this machine.</summary>
    public const string DefaultBaseUrl = "http://127.0.0.1:5080";

    private static string _baseUrl = DefaultBaseUrl;

    /// <summary>
    /// Scheme and host of the shop server, without a trailing slash. Setting it changes the
    /// address for this run only; the configured address lives in the settings store.
    /// </summary>
    public static string BaseUrl
    {
        get => _baseUrl;
        set => _baseUrl = string.IsNullOrWhiteSpace(value) ? DefaultBaseUrl : value.Trim().TrimEnd('/');
    }

    /// <summary>The login token; kept in memory only, never in settings or files, and never logged.</summary>
    public static string Token;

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

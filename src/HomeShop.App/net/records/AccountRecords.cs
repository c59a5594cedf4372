namespace HomeShop.App.Net;

/// <summary>The logged-in user, as the login answers give it.</summary>
public class LoginLogin
{
    /// <summary>The login token; goes into <see cref="HttpPath.Token"/> and nowhere else.</summary>
    public string token;
    public string id;
    public string mobile;
    public string nickname;
    public string username;
    /// <summary>Picture path of the user's avatar.</summary>
    public string avatar;
    /// <summary>A fresh device cookie for this device and account (<see cref="DeviceCookies"/>); a secret, never logged.</summary>
    public string device;
}

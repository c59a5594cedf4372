namespace HomeShop.App.State;

/// <summary>The logged-in user; empty until a login fills it.</summary>
public class BasePlayer
{
    private string id;
    private string mobile;
    private string nickname;
    private string username;
    private string avatar;

    public string Id { get => id; set => id = value; }
    public string Mobile { get => mobile; set => mobile = value; }
    public string Nickname { get => nickname; set => nickname = value; }
    public string Username { get => username; set => username = value; }
    /// <summary>Picture path of the avatar.</summary>
    public string Avatar { get => avatar; set => avatar = value; }
}

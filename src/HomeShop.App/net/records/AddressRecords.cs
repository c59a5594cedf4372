namespace HomeShop.App.Net;

/// <summary>A delivery address.</summary>
public class UsersGetaddressr
{
    public string id;
    public string user_id;
    /// <summary>Consignee.</summary>
    public string user_name;
    public string user_mobile;
    public string city;
    public string area;
    /// <summary>Street and house.</summary>
    public string address;
    public string created_at;
    /// <summary>"1" marks the default address.</summary>
    public string acquiesce;
}

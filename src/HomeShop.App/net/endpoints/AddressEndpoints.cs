using HomeShop.Engine.Platform;

namespace HomeShop.App.Net;

/// <summary>The user's addresses.</summary>
public class HttpPostUsersGetaddressr : HttpPostBase<HttpPostUsersGetaddressr.AccepUsersGetaddressr>
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_usersGetaddressr);

    public static WebForm CreateForm() => new WebForm();

    /// <summary>
    /// Each entry's id and acquiesce are strings, so they can go back into the edit form without
    /// conversion.
    /// </summary>
    public class AccepUsersGetaddressr : JsonResponesBase { public List<UsersGetaddressr> data; }
}

/// <summary>Adds an address; "acquiesce" "1" (sent only then) makes it the default.</summary>
public class HttpPostUsersAddress : HttpPostBase
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_usersAddress);

    public static WebForm CreateForm(string user_name, string user_mobile, string city, string area, string address,
        string acquiesce = null)
    {
        var form = new WebForm()
            .AddField("user_name", user_name).AddField("user_mobile", user_mobile)
            .AddField("city", city).AddField("area", area).AddField("address", address);
        // Null leaves the field out entirely; any other value, "0" included, is added last.
        return acquiesce == null ? form : form.AddField("acquiesce", acquiesce);
    }
}

/// <summary>Edits an address; "acquiesce" "1" makes it the default, "0" not.</summary>
public class HttpPostUsersEditaddress : HttpPostBase
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_usersEditaddress);

    /// <summary>
    /// Unlike the add form, acquiesce is added unconditionally here, so the caller must choose a
    /// value each time.
    /// </summary>
    public static WebForm CreateForm(string user_name, string user_mobile, string city, string area, string address,
        string id, string acquiesce) =>
        new WebForm()
            .AddField("user_name", user_name).AddField("user_mobile", user_mobile)
            .AddField("city", city).AddField("area", area).AddField("address", address)
            .AddField("id", id).AddField("acquiesce", acquiesce);
}

/// <summary>Deletes an address.</summary>
public class HttpPost_userDel : HttpPostBase
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_usersdel);

    public static WebForm CreateForm(string id) => new WebForm().AddField("id", id);

    /// <summary>
    /// Adds no data field, so only the envelope's code, msg and time are read.
    /// </summary>
    public class AccepuserDel : JsonResponesBase { }
}

using HomeShop.Engine.Platform;

namespace HomeShop.App.Net;

/// <summary>Renames the user.</summary>
public class HttpPostUserEdit : HttpPostBase
{
    public override void InitForm() => SetUrl(HttpPath.HttpPost_userEdit);

    public static WebForm CreateForm(string id, string nickname) =>
        new WebForm().AddField("id", id).AddField("nickname", nickname);

    public class AccepUserEdit : JsonResponesBase { }
}

/// <summary>Uploads a new avatar picture.</summary>
public class HttpPostUserUpload : HttpPostBase<HttpPostUserUpload.AccepHeadPath>
{
    public const string ImageFileName = "test.jpg";
    public const string ImageContentType = "image/png";

    public override void InitForm() => SetUrl(HttpPath.HttpPost_userUpload);

    /// <summary>A multipart form: the picture as file part "image", then the user's "id".</summary>
    public static WebForm CreateForm(byte[] image, string id) =>
        new WebForm().AddFile("image", image, ImageFileName, ImageContentType).AddField("id", id);

    // Nested, unlike the other payload records, so that it never hides System.IO.Path.
    public class Path
    {
        /// <summary>The new avatar's picture path.</summary>
        public string path;
    }

    public class AccepHeadPath : JsonResponesBase { public Path data; }
}

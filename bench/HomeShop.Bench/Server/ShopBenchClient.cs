using System.Text.Json;

namespace HomeShop.Bench.Server;

/// <summary>The few shop calls the server benchmarks set themselves up with, as the app sends them.</summary>
internal static class ShopBenchClient
{
    /// <summary>A form request; gives the answer's data and throws when the shop refused it.</summary>
    public static async Task<JsonElement> Form(this HttpClient http, string path, string token, params (string Key, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        };
        if (token != null) request.Headers.Add("token", token);
        using var response = await http.SendAsync(request);
        var root = JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync()).RootElement.Clone();
        if (root.GetProperty("msg").GetString() != "success") throw new InvalidOperationException(path + " failed: " + root);
        return root.TryGetProperty("data", out var data) ? data : default;
    }

    /// <summary>Registers <paramref name="mobile"/> through the SMS check and logs in; gives the login data.</summary>
    public static async Task<JsonElement> RegisterAndLogIn(this HttpClient http, string mobile, string password, Func<string> lastCode)
    {
        await http.Form("/login/send", null, ("mobile", mobile), ("event", "1"));
        await http.Form("/login/check", null, ("mobile", mobile), ("event", "1"), ("code", lastCode()));
        await http.Form("/login/register", null, ("username", mobile), ("password", password), ("mobile", mobile));
        return await http.Form("/login/login", null, ("mobile", mobile), ("password", password));
    }

    /// <summary>Uploads <paramref name="picture"/> as the avatar, as the app does; "accepted", or the refusal's text.</summary>
    public static async Task<string> UploadAvatar(this HttpClient http, byte[] picture, string token, string id)
    {
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(picture);
        file.Headers.ContentType = new("image/png");
        form.Add(file, "image", "test.jpg");
        form.Add(new StringContent(id), "id");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/user/upload") { Content = form };
        request.Headers.Add("token", token);
        using var response = await http.SendAsync(request);
        var root = JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync()).RootElement;
        return root.GetProperty("msg").GetString() == "success" ? "accepted" : root.GetProperty("data").GetString()!;
    }
}

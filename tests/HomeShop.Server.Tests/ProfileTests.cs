/*
 * Covers what users do to their own account: nickname, avatar picture and cancellation. Requests
 * carry both an id and a token, and the tests set the two against each other to show that only the
 * token's own account can be changed. Results are mostly read back through a new login, whose
 * answer carries the nickname and avatar. Picture and Png draw test images in memory, and Upload
 * posts them as a multipart form.
 */
using System.Net.Http.Headers;
using SkiaSharp;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

public abstract class ProfileTests(ShopFixture shop)
{
    [ShopFact]
    public async Task Nickname_changes_only_for_the_callers_own_id()
    {
        var user = await shop.NewUser();
        var other = await shop.NewUser();
        Succeeded(await shop.Post("/user/edit", new { id = user.Id, nickname = "小王Home2025" }, user.Token));
        Assert.Equal("无权操作其他用户的账号", Failed(await shop.Post("/user/edit", new { id = other.Id, nickname = "黑客" }, user.Token)));
        Assert.Equal("昵称不能为空", Failed(await shop.Post("/user/edit", new { id = user.Id, nickname = "" }, user.Token)));
        // 21 characters is one over the limit of 20.
        Assert.Equal("昵称不能超过20个字符", Failed(await shop.Post("/user/edit", new { id = user.Id, nickname = new string('家', 21) }, user.Token)));
        Assert.Equal("请先登录", Failed(await shop.Post("/user/edit", new { id = user.Id, nickname = "x" })));

        var login = Succeeded(await shop.Post("/login/login", new { mobile = user.Mobile, password = user.Password }));
        Assert.Equal("小王Home2025", login.GetProperty("nickname").GetString());
        // The other user logs in to show that the refused change really left that account alone.
        var otherLogin = Succeeded(await shop.Post("/login/login", new { mobile = other.Mobile, password = other.Password }));
        Assert.NotEqual("黑客", otherLogin.GetProperty("nickname").GetString());
    }

    [ShopFact]
    public async Task An_uploaded_picture_is_stored_under_a_server_name_and_served()
    {
        var user = await shop.NewUser();
        // The file name tries to climb out of the folder and brings its own extension; neither may
        // show up in the stored path.
        var answer = await Upload(user, Png(900, 600), "../../evil.php");
        var path = Succeeded(answer).GetProperty("path").GetString()!;
        // The name is built from the user's id and 24 hex digits, and ends in .jpg although a PNG
        // was sent.
        Assert.Matches($"^/uploads/avatars/{user.Id}_[0-9a-f]{{24}}\\.jpg$", path);

        var bytes = await shop.Http.GetByteArrayAsync(path);
        using var served = SKBitmap.Decode(bytes);
        Assert.Equal(512, served.Width); // scaled down, aspect kept
        // 600 * 512 / 900 = 341.33, which becomes 341.
        Assert.Equal(341, served.Height);
        var login = Succeeded(await shop.Post("/login/login", new { mobile = user.Mobile, password = user.Password }));
        Assert.Equal(path, login.GetProperty("avatar").GetString());
    }

    [ShopTheory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    [InlineData(SKEncodedImageFormat.Webp)]
    public async Task Large_photos_of_each_format_come_out_at_512_pixels(SKEncodedImageFormat format)
    {
        var user = await shop.NewUser();
        var path = Succeeded(await Upload(user, Picture(4000, 3000, format))).GetProperty("path").GetString()!;
        using var served = SKBitmap.Decode(await shop.Http.GetByteArrayAsync(path));
        // 4000 by 3000 scales by 512 / 4000 to 512 by 384.
        Assert.Equal((512, 384), (served.Width, served.Height));
        // Samples the middle of the one-colour picture. Lossy coding may shift it a little, so red
        // may lie within 6 of 154.
        Assert.Equal(new SKColor(0x9A, 0x32, 0x2F).Red, served.GetPixel(256, 192).Red, 6f);
    }

    [ShopFact]
    public async Task Uploads_that_are_not_pictures_or_too_big_are_refused()
    {
        var user = await shop.NewUser();
        Assert.Contains("格式", Failed(await Upload(user, "<?php echo 1; ?>"u8.ToArray())));
        // PNG magic bytes in front of garbage: sniffing passes, decoding does not
        Assert.Contains("请换一张", Failed(await Upload(user, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5, 6, 7, 8])));
        // A real PNG header followed by zeros, 6 MB in all, so the size is what has to be refused.
        var huge = new byte[6 * 1024 * 1024];
        Png(10, 10).CopyTo(huge, 0);
        Assert.Equal("图片不能超过5MB", Failed(await Upload(user, huge)));
        var other = await shop.NewUser();
        // A good, small picture, so only the foreign id can cause the refusal.
        Assert.Equal("无权操作其他用户的账号", Failed(await Upload(user, Png(20, 20), id: other.Id)));
    }

    [ShopFact]
    public async Task Cancelling_the_account_revokes_its_tokens_and_frees_the_mobile()
    {
        var user = await shop.NewUser();
        Assert.Equal("无权操作其他用户的账号", Failed(await shop.Post("/api/login/off", new { id = "1" }, user.Token)));
        Succeeded(await shop.Post("/api/login/off", new { id = user.Id }, user.Token));
        Assert.Equal("登录已失效，请重新登录", Failed(await shop.Post("/user/getaddress", null, user.Token)));
        Assert.Equal("该手机号未注册", Failed(await shop.Post("/login/login", new { mobile = user.Mobile, password = user.Password })));
        // The number can be sent a code with event 1 again once its account is gone. The @ only
        // lets C# use a keyword as a name; the field is called event.
        Succeeded(await shop.Post("/login/send", new { mobile = user.Mobile, @event = 1 }));
    }

    [ShopFact]
    public async Task Requests_racing_the_cancellation_of_their_account_are_refused_not_faults()
    {
        // The outcome depends on timing, so several rounds with a fresh user give the race more
        // chances to show.
        for (var round = 0; round < 3; round++)
        {
            var user = await shop.NewUser();
            // ToList starts all twelve requests at once. Without it the lazy Select would send
            // them only in WhenAll, after the cancellation had finished, and there would be no
            // race.
            var racing = Enumerable.Range(0, 12).Select(i => i % 2 == 0
                ? shop.Post("/goods/yorncollect", new { goods_id = $"[{i + 1}]", type = 1 }, user.Token)
                : shop.Post("/user/address", new { user_name = "张三", user_mobile = "13912345678", city = "浙江省", area = "杭州市", address = "文三路" + i }, user.Token)).ToList();
            Succeeded(await shop.Post("/api/login/off", new { id = user.Id }, user.Token));
            // Either a success or a refusal is fine, depending on who came first; only a server
            // fault fails the test.
            foreach (var answer in await Task.WhenAll(racing))
                Assert.NotEqual(500, answer.GetProperty("code").GetInt32());
        }
    }

    /// <summary>
    /// Sends the picture with the user's token and, unless another id is given, the user's own id.
    /// The part is labelled image/png whatever the bytes are, so the label says nothing about the
    /// real format.
    /// </summary>
    private async Task<System.Text.Json.JsonElement> Upload(User user, byte[] bytes, string fileName = "test.jpg", string? id = null)
    {
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, "image", fileName);
        form.Add(new StringContent(id ?? user.Id), "id");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/user/upload") { Content = form };
        return await shop.Send(request, user.Token);
    }

    private static byte[] Png(int width, int height) => Picture(width, height, SKEncodedImageFormat.Png);

    /// <summary>
    /// Paints one flat colour, which the format test looks for again after scaling. The 90 is the
    /// encoder's quality setting.
    /// </summary>
    private static byte[] Picture(int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(0x9A, 0x32, 0x2F));
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }
}

public sealed class ProfileTestsOnSqlite(ShopFixture shop) : ProfileTests(shop), IClassFixture<ShopFixture>;

public sealed class ProfileTestsOnPostgres(PostgresShop shop) : ProfileTests(shop), IClassFixture<PostgresShop>, IOnPostgres;

using System.Text;
using Microsoft.Extensions.Logging;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

/// <summary>A refused body's answer, and its reason in the log at debug level, never the body itself.</summary>
public abstract class RefusalLogTests(Store store)
{
    [ShopFact]
    public async Task Oversized_and_unreadable_forms_name_their_reason_at_debug_level_only()
    {
        var shop = new ShopFixture { Store = store, Log = new RecordedLog { MinimumLevel = LogLevel.Debug } };
        await shop.InitializeAsync();
        try
        {
            // too many fields, or too long a one, is an oversized form: 413
            var many = string.Join("&", Enumerable.Range(0, 200).Select(i => $"f{i}=secret-marker"));
            Assert.Equal("请求内容过大", Failed(await Raw(shop, "/home/search", "application/x-www-form-urlencoded", many)));
            Assert.Equal("请求内容过大", Failed(await Raw(shop, "/home/search", "application/x-www-form-urlencoded", "key=" + new string('v', 20_000))));
            // a body the reader cannot read at all is a malformed one
            Assert.Equal("请求格式错误", Failed(await Raw(shop, "/goods/info", "multipart/form-data; boundary=b", "--b\r\nContent-Disposition: form-data; name=\"id\"\r\n\r\nsecret-marker")));
            // an upload without a token is turned away before its body is read
            Assert.Equal("请先登录", Failed(await Raw(shop, "/user/upload", "multipart/form-data; boundary=b", "--b\r\nsecret-marker")));

            var refusals = shop.Log.Lines.Where(line => line.StartsWith("Debug") && line.Contains("refused")).ToList();
            Assert.Equal(3, refusals.Count);
            Assert.Contains(refusals, line => line.Contains("/home/search") && line.Contains("InvalidDataException") && line.Contains("count limit"));
            Assert.Contains(refusals, line => line.Contains("/goods/info") && line.Contains("IOException"));
            Assert.DoesNotContain(shop.Log.Lines, line => line.Contains("secret-marker"));
            Assert.DoesNotContain(shop.Log.Lines, line => !line.StartsWith("Debug") && !line.StartsWith("Information") && !line.StartsWith("Trace"));
        }
        finally
        {
            await shop.DisposeAsync();
        }
    }

    private static async Task<System.Text.Json.JsonElement> Raw(ShopFixture shop, string path, string contentType, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return await shop.Send(request);
    }
}

public sealed class RefusalLogTestsOnSqlite() : RefusalLogTests(Store.Sqlite);

public sealed class RefusalLogTestsOnPostgres() : RefusalLogTests(Store.Postgres), IOnPostgres;

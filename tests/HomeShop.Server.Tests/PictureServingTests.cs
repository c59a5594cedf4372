/*
 * Fetches pictures over HTTP and checks their caching contract. For a goods picture, a category
 * picture and a freshly uploaded avatar, a plain GET yields the ETag and bytes that two
 * conditional GETs are then compared with: a matching tag must give an empty 304, another tag the
 * full picture again. Two sealed classes run the same test, one per store.
 */
using System.Net;
using System.Net.Http.Headers;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

/// <summary>Pictures by GET from either store (a folder on SQLite, the database on PostgreSQL): cacheable, and a conditional GET answered 304.</summary>
public abstract class PictureServingTests(ShopFixture shop)
{
    [ShopFact]
    public async Task Catalogue_pictures_and_avatars_carry_an_etag_and_a_conditional_get_is_answered_304()
    {
        var user = await shop.NewUser();
        // The upload is a PNG but is expected back as image/jpeg below, so the server re-encodes
        // avatars. Its path is taken from the answer because the server chooses it.
        var avatar = Succeeded(await shop.UploadAvatar(user, CatalogueFiles.Draw(SkiaSharp.SKColors.Teal, SkiaSharp.SKEncodedImageFormat.Png, 64)))
            .GetProperty("path").GetString()!;

        foreach (var (path, type) in new[] { ("/uploads/goods/3_face.jpg", "image/jpeg"), ("/uploads/category/1.png", "image/png"), (avatar, "image/jpeg") })
        {
            using var first = await shop.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            Assert.Equal(type, first.Content.Headers.ContentType?.MediaType);
            // 86400 seconds let browsers and shared caches reuse a picture for a day without
            // asking.
            Assert.Equal("public, max-age=86400", first.Headers.CacheControl?.ToString());
            var tag = first.Headers.ETag ?? throw new Xunit.Sdk.XunitException($"{path} has no ETag");
            var bytes = await first.Content.ReadAsByteArrayAsync();
            Assert.NotEmpty(bytes);

            using var conditional = new HttpRequestMessage(HttpMethod.Get, path);
            conditional.Headers.IfNoneMatch.Add(tag);
            using var again = await shop.Http.SendAsync(conditional);
            Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
            Assert.Empty(await again.Content.ReadAsByteArrayAsync());

            // A request message can be sent once, so this needs a new one. The tag's inner quotes
            // are part of the ETag syntax, and the constructor throws without them.
            using var stale = new HttpRequestMessage(HttpMethod.Get, path);
            stale.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"not-this-one\""));
            using var changed = await shop.Http.SendAsync(stale);
            Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
            Assert.Equal(bytes, await changed.Content.ReadAsByteArrayAsync());
        }
        Assert.Equal(HttpStatusCode.NotFound, (await shop.Http.GetAsync("/uploads/goods/999999_face.jpg")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await shop.Http.GetAsync("/uploads/../shop.db")).StatusCode);
    }
}

public sealed class PictureServingTestsOnSqlite(ShopFixture shop) : PictureServingTests(shop), IClassFixture<ShopFixture>;

public sealed class PictureServingTestsOnPostgres(PostgresShop shop) : PictureServingTests(shop), IClassFixture<PostgresShop>, IOnPostgres;

/*
 * Runs a small Kestrel server on loopback that plays the shop for one benchmark. Start builds two
 * JSON answers once, then answers each request by its path: picture bytes, one of the two answers,
 * or an empty success. The caller hands BaseUrl to the app and disposes the object to stop the
 * server.
 */
using System;
using System.Linq;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace HomeShop.Bench.App;

/// <summary>
/// A shop whose home page lists <c>goods</c> goods in one sub-category, every one with the same
/// hostile picture (a small file that describes a huge picture), each under an address of its own.
/// </summary>
internal sealed class HostilePictureShop : IDisposable
{
    private readonly WebApplication _app;

    private HostilePictureShop(WebApplication app, string baseUrl) { _app = app; BaseUrl = baseUrl; }

    public string BaseUrl { get; }

    public static HostilePictureShop Start(byte[] picture, int goods)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the address is known only once the server
        // has started.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        string Ok(object data) => JsonSerializer.Serialize(new { code = 1, msg = "success", time = "1700000000", data });
        string index = Ok(new
        {
            goods_hot = Array.Empty<object>(),
            goods_type = new[] { new { id = 1, name = "客厅", pid = "0", son = new[] { new { id = 2, name = "沙发", pid = "1" } } } },
        });
        // With goods = 35 the addresses run from /bomb/1.png to /bomb/35.png.
        string list = Ok(new
        {
            ID = 2,
            data1 = Enumerable.Range(1, goods).Select(i => new { id = i, name = $"沙发{i}", face_img = $"/bomb/{i}.png", money = "19900", category_id = "1", category_two_id = "2", is_collect = "0" }),
        });
        app.Run(async context =>
        {
            string path = context.Request.Path.Value ?? "";
            // The number in the address is not checked; any path under /bomb/ gets the shared
            // bytes.
            if (path.StartsWith("/bomb/", StringComparison.Ordinal))
            {
                context.Response.ContentType = "image/png";
                await context.Response.Body.WriteAsync(picture);
                return;
            }
            context.Response.ContentType = "application/json; charset=utf-8";
            // Other paths still get a success envelope, with null data, rather than a 404.
            await context.Response.WriteAsync(path == "/home/index" ? index : path == "/home/typegoods" ? list
                : "{\"code\":1,\"msg\":\"success\",\"time\":\"1700000000\",\"data\":null}");
        });
        app.StartAsync().GetAwaiter().GetResult();
        // Read after StartAsync, when the feature holds the port really bound.
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return new HostilePictureShop(app, url);
    }

    /// <summary>
    /// Blocks until the server has stopped, so a plain using is enough.
    /// </summary>
    public void Dispose() => _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

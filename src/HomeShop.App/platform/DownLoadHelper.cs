using System.Collections;
using System.Runtime.CompilerServices;
using HomeShop.App.Net;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Platform;
using SkiaSharp;

namespace HomeShop.App.Platform;

/// <summary>
/// Puts the shop server's pictures into raw images: at once from a cache that lives as long as
/// the process, or a moment later from a download.
/// </summary>
/// <remarks>
/// <para>The transfer and the decoding run on the thread pool; only setting the picture on the
/// raw image happens on the frame loop, so scrolling never waits for a picture.</para>
/// <para>Each raw image remembers the address it last asked for. A download that completes for an
/// older address (a recycled list cell that now shows other goods) is not set on it, but its
/// picture still enters the cache. The download routines belong to this object, not to the
/// screen that asked: hiding or destroying the screen does not stop them.</para>
/// <para>Requests are neither merged nor cancelled: two calls for the same uncached address start
/// two downloads; the first success fills the cache, the later one only its own raw image.</para>
/// </remarks>
public sealed class DownLoadHelper : MyMonoSingleton<DownLoadHelper>
{
    /// <summary>The resource name of the picture shown for goods without one.</summary>
    public const string PlaceholderName = "暂无图片";

    /// <summary>The server's way of saying "no picture".</summary>
    public const string NoPicturePath = "/0";

    /// <summary>Full address → decoded picture, this run's (<see cref="AppSession.Pictures"/>); entries are added, never replaced or removed.</summary>
    public static Dictionary<string, SKImage> TextureDic => AppSession.Current.Pictures;

    /// <summary>The address each raw image last asked for; forgets an image when it is collected.</summary>
    private static readonly ConditionalWeakTable<RawImage, string> s_lastAsked = new();

    private static SKImage s_placeholder;

    /// <summary>Picture downloads started and not yet set (or dropped) on the frame loop.</summary>
    public int InFlight { get; private set; }

    /// <summary>The packaged placeholder picture "暂无图片"; never in <see cref="TextureDic"/>.</summary>
    public static SKImage Placeholder => s_placeholder ??= LoadPlaceholder();

    /// <summary>Fills <paramref name="img"/> with the picture at the server path <paramref name="url"/>.</summary>
    /// <remarks>Until a download completes the raw image keeps what it showed before.</remarks>
    public void UpdateRawImage(RawImage img, string url)
    {
        ArgumentNullException.ThrowIfNull(img);
        if (string.IsNullOrEmpty(url) || url == NoPicturePath)
        {
            s_lastAsked.AddOrUpdate(img, string.Empty);
            img.Texture = Placeholder;
            return;
        }

        string address = HttpPath.BaseUrl + url;
        s_lastAsked.AddOrUpdate(img, address);
        if (TextureDic.TryGetValue(address, out var cached))
        {
            img.Texture = cached;
            return;
        }
        StartRoutine(DownLoadRawImage(img, address));
    }

    /// <summary>
    /// As <see cref="UpdateRawImage"/>, for a slot with a picture of its own beneath it (the
    /// avatar's person icon): without a path the slot is emptied, not given the placeholder.
    /// </summary>
    public void UpdateRawImageOrClear(RawImage img, string url)
    {
        if (string.IsNullOrEmpty(url) || url == NoPicturePath) Clear(img);
        else UpdateRawImage(img, url);
    }

    /// <summary>Empties <paramref name="img"/>; a download still on its way for it is no longer set on it.</summary>
    public static void Clear(RawImage img)
    {
        if (img == null) return;
        s_lastAsked.Remove(img);
        img.Texture = null;
    }

    /// <summary>Downloads the full address <paramref name="url"/> and sets it on <paramref name="img"/> if that still wants it.</summary>
    public IEnumerator DownLoadRawImage(RawImage img, string url)
    {
        InFlight++;
        var download = AppServices.Web.DownloadPictureAsync(WebRequest.Get(url));
        yield return download;
        InFlight--;

        var response = download.Result;
        if (!response.Succeeded)
        {
            PlatformLog.Error($"Picture {url}: {response.Error}");
            yield break;
        }

        var picture = response.Picture;
        bool wanted = img.Exists && s_lastAsked.TryGetValue(img, out var asked) && asked == url;
        if (wanted) img.Texture = picture;
        if (!TextureDic.TryAdd(url, picture) && !wanted)
            picture.Dispose(); // neither shown nor kept: an earlier download of the address won
    }

    private static SKImage LoadPlaceholder()
    {
        string file = Path.Combine(ShopApp.ContentFolder, "resources", PlaceholderName + ".png");
        try
        {
            var bytes = File.ReadAllBytes(file);
            var image = PictureDecoder.TryDecode(bytes, 4096L * 4096, out string error);
            if (image != null) return image;
            PlatformLog.Error($"The placeholder picture {file} cannot be read: {error}");
        }
        catch (IOException e)
        {
            PlatformLog.Error($"The placeholder picture {file} cannot be read: {e.Message}");
        }
        // Without the file, a plain warm tile still tells the shopper that no picture is there.
        using var surface = SKSurface.Create(new SKImageInfo(8, 8));
        surface.Canvas.Clear(new SKColor(0xF3, 0xEC, 0xE6));
        return surface.Snapshot();
    }
}

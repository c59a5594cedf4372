using System.Collections;
using HomeShop.Engine.Platform;
using SkiaSharp;

namespace HomeShop.App.Platform;

/// <summary>Downloads one picture from a full address, outside the picture cache.</summary>
public static class LoadImageMgr
{
    /// <summary>
    /// A routine the caller runs: downloads <paramref name="url"/> (no base address is added) and
    /// calls <paramref name="downloadEnd"/> on the frame loop with the picture, or with null when
    /// the download failed. The picture belongs to the caller.
    /// </summary>
    /// <remarks>
    /// The web client releases the connection and the request in every case, also when the
    /// routine is abandoned before the answer arrives (the transfer then ends on its own and its
    /// picture is left to the collector).
    /// </remarks>
    public static IEnumerator DownloadImage(string url, Action<SKImage> downloadEnd)
    {
        PlatformLog.Error("url: " + url);
        var download = AppServices.Web.DownloadPictureAsync(WebRequest.Get(url));
        yield return download;
        var response = download.Result;
        downloadEnd?.Invoke(string.IsNullOrEmpty(response.Error) ? response.Picture : null);
    }
}

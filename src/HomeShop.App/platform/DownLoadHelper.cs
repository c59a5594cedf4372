using System.Collections;
using System.Runtime.CompilerServices;
using HomeShop.App.Net;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;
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
/// two downloads; the first success fills the cache, and the later one is shown from it.</para>
/// <para>A picture is decoded for the size its raw image is drawn at, in the phone's pixels
/// (<see cref="DrawBound"/>), never larger than twice that, and the cache keeps pictures up to a
/// byte budget (<see cref="PictureCache"/>): a picture no slot holds may be evicted, and is
/// downloaded again when it is next asked for. While a sharper copy is on its way for a larger
/// slot, a smaller copy already kept is shown.</para>
/// </remarks>
public sealed class DownLoadHelper : MyMonoSingleton<DownLoadHelper>
{
    /// <summary>The resource name of the picture shown for goods without one.</summary>
    public const string PlaceholderName = "暂无图片";

    /// <summary>The server's way of saying "no picture".</summary>
    public const string NoPicturePath = "/0";

    /// <summary>Full address → decoded pictures, this run's (<see cref="AppSession.Pictures"/>), bounded by its budget.</summary>
    public static PictureCache TextureDic => AppSession.Current.Pictures;

    /// <summary>What each raw image last asked for; forgets an image when it is collected.</summary>
    private static readonly ConditionalWeakTable<RawImage, Slot> s_slots = new();

    private static SKImage s_placeholder;

    /// <summary>Downloads running at once; the rest wait in order (those on screen are never behind a long list).</summary>
    public const int MaxDownloads = 6;

    private readonly LinkedList<Ask> _waiting = new();
    private int _running;

    /// <summary>Picture downloads running or waiting their turn, not yet set (or dropped) on the frame loop.</summary>
    public int InFlight => _running + _waiting.Count;

    /// <summary>The packaged placeholder picture "暂无图片"; never in <see cref="TextureDic"/>.</summary>
    public static SKImage Placeholder => s_placeholder ??= LoadPlaceholder();

    /// <summary>Fills <paramref name="img"/> with the picture at the server path <paramref name="url"/>.</summary>
    /// <remarks>Until a download completes the raw image keeps what it showed before.</remarks>
    public void UpdateRawImage(RawImage img, string url)
    {
        ArgumentNullException.ThrowIfNull(img);
        var slot = SlotOf(img);
        slot.GivenBack = false;
        if (string.IsNullOrEmpty(url) || url == NoPicturePath)
        {
            slot.Address = string.Empty;
            img.Texture = Placeholder;
            return;
        }
        Fetch(img, slot, HttpPath.BaseUrl + url);
    }

    private void Fetch(RawImage img, Slot slot, string address)
    {
        slot.Address = address;
        slot.AskedAt = img.Node?.Scene?.DrawCount ?? 0;
        var bound = DrawBound(img);
        if (TextureDic.TryGet(address, bound, out var cached))
        {
            Show(img, slot, cached);
            return;
        }
        // A smaller copy (from a smaller slot) while the sharper one comes.
        if (TextureDic.TryGetAny(address, out var smaller)) Show(img, slot, smaller);
        _waiting.AddLast(new Ask(img, slot, address, bound));
        Pump();
    }

    /// <summary>
    /// Starts waiting downloads while fewer than <see cref="MaxDownloads"/> run. An ask its slot no
    /// longer makes is dropped; a slot that a draw since the ask did not reach (scrolled out of
    /// view, on a hidden screen) is set aside, emptied, and asks again when a draw reaches it: a
    /// list of thousands fetches what is looked at, not everything it was filled with.
    /// </summary>
    private void Pump()
    {
        while (_running < MaxDownloads && _waiting.First is { } next)
        {
            _waiting.RemoveFirst();
            var ask = next.Value;
            if (!ask.Image.Exists || ask.Slot.Address != ask.Address) continue;
            if (KnownOutOfView(ask.Image, ask.Slot))
            {
                ask.Image.Texture = null;
                ask.Slot.GivenBack = true;
                continue;
            }
            _running++;
            StartRoutine(DownLoadRawImage(ask.Image, ask.Address, ask.Bound, counted: true));
        }
    }

    private static bool KnownOutOfView(RawImage img, Slot slot)
    {
        long draws = img.Node?.Scene?.DrawCount ?? 0;
        return draws > slot.AskedAt && !(img.Node.ActiveInHierarchy && img.LastDrawn >= draws - 1);
    }

    private readonly record struct Ask(RawImage Image, Slot Slot, string Address, PictureBound Bound);

    private static void Show(RawImage img, Slot slot, SKImage picture)
    {
        img.Texture = picture;
        slot.ShownAt = img.Node?.Scene?.DrawCount ?? 0;
    }

    /// <summary>
    /// The size <paramref name="img"/> is drawn at in the phone's pixels (<see cref="PhoneScreen"/>);
    /// a slot not laid out yet counts as the whole screen.
    /// </summary>
    public static PictureBound DrawBound(RawImage img)
    {
        var size = img.Node?.Size ?? System.Numerics.Vector2.Zero;
        if (size.X <= 0 || size.Y <= 0) size = img.Node?.Scene?.Size ?? new System.Numerics.Vector2(540, 960);
        return new PictureBound((int)MathF.Ceiling(PhoneScreen.ToPixels(size.X)), (int)MathF.Ceiling(PhoneScreen.ToPixels(size.Y)));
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
        if (s_slots.TryGetValue(img, out var slot))
        {
            slot.Address = string.Empty;
            slot.GivenBack = false;
        }
        img.Texture = null;
    }

    /// <summary>Downloads the full address <paramref name="url"/> and sets it on <paramref name="img"/> if that still wants it.</summary>
    public IEnumerator DownLoadRawImage(RawImage img, string url) => DownLoadRawImage(img, url, DrawBound(img), counted: false);

    private IEnumerator DownLoadRawImage(RawImage img, string url, PictureBound bound, bool counted)
    {
        var download = AppServices.Web.DownloadPictureAsync(WebRequest.Get(url), bound);
        yield return download;
        if (counted)
        {
            // The transfer is over: the next waiting one may start.
            _running--;
            Pump();
        }

        var response = download.Result;
        if (!response.Succeeded)
        {
            PlatformLog.Error($"Picture {url}: {response.Error}");
            yield break;
        }

        // Decoded whole (the file is no larger than the slot needs): it serves any slot.
        var picture = response.Picture;
        bool whole = picture.Width == response.PictureSourceSize.Width && picture.Height == response.PictureSourceSize.Height;
        // Kept first (an earlier download of the address may have won), then shown.
        var shown = TextureDic.Add(url, picture, whole ? null : bound);
        if (img.Exists && s_slots.TryGetValue(img, out var slot) && slot.Address == url)
        {
            slot.GivenBack = false;
            Show(img, slot, shown);
        }
    }

    /// <summary>
    /// The pictures the cache must keep now: those of slots on screen (reached by the latest
    /// draw, or asked for their picture since the latest draw; before any draw, every shown slot),
    /// and of any slot this helper did not fill (it cannot give them back).
    /// </summary>
    internal static IEnumerable<SKImage> Held(Scene scene)
    {
        if (scene == null) yield break;
        foreach (var img in scene.FindObjectsOfType<RawImage>(includeInactive: true))
        {
            if (img.Texture == null) continue;
            if (!s_slots.TryGetValue(img, out var slot) || OnScreen(img, slot)) yield return img.Texture;
        }
    }

    /// <summary>
    /// A picture leaves the cache: the slots out of view that show it give it back (they are
    /// empty, which nobody sees) and ask for it again when they are next drawn.
    /// </summary>
    internal static void GiveBack(Scene scene, SKImage picture)
    {
        if (scene == null) return;
        foreach (var img in scene.FindObjectsOfType<RawImage>(includeInactive: true))
        {
            if (!ReferenceEquals(img.Texture, picture) || !s_slots.TryGetValue(img, out var slot)) continue;
            img.Texture = null;
            slot.GivenBack = slot.Address.Length > 0;
        }
    }

    private static bool OnScreen(RawImage img, Slot slot)
    {
        if (!img.Node.ActiveInHierarchy) return false;
        long draws = img.Node.Scene?.DrawCount ?? 0;
        // Reached by the latest draw, or asked since it (not drawn yet: it may well be in view).
        return draws == 0 || img.LastDrawn >= draws - 1 || slot.AskedAt >= draws;
    }

    private Slot SlotOf(RawImage img)
    {
        if (s_slots.TryGetValue(img, out var slot)) return slot;
        slot = new Slot();
        s_slots.Add(img, slot);
        img.DrawnEmpty += OnDrawnEmpty;
        return slot;
    }

    /// <summary>A slot that gave its picture back is drawn again: ask for it once more, on the frame loop.</summary>
    private void OnDrawnEmpty(RawImage img)
    {
        if (!s_slots.TryGetValue(img, out var slot) || !slot.GivenBack) return;
        slot.GivenBack = false;
        string address = slot.Address;
        var loop = img.Node?.Scene?.Loop;
        if (loop == null) return;
        loop.Post(() =>
        {
            if (img.Exists && this.Exists && slot.Address == address && img.Texture == null) Fetch(img, slot, address);
        });
    }

    /// <summary>What a raw image asked for last.</summary>
    private sealed class Slot
    {
        /// <summary>The full address (empty: the placeholder, or nothing).</summary>
        public string Address = string.Empty;

        /// <summary>The scene's draw count when its picture was set.</summary>
        public long ShownAt;

        /// <summary>The scene's draw count when it last asked for its picture.</summary>
        public long AskedAt;

        /// <summary>Its picture was evicted while it was out of view; the next draw asks again.</summary>
        public bool GivenBack;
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

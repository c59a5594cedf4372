using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;

namespace HomeShop.Desktop.Window;

/// <summary>
/// The phone screen's pixels: a Skia raster surface in the platform's native pixel format (Skia's
/// fast blitters serve only that one; drawing straight onto RGBA costs more than twice as much),
/// converted once per drawn frame into the RGBA block that the window texture is uploaded from.
/// The surface has the size of the letterboxed screen (not the whole window); the bars around it
/// are the window's clear colour.
/// </summary>
public sealed unsafe class WindowPresenter : IDisposable
{
    private void* _pixels;
    private SKImageInfo _uploadInfo;
    private SKSurface? _surface;
    private Texture2D _texture;
    private bool _hasTexture;

    public Letterbox Layout { get; private set; }

    /// <summary>The colour of the bars beside the phone screen.</summary>
    public Color BarColor { get; set; } = new(32, 33, 36, 255);

    public SKCanvas Canvas => (_surface ?? throw new InvalidOperationException("No surface yet: call Resize first.")).Canvas;

    /// <summary>Makes the surface and texture match <paramref name="layout"/>; true when they were recreated.</summary>
    public bool Resize(Letterbox layout)
    {
        bool sameSize = _surface != null && layout.Width == Layout.Width && layout.Height == Layout.Height;
        Layout = layout;
        if (sameSize) return false;

        Release();
        _uploadInfo = new SKImageInfo(layout.Width, layout.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        _pixels = NativeMemory.AllocZeroed((nuint)_uploadInfo.BytesSize64);
        var info = new SKImageInfo(layout.Width, layout.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        _surface = SKSurface.Create(info)
            ?? throw new InvalidOperationException($"Cannot create a {layout.Width}x{layout.Height} drawing surface.");

        var image = new Image
        {
            Data = _pixels,
            Width = layout.Width,
            Height = layout.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        _texture = Raylib.LoadTextureFromImage(image);
        _hasTexture = _texture.Id != 0;
        if (!_hasTexture) throw new InvalidOperationException("Cannot create the window texture.");
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        return true;
    }

    /// <summary>Sends what was drawn on the surface to the texture.</summary>
    public void Upload()
    {
        if (_surface == null) return;
        _surface.Flush();
        _surface.ReadPixels(_uploadInfo, (IntPtr)_pixels, _uploadInfo.RowBytes, 0, 0);
        Raylib.UpdateTexture(_texture, _pixels);
    }

    /// <summary>
    /// Draws the texture into the window and swaps buffers. <paramref name="pixelRatio"/> is device
    /// pixels per window coordinate (above 1 on HiDPI screens).
    /// </summary>
    public void Present(float pixelRatio)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(BarColor);
        if (_hasTexture)
        {
            var layout = Layout;
            var source = new Rectangle(0, 0, layout.Width, layout.Height);
            var dest = new Rectangle(layout.OffsetX / pixelRatio, layout.OffsetY / pixelRatio,
                layout.Width / pixelRatio, layout.Height / pixelRatio);
            Raylib.DrawTexturePro(_texture, source, dest, Vector2.Zero, 0, Color.White);
        }
        // Swap without EndDrawing: the host polls input and paces frames itself, and EndDrawing
        // would also poll, wait and take screenshots on F12.
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    /// <summary>A copy of the surface as it was last drawn.</summary>
    /// <summary>The drawn pixels as they are now (no copy); none before the first resize.</summary>
    public SKPixmap? PeekPixels() => _surface?.PeekPixels();

    public SKImage Snapshot() =>
        (_surface ?? throw new InvalidOperationException("Nothing drawn yet.")).Snapshot();

    private void Release()
    {
        _surface?.Dispose();
        _surface = null;
        if (_hasTexture) Raylib.UnloadTexture(_texture);
        _hasTexture = false;
        if (_pixels != null) NativeMemory.Free(_pixels);
        _pixels = null;
    }

    public void Dispose() => Release();
}

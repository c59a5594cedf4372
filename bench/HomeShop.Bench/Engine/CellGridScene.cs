using System;
using System.IO;
using System.Numerics;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Scene;
using HomeShop.Engine.Timing;
using HomeShop.Engine.UI;
using SkiaSharp;

namespace HomeShop.Bench.Engine;

/// <summary>
/// A 540×960 page packed with 200 visible goods cells, each a white rounded card with a
/// picture, a name, a price and a toggle: what a dense catalogue screen asks of a frame.
/// </summary>
public sealed class CellGridScene : IDisposable
{
    public const int Columns = 8, Rows = 25, CellCount = Columns * Rows;
    public const float Width = 540, Height = 960;

    private readonly SKImage[] _pictures;

    public ManualClock Clock { get; } = new();
    public FrameLoop Loop { get; }
    public Scene Scene { get; }

    public CellGridScene()
    {
        FontManager.Register(FindFont());
        Loop = new FrameLoop(Clock);
        Scene = new Scene(Loop, Width, Height);
        _pictures = new SKImage[8];
        for (int i = 0; i < _pictures.Length; i++) _pictures[i] = MakePicture(i);

        var page = Scene.CreateNode("Page");
        page.StretchToParent();
        page.AddComponent<Panel>().Color = new SKColor(0xF5, 0xF5, 0xF5);

        float cellW = Width / Columns, cellH = Height / Rows;
        for (int i = 0; i < CellCount; i++)
        {
            int col = i % Columns, row = i / Columns;
            float w = cellW - 4, h = cellH - 4;
            var cell = Place(page, "Cell" + i, col * cellW + 2, Height - (row + 1) * cellH + 2, w, h);
            var card = cell.AddComponent<Panel>();
            card.Color = SKColors.White;
            card.CornerRadius = 8;

            var picture = Place(cell, "Picture", 3, 3, h - 6, h - 6).AddComponent<Image>();
            picture.Texture = _pictures[i % _pictures.Length];
            picture.Fit = ImageFit.Cover;
            picture.CornerRadius = 4;

            float textX = h;
            var name = Place(cell, "Name", textX, h / 2, w - textX - 13, h / 2 - 2).AddComponent<Label>();
            name.Text = $"实木椅{i}号";
            name.FontSize = 9;
            name.Wrap = false;

            var price = Place(cell, "Price", textX, 2, w - textX - 2, h / 2 - 2).AddComponent<Label>();
            price.Text = $"￥{99 + i * 7}";
            price.FontSize = 9;
            price.Color = new SKColor(0x9A, 0x32, 0x2F);

            var toggleNode = Place(cell, "Toggle", w - 12, h - 12, 10, 10);
            var box = toggleNode.AddComponent<Panel>();
            box.Color = SKColors.White;
            box.BorderColor = new SKColor(0x99, 0x99, 0x99);
            box.BorderWidth = 1;
            box.CornerRadius = 5;
            var check = Place(toggleNode, "Check", 2.5f, 2.5f, 5, 5).AddComponent<Panel>();
            check.Color = new SKColor(0x9A, 0x32, 0x2F);
            check.CornerRadius = 2.5f;
            var toggle = toggleNode.AddComponent<Toggle>();
            toggle.Checkmark = check;
            toggle.IsOn = i % 3 == 0;
        }
    }

    private static Node Place(Node parent, string name, float x, float y, float w, float h)
    {
        var n = new Node(name);
        n.SetParent(parent);
        n.SetRect(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return n;
    }

    /// <summary>A 160×160 photo-like picture (gradient and a shape), decoded once like a downloaded one.</summary>
    internal static SKImage MakePicture(int seed)
    {
        using var surface = SKSurface.Create(new SKImageInfo(160, 160));
        var c = surface.Canvas;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(160, 160),
            new[] { new SKColor((byte)(120 + seed * 15), 90, 60), new SKColor(230, 220, (byte)(150 + seed * 10)) }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawRect(0, 0, 160, 160, paint);
        paint.Shader = null;
        paint.Color = new SKColor(60, 40, 30, 200);
        c.DrawRoundRect(40, 60, 80, 60, 10, 10, paint);
        return surface.Snapshot();   // a raster surface's snapshot is a raster image already
    }

    internal static string FindFont()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "HomeShop.App", "resources", "fonts", "NotoSansSC-Regular.ttf");
                if (File.Exists(candidate)) return candidate;
            }
        throw new FileNotFoundException("NotoSansSC-Regular.ttf not found above " + AppContext.BaseDirectory + " nor the current folder");
    }

    public void Dispose()
    {
        foreach (var p in _pictures) p.Dispose();
    }
}

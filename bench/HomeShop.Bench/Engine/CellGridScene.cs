using System.IO;
using System.Numerics;
using System;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;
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
    public const float FontSize = 9;
    public static readonly SKColor PageColor = new(0xF5, 0xF5, 0xF5), TextColor = new(0x33, 0x33, 0x33),
        PriceColor = new(0x9A, 0x32, 0x2F), BorderColor = new(0x99, 0x99, 0x99);

    private readonly SKImage[] _pictures;

    public ManualClock Clock { get; } = new();
    public FrameLoop Loop { get; }
    public Scene Scene { get; }

    /// <summary>The pictures the cells show, one per eighth cell.</summary>
    public IReadOnlyList<SKImage> Pictures => _pictures;

    /// <summary>What each cell shows and where (y-up, scene units): the same data for the engine and the raw-Skia floor.</summary>
    public IReadOnlyList<GridCell> Cells { get; }

    /// <summary>How much smaller than the 8 × 25 grid's cells these are (1 for 8 × 25, ½ for 16 × 50).</summary>
    public float CellScale { get; }

    /// <param name="columns">Cells across; the cells (and everything in them) shrink to fit.</param>
    /// <param name="rows">Cells down.</param>
    /// <param name="build">False to make only <see cref="Cells"/> and the pictures, with no nodes (the floor alone).</param>
    public CellGridScene(int columns = Columns, int rows = Rows, bool build = true)
    {
        FontManager.Register(FindFont());
        Loop = new FrameLoop(Clock);
        Scene = SceneHost.Create(Loop, Width, Height);
        _pictures = new SKImage[8];
        for (int i = 0; i < _pictures.Length; i++) _pictures[i] = MakePicture(i);
        CellScale = (float)Columns / columns;
        Cells = Layout(columns, rows, CellScale);
        if (build) BuildPage();
    }

    /// <summary>The cells of a <paramref name="columns"/> × <paramref name="rows"/> grid.</summary>
    private static List<GridCell> Layout(int columns, int rows, float k)
    {
        var cells = new List<GridCell>(columns * rows);
        float cellW = Width / columns, cellH = Height / rows;
        for (int i = 0; i < columns * rows; i++)
        {
            int col = i % columns, row = i / columns;
            float w = cellW - 4 * k, h = cellH - 4 * k;
            cells.Add(new GridCell(col * cellW + 2 * k, Height - (row + 1) * cellH + 2 * k, w, h,
                i % 8, $"实木椅{i}号", $"￥{99 + i * 7}", i % 3 == 0));
        }
        return cells;
    }

    /// <summary>Builds the page of cells under the scene's root, as a screen builds its list; returns the page.</summary>
    public Node BuildPage()
    {
        var page = Scene.CreateNode("Page");
        page.StretchToParent();
        page.AddComponent<Panel>().Color = PageColor;
        float k = CellScale;

        for (int i = 0; i < Cells.Count; i++)
        {
            var c = Cells[i];
            var cell = Place(page, "Cell" + i, c.X, c.Y, c.Width, c.Height);
            var card = cell.AddComponent<Panel>();
            card.Color = SKColors.White;
            card.CornerRadius = 8 * k;

            var g = c.Geometry(k);
            var picture = Place(cell, "Picture", g.Picture.X, g.Picture.Y, g.Picture.Width, g.Picture.Height).AddComponent<Image>();
            picture.Texture = _pictures[c.Picture];
            picture.Fit = ImageFit.Cover;
            picture.CornerRadius = 4 * k;

            var name = Place(cell, "Name", g.Name.X, g.Name.Y, g.Name.Width, g.Name.Height).AddComponent<Label>();
            name.Text = c.Name;
            name.FontSize = FontSize * k;
            name.Wrap = false;

            var price = Place(cell, "Price", g.Price.X, g.Price.Y, g.Price.Width, g.Price.Height).AddComponent<Label>();
            price.Text = c.Price;
            price.FontSize = FontSize * k;
            price.Color = PriceColor;
            price.Wrap = false;   // one line, clipped like the name: a price is never broken

            var toggleNode = Place(cell, "Toggle", g.Toggle.X, g.Toggle.Y, g.Toggle.Width, g.Toggle.Height);
            var box = toggleNode.AddComponent<Panel>();
            box.Color = SKColors.White;
            box.BorderColor = BorderColor;
            box.BorderWidth = 1 * k;
            box.CornerRadius = 5 * k;
            var check = Place(toggleNode, "Check", g.Check.X, g.Check.Y, g.Check.Width, g.Check.Height).AddComponent<Panel>();
            check.Color = PriceColor;
            check.CornerRadius = 2.5f * k;
            var toggle = toggleNode.AddComponent<Toggle>();
            toggle.Checkmark = check;
            toggle.IsOn = c.Checked;
        }
        return page;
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

    /// <summary>The bundled font, in the app's resources above the binaries or the current folder.</summary>
    /// <remarks>The Engine tests find the same file, so a test run registers one typeface.</remarks>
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

/// <summary>A rect in its parent's y-up space: lower-left corner and size.</summary>
public readonly record struct GridRect(float X, float Y, float Width, float Height);

/// <summary>One goods cell of the grid: its card's rect in the page (y-up), picture, texts and toggle state.</summary>
public readonly record struct GridCell(float X, float Y, float Width, float Height, int Picture, string Name, string Price, bool Checked)
{
    /// <summary>Where the cell's parts sit inside the card (y-up, relative to its lower-left corner); the toggle's check is relative to the toggle.</summary>
    public (GridRect Picture, GridRect Name, GridRect Price, GridRect Toggle, GridRect Check) Geometry(float k)
    {
        float w = Width, h = Height, textX = h;
        return (new GridRect(3 * k, 3 * k, h - 6 * k, h - 6 * k),
            new GridRect(textX, h / 2, w - textX - 13 * k, h / 2 - 2 * k),
            new GridRect(textX, 2 * k, w - textX - 2 * k, h / 2 - 2 * k),
            new GridRect(w - 12 * k, h - 12 * k, 10 * k, 10 * k),
            new GridRect(2.5f * k, 2.5f * k, 5 * k, 5 * k));
    }
}

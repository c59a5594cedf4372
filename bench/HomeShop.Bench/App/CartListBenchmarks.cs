using System.IO;
using System.Linq;
using System;
using BenchmarkDotNet.Attributes;
using HomeShop.App;
using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.Bench.App;

/// <summary>
/// The real cart screen of the booted app with a cart of many lines: a scrolled frame (tick and
/// draw at 540×960) in the middle of the list, and a check toggle turned with the frame that
/// shows the new total. A cart of 10,000 lines must cost what one of 100 does, with only the
/// visible cells alive.
/// </summary>
[MemoryDiagnoser]
public class CartListBenchmarks
{
    private const float Step = 37;
    private const int LapRows = 50;
    private const float RowPitch = 216; // a line of 200 and the gap of 16

    private string _folder;
    private Scene _scene;
    private ManualClock _clock;
    private RecyclingList _list;
    private Label _total;
    private SKSurface _surface;
    private float _hidden, _middle;
    private int _step, _minLive = int.MaxValue, _maxLive;

    [Params(100, 10_000)]
    public int Lines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "homeshop-bench-cart-" + Guid.NewGuid().ToString("N"));
        AppPaths.Configure(_folder);
        _clock = new ManualClock();
        var loop = new FrameLoop(_clock);
        _scene = ShopApp.Boot(new ShopAppOptions
        {
            Clock = _clock,
            Scene = SceneHost.Create(loop, ShopAppOptions.LogicalWidth, ShopAppOptions.LogicalHeight),
            Settings = new SettingsStore(Path.Combine(_folder, "config", SettingsStore.DefaultFileName)),
            Credentials = new CredentialStore(Path.Combine(_folder, "config")),
        });
        for (int i = 0; i < 90; i++) Frame(draw: false); // past the splash

        for (int i = 0; i < Lines; i++)
            Messmanager.Instance.ADDShoppingItem(new ShoppingItem
            {
                goods_id = i.ToString(), goods_name = "北欧布艺沙发 " + i + "号", goods_face_img = "",
                goods_money = 129900 + i, goods_num = 1 + (i % 3), _ischeck = i % 2 == 0, quality = i % 4 == 0 ? "科技布" : "",
            });
        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(UIName.UIShopping, true);
        UIManager.Instance.SetVisible(UIName.UINavigation, true);
        _surface = SKSurface.Create(new SKImageInfo(540, 960, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        Frame(draw: true);

        var cart = _scene.Find("UIScene_Shopping")!;
        _list = cart.FindDeep("scrollView")!.GetComponent<RecyclingList>()!;
        _total = cart.FindDeep("Totalmoney")!.GetComponent<Label>()!;
        _hidden = _list.Content!.Size.Y - _list.Node.FindDeep("Viewport")!.Size.Y;
        _middle = MathF.Max(0, MathF.Floor(_hidden / 2 / RowPitch) * RowPitch - LapRows * RowPitch / 2);
        // One lap first: every cell's setup hooks run and its labels and sprites are made once.
        for (int i = 0; i < LapRows * RowPitch / Step; i++) ScrolledCartFrame();
        _minLive = int.MaxValue;
        _maxLive = 0;
    }

    private void Frame(bool draw)
    {
        _clock.Advance(1 / 60.0);
        _scene.Loop.Tick();
        if (!draw) return;
        var canvas = _surface.Canvas;
        canvas.Clear(SKColors.White);
        SceneRenderer.Draw(_scene, canvas);
        canvas.Flush();
    }

    [Benchmark(Description = "Scrolled cart frame")]
    public void ScrolledCartFrame()
    {
        _step = (_step + 1) % (int)(LapRows * RowPitch / Step);
        float offset = MathF.Min(_hidden, _middle + _step * Step);
        _list.VerticalNormalizedPosition = _hidden <= 0 ? 1 : 1 - offset / _hidden;
        Frame(draw: true);
        int live = _list.Cells.Count;
        _minLive = Math.Min(_minLive, live);
        _maxLive = Math.Max(_maxLive, live);
    }

    [Benchmark(Description = "Check toggle → new total, drawn")]
    public string CheckToggleFrame()
    {
        var toggle = _list.Cells[_list.Cells.Count / 2].FindDeep("_IsCheckToggle")!.GetComponent<Toggle>()!;
        string before = _total.Text;
        toggle.IsOn = !toggle.IsOn; // the cell writes its line and raises the total's recomputation
        Frame(draw: true);
        if (_total.Text == before) throw new InvalidOperationException("the total did not change with the check");
        return _total.Text;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var content = _list.Content!;
        string live = _maxLive > 0 ? $"{_minLive}..{_maxLive} while scrolling" : $"{_list.Cells.Count}";
        Console.WriteLine($"// {Lines} lines: live cells {live}, content children {content.ChildCount}, " +
                          $"pooled {_list.Node.Children.Count(c => c != content.Parent)}, total {_total.Text}");
        foreach (var child in _scene.Root.Children.ToArray()) Scene.Destroy(child);
        _surface.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

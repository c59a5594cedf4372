using System.Numerics;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Tests.Shell;

/// <summary>
/// What a shopper sees of the texts on the built screens: each text fits its label (a label clips
/// what does not fit), no two texts run into each other, and a text on a filled or outlined
/// button keeps clear of the button's rounded ends.
/// </summary>
public sealed class ScreenTextLayoutTests : IDisposable
{
    private readonly AppHarness _app = new AppHarness().PassSplash();

    public void Dispose() => _app.Dispose();

    public static TheoryData<string, string[], string[]> Views => new()
    {
        // name                  screens shown (bottom first)                                      panels opened on them
        { "login",               new[] { UIName.UILogin },                                         new string[0] },
        { "login-dialog",        new[] { UIName.UILogin },                                         new[] { "UIScene_Login/gamexieyi" } },
        { "login-code",          new[] { UIName.UILogin },                                         new[] { "UIScene_Login/m_CodeLogin" } },
        { "register",            new[] { UIName.UIRegister },                                      new string[0] },
        { "forget-password",     new[] { UIName.UIForgetPassword },                                new string[0] },
        { "profile",             new[] { UIName.UIUserinfo },                                        new string[0] },
        { "profile-cancel",      new[] { UIName.UIUserinfo },                                        new[] { "UIScene_Userinfo/tanc" } },
        { "customer-service",    new[] { UIName.UIUserinfo, UIName.UICallcustomer },                 new string[0] },
        { "modify-name",         new[] { UIName.UIModifyName },                                    new string[0] },
        { "user-center",         new[] { UIName.UIUserCenter, UIName.UINavigation },               new string[0] },
        { "home",                new[] { UIName.UIHomePage, UIName.UINavigation },                 new string[0] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Texts_fit_do_not_overlap_and_keep_clear_of_button_ends(string view, string[] screens, string[] panels)
    {
        // The first-run dialog covers the login screen until agreed; "login-dialog" opens it again.
        _app.Settings.SetInt("xieyitongyi", 1);
        var ui = UIManager.Instance;
        ui.AllSetVisBle();
        foreach (var s in screens) ui.SetVisible(s, true);
        foreach (var p in panels) _app.Find(p).SetActive(true);
        _app.Tick();
        _app.Scene.EnsureLayout();

        // With a panel open, only what is on it counts: it covers the screen below.
        var roots = panels.Length > 0 ? new[] { _app.Find(panels[^1]) } : screens.Select(s => _app.Find(s)).ToArray();
        var texts = roots.SelectMany(r => r.GetComponentsInChildren<Label>())
            .Where(l => l.Node.ActiveInHierarchy && !string.IsNullOrEmpty(l.Text) && l.Color.Alpha > 0)
            .Select(l => (Label: l, Box: InkBox(l)))
            .ToList();
        Assert.NotEmpty(texts);

        var faults = new List<string>();
        foreach (var (label, box) in texts)
        {
            var rect = WorldRect(label.Node);
            if (box.Width > rect.Width + 0.5f || box.Height > rect.Height + 2f)
                faults.Add($"{Path(label)} \"{label.Text}\" needs {box.Width:F0}×{box.Height:F0}, has {rect.Width:F0}×{rect.Height:F0}");

            var button = label.Node.GetComponentInParent<Button>();
            if (button?.Node.GetComponent<Panel>() is { } face && (face.Color.Alpha > 0 || face.BorderWidth > 0))
            {
                var b = WorldRect(button.Node);
                float clear = Math.Min(face.CornerRadius, b.Height / 2) / 2;
                if (box.X < b.X + clear - 0.5f || box.XMax > b.XMax - clear + 0.5f)
                    faults.Add($"{Path(label)} \"{label.Text}\" runs into the rounded end of {button.Node.Name}");
            }
        }
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                if (Overlap(texts[i].Box, texts[j].Box) && !texts[i].Label.Node.IsDescendantOf(texts[j].Label.Node)
                    && !texts[j].Label.Node.IsDescendantOf(texts[i].Label.Node))
                    faults.Add($"\"{texts[i].Label.Text}\" overlaps \"{texts[j].Label.Text}\"");

        _app.Screenshot("text-layout-" + view);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The box the label's text takes inside its rect, by its alignment, in scene units.</summary>
    private static RectF InkBox(Label label)
    {
        var rect = WorldRect(label.Node);
        var size = label.GetPreferredSize(label.Wrap ? rect.Width : float.PositiveInfinity);
        float w = size.X, h = size.Y;
        int column = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        float x = column switch { 0 => rect.X, 1 => rect.X + ((rect.Width - w) / 2), _ => rect.XMax - w };
        // Scene space is y-up: the upper row starts at the rect's top (YMax).
        float y = row switch { 0 => rect.YMax - h, 1 => rect.Y + ((rect.Height - h) / 2), _ => rect.Y };
        return new RectF(x, y, w, h);
    }

    private static RectF WorldRect(Node node)
    {
        var r = node.LocalRect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), node.WorldMatrix);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), node.WorldMatrix);
        return new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    /// <summary>Overlap by more than a unit each way: texts that merely touch are allowed.</summary>
    private static bool Overlap(RectF a, RectF b) =>
        Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X) > 1 && Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y) > 1;

    private static string Path(Label label)
    {
        var names = new List<string>();
        for (var n = label.Node; n != null; n = n.Parent) names.Insert(0, n.Name);
        return string.Join("/", names.Skip(1));
    }
}

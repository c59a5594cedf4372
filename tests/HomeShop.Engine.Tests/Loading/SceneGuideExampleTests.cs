/*
 * Takes the XML example out of the scene format guide, loads it strictly from a temporary folder
 * and compares the layout with fixed boxes. The guide is read from the repository, not copied
 * here, so editing the example can fail this test. What the example relies on is supplied by the
 * test: the UILogin class and a stub for the home page's scene file.
 */
using System.Text.RegularExpressions;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;
using static HomeShop.Engine.Tests.Layout.LayoutTestKit;

namespace HomeShop.Engine.Tests.Loading;

/// <summary>Keeps the example of docs/scene-format.md true: it loads cleanly and lays out as described.</summary>
public class SceneGuideExampleTests
{
    // Its fields are set by the loader's field binding through reflection.
#pragma warning disable CS0649
    private sealed class UILogin : Behaviour
    {
        public InputField? m_input_phone;
        public Button? m_btn_loginlogin;
        public ScrollView? m_trf_goods;
    }
#pragma warning restore CS0649

    [Fact]
    public void The_guides_example_loads_without_findings_and_lays_out()
    {
        var guide = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "scene-format.md"));
        // Match returns the first xml block only, so the example must stay the first one in the
        // guide. The lazy group stops at the next fence, and Singleline lets the dot run across
        // line breaks.
        var xml = Regex.Match(guide, "```xml\n(.*?)```", RegexOptions.Singleline).Groups[1].Value;
        using var dir = new TempSceneFolder();
        // The stub holds a single named node, which is expected as the second child of the root at
        // the end.
        dir.Write("screens/UIHomePage.scene.xml", "<Scene><Node name=\"UIScene_HomePage\" anchor=\"stretch\"/></Scene>");
        var main = dir.Write("main.scene.xml", xml);
        var registry = SceneKindRegistry.CreateDefault();
        registry.RegisterClass<UILogin>();
        // Written with its class name because the static import above brings in the layout kit,
        // which has a NewScene of its own.
        var scene = LoadingTestKit.NewScene();
        // In strict mode an error makes LoadFile throw with the full list, so a broken example
        // fails here already; the assertion below covers the other findings.
        var result = new SceneLoader(registry, options: new SceneLoadOptions { Strict = true, UniqueNames = UniqueNameRules.TopLevelWithClass })
            .LoadFile(main, scene.Root);
        Assert.Empty(result.Diagnostics);
        scene.EnsureLayoutNow();

        var login = scene.Root.Find("UIScene_Login")!;
        Assert.NotNull(login.GetComponent<UILogin>()!.m_btn_loginlogin);
        Assert.Equal((0f, 120f, 540f, 60f), Box(login.Find("m_text_title")!));
        Assert.Equal((40f, 220f, 460f, 88f), Box(login.Find("Form/m_input_phone")!));
        // Inputs are 88 high with 20 between them: 220 + 88 + 20 = 328. Their width is 540 less 40
        // on either side. This input has no field in UILogin, and that must not count as a
        // finding.
        Assert.Equal((40f, 328f, 460f, 88f), Box(login.Find("Form/m_input_password")!));
        Assert.Equal((0f, 640f, 540f, 320f), Box(login.Find("m_trf_goods")!));
        Assert.Equal(["UIScene_Login", "UIScene_HomePage"], scene.Root.Children.Select(c => c.Name));
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one that holds the solution file or a
    /// .git folder, so it does not depend on the working directory. Above the drive's root the
    /// parent is null, which ends the loop in the exception.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "HomeShop.sln")) || Directory.Exists(Path.Combine(d.FullName, ".git"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}

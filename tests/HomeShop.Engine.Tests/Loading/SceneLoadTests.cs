/*
 * Checks the loader's work around the tree itself: binding fields before the created hooks,
 * following includes, and reporting faults. The tests use three ways in: LoadText and LoadFile
 * join the nodes to a scene, BuildFile only returns them, and Check only lists findings. Faults
 * come back as diagnostics by default, while strict loading throws them together. Expected line
 * numbers refer to the markup literals, so adding a line to one of those shifts them.
 */
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;
using static HomeShop.Engine.Tests.Loading.LoadingTestKit;

namespace HomeShop.Engine.Tests.Loading;

public class SceneLoadTests
{
    /// <summary>
    /// Two nodes are called m_btn_ok, and the first is a label. A search that stopped at the first
    /// matching name would leave the button unbound.
    /// </summary>
    private const string Screen = """
        <Scene>
          <Node name="UIScene_Login" class="ProbeScreen" kind="Popup">
            <Node name="Header"><Button name="Back"/></Node>
            <Label name="m_text_title" text="登录"/>
            <Node name="m_trf_list"/>
            <Node name="Form">
              <Label name="m_btn_ok"/>
              <Button name="m_btn_ok" text="登录"/>
            </Node>
          </Node>
        </Scene>
        """;

    [Fact]
    public void Fields_are_bound_by_name_and_type_before_the_created_hooks_run()
    {
        // The list is static and the whole of it is compared below, so entries from other loads
        // must go first.
        ProbeScreen.Log.Clear();
        var scene = NewScene();
        var result = new SceneLoader(Registry()).LoadText(Screen, scene.Root);
        Assert.Empty(result.Diagnostics);
        var screen = scene.Root.Find("UIScene_Login")!.GetComponent<ProbeScreen>()!;
        Assert.Same(scene.Root.Find("UIScene_Login/Form")!.GetChild(1).GetComponent<Button>(), screen.m_btn_ok);  // the label of that name is skipped
        Assert.Same(scene.Root.Find("UIScene_Login/m_trf_list"), screen.m_trf_list);
        // This field is private and bound by the path in its attribute, not by its name.
        Assert.Same(scene.Root.Find("UIScene_Login/Header/Back")!.GetComponent<Button>(), screen.Back);
        Assert.Null(screen.m_text_maybe);
        Assert.Null(screen.NotABinding);
        Assert.Equal("Popup", screen.Kind);                                   // a class's own members are attributes too
        // A single entry with both values filled in shows that the hook ran once, after the
        // binding and after the label had its text.
        Assert.Equal(["UIScene_Login created, ok=True, title=登录"], ProbeScreen.Log);
        Assert.Same(scene, screen.Scene);
    }

    [Fact]
    public void Includes_resolve_relative_to_the_including_file_and_may_not_leave_the_scene_folder()
    {
        using var dir = new TempSceneFolder();
        dir.Write("shared/styles.scene.xml", """<Scene><Style name="title" fontSize="30"/></Scene>""");
        // The "../" starts from the screens folder, so it leads to shared and stays inside the
        // scene folder; only leaving that folder is refused. The style it brings in must then be
        // known to the label in this file.
        dir.Write("screens/UILogin.scene.xml", """
            <Scene>
              <Include src="../shared/styles.scene.xml"/>
              <Label name="Login" style="title"/>
            </Scene>
            """);
        dir.Write("screens/UIHome.scene.xml", """<Scene><Label name="Home"/></Scene>""");
        var main = dir.Write("main.scene.xml", """
            <Scene>
              <Include src="screens/UILogin.scene.xml"/>
              <Include src="screens/UIHome.scene.xml"/>
            </Scene>
            """);
        var result = new SceneLoader(Registry()).BuildFile(main);
        Assert.Empty(result.Diagnostics);
        Assert.Equal(["Login", "Home"], result.Nodes.Select(n => n.Name));  // draw order is file order
        Assert.Equal(30, result.Nodes[0].GetComponent<Label>()!.FontSize);

        // The file really exists one level above the scene folder, so its absence from the result
        // comes from the refusal and not from a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir.Path)!, "outside.scene.xml"), "<Scene><Label name=\"Evil\"/></Scene>");
        var escaping = dir.Write("bad.scene.xml", """
            <Scene>
              <Include src="../outside.scene.xml"/>
              <Include src="/etc/passwd"/>
              <Include src="bad.scene.xml"/>
            </Scene>
            """);
        // All three includes are refused, but loading goes on after each, so one run reports them
        // all. A rooted path gives the same message as one that climbs out.
        var refused = new SceneLoader(Registry()).BuildFile(escaping);
        Assert.Empty(refused.Nodes);
        Assert.Collection(refused.Diagnostics,
            d => Assert.Equal((2, true), (d.Line, d.Message.Contains("leaves the scene folder"))),
            d => Assert.Equal((3, true), (d.Line, d.Message.Contains("leaves the scene folder"))),
            d => Assert.Equal((4, true), (d.Line, d.Message.Contains("includes itself"))));
    }

    [Fact]
    public void Check_reports_every_fault_with_its_file_and_line()
    {
        using var dir = new TempSceneFolder();
        var path = dir.Write("faults.scene.xml", """
            <Scene>
              <Node name="UIScene_A" class="ProbeScreen">
                <Node name="Header"><Button name="Back"/></Node>
                <Label name="m_btn_ok" colour="#FFFFFF"/>
                <Gizmo name="m_text_title"/>
                <Label fontSize="big" align="sideways"/>
                <Node class="NoSuchClass"/>
              </Node>
              <Node name="UIScene_A" class="ProbeScreen"/>
              <Node name="UIScene_B" width="10" anchor="stretch" style="nope"/>
            </Scene>
            """);
        var loader = new SceneLoader(Registry(), options: new SceneLoadOptions { Strict = true, UniqueNames = UniqueNameRules.TopLevelWithClass });
        // The loader is strict, yet Check returns its findings instead of throwing. Only errors
        // are compared here.
        var found = loader.Check(path).Where(d => d.IsError).ToList();
        (int Line, string Start)[] expected =
        [
            (4, "unknown attribute 'colour' on <Label>"),
            (5, "unknown element kind <Gizmo>"),
            (6, "fontSize=\"big\": 'big' is not a number"),
            (6, "align=\"sideways\": 'sideways' is not a position"),
            (7, "unknown class 'NoSuchClass'"),
            (10, "unknown style 'nope'"),
            (10, "width=\"10\": width is set by the anchors on a stretched axis"),
            (2, "ProbeScreen.m_btn_ok is not bound: node 'm_btn_ok' below 'UIScene_A' has no Button"),
            (2, "ProbeScreen.m_text_title is not bound: node 'm_text_title' below 'UIScene_A' has no Label"),
            (2, "ProbeScreen.m_trf_list is not bound: no node named 'm_trf_list' below 'UIScene_A'"),
            (9, "ProbeScreen.m_btn_ok is not bound: no node named 'm_btn_ok'"),
            (9, "ProbeScreen.m_text_title is not bound"),
            (9, "ProbeScreen.m_trf_list is not bound"),
            (9, "ProbeScreen._back is not bound: no node named 'Header/Back'"),
            (9, "duplicate name 'UIScene_A' (first at faults.scene.xml(2))"),
        ];
        Assert.Equal(expected.Length, found.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Line, found[i].Line);
            // Only the beginning is compared, so a message may go on with further detail.
            Assert.StartsWith(expected[i].Start, found[i].Message);
        }
        // The loader was given a full path, but findings name the file relative to the scene
        // folder.
        Assert.All(loader.Check(path), d => Assert.Equal("faults.scene.xml", d.File));

        // Strict loading refuses the scene before anything joins it, listing every error.
        var scene = NewScene();
        var e = Assert.Throws<SceneLoadException>(() => loader.LoadFile(path, scene.Root));
        // The exception carries the same errors that Check found, 15 in this scene.
        Assert.Equal(found.Count, e.Diagnostics.Count);
        Assert.Contains("faults.scene.xml(5): error: unknown element kind <Gizmo>", e.Message);
        // Nothing may be left half loaded: the check has to be complete before the first node
        // joins the root.
        Assert.Empty(scene.Root.Children);
    }
}

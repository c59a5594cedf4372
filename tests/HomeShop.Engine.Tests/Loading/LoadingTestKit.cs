/*
 * Supplies the loading tests with scenes, a registry that knows two extra test types, and
 * temporary folders for scene files. Build runs markup text through a loader on a fresh registry
 * and returns the nodes and diagnostics without joining them to a scene. ProbeScreen shows what
 * field binding did, Probe what attribute conversion did.
 */
using HomeShop.Engine.Controls;
using HomeShop.Engine.Hosting;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Timing;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Tests.Loading;

/// <summary>A screen-like behaviour that records what was bound by the time its created hook ran.</summary>
public sealed class ProbeScreen : Behaviour
{
    /// <summary>
    /// These three are bound by their m_ prefix and are required: a missing node, or one without
    /// the right component, is reported as an error.
    /// </summary>
    public Button? m_btn_ok;
    public Label? m_text_title;
    public Node? m_trf_list;
    // Set by the loader's field binding through reflection; the compiler cannot see it.
#pragma warning disable CS0649
    [Bind("Header/Back")] private Button? _back;
    [Bind(Optional = true)] public Label? m_text_maybe;
    /// <summary>
    /// Private, without prefix or attribute, so it has to stay null after loading.
    /// </summary>
    private Node? _notABinding;
#pragma warning restore CS0649
    /// <summary>
    /// Has the prefix but is a plain number; loading a screen without such a node is expected to
    /// give no finding.
    /// </summary>
    public int m_count;
    /// <summary>
    /// A plain public field that the kind attribute in the markup can set.
    /// </summary>
    public string Kind = "";

    /// <summary>
    /// Static, so it outlives a single screen; a test clears it before loading and then compares
    /// the whole list.
    /// </summary>
    public static readonly List<string> Log = new();
    public Button? Back => _back;
    public Node? NotABinding => _notABinding;

    /// <summary>
    /// Tolerates unbound fields, because faulty scenes are loaded with this class too.
    /// </summary>
    protected override void OnCreated()
        => Log.Add($"{Node.Name} created, ok={(m_btn_ok != null)}, title={m_text_title?.Text}");
}

/// <summary>A test component with members of the types the loader converts.</summary>
public sealed class Probe : HomeShop.Engine.Tree.Component
{
    public float Amount { get; set; }
    /// <summary>
    /// A field among properties: attributes have to reach both.
    /// </summary>
    public int Count;
    public bool Flag { get; set; }
    public SkiaSharp.SKColor Tint { get; set; }
    public System.Numerics.Vector2 Offset { get; set; }
    public Padding Inset { get; set; }
    public TextAnchor Where { get; set; }
    public GridConstraint Mode { get; set; }
    /// <summary>
    /// Node and component references are written in the markup as a node's name or path.
    /// </summary>
    public Node? Target { get; set; }
    public Probe? Partner { get; set; }
}

internal sealed class TempSceneFolder : IDisposable
{
    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the methods below spell out the full
    /// name.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("homeshop-scene-").FullName;

    public string Write(string relative, string xml)
    {
        var full = System.IO.Path.Combine(Path, relative);
        // The relative path may name subfolders, and writing a file does not create them.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, xml);
        return full;
    }

    /// <summary>
    /// A file still in use must not fail a test that has already passed, so an IOException is
    /// dropped.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

internal static class LoadingTestKit
{
    /// <summary>
    /// The clock is manual, so time in the scene moves only when a test advances it.
    /// </summary>
    public static Scene NewScene() => SceneHost.Create(new FrameLoop(new ManualClock()));

    public static SceneKindRegistry Registry()
    {
        var r = SceneKindRegistry.CreateDefault();
        r.RegisterClass<ProbeScreen>();
        r.RegisterKind("Probe", k => k.Add<Probe>());
        return r;
    }

    public static SceneLoadResult Build(string xml, SceneLoadOptions? options = null)
        => new SceneLoader(Registry(), options: options).BuildText(xml, "test.scene.xml");
}

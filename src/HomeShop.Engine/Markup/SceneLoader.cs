using HomeShop.Engine.Platform;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Markup;

/// <summary>How a scene is loaded and checked.</summary>
public sealed class SceneLoadOptions
{
    /// <summary>When true, any error stops the load with a <see cref="SceneLoadException"/> before anything joins the scene.</summary>
    public bool Strict { get; init; }

    /// <summary>The folder includes may not leave; the main file's folder when not set.</summary>
    public string? SceneFolder { get; init; }

    /// <summary>Nodes that must have unique names (for example <see cref="UniqueNameRules.TopLevelWithClass"/> for screens).</summary>
    public UniqueNameRule? UniqueNames { get; init; }
}

/// <summary>What a load built and found.</summary>
public sealed class SceneLoadResult
{
    internal SceneLoadResult(IReadOnlyList<Node> nodes, IReadOnlyList<SceneNodeInfo> built, IReadOnlyList<SceneDiagnostic> diagnostics)
    {
        Nodes = nodes;
        Built = built;
        Diagnostics = diagnostics;
    }

    /// <summary>The top-level nodes in file order (the main file's elements with the included ones spliced in).</summary>
    public IReadOnlyList<Node> Nodes { get; }

    /// <summary>Every node built from an element, in tree order.</summary>
    public IReadOnlyList<SceneNodeInfo> Built { get; }

    public IReadOnlyList<SceneDiagnostic> Diagnostics { get; }
    public IEnumerable<SceneDiagnostic> Errors => Diagnostics.Where(d => d.IsError);
    public bool HasErrors => Diagnostics.Any(d => d.IsError);

    /// <summary>A top-level node by name, or a node by slash path starting with a top-level name.</summary>
    public Node? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        var first = slash < 0 ? nameOrPath : nameOrPath[..slash];
        var top = Nodes.FirstOrDefault(n => n.Name == first);
        return top == null || slash < 0 ? top : top.Find(nameOrPath[(slash + 1)..]);
    }
}

/// <summary>
/// Loads scene files into a scene: reads the file and its includes, builds every node tree
/// detached from the scene, resolves references, binds behaviour fields, checks, and only then
/// attaches the trees to the parent — so the created hooks run in tree order with every field
/// already bound.
/// </summary>
public sealed class SceneLoader
{
    public SceneLoader(SceneKindRegistry? registry = null, ISceneResources? resources = null, SceneLoadOptions? options = null)
    {
        Registry = registry ?? SceneKindRegistry.CreateDefault();
        Resources = resources;
        Options = options ?? new SceneLoadOptions();
    }

    public SceneKindRegistry Registry { get; }
    public ISceneResources? Resources { get; }
    public SceneLoadOptions Options { get; }

    /// <summary>Loads a scene file under <paramref name="parent"/> (the scene's root, usually).</summary>
    public SceneLoadResult LoadFile(string path, Node parent)
        => Attach(BuildFile(path), parent);

    /// <summary>Loads scene text (tests, generated scenes) under <paramref name="parent"/>; includes resolve from <paramref name="folder"/>.</summary>
    public SceneLoadResult LoadText(string xml, Node parent, string fileName = "scene.xml", string? folder = null)
        => Attach(BuildText(xml, fileName, folder), parent);

    /// <summary>Builds and checks without touching any scene: the nodes stay detached.</summary>
    public SceneLoadResult BuildFile(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Options.SceneFolder ?? Path.GetDirectoryName(full)!;
        return Build(folder, reader => reader.ReadFile(full));
    }

    public SceneLoadResult BuildText(string xml, string fileName = "scene.xml", string? folder = null)
        => Build(folder ?? Options.SceneFolder ?? Directory.GetCurrentDirectory(), reader => reader.ReadText(xml, fileName));

    /// <summary>Every finding of a scene file: unbound fields, unknown attributes, kinds and classes, bad values, duplicate names.</summary>
    public IReadOnlyList<SceneDiagnostic> Check(string path)
    {
        var relaxed = new SceneLoader(Registry, Resources, new SceneLoadOptions { SceneFolder = Options.SceneFolder, UniqueNames = Options.UniqueNames });
        return relaxed.BuildFile(path).Diagnostics;
    }

    private SceneLoadResult Build(string folder, Func<SceneReader, List<SceneElement>> read)
    {
        var diagnostics = new List<SceneDiagnostic>();
        var reader = new SceneReader(folder, diagnostics);
        var elements = read(reader);
        var builder = new SceneBuilder(Registry, Resources, diagnostics, reader.Styles, reader.Templates);
        builder.BuildAll(elements);
        foreach (var info in builder.Built)
            foreach (var c in info.Classes)
                FieldBinder.Bind(c, info.File, info.Line, diagnostics);
        CheckUniqueNames(builder.Built, diagnostics);
        var result = new SceneLoadResult(builder.Roots, builder.Built.Where(b => !b.FromUnusedTemplate).ToList(), diagnostics);
        if (Options.Strict && result.HasErrors) throw new SceneLoadException(result.Errors.ToList());
        return result;
    }

    private void CheckUniqueNames(List<SceneNodeInfo> built, List<SceneDiagnostic> diagnostics)
    {
        if (Options.UniqueNames == null) return;
        var seen = new Dictionary<string, SceneNodeInfo>(StringComparer.Ordinal);
        foreach (var info in built)
        {
            if (info.FromUnusedTemplate || !Options.UniqueNames(info)) continue;
            if (seen.TryGetValue(info.Node.Name, out var first))
                diagnostics.Add(new SceneDiagnostic(DiagnosticSeverity.Error, info.File, info.Line,
                    $"duplicate name '{info.Node.Name}' (first at {first.File}({first.Line}))"));
            else seen[info.Node.Name] = info;
        }
    }

    private static SceneLoadResult Attach(SceneLoadResult result, Node parent)
    {
        foreach (var d in result.Errors) PlatformLog.Warning($"scene: {d}");
        foreach (var node in result.Nodes) node.SetParent(parent);
        return result;
    }
}

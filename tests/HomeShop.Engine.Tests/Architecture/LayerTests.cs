using HomeShop.Engine.Platform;

namespace HomeShop.Engine.Tests.Architecture;

/// <summary>
/// The engine's layers, read from its compiled code: a namespace may refer to its own layer and
/// the ones below it. The references that still run upward are listed one by one below; any
/// other upward reference fails, and so does an allowance nothing needs any more (take it out).
/// </summary>
public sealed class LayerTests
{
    /// <summary>
    /// From the bottom up. Layers on one line stand side by side: each may use the lines below,
    /// neither the other.
    /// </summary>
    private static readonly string[][] Layers =
    {
        ["HomeShop.Engine.Platform"],     // leaf: requests, JSON, stores, the log, folders, device
        ["HomeShop.Engine.Timing"],       // frame loop, clocks, routines, tweens
        ["HomeShop.Engine.Tree"],         // the tree: nodes, components, behaviours, the scene, the host bridge
        ["HomeShop.Engine.Input", "HomeShop.Engine.Layout"], // the event system; layout groups and the rebuilder
        ["HomeShop.Engine.Rendering"],    // the Skia renderer, fonts, text
        ["HomeShop.Engine.Controls"],     // labels, pictures, buttons, fields, scroll views, lists
        ["HomeShop.Engine.Markup"],       // the scene-file loader
        ["HomeShop.Engine.Hosting"],      // builds a scene whole: the tree with its input and layout
    };

    /// <summary>
    /// Upward references that remain, as "from → to: the referring type". Each is a knot to
    /// untie; the architecture page says which.
    /// </summary>
    private static readonly HashSet<string> Allowed = new()
    {
    };

    /// <summary>The layer a namespace belongs to, as its line and its name; (-1, "") for none.</summary>
    private static (int Line, string Name) LayerOf(string ns)
    {
        // The longest matching prefix, so a layer's sub-namespaces belong to it.
        (int Line, string Name) best = (-1, "");
        for (int i = 0; i < Layers.Length; i++)
            foreach (var layer in Layers[i])
                if ((ns == layer || ns.StartsWith(layer + ".", StringComparison.Ordinal)) && layer.Length > best.Name.Length)
                    best = (i, layer);
        return best;
    }

    private static bool RunsUpOrSideways(string from, string to)
    {
        var (fromLine, fromLayer) = LayerOf(from);
        var (toLine, toLayer) = LayerOf(to);
        if (fromLine < 0) return false;
        return toLine > fromLine || (toLine == fromLine && toLayer != fromLayer);
    }

    private static List<string> UpwardReferences() =>
        NamespaceReferences.Of(typeof(PlatformLog).Assembly)
            .Where(r => RunsUpOrSideways(r.From, r.To))
            .Select(r => $"{r.From} → {r.To}: {r.Where}")
            .Distinct()
            .OrderBy(s => s, StringComparer.Ordinal)
            .ToList();

    [Fact]
    public void Every_engine_namespace_belongs_to_a_layer()
    {
        var namespaces = typeof(PlatformLog).Assembly.GetTypes().Select(t => t.Namespace).Where(n => n != null).Distinct();
        Assert.All(namespaces, ns => Assert.True(LayerOf(ns!).Line >= 0, $"{ns} is in no layer"));
    }

    [Fact]
    public void No_namespace_refers_to_a_layer_above_it_beyond_the_listed_knots()
    {
        var upward = UpwardReferences();
        Assert.True(upward.All(Allowed.Contains), "new upward references:\n" + string.Join("\n", upward.Where(u => !Allowed.Contains(u))));
        Assert.True(Allowed.All(upward.Contains), "allowances nothing needs any more (take them out):\n" + string.Join("\n", Allowed.Where(a => !upward.Contains(a))));
    }

    [Theory]
    [InlineData(typeof(LayerProbes.Signatures.ByField))]
    [InlineData(typeof(LayerProbes.Signatures.ByParameter))]
    [InlineData(typeof(LayerProbes.Bodies.ByConstruction))]
    [InlineData(typeof(LayerProbes.Bodies.ByStaticCall))]
    [InlineData(typeof(LayerProbes.Calls.ByGenericArgument))]
    [InlineData(typeof(LayerProbes.Calls.ByCalledParameter))]
    public void The_reader_sees_a_reference_wherever_the_code_makes_it(Type probe)
    {
        var references = NamespaceReferences.Of(typeof(LayerTests).Assembly);
        Assert.Contains((probe.Namespace!, typeof(LayerProbes.Target.Thing).Namespace!, probe.FullName!), references);
    }
}

/*
 * Checks which fields of a behaviour the loader fills with nodes and components, and which it
 * leaves alone. Both tests register RuleProbe, build a scene from text and read the outcome from
 * the probe's fields or from the diagnostics. RuleProbe and its base class hold one field for each
 * case of the rule, so a change to a field's name or attribute changes what the tests prove.
 */
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Tests.Loading;

/// <summary>A field binds when it is named m_… or marked [Bind]; being public alone binds nothing.</summary>
public sealed class BindingRuleTests
{
    public class BaseScreen : Behaviour
    {
        /// <summary>
        /// Optional only silences the finding for a missing node; when the node exists the field is
        /// bound like the others.
        /// </summary>
        [Bind(Optional = true)] public Button? m_btn_back;
    }

    public sealed class RuleProbe : BaseScreen
    {
        /// <summary>
        /// Bound through its m_ prefix alone, as it carries no attribute.
        /// </summary>
        public Node? m_trf_marked;
        [Bind] public Node? panel;
        /// <summary>
        /// Has neither prefix nor attribute; the first test offers it a node of the same name and
        /// type and still expects null.
        /// </summary>
        public Node? state;
    }

    [Fact]
    public void Named_and_marked_fields_bind_a_public_field_alone_stays_the_behaviours_own()
    {
        var registry = SceneKindRegistry.CreateDefault();
        registry.RegisterClass<RuleProbe>();
        var loader = new SceneLoader(registry, options: new SceneLoadOptions { Strict = true });
        var result = loader.BuildText("""
            <Scene>
              <Node name="Screen" class="RuleProbe">
                <Node name="m_trf_marked"/>
                <Node name="panel"/>
                <Node name="state"/>
                <Button name="m_btn_back"/>
              </Node>
            </Scene>
            """);
        Assert.Empty(result.Diagnostics);
        var probe = result.Nodes[0].GetComponent<RuleProbe>()!;
        Assert.Equal("m_trf_marked", probe.m_trf_marked?.Name);
        Assert.Equal("panel", probe.panel?.Name);
        Assert.Null(probe.state);
        Assert.NotNull(probe.m_btn_back); // a base class's fields bind like the class's own
    }

    [Fact]
    public void An_optional_field_may_miss_its_node_a_marked_one_may_not()
    {
        var registry = SceneKindRegistry.CreateDefault();
        registry.RegisterClass<RuleProbe>();
        // The loader is not strict here, so the finding comes back in the result. Only
        // m_trf_marked has its node: m_btn_back is optional, state is no binding, and panel is
        // left as the single complaint.
        var result = new SceneLoader(registry).BuildText("""<Scene><Node name="Screen" class="RuleProbe"><Node name="m_trf_marked"/></Node></Scene>""");
        var message = Assert.Single(result.Diagnostics).Message;
        Assert.Contains("RuleProbe.panel is not bound", message);
    }
}

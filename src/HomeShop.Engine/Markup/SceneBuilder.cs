/*
 * Drives one scene build from BuildAll: Build expands template uses, lets the kind shape the node,
 * adds classes, applies attributes and recurses into the children. Apply works out which object
 * and member an attribute name means, and Set converts the text at once or queues it as a
 * reference. The queue is worked off last, because a reference may name a node built later. Markup
 * faults go to the caller's diagnostics list and the build carries on, so one run can report
 * several. Roots, Built and the queue are not cleared, so an instance serves one BuildAll call.
 */
using System.Reflection;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Markup;

/// <summary>
/// Builds detached node trees from read elements: kinds, classes, styles, templates, rect and
/// component attributes; node references are resolved once every tree is built.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly SceneKindRegistry _registry;
    private readonly ISceneResources? _resources;
    private readonly List<SceneDiagnostic> _diagnostics;
    private readonly Dictionary<string, SceneElement> _styles, _templates;
    /// <summary>
    /// Filled by Expand; BuildAll reads it to find the templates that still need a check of their
    /// own.
    /// </summary>
    private readonly HashSet<string> _usedTemplates = new(StringComparer.Ordinal);
    private readonly List<PendingReference> _references = new();
    private bool _buildingUnusedTemplate;

    /// <summary>
    /// Top-level nodes of the scene only; trees built to check unused templates are left out, so
    /// FindNode does not reach them through this list.
    /// </summary>
    public List<Node> Roots { get; } = new();

    /// <summary>Every built node in tree order.</summary>
    public List<SceneNodeInfo> Built { get; } = new();

    public SceneBuilder(SceneKindRegistry registry, ISceneResources? resources, List<SceneDiagnostic> diagnostics,
        Dictionary<string, SceneElement> styles, Dictionary<string, SceneElement> templates)
    {
        _registry = registry;
        _resources = resources;
        _diagnostics = diagnostics;
        _styles = styles;
        _templates = templates;
    }

    public void BuildAll(IEnumerable<SceneElement> elements)
    {
        foreach (var e in elements)
        {
            // Null comes back when a template use could not be expanded; the error is already
            // recorded and the element is skipped.
            var node = Build(e, null, 0, null, []);
            if (node != null) Roots.Add(node);
        }
        // A template nobody uses is still checked, so a fault in it does not wait for its first use.
        _buildingUnusedTemplate = true;
        // The chain starts with the template's own name, so a template that uses itself is caught
        // here too. The returned node is dropped, but its nodes stay in Built with the flag set.
        // Expanding one unused template marks those inside it as used, so later ones in the loop
        // may be skipped.
        foreach (var (name, template) in _templates)
            if (!_usedTemplates.Contains(name)) Build(template, null, 0, null, [name]);
        _buildingUnusedTemplate = false;
        ResolveReferences();
    }

    private Node? Build(SceneElement element, Node? parent, int depth, Node? scope, string[] templateChain)
    {
        // A template may itself be a use of another template (a bar with a back button is a bar).
        while (element.Kind == "Use")
        {
            // Each round adds a name to the chain and Expand refuses a name already there, so the
            // loop ends even for templates that use each other.
            var expanded = Expand(element, templateChain, out var chain);
            if (expanded == null) return null;
            element = expanded;
            templateChain = chain;
        }

        var node = new Node(element.Get("name") ?? element.Kind);
        var kind = new KindBuilder(node, _registry);
        if (_registry.TryGetKind(element.Kind, out var build))
        {
            // A kind that throws or is unknown leaves a plain or half-shaped node in place, so the
            // element's attributes and children are still checked.
            try { build(kind); }
            catch (Exception e) { Error(element.File, element.Line, $"<{element.Kind}> could not be built: {e.Message}"); }
        }
        else Error(element.File, element.Line, $"unknown element kind <{element.Kind}>");
        node.SetParent(parent);

        var classes = new List<Component>();
        var classAttr = element.Attributes.LastOrDefault(a => a.Name.Equals("class", StringComparison.OrdinalIgnoreCase));
        if (classAttr != null)
            foreach (var className in classAttr.Value.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries))
            {
                var type = _registry.ResolveClass(className);
                if (type == null) { Error(classAttr.File, classAttr.Line, $"unknown class '{className}'"); continue; }
                try { classes.Add(node.AddComponent(type)); }
                catch (Exception e) { Error(classAttr.File, classAttr.Line, $"class '{className}' could not be created: {e.Message}"); }
            }
        // Added before the children are built, which puts a parent ahead of its descendants. Inner
        // nodes made by the kind's builder get no entry.
        Built.Add(new SceneNodeInfo(node, depth, classes, element.File, element.Line) { FromUnusedTemplate = _buildingUnusedTemplate });
        // A node with a class, or a root, starts a new reference scope; others pass on the one
        // they were given. In a classed panel holding a plain row holding a button, the button's
        // references are searched from the panel.
        var nodeScope = classes.Count > 0 || scope == null ? node : scope;

        // Rect attributes are gathered here and handed over together after the loop.
        var rect = new Dictionary<string, SceneAttribute>(StringComparer.OrdinalIgnoreCase);
        bool active = true;
        foreach (var a in EffectiveAttributes(element))
        {
            switch (a.Name.ToLowerInvariant())
            {
                case "name" or "class" or "style":
                    // These three were read from the element before this point, so a value that
                    // comes from a style would have no effect and is reported instead.
                    if (a.Style != null) Unknown(a, element);
                    break;
                case "active":
                    if (bool.TryParse(a.Value, out var on)) active = on;
                    else Bad(a, $"'{a.Value}' is not true or false");
                    break;
                case "clip":
                    // True adds a mask unless the node already has one; false does not remove a
                    // mask the kind added.
                    if (!bool.TryParse(a.Value, out var clip)) Bad(a, $"'{a.Value}' is not true or false");
                    else if (clip && node.GetComponent<Rendering.RectMask>() == null) node.AddComponent<Rendering.RectMask>();
                    break;
                default:
                    if (RectAttributes.Names.Contains(a.Name)) rect[a.Name] = a;
                    else Apply(kind, classes, a, element, nodeScope);
                    break;
            }
        }
        RectAttributes.Apply(node, rect, Bad);
        // Inner text is applied as a "text" attribute after the written ones, so it takes the same
        // aliases and handlers and overrides an explicit text value.
        if (element.Text != null)
            Apply(kind, classes, new SceneAttribute("text", element.Text, element.File, element.Line), element, nodeScope);

        // Content is the node the kind chose for children, such as an inner part, while depth
        // counts markup elements and ignores such inner nodes.
        foreach (var child in element.Children) Build(child, kind.Content, depth + 1, nodeScope, templateChain);
        if (!active) node.SetActive(false);
        return node;
    }

    /// <summary>A template's element with the use's attributes laid over it and the use's children added.</summary>
    private SceneElement? Expand(SceneElement use, string[] chain, out string[] newChain)
    {
        newChain = chain;
        var name = use.Get("template");
        if (name == null) { Error(use.File, use.Line, "<Use> needs template=\"name\""); return null; }
        if (!_templates.TryGetValue(name, out var template)) { Error(use.File, use.Line, $"unknown template '{name}'"); return null; }
        // If A is a use of B and B a use of A, the chain grows from empty to [A] to [A, B], and
        // the next A is refused.
        if (chain.Contains(name)) { Error(use.File, use.Line, $"template '{name}' uses itself"); return null; }
        _usedTemplates.Add(name);
        newChain = [.. chain, name];
        // The use's own "template" must go: when the template's element is itself a use, keeping
        // it would overwrite the inner template name in the merge.
        var own = use.Attributes.Where(a => !a.Name.Equals("template", StringComparison.OrdinalIgnoreCase)).ToList();
        var merged = Overlay(template.Attributes, own);
        // File and line are those of the use, so element errors point there, while each attribute
        // keeps its own position.
        return new SceneElement
        {
            Kind = template.Kind,
            File = use.File,
            Line = use.Line,
            Attributes = merged,
            Children = [.. template.Children, .. use.Children],
            Text = use.Text ?? template.Text,
        };
    }

    /// <summary>
    /// Whole attributes are replaced by name, not merged: a "style" on the use discards the
    /// template's "style". Width 10 and height 20 under width 30 give height 20, width 30.
    /// </summary>
    private static List<SceneAttribute> Overlay(List<SceneAttribute> under, List<SceneAttribute> over) =>
        under.Where(t => !over.Any(o => o.Name.Equals(t.Name, StringComparison.OrdinalIgnoreCase))).Concat(over).ToList();

    /// <summary>
    /// Maps a single-axis attribute to the one that sets both axes.
    /// </summary>
    private static readonly Dictionary<string, string> Covers = new(StringComparer.OrdinalIgnoreCase)
    {
        ["width"] = "size", ["height"] = "size", ["x"] = "pos", ["y"] = "pos",
    };

    /// <summary>The styles' attributes in the order named, then the element's own; the last of each name wins.</summary>
    private List<SceneAttribute> EffectiveAttributes(SceneElement element)
    {
        var styleAttr = element.Attributes.LastOrDefault(a => a.Name.Equals("style", StringComparison.OrdinalIgnoreCase));
        if (styleAttr == null) return element.Attributes;
        var all = new List<SceneAttribute>();
        foreach (var styleName in styleAttr.Value.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries))
        {
            if (_styles.TryGetValue(styleName, out var style)) all.AddRange(style.Attributes.Select(a => a with { Style = styleName }));
            else Error(styleAttr.File, styleAttr.Line, $"unknown style '{styleName}'");
        }
        all.AddRange(element.Attributes);
        var last = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        // Keeps the highest index per name. With color from a style at 0 and the element's own at
        // 1, only index 1 survives the filter below.
        for (int i = 0; i < all.Count; i++) last[all[i].Name] = i;
        // The element's own "size" (or "pos") also wins over a style's "width"/"height" (or
        // "x"/"y"), which would otherwise be applied after it.
        bool Shadowed(SceneAttribute a) => a.Style != null && Covers.TryGetValue(a.Name, out var whole)
            && element.Attributes.Any(own => own.Name.Equals(whole, StringComparison.OrdinalIgnoreCase));
        return all.Where((a, i) => last[a.Name] == i && !Shadowed(a)).ToList();
    }

    private void Apply(KindBuilder kind, List<Component> classes, SceneAttribute a, SceneElement element, Node scope)
    {
        var name = a.Name;
        // Handlers are matched on the name as written, before aliases, so an alias cannot lead to
        // a handler. Only FormatException becomes a diagnostic; other exceptions leave the build.
        if (kind.Handlers.TryGetValue(name, out var handler))
        {
            try { handler(a.Value); }
            catch (FormatException e) { Bad(a, e.Message); }
            return;
        }
        // One step only: the result is not looked up again. "text" may become "text.text", which
        // then splits into part "text" and member "text".
        if (kind.Aliases.TryGetValue(name, out var alias)) name = alias;

        Node targetNode = kind.Node;
        var targets = new List<object>();
        string member = name;
        int dot = name.IndexOf('.');
        if (dot > 0)
        {
            var prefix = name[..dot];
            member = name[(dot + 1)..];
            Node? part;
            // Asking for a lazy part creates it, even if the member then turns out to be unknown.
            try { part = kind.GetPart(prefix); }
            catch (Exception e) { Bad(a, $"part '{prefix}' could not be made: {e.Message}"); return; }
            if (part != null)
            {
                targetNode = part;
                targets.AddRange(part.Components);
            }
            else
            {
                var c = kind.Node.Components.FirstOrDefault(c => c.GetType().Name.Equals(prefix, StringComparison.OrdinalIgnoreCase));
                if (c == null) { Unknown(a, element); return; }
                targets.Add(c);
            }
        }
        else
        {
            // Order decides which object wins when several have the member: the kind's components,
            // then classes, then whatever else sits on the node.
            targets.AddRange(kind.Components);
            targets.AddRange(classes);
            targets.AddRange(kind.Node.Components.Where(c => !targets.Contains(c)));
        }
        targets.Add(targetNode);

        if (!TryFind(targets, member, out var target, out var info))
        {
            // The kind's on-demand types count only for the element's own node, not for a part.
            // The first type with the member is used, reusing a component already present.
            foreach (var type in (targetNode == kind.Node ? kind.OnDemandTypes : []).Concat(_registry.OnDemandTypes))
            {
                if (FindMember(type, member) is not { } m) continue;
                target = targetNode.GetComponent(type) ?? targetNode.AddComponent(type);
                info = m;
                break;
            }
            if (target == null) { Unknown(a, element); return; }
        }
        Set(target!, info!, a, scope);
    }

    private bool TryFind(List<object> targets, string member, out object? target, out MemberInfo? info)
    {
        foreach (var t in targets)
        {
            info = FindMember(t.GetType(), member);
            if (info != null) { target = t; return true; }
        }
        target = null; info = null;
        return false;
    }

    /// <summary>
    /// Synonyms are tried per type, so a synonym on an earlier target beats an exact name on a
    /// later one.
    /// </summary>
    private MemberInfo? FindMember(Type type, string member)
    {
        var m = MemberAccess.Find(type, member);
        if (m != null) return m;
        foreach (var synonym in _registry.SynonymsOf(member))
            if ((m = MemberAccess.Find(type, synonym)) != null) return m;
        return null;
    }

    private void Set(object target, MemberInfo member, SceneAttribute a, Node scope)
    {
        var type = MemberAccess.TypeOf(member);
        if (ValueConverters.IsReference(type))
        {
            // The scope is stored with the attribute because it is known only while the tree is
            // being walked.
            _references.Add(new PendingReference(target, member, a, scope));
            return;
        }
        object? value;
        try { value = _registry.Converters.Convert(a.Value, type, _resources); }
        catch (FormatException e) { Bad(a, e.Message); return; }
        Assign(target, member, value, a);
    }

    private void Assign(object target, MemberInfo member, object? value, SceneAttribute a)
    {
        // Reflection wraps an exception from a property setter, so the useful message is the inner
        // one; ArgumentException covers a value of the wrong type.
        try { MemberAccess.Set(target, member, value); }
        catch (TargetInvocationException e) { Bad(a, $"the value was refused: {e.InnerException?.Message}"); }
        catch (ArgumentException e) { Bad(a, $"the value was refused: {e.Message}"); }
    }

    private void ResolveReferences()
    {
        foreach (var r in _references)
        {
            var node = FindNode(r.Attribute.Value, r.Scope);
            if (node == null) { Bad(r.Attribute, $"no node named '{r.Attribute.Value}'"); continue; }
            var type = MemberAccess.TypeOf(r.Member);
            object? value = type == typeof(Node) ? node : node.GetComponent(type);
            if (value == null) { Bad(r.Attribute, $"node '{r.Attribute.Value}' has no {type.Name}"); continue; }
            Assign(r.Target, r.Member, value, r.Attribute);
        }
    }

    /// <summary>A slash path or a name: first within the nearest class-bearing element, then in every built tree.</summary>
    private Node? FindNode(string text, Node scope)
    {
        // A path is tried from the scope first, then with a root's name as its first segment:
        // "Main/panel/ok" looks for "panel/ok" below a root named "Main".
        if (text.Contains('/'))
        {
            var found = scope.Find(text);
            if (found != null) return found;
            foreach (var root in Roots)
                if (text.StartsWith(root.Name + "/", StringComparison.Ordinal) && root.Find(text[(root.Name.Length + 1)..]) is { } n) return n;
            return null;
        }
        if (scope.Name == text) return scope;
        var deep = scope.FindDeep(text);
        if (deep != null) return deep;
        foreach (var root in Roots)
        {
            if (root.Name == text) return root;
            if (root.FindDeep(text) is { } n) return n;
        }
        return null;
    }

    /// <summary>
    /// For a style's attribute the reported position is in the style, so the message also names the
    /// element that used it.
    /// </summary>
    private void Unknown(SceneAttribute a, SceneElement element)
        => Error(a.File, a.Line, a.Style == null
            ? $"unknown attribute '{a.Name}' on <{element.Kind}>"
            : $"unknown attribute '{a.Name}' of style '{a.Style}' on <{element.Kind}> at {element.File}({element.Line})");

    private void Bad(SceneAttribute a, string message)
        => Error(a.File, a.Line, a.Style == null ? $"{a.Name}=\"{a.Value}\": {message}" : $"{a.Name}=\"{a.Value}\" (style '{a.Style}'): {message}");

    private void Error(string file, int line, string message)
        => _diagnostics.Add(new SceneDiagnostic(DiagnosticSeverity.Error, file, line, message));

    private sealed record PendingReference(object Target, MemberInfo Member, SceneAttribute Attribute, Node Scope);
}

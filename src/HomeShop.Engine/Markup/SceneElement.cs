using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Markup;

/// <summary>One attribute as written, with where it was written (and the style it came from, if any).</summary>
internal sealed record SceneAttribute(string Name, string Value, string File, int Line, string? Style = null);

/// <summary>One element of a scene file after includes were spliced in: a node to build.</summary>
internal sealed class SceneElement
{
    public required string Kind { get; init; }
    public required string File { get; init; }
    public required int Line { get; init; }
    public List<SceneAttribute> Attributes { get; init; } = new();
    public List<SceneElement> Children { get; init; } = new();

    /// <summary>Text written inside the element (for a label: its text).</summary>
    public string? Text { get; init; }

    public string? Get(string name)
        => Attributes.FirstOrDefault(a => a.Name.Equals(name, StringComparison.OrdinalIgnoreCase))?.Value;
}

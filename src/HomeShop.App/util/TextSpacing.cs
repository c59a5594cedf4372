using System.Numerics;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Rendering;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Util;

/// <summary>
/// Letter spacing for a label: moves every character <see cref="Spacing"/> layout units further
/// from its left neighbour, keeping each line where its alignment puts it.
/// </summary>
/// <remarks>
/// Works on the label's character quads (one per character, line feeds included, six stream
/// vertices each) every time the label rebuilds them.
/// </remarks>
public class TextSpacing : Behaviour, IMeshModifier
{
    public enum HorizontalAligmentType
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    /// <summary>One line of the label's text, as a range of stream vertices.</summary>
    public class Line
    {
        public Line(int startVertexIndex, int length)
        {
            StartVertexIndex = startVertexIndex;
            VertexCount = length * 6;
            EndVertexIndex = startVertexIndex + length * 6 - 1;
        }

        public int StartVertexIndex { get; }
        public int EndVertexIndex { get; }
        public int VertexCount { get; }
    }

    /// <summary>Extra distance between neighbouring characters, in layout units.</summary>
    public float Spacing = 1f;

    [NonSerialized] private readonly List<UIVertex> _stream = new();

    /// <summary>Changes the spacing and has the label lay its characters out again.</summary>
    public void SetSpacing(float spacing)
    {
        Spacing = spacing;
        GetComponent<Label>()?.SetMeshDirty();
    }

    protected override void OnShown() => GetComponent<Label>()?.SetMeshDirty();

    protected override void OnHidden() => GetComponent<Label>()?.SetMeshDirty();

    public void ModifyMesh(LabelMesh mesh)
    {
        if (!IsActiveAndEnabled || mesh == null || mesh.CurrentVertCount == 0)
            return;
        var label = GetComponent<Label>();
        if (label == null)
        {
            PlatformLog.Error("Missing Text component");
            return;
        }

        var alignment = AlignmentOf(label.Alignment);
        var lines = SplitLines(label.Text);
        mesh.GetUIVertexStream(_stream);

        for (int l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            bool last = l == lines.Length - 1;
            int span = line.EndVertexIndex - line.StartVertexIndex + (last ? 6 : 0);
            for (int v = line.StartVertexIndex; v <= line.EndVertexIndex; v++)
            {
                if (v < 0 || v >= _stream.Count)
                    continue;
                int k = (v - line.StartVertexIndex) / 6;
                float offset = alignment switch
                {
                    HorizontalAligmentType.Left => Spacing * k,
                    HorizontalAligmentType.Center => Spacing * ((span / 6 % 2 == 1 ? 0f : 0.5f) + k - span / 12),
                    _ => Spacing * ((v - span - line.StartVertexIndex) / 6 + 1),
                };
                var vertex = _stream[v];
                vertex.Position += new Vector3(offset, 0, 0);
                _stream[v] = vertex;
                switch (v % 6)
                {
                    case 0 or 1 or 2: mesh.SetUIVertex(vertex, v / 6 * 4 + v % 6); break;
                    case 4: mesh.SetUIVertex(vertex, v / 6 * 4 + 3); break;
                }
            }
        }
    }

    private static HorizontalAligmentType AlignmentOf(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => HorizontalAligmentType.Left,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAligmentType.Center,
        _ => HorizontalAligmentType.Right,
    };

    /// <summary>One <see cref="Line"/> per piece between line feeds; every line but the last owns its line feed's quad.</summary>
    private static Line[] SplitLines(string text)
    {
        string[] pieces = (text ?? string.Empty).Split('\n');
        var lines = new Line[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            int start = i == 0 ? 0 : lines[i - 1].EndVertexIndex + 1;
            bool lastOfSeveral = i == pieces.Length - 1 && pieces.Length > 1;
            lines[i] = new Line(start, pieces[i].Length + (lastOfSeveral ? 0 : 1));
        }
        return lines;
    }
}

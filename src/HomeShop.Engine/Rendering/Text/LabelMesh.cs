using System.Numerics;
using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>One corner of a character quad: position in the label node's local space (y-up) and colour.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public SKColor Color;

    public UIVertex(Vector3 position, SKColor color) { Position = position; Color = color; }

    public override readonly string ToString() => $"({Position.X:0.##}, {Position.Y:0.##}) {Color}";
}

/// <summary>
/// A mesh effect: a component on a label's node that may move or recolour the label's character
/// quads. The label calls every enabled modifier on its node, in component order, each time it
/// rebuilds its glyph layout (text, style or rect change); a modifier whose own settings change
/// calls <see cref="Controls.Label.SetMeshDirty"/> to have it run again.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(LabelMesh mesh);
}

/// <summary>
/// The character quads of a label, handed to mesh effects. Every character of the label's text
/// is one quad, in text order, line feeds and rich-text tag characters included (those as
/// zero-width quads): character i owns quad vertices 4i … 4i+3 (upper-left, upper-right,
/// lower-right, lower-left) and stream vertices 6i … 6i+5 (the two triangles 0-1-2 and 2-3-0).
/// </summary>
/// <remarks>
/// The label draws each glyph moved by how far its quad's centre moved, in the colour of the
/// quad's first vertex; it reads the quad vertices, so an effect that edits a stream it read
/// writes it back with <see cref="SetUIVertexStream"/> or vertex by vertex with <see cref="SetUIVertex"/>.
/// </remarks>
public sealed class LabelMesh
{
    private UIVertex[] _quads = Array.Empty<UIVertex>();
    private int _characters;

    /// <summary>Number of characters (quads) in the mesh.</summary>
    public int CharacterCount => _characters;

    /// <summary>Number of quad vertices: four per character.</summary>
    public int CurrentVertCount => _characters * 4;

    /// <summary>Number of triangle-stream vertices: six per character.</summary>
    public int CurrentIndexCount => _characters * 6;

    /// <summary>Fills <paramref name="stream"/> with the triangle stream, six vertices per character.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        if (stream.Capacity < _characters * 6) stream.Capacity = _characters * 6;
        for (int c = 0; c < _characters; c++)
        {
            int q = c * 4;
            stream.Add(_quads[q]); stream.Add(_quads[q + 1]); stream.Add(_quads[q + 2]);
            stream.Add(_quads[q + 2]); stream.Add(_quads[q + 3]); stream.Add(_quads[q]);
        }
    }

    /// <summary>
    /// Replaces the quads from a triangle stream laid out as <see cref="GetUIVertexStream"/> gives
    /// it (stream vertices 6i, 6i+1, 6i+2 and 6i+4 are quad i's corners). A shorter stream leaves
    /// the remaining quads as they are; a stream that is not six per character is refused.
    /// </summary>
    public void SetUIVertexStream(IReadOnlyList<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.Count % 6 != 0)
            throw new ArgumentException("A label's vertex stream holds six vertices per character.", nameof(stream));
        int chars = Math.Min(_characters, stream.Count / 6);
        for (int c = 0; c < chars; c++)
        {
            int s = c * 6, q = c * 4;
            _quads[q] = stream[s]; _quads[q + 1] = stream[s + 1];
            _quads[q + 2] = stream[s + 2]; _quads[q + 3] = stream[s + 4];
        }
    }

    /// <summary>Reads quad vertex <paramref name="index"/> (4 per character).</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int index)
    {
        if ((uint)index >= (uint)CurrentVertCount) throw new ArgumentOutOfRangeException(nameof(index));
        vertex = _quads[index];
    }

    /// <summary>Writes quad vertex <paramref name="index"/> (4 per character).</summary>
    public void SetUIVertex(UIVertex vertex, int index)
    {
        if ((uint)index >= (uint)CurrentVertCount) throw new ArgumentOutOfRangeException(nameof(index));
        _quads[index] = vertex;
    }

    /// <summary>The quad vertices themselves, four per character, for effects that edit in place.</summary>
    public Span<UIVertex> QuadVertices => _quads.AsSpan(0, CurrentVertCount);

    internal void Reset(int characters)
    {
        _characters = characters;
        if (_quads.Length < characters * 4) _quads = new UIVertex[characters * 4];
    }

    internal void SetQuad(int character, float left, float bottom, float right, float top, SKColor color)
    {
        int q = character * 4;
        _quads[q] = new UIVertex(new Vector3(left, top, 0), color);
        _quads[q + 1] = new UIVertex(new Vector3(right, top, 0), color);
        _quads[q + 2] = new UIVertex(new Vector3(right, bottom, 0), color);
        _quads[q + 3] = new UIVertex(new Vector3(left, bottom, 0), color);
    }

    internal Vector2 QuadCentre(int character)
    {
        int q = character * 4;
        var sum = _quads[q].Position + _quads[q + 1].Position + _quads[q + 2].Position + _quads[q + 3].Position;
        return new Vector2(sum.X, sum.Y) * 0.25f;
    }

    internal SKColor QuadColor(int character) => _quads[character * 4].Color;
}

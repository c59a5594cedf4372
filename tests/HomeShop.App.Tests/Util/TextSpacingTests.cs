/*
 * Measures how far TextSpacing moves each character of a label. Offsets lays out the same text
 * twice, without and with the effect, and subtracts the left edges that a QuadProbe saw on each
 * label. Mesh modifiers run when a label builds its mesh, which the tests force by reading
 * LineCount. The test without a label instead takes a mesh from another label through CaptureMesh
 * and passes it to the effect by hand.
 */
using System.Numerics;
using HomeShop.App;
using HomeShop.App.Tests.Support;
using HomeShop.App.Util;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Platform;
using HomeShop.Engine.Rendering;

namespace HomeShop.App.Tests.Util;

/// <summary>Reads the quad vertices a label's mesh effects leave behind.</summary>
[Collection(ProcessLogCollection.Name)]
public sealed class QuadProbe : HomeShop.Engine.Tree.Component, IMeshModifier
{
    /// <summary>
    /// Four corner positions per character, in text order, so character c starts at index c * 4.
    /// Empty until the label has built its mesh.
    /// </summary>
    public Vector3[] Quads = Array.Empty<Vector3>();

    public void ModifyMesh(LabelMesh mesh) => Quads = mesh.QuadVertices.ToArray().Select(v => v.Position).ToArray();

    /// <summary>Horizontal position of character <paramref name="c"/>'s left edge.</summary>
    public float Left(int c) => Quads[c * 4].X;
}

public sealed class TextSpacingTests : IDisposable
{
    private readonly TestScene _scene = new(withToast: false);

    static TextSpacingTests()
    {
        // The file the app registers: its resources come beside the test binaries with the app.
        string font = Path.Combine(AppContext.BaseDirectory, "resources", ShopApp.FontResource);
        // Registers the font only if it was copied beside the binaries, so a missing file does not
        // stop the class from loading.
        if (File.Exists(font))
            FontManager.Register(font);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>The character offsets the effect adds, for <paramref name="text"/> at <paramref name="anchor"/>.</summary>
    private float[] Offsets(string text, TextAnchor anchor, float spacing)
    {
        var plainNode = _scene.Scene.CreateNode("plain");
        plainNode.SizeDelta = new Vector2(400, 200);
        var plain = plainNode.AddComponent<Label>();
        plain.Alignment = anchor; plain.Wrap = false; plain.Text = text;
        var before = plainNode.AddComponent<QuadProbe>();
        // The value is unwanted; reading it makes the label lay out its text and run the probe.
        _ = plain.LineCount;

        var spacedNode = _scene.Scene.CreateNode("spaced");
        spacedNode.SizeDelta = new Vector2(400, 200);
        var spaced = spacedNode.AddComponent<Label>();
        spaced.Alignment = anchor; spaced.Wrap = false; spaced.Text = text;
        spacedNode.AddComponent<TextSpacing>().Spacing = spacing;
        // Added after the effect, so that it sees the vertices already moved.
        var after = spacedNode.AddComponent<QuadProbe>();
        _ = spaced.LineCount;

        // Both labels share size, anchor and text, so the difference is the effect's work alone.
        return Enumerable.Range(0, text.Length).Select(c => after.Left(c) - before.Left(c)).ToArray();
    }

    [Fact]
    public void Left_aligned_characters_move_right_by_their_position_times_the_spacing()
    {
        // Character c moves by c × 2, so the first stays in place.
        Assert.Equal(new[] { 0f, 2f, 4f }, Offsets("abc", TextAnchor.MiddleLeft, 2));
    }

    [Fact]
    public void Each_line_restarts_its_spacing_after_a_line_feed()
    {
        // The line feed is a character too and takes offset 2; c then starts again at 0.
        Assert.Equal(new[] { 0f, 1f, 2f, 0f, 1f }, Offsets("ab\ncd", TextAnchor.UpperLeft, 1));
    }

    [Fact]
    public void Centred_and_right_aligned_lines_spread_around_their_anchor()
    {
        // Every line counts one slot more than its characters (its line feed, or for the last
        // line the slot after it), so "abc" spreads over four slots around the anchor.
        Assert.Equal(new[] { -1.5f, -0.5f, 0.5f }, Offsets("abc", TextAnchor.MiddleCenter, 1));
        // With four slots the line starts 3 spacings to the left when right-aligned and half of
        // that, 1.5, when centred.
        Assert.Equal(new[] { -3f, -2f, -1f }, Offsets("abc", TextAnchor.MiddleRight, 1));
    }

    [Fact]
    public void Without_a_label_it_logs_and_leaves_the_mesh_alone()
    {
        var lines = new List<string>();
        // Keeps error lines only, as the log also carries other levels.
        void Record(LogLevel level, string message) { if (level == LogLevel.Error) lines.Add(message); }
        PlatformLog.LineWritten += Record;
        try
        {
            var effect = _scene.Scene.CreateNode("bare").AddComponent<TextSpacing>();
            var labelNode = _scene.Scene.CreateNode("donor");
            var label = labelNode.AddComponent<Label>();
            label.Text = "ab";
            var probe = labelNode.AddComponent<QuadProbe>();
            _ = label.LineCount;
            // The bare node has no label to build a mesh, so the donor supplies one.
            var mesh = CaptureMesh(labelNode);
            // A copy taken before the call, since the effect would change the mesh in place.
            var before = mesh.QuadVertices.ToArray();

            effect.ModifyMesh(mesh);

            Assert.Contains("Missing Text component", lines);
            Assert.Equal(before, mesh.QuadVertices.ToArray());
        }
        finally
        {
            // The event outlives the test, so the handler is removed even when an assertion fails.
            PlatformLog.LineWritten -= Record;
        }
    }

    [Fact]
    public void A_new_effect_has_spacing_one() => Assert.Equal(1f, new TextSpacing().Spacing);

    private static LabelMesh CaptureMesh(HomeShop.Engine.Tree.Node labelNode)
    {
        var keeper = labelNode.AddComponent<MeshKeeper>();
        // The label was laid out before the keeper joined it; marking the mesh dirty makes the
        // next read build it again and pass it to the keeper.
        labelNode.GetComponent<Label>().SetMeshDirty();
        _ = labelNode.GetComponent<Label>().LineCount;
        return keeper.Mesh;
    }

    private sealed class MeshKeeper : HomeShop.Engine.Tree.Component, IMeshModifier
    {
        /// <summary>
        /// Holds the mesh itself, not a copy, and stays null until a build has run.
        /// </summary>
        public LabelMesh Mesh;
        public void ModifyMesh(LabelMesh mesh) => Mesh = mesh;
    }
}

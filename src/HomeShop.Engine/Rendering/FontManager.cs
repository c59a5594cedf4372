using SkiaSharp;

namespace HomeShop.Engine.Rendering;

/// <summary>
/// The typefaces text is drawn with: the fonts the app registers (its bundled CJK font first),
/// then the system's fonts for characters none of them has. Typefaces, fonts and glyph metrics
/// are cached here for the whole process, since every label of every frame asks for them.
/// </summary>
/// <remarks>
/// Thread-safe (tests render scenes in parallel); on the frame-loop thread the locks are
/// uncontended and cost next to nothing.
/// </remarks>
public static class FontManager
{
    private static readonly object Gate = new();
    private static readonly List<FontFace> Registered = new();
    private static readonly Dictionary<int, FontFace> FaceByCodepoint = new();
    private static readonly Dictionary<SKTypeface, FontFace> FaceByTypeface = new();
    private static readonly Dictionary<FontKey, SKFont> Fonts = new();
    private static FontFace? _systemDefault;
    private static bool _useSystemFallback = true;

    /// <summary>
    /// Loads a font file and appends it to the registered fonts; the first registered font is
    /// the primary one (its metrics set every label's line height). Registering the same file
    /// twice returns the typeface loaded the first time.
    /// </summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="InvalidDataException">The file is not a font Skia can read.</exception>
    public static SKTypeface Register(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException($"Font file not found: {full}", full);
        lock (Gate)
        {
            foreach (var f in Registered)
                if (f.SourcePath == full) return f.Typeface;
            var tf = SKTypeface.FromFile(full) ?? throw new InvalidDataException($"Not a readable font: {full}");
            return AddLocked(tf, full);
        }
    }

    /// <summary>Loads a font from a stream (for fonts packed as resources) and registers it.</summary>
    public static SKTypeface Register(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var data = SKData.Create(stream) ?? throw new InvalidDataException("Font stream is empty.");
        var tf = SKTypeface.FromData(data) ?? throw new InvalidDataException("Not a readable font stream.");
        lock (Gate) return AddLocked(tf, null);
    }

    private static SKTypeface AddLocked(SKTypeface tf, string? path)
    {
        var face = FaceFor(tf);
        face.SourcePath = path;
        Registered.Add(face);
        // A new font may now cover characters that used to fall back elsewhere.
        FaceByCodepoint.Clear();
        return tf;
    }

    /// <summary>The registered typefaces in the order they are tried.</summary>
    public static IReadOnlyList<SKTypeface> RegisteredTypefaces
    {
        get { lock (Gate) return Registered.Select(f => f.Typeface).ToArray(); }
    }

    /// <summary>
    /// Whether characters that no registered font has are looked up among the system fonts.
    /// On by default; off only to check what the bundled fonts alone can draw.
    /// </summary>
    public static bool UseSystemFallback
    {
        get => _useSystemFallback;
        set { lock (Gate) { _useSystemFallback = value; FaceByCodepoint.Clear(); } }
    }

    /// <summary>The first registered typeface, or the system default while none is registered.</summary>
    public static SKTypeface PrimaryTypeface => Primary.Typeface;

    internal static FontFace Primary
    {
        get
        {
            lock (Gate)
            {
                if (Registered.Count > 0) return Registered[0];
                return _systemDefault ??= FaceFor(SKTypeface.Default);
            }
        }
    }

    /// <summary>The typeface a character is drawn with: the first registered font that has it,
    /// else a system font that has it, else the primary typeface (which draws its missing-glyph box).</summary>
    public static SKTypeface ResolveTypeface(int codepoint) => Resolve(codepoint).Typeface;

    /// <summary>Whether <paramref name="typeface"/> has a real glyph (not the missing-glyph box) for the character.</summary>
    public static bool HasGlyph(SKTypeface typeface, int codepoint) => typeface.GetGlyph(codepoint) != 0;

    internal static FontFace Resolve(int codepoint)
    {
        lock (Gate)
        {
            if (FaceByCodepoint.TryGetValue(codepoint, out var cached)) return cached;
            FontFace? found = null;
            foreach (var f in Registered)
                if (f.Typeface.GetGlyph(codepoint) != 0) { found = f; break; }
            if (found == null && _useSystemFallback)
            {
                var primary = Registered.Count > 0 ? Registered[0].Typeface : null;
                var tf = SKFontManager.Default.MatchCharacter(primary?.FamilyName, SKFontStyle.Normal, null, codepoint);
                if (tf != null && tf.GetGlyph(codepoint) != 0) found = FaceFor(tf);
            }
            found ??= Registered.Count > 0 ? Registered[0] : (_systemDefault ??= FaceFor(SKTypeface.Default));
            FaceByCodepoint[codepoint] = found;
            return found;
        }
    }

    /// <summary>
    /// A shared font object for drawing: the typeface at a size, fake-bold by emboldening and
    /// fake-italic by skewing. Callers must not change it.
    /// </summary>
    public static SKFont GetFont(SKTypeface typeface, float size, bool bold = false, bool italic = false)
    {
        var key = new FontKey(typeface, size, bold, italic);
        lock (Gate)
        {
            if (Fonts.TryGetValue(key, out var font)) return font;
            font = CreateFont(typeface, size, bold, italic);
            Fonts[key] = font;
            return font;
        }
    }

    internal static SKFont CreateFont(SKTypeface typeface, float size, bool bold, bool italic)
        => new(typeface, size)
        {
            Embolden = bold,
            SkewX = italic ? -0.2f : 0f,
            Subpixel = true,
            LinearMetrics = true,
            // FreeType's slight hinting breaks some emboldened CJK outlines (the 厶 of 私 comes out
            // hollow), so fake-bold glyphs are drawn unhinted.
            Hinting = bold ? SKFontHinting.None : SKFontHinting.Slight,
            Edging = SKFontEdging.Antialias,
        };

    private static FontFace FaceFor(SKTypeface tf)
    {
        if (!FaceByTypeface.TryGetValue(tf, out var face))
        {
            face = new FontFace(tf);
            FaceByTypeface[tf] = face;
        }
        return face;
    }

    private readonly record struct FontKey(SKTypeface Typeface, float Size, bool Bold, bool Italic);
}

/// <summary>One typeface with its per-character glyph cache, measured once at a reference size.</summary>
internal sealed class FontFace
{
    private const float ReferenceSize = 100f;
    private readonly Dictionary<(int Codepoint, bool Bold), GlyphMetrics> _glyphs = new();
    private readonly SKFont _regular, _bold;

    public FontFace(SKTypeface typeface)
    {
        Typeface = typeface;
        _regular = FontManager.CreateFont(typeface, ReferenceSize, false, false);
        _bold = FontManager.CreateFont(typeface, ReferenceSize, true, false);
        var m = _regular.Metrics;
        AscentEm = -m.Ascent / ReferenceSize;
        DescentEm = m.Descent / ReferenceSize;
        LeadingEm = Math.Max(0, m.Leading) / ReferenceSize;
        if (AscentEm + DescentEm <= 0) { AscentEm = 0.9f; DescentEm = 0.25f; }
    }

    public SKTypeface Typeface { get; }
    public string? SourcePath { get; set; }

    /// <summary>Distance from the baseline up to the top of a line, per unit of font size.</summary>
    public float AscentEm { get; }
    /// <summary>Distance from the baseline down to the bottom of a line, per unit of font size.</summary>
    public float DescentEm { get; }
    public float LeadingEm { get; }
    public float LineHeightEm => AscentEm + DescentEm + LeadingEm;

    /// <summary>Glyph id and advance (per unit of font size) of a character.</summary>
    public GlyphMetrics GetGlyph(int codepoint, bool bold)
    {
        lock (_glyphs)
        {
            if (_glyphs.TryGetValue((codepoint, bold), out var g)) return g;
            var font = bold ? _bold : _regular;
            ushort id = font.GetGlyph(codepoint);
            Span<ushort> ids = stackalloc ushort[1] { id };
            Span<float> widths = stackalloc float[1];
            font.GetGlyphWidths(ids, widths, Span<SKRect>.Empty);
            g = new GlyphMetrics(id, widths[0] / ReferenceSize);
            _glyphs[(codepoint, bold)] = g;
            return g;
        }
    }
}

internal readonly record struct GlyphMetrics(ushort GlyphId, float AdvanceEm);

/*
 * Turns scene XML into a flat list of top-level elements, each with its own subtree, plus two
 * tables of named styles and templates. ReadFile and ReadText both parse to a document, check the
 * root and hand its children to ReadChildren, which recurses through nested elements, template
 * bodies and includes. An include goes back through ReadFileInto with the caller's list, so its
 * elements land where the include stood. Problems found in the markup are added to the shared
 * diagnostics list and reading goes on, so one pass can report several. Read Styles and Templates
 * only after the read call returns, since any included file may add to them.
 */
using System.Xml;
using System.Xml.Linq;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Markup;

/// <summary>
/// Reads a scene file and the files it includes into one list of elements, and collects the
/// named styles and templates of all of them. Includes are resolved relative to the including
/// file and must stay inside the scene folder.
/// </summary>
internal sealed class SceneReader
{
    private readonly string _folder;
    private readonly List<SceneDiagnostic> _diagnostics;
    /// <summary>
    /// Holds the chain of files being read right now, not all files read so far. A file may
    /// therefore be included twice side by side, while a includes b includes a is caught at the
    /// second a.
    /// </summary>
    private readonly Stack<string> _including = new();

    /// <summary>
    /// Names are case-sensitive and shared by the main file and its includes, so two files cannot
    /// both define the same style name.
    /// </summary>
    public Dictionary<string, SceneElement> Styles { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SceneElement> Templates { get; } = new(StringComparer.Ordinal);

    public SceneReader(string folder, List<SceneDiagnostic> diagnostics)
    {
        _folder = Path.GetFullPath(folder);
        _diagnostics = diagnostics;
    }

    public List<SceneElement> ReadFile(string fullPath)
    {
        var result = new List<SceneElement>();
        ReadFileInto(fullPath, result, Display(fullPath), 0);
        return result;
    }

    public List<SceneElement> ReadText(string xml, string fileName)
    {
        var result = new List<SceneElement>();
        // The text need not exist on disk. Its name is joined to the folder below only to give
        // relative includes a directory to start from.
        var doc = Parse(() => Load(XmlReader.Create(new StringReader(xml), SafeSettings)), fileName);
        if (doc != null) ReadRoot(doc, fileName, Path.Combine(_folder, fileName), result);
        return result;
    }

    private void ReadFileInto(string fullPath, List<SceneElement> into, string from, int fromLine)
    {
        if (_including.Contains(fullPath))
        {
            Error(from, fromLine, $"'{Display(fullPath)}' includes itself");
            return;
        }
        if (!File.Exists(fullPath))
        {
            Error(from, fromLine, $"scene file '{Display(fullPath)}' was not found");
            return;
        }
        var display = Display(fullPath);
        // The document is fully in memory when the lambda returns, so the stream is closed before
        // any nested include is opened.
        var doc = Parse(() => { using var stream = File.OpenRead(fullPath); return Load(XmlReader.Create(stream, SafeSettings)); }, display);
        if (doc == null) return;
        _including.Push(fullPath);
        // The finally keeps the stack equal to the chain of open files even when reading throws; a
        // leftover entry would make a later include of that file look like a loop.
        try { ReadRoot(doc, display, fullPath, into); }
        finally { _including.Pop(); }
    }

    // Scene files never need a DTD; refusing them keeps entity tricks out.
    private static readonly XmlReaderSettings SafeSettings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    private static XDocument Load(XmlReader reader)
    {
        using (reader) return XDocument.Load(reader, LoadOptions.SetLineInfo);
    }

    /// <summary>
    /// Null means the error is already recorded and the caller just stops with this document. Only
    /// XmlException is turned into a diagnostic; an I/O error passes through to the caller.
    /// </summary>
    private XDocument? Parse(Func<XDocument> load, string display)
    {
        try { return load(); }
        catch (XmlException e)
        {
            Error(display, e.LineNumber, $"not well-formed XML: {e.Message}");
            return null;
        }
    }

    private void ReadRoot(XDocument doc, string display, string fullPath, List<SceneElement> into)
    {
        var root = doc.Root!;
        if (root.Name.LocalName != "Scene")
        {
            Error(display, LineOf(root), $"a scene file starts with <Scene>, not <{root.Name.LocalName}>");
            return;
        }
        // Unknown attributes are reported but do not stop the read, unlike a wrong root element,
        // which makes the whole file contribute nothing.
        foreach (var a in root.Attributes())
            if (!a.IsNamespaceDeclaration) Error(display, LineOf(a), $"unknown attribute '{a.Name.LocalName}' on <Scene>");
        ReadChildren(root, display, fullPath, into);
    }

    /// <summary>
    /// The target list is the file's top level, a template body or an element's Children, so
    /// includes, styles and templates are handled alike at every depth. Styles and templates go to
    /// their tables and add nothing to the list.
    /// </summary>
    private void ReadChildren(XElement parent, string display, string fullPath, List<SceneElement> into)
    {
        foreach (var e in parent.Elements())
        {
            switch (e.Name.LocalName)
            {
                case "Include":
                    Include(e, display, fullPath, into);
                    break;
                case "Style":
                    Define(Styles, "style", e, display, ToElement(e, display, fullPath, withChildren: false));
                    if (e.HasElements) Error(display, LineOf(e), "a <Style> has attributes only");
                    break;
                case "Template":
                {
                    // A separate list keeps the template's content out of the tree and lets it be
                    // counted after includes are expanded. A style beside one element still counts
                    // 1; an include that brings two elements counts 2 and is refused.
                    var body = new List<SceneElement>();
                    ReadChildren(e, display, fullPath, body);
                    if (body.Count != 1)
                    {
                        Error(display, LineOf(e), "a <Template> holds exactly one element");
                        break;
                    }
                    foreach (var a in e.Attributes())
                        if (a.Name.LocalName != "name") Error(display, LineOf(a), $"unknown attribute '{a.Name.LocalName}' on <Template>");
                    // The key is the name on the Template tag; a name on the body element stays an
                    // ordinary attribute of that element.
                    Define(Templates, "template", e, display, body[0]);
                    break;
                }
                default:
                    // Any other tag is taken as a node kind without checking that the kind exists.
                    into.Add(ToElement(e, display, fullPath, withChildren: true));
                    break;
            }
        }
    }

    private void Include(XElement e, string display, string fullPath, List<SceneElement> into)
    {
        var src = (string?)e.Attribute("src");
        foreach (var a in e.Attributes())
            if (a.Name.LocalName != "src") Error(display, LineOf(a), $"unknown attribute '{a.Name.LocalName}' on <Include>");
        if (string.IsNullOrWhiteSpace(src))
        {
            Error(display, LineOf(e), "<Include> needs src=\"file\"");
            return;
        }
        var target = SceneFolders.ResolveInside(_folder, src, Path.GetDirectoryName(fullPath));
        if (target == null)
        {
            Error(display, LineOf(e), $"include '{src}' is refused: it leaves the scene folder");
            return;
        }
        // Passing this element's file and line makes a missing or looping target show up at the
        // include that asked for it.
        ReadFileInto(target, into, display, LineOf(e));
    }

    private void Define(Dictionary<string, SceneElement> into, string what, XElement e, string display, SceneElement element)
    {
        var name = (string?)e.Attribute("name");
        if (string.IsNullOrEmpty(name))
        {
            Error(display, LineOf(e), $"a {what} needs a name");
            return;
        }
        if (into.TryGetValue(name, out var earlier))
        {
            Error(display, LineOf(e), $"{what} '{name}' is defined twice (first at {earlier.File}({earlier.Line}))");
            return;
        }
        into[name] = element;
    }

    private SceneElement ToElement(XElement e, string display, string fullPath, bool withChildren)
    {
        // Text is kept only for an element without child elements; text mixed in between children
        // is dropped.
        var element = new SceneElement
        {
            Kind = e.Name.LocalName,
            File = display,
            Line = LineOf(e),
            Text = e.HasElements ? null : NonBlank(e.Value),
        };
        foreach (var a in e.Attributes())
        {
            if (a.IsNamespaceDeclaration) continue;
            var name = a.Name.LocalName;
            // A style's name is its table key, not a value to apply, so it is left out here. Other
            // elements keep their name attribute.
            if (e.Name.LocalName == "Style" && name == "name") continue;
            // Each attribute carries its own line, so an error in a tag spread over several lines
            // can point at the right one.
            element.Attributes.Add(new SceneAttribute(name, a.Value, display, LineOf(a)));
        }
        if (withChildren) ReadChildren(e, display, fullPath, element.Children);
        return element;
    }

    /// <summary>
    /// Blank text becomes null, so indentation between an opening and closing tag does not count as
    /// content; "  Buy  " becomes "Buy".
    /// </summary>
    private static string? NonBlank(string s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    /// <summary>
    /// Makes the name used in messages: with folder /scenes, /scenes/shop/cart.xml shows as
    /// shop/cart.xml on every platform.
    /// </summary>
    private string Display(string fullPath)
    {
        var rel = Path.GetRelativePath(_folder, fullPath);
        return rel.Replace(Path.DirectorySeparatorChar, '/');
    }

    private static int LineOf(XObject o) => o is IXmlLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;

    private void Error(string file, int line, string message)
        => _diagnostics.Add(new SceneDiagnostic(DiagnosticSeverity.Error, file, line, message));
}

using System.Xml;

namespace Tramlo.Core;

/// <summary>
/// Parses XML text into a light tree of <see cref="XmlParsedElement"/> and keeps the last document
/// until <see cref="Release"/>. DTDs are refused and nothing outside the text is ever resolved, so a
/// document cannot pull in files or addresses through entities.
/// </summary>
public sealed class XmlParser
{
    private static readonly XmlReaderSettings _settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
    };

    /// <summary>The root element of the document parsed last; none after <see cref="Release"/>.</summary>
    public XmlParsedElement? _pRoot { get; private set; }

    /// <summary>Parses a whole document; malformed text (a DTD included) raises <see cref="XmlException"/>.</summary>
    public XmlParsedElement Parse(string xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        using var reader = XmlReader.Create(new StringReader(xml), _settings);
        _pRoot = Build(reader) ?? throw new XmlException("The text holds no root element.");
        return _pRoot;
    }

    public void Release() => _pRoot = null;

    private static XmlParsedElement? Build(XmlReader reader)
    {
        XmlParsedElement? root = null;
        var open = new Stack<XmlParsedElement>();
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                    var element = new XmlParsedElement(reader.Name, ReadAttributes(reader));
                    if (open.Count > 0) open.Peek().AddChild(element);
                    else root = element;
                    if (!reader.IsEmptyElement) open.Push(element);
                    break;
                case XmlNodeType.Text:
                case XmlNodeType.CDATA:
                case XmlNodeType.SignificantWhitespace:
                    if (open.Count > 0) open.Peek().AppendText(reader.Value);
                    break;
                case XmlNodeType.EndElement:
                    open.Pop();
                    break;
            }
        }
        return root;
    }

    private static Dictionary<string, string>? ReadAttributes(XmlReader reader)
    {
        if (!reader.HasAttributes) return null;
        var attributes = new Dictionary<string, string>(reader.AttributeCount, StringComparer.Ordinal);
        while (reader.MoveToNextAttribute()) attributes[reader.Name] = reader.Value;
        reader.MoveToElement();
        return attributes;
    }
}

/// <summary>One element of a parsed document: its tag, attributes, own text and child elements.</summary>
public sealed class XmlParsedElement
{
    private readonly List<XmlParsedElement> _children = new();

    internal XmlParsedElement(string tag, IReadOnlyDictionary<string, string>? attributes)
    {
        Tag = tag;
        Attributes = attributes;
    }

    public string Tag { get; }

    /// <summary>Attribute name to value; none for an element without attributes.</summary>
    public IReadOnlyDictionary<string, string>? Attributes { get; }

    /// <summary>The element's own text (its text and CDATA nodes joined, without those of its children).</summary>
    public string Text { get; private set; } = "";

    public IReadOnlyList<XmlParsedElement> Children => _children;

    internal void AddChild(XmlParsedElement child) => _children.Add(child);

    internal void AppendText(string text) => Text = Text.Length == 0 ? text : Text + text;
}

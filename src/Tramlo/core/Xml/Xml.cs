using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>Parses XML text with one shared parser and hands back a read-only view of the root element.</summary>
public static class Xml
{
    private static XmlParser? _parser;

    // A reset forgets the parser with the document it holds; the next use makes a fresh one.
    static Xml() => ProcessState.RegisterReset(() => _parser = null);

    public static XmlParser _pParser => _parser ??= new XmlParser();

    /// <summary>Each call replaces the document the shared parser holds; views taken earlier keep their elements.
    /// Text that is not well-formed XML, or that carries a DTD, raises <see cref="System.Xml.XmlException"/>.</summary>
    public static XmlElementView Load(string xml) => new(_pParser.Parse(xml));

    public static void Release() => _pParser.Release();
}

/// <summary>A read-only view of one parsed element; every lookup answers none rather than failing.</summary>
public sealed class XmlElementView
{
    private readonly XmlParsedElement? _node;

    public XmlElementView(XmlParsedElement? node) => _node = node;

    public int _pCount => _node?.Children.Count ?? 0;

    public string? _pTag => _node?.Tag;

    public string? _pText => _node?.Text;

    public IReadOnlyDictionary<string, string>? _pAttributes => _node?.Attributes;

    /// <summary>The first child element whose tag equals name exactly.</summary>
    public XmlElementView? GetChild(string name)
    {
        if (_node == null) return null;
        foreach (var child in _node.Children)
            if (string.Equals(child.Tag, name, StringComparison.Ordinal)) return new XmlElementView(child);
        return null;
    }

    public XmlElementView? GetChildAtIndex(int index)
    {
        var child = ChildAt(index);
        return child == null ? null : new XmlElementView(child);
    }

    /// <summary>Follows the "/"-separated parts one level each; empty parts stay and match no tag but an empty one.</summary>
    public XmlElementView? GetChildAt(string? path)
    {
        if (path == null) return null;
        XmlElementView? view = this;
        foreach (var part in path.Split('/'))
        {
            view = view.GetChild(part);
            if (view == null) return null;
        }
        return view;
    }

    internal XmlParsedElement? ChildAt(int index) =>
        _node != null && index >= 0 && index < _node.Children.Count ? _node.Children[index] : null;
}

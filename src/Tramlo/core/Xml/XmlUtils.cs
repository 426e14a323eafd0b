using System.Xml;

namespace Tramlo.Core;

/// <summary>Finds, adds, sets and removes child elements of an editable XML document.</summary>
public static class XmlUtils
{
    /// <summary>The first child element that passes match (the first child element when there is no match).</summary>
    public static XmlElement? FindXmlChild(XmlElement parentElem, Func<XmlElement, bool>? match)
    {
        foreach (XmlNode node in parentElem.ChildNodes)
            if (node is XmlElement element && (match == null || match(element))) return element;
        return null;
    }

    /// <summary>Walks the parts of elementPath, split at "/" or "\", matching child names ignoring case.</summary>
    public static XmlElement? FindXmlElement(XmlElement parentElem, string? elementPath)
    {
        if (string.IsNullOrEmpty(elementPath)) return null;
        XmlElement? current = parentElem;
        foreach (var part in elementPath.Split('/', '\\'))
        {
            current = FindXmlChild(current, e => string.Equals(e.Name, part, StringComparison.OrdinalIgnoreCase));
            if (current == null) return null;
        }
        return current;
    }

    public static XmlElement AddXmlChild(XmlElement parentElem, Func<XmlElement?> createFunc, Action<XmlElement>? setAction)
    {
        var child = createFunc() ?? throw new InvalidOperationException("Failed to create child element");
        parentElem.AppendChild(child);
        setAction?.Invoke(child);
        return child;
    }

    /// <summary>Adds a new element named childName in the parent's namespace.</summary>
    public static XmlElement AddXmlChild(XmlElement parentElem, string childName, Action<XmlElement>? setAction) =>
        AddXmlChild(parentElem, () => Document(parentElem).CreateElement(childName, parentElem.NamespaceURI), setAction);

    /// <summary>Calls setAction on the child that findPred finds, or on a new one when there is none.</summary>
    public static XmlElement SetXmlChild(XmlElement parentElem, Func<XmlElement, bool>? findPred,
        Func<XmlElement?> createFunc, Action<XmlElement>? setAction)
    {
        var child = FindXmlChild(parentElem, findPred);
        if (child == null) return AddXmlChild(parentElem, createFunc, setAction);
        setAction?.Invoke(child);
        return child;
    }

    /// <summary>By exact name; a new child is made without a namespace.</summary>
    public static XmlElement SetXmlChild(XmlElement parentElem, string childName, Action<XmlElement>? setAction) =>
        SetXmlChild(parentElem, e => string.Equals(e.Name, childName, StringComparison.Ordinal),
            () => Document(parentElem).CreateElement(childName), setAction);

    public static void RemoveXmlChild(XmlElement parentElem, Func<XmlElement, bool>? findPred)
    {
        var child = FindXmlChild(parentElem, findPred);
        if (child != null) parentElem.RemoveChild(child);
    }

    public static void RemoveXmlChild(XmlElement parentElem, string childName) =>
        RemoveXmlChild(parentElem, e => string.Equals(e.Name, childName, StringComparison.Ordinal));

    private static XmlDocument Document(XmlElement element) =>
        element.OwnerDocument ?? throw new InvalidOperationException("The element belongs to no document.");
}

using System.Xml;
using Tramlo.Core;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public class XmlViewTests
{
    private const string SAMPLE = "<a><b id=\"1\">first</b><c><d/></c><b>second</b></a>";

    private static XmlElementView Root() => new(new XmlParser().Parse(SAMPLE));

    [Fact]
    public void ChildrenAreFoundByExactNameAndPosition()
    {
        var root = Root();

        Assert.Equal(3, root._pCount);
        Assert.Equal("first", root.GetChild("b")!._pText);
        Assert.Equal("second", root.GetChildAtIndex(2)!._pText);
        Assert.Null(root.GetChild("B"));
        Assert.Null(root.GetChildAtIndex(-1));
        Assert.Null(root.GetChildAtIndex(3));
    }

    [Theory]
    [InlineData("c/d", "d")]
    [InlineData("c", "c")]
    [InlineData("c/e", null)]
    [InlineData("c//d", null)]
    [InlineData(null, null)]
    public void PathsFollowOneLevelPerPart(string? path, string? tag) =>
        Assert.Equal(tag, Root().GetChildAt(path)?._pTag);

    [Fact]
    public void AttributesAndTextOfTheElementItself()
    {
        var root = Xml.Load("<r>head<x k=\"v\" j=\"w\">in</x><![CDATA[<tail>]]></r>");

        Assert.Equal("head<tail>", root._pText);
        Assert.Null(root._pAttributes);
        Assert.Equal(new Dictionary<string, string> { ["k"] = "v", ["j"] = "w" }, root.GetChild("x")!._pAttributes);
        var empty = new XmlElementView(null);
        Assert.Equal(0, empty._pCount);
        Assert.Null(empty._pTag);
        Assert.Null(empty._pText);
    }

    [Fact]
    public void EachLoadReplacesTheSharedDocumentButEarlierViewsStay()
    {
        var first = Xml.Load("<one><x/></one>");
        var second = Xml.Load("<two/>");

        Assert.Equal("two", Xml._pParser._pRoot!.Tag);
        Assert.Equal("x", first.GetChildAtIndex(0)!._pTag);
        Assert.Equal("two", second._pTag);
        Xml.Release();
        Assert.Null(Xml._pParser._pRoot);
    }

    [Theory]
    [InlineData("<!DOCTYPE r [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><r>&e;</r>")]
    [InlineData("<!DOCTYPE r [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;\">]><r>&b;</r>")]
    [InlineData("<!DOCTYPE r SYSTEM \"http://127.0.0.1:9/r.dtd\"><r/>")]
    [InlineData("<r><unclosed></r>")]
    public void DocumentTypeDeclarationsAndMalformedTextAreRefused(string xml) =>
        Assert.Throws<XmlException>(() => new XmlParser().Parse(xml));
}

public class XmlUtilsTests
{
    private static XmlElement Root(string xml)
    {
        var document = new XmlDocument { XmlResolver = null };
        document.LoadXml(xml);
        return document.DocumentElement!;
    }

    [Fact]
    public void FindingByPathIgnoresCaseAndTakesBothSeparators()
    {
        var root = Root("<a><B><c>x</c></B></a>");

        Assert.Equal("x", XmlUtils.FindXmlElement(root, "b/C")!.InnerText);
        Assert.Equal("x", XmlUtils.FindXmlElement(root, "b\\c")!.InnerText);
        Assert.Null(XmlUtils.FindXmlElement(root, "b/d"));
        Assert.Null(XmlUtils.FindXmlElement(root, ""));
        Assert.Equal("B", XmlUtils.FindXmlChild(root, null)!.Name);
    }

    [Fact]
    public void SetUpdatesAnExactMatchOrAddsWithoutNamespace()
    {
        var root = Root("<a xmlns=\"urn:t\"><b/></a>");

        XmlUtils.SetXmlChild(root, "b", e => e.SetAttribute("v", "1"));
        var added = XmlUtils.SetXmlChild(root, "B", e => e.SetAttribute("v", "2"));
        var inNamespace = XmlUtils.AddXmlChild(root, "c", null);

        Assert.Equal("1", root.FirstChild!.Attributes!["v"]!.Value);
        Assert.Equal("", added.NamespaceURI);
        Assert.Equal("urn:t", inNamespace.NamespaceURI);
        Assert.Equal(3, root.ChildNodes.Count);
    }

    [Fact]
    public void RemoveTakesTheFirstExactMatchOnly()
    {
        var root = Root("<a><b i=\"1\"/><B/><b i=\"2\"/></a>");

        XmlUtils.RemoveXmlChild(root, "b");
        XmlUtils.RemoveXmlChild(root, "missing");

        Assert.Equal(new[] { "B", "b" }, root.ChildNodes.Cast<XmlElement>().Select(e => e.Name));
        Assert.Equal("2", ((XmlElement)root.LastChild!).GetAttribute("i"));
    }

    [Fact]
    public void ACreatorThatGivesNothingIsMisuse()
    {
        var error = Assert.Throws<InvalidOperationException>(() => XmlUtils.AddXmlChild(Root("<a/>"), () => null, null));
        Assert.Equal("Failed to create child element", error.Message);
    }
}

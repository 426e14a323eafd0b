/*
 * Covers the helpers that read and write members by name through reflection, and those that turn
 * text into data paths or escaped markup. The first class uses a small pair of nested types whose
 * members each stand for a case, such as hidden, private, static, read-only or throwing ones.
 * Failed lookups and writes are expected to end in a log line or a null, so a log capture serves
 * as evidence there. The second class changes a static host flag and therefore restores it after
 * each test.
 */
using System.Collections;
using System.Reflection;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class ReflectionExtensionsTests
{
    private class Base
    {
        private int _secret = 7;
        public int Shared = 1;
        public int Secret => _secret;
    }

    /// <summary>
    /// Shared hides the base field of the same name, and the remaining members cover writable,
    /// fixed, static, indexed and throwing cases.
    /// </summary>
    private sealed class Target : Base
    {
        public new int Shared = 2;
        public List<int> numbers = new() { 9 };
        public int[] array = { 1 };
        public string? text = null;
        public int ReadOnlyProperty => 3;
        public string Name { get; set; } = "n";
        public static int StaticField = 5;
        public readonly int fixedValue = 4;
        public int Throwing { get => throw new InvalidOperationException("no"); set => throw new InvalidOperationException("no"); }
        public int this[int i] => i;
    }

    [Theory]
    [InlineData(typeof(int[]), true, typeof(int))]
    [InlineData(typeof(List<string>), true, typeof(string))]
    [InlineData(typeof(ArrayList), true, null)]
    [InlineData(typeof(Dictionary<int, int>), false, null)]
    [InlineData(typeof(string), false, null)]
    public void ArraysAndListsAreTold(Type type, bool isArrayOrList, Type? element)
    {
        Assert.Equal(isArrayOrList, Extensions.IsArrayOrList(type));
        Assert.Equal(element, Extensions.GetArrayOrListElementType(type));
    }

    [Fact]
    public void ElementsAreReadAndWrittenThroughArraysAndLists()
    {
        var list = new List<string> { "a", "b" };
        var array = new[] { 1, 2, 3 };
        Assert.Equal((2, 3, 0), (Extensions.GetArrayOrListSize(list), Extensions.GetArrayOrListSize(array), Extensions.GetArrayOrListSize("text")));
        Assert.Equal("b", Extensions.GetArrayOrListElement(list, 1));
        // The type passed in decides: string is no list, so the read gives null and the write
        // below does nothing instead of throwing.
        Assert.Null(Extensions.GetArrayOrListElement(typeof(string), "text", 0));
        Extensions.SetArrayOrListElement(list, 0, "z");
        Extensions.SetArrayOrListElement(array, 2, 9);
        Extensions.SetArrayOrListElement(typeof(string), "text", 0, 'x');
        Assert.Equal(new[] { "z", "b" }, list);
        Assert.Equal(new[] { 1, 2, 9 }, array);
        Assert.True(Extensions.IsArrayOrList(list));
        // Here the type says list but the object is text, so the cast fails and the exception
        // reaches the caller.
        Assert.Throws<InvalidCastException>(() => Extensions.GetArrayOrListSize(typeof(List<int>), "not a list"));
    }

    [Fact]
    public void MembersAreFoundFieldFirstAmongInstanceMembersOfTheTypeAndItsBases()
    {
        var t = new Target();
        // The lookup starts at the object's own type, so it finds 2 and not the hidden base value
        // 1.
        Assert.Equal(2, Extensions.GetFieldOrProperty(t, "Shared", false));
        // Reflection on a derived type does not return private fields of its base, so this needs a
        // walk up the base types.
        Assert.Equal(7, Extensions.GetFieldOrProperty(t, "_secret", false));
        Assert.Equal(3, Extensions.GetFieldOrProperty(t, "ReadOnlyProperty", false));
        Assert.Equal(typeof(List<int>), Extensions.GetFieldOrPropertyType(t, "numbers", false));
        Assert.Equal(typeof(string), Extensions.GetFieldOrPropertyType(t, "Name", false));
        Assert.True(Extensions.HasFieldOrProperty(t, "Name", typeof(string)));
        // The type must match exactly; string being assignable to object is not enough.
        Assert.False(Extensions.HasFieldOrProperty(t, "Name", typeof(object)));
        Assert.True(Extensions.HasFieldOrProperty(t, "numbers", (Type?)null));
        Assert.False(Extensions.HasFieldOrProperty(t, "StaticField", (Type?)null));
        // Item is the name the language gives an indexer. It needs an index to be read, so it does
        // not count as a plain property.
        Assert.False(Extensions.HasFieldOrProperty(t, "Item", (Type?)null));
        Assert.True(Extensions.HasFieldOrProperty(t, "text", f => f.FieldType == typeof(string), null));
        // The name belongs to a field, so the field test decides and the property test that
        // accepts everything has no effect.
        Assert.False(Extensions.HasFieldOrProperty(t, "text", f => false, p => true));
    }

    [Fact]
    public void AMissingMemberIsReportedWhenAskedAndNeverRaised()
    {
        using var log = new LogCapture();
        var t = new Target();
        Assert.Null(Extensions.GetFieldOrProperty(t, "missing", false));
        Assert.Empty(log.Lines);
        Assert.Null(Extensions.GetFieldOrProperty(t, "missing", true));
        Assert.Null(Extensions.GetFieldOrPropertyType(t, "StaticField", true));
        Extensions.SetFieldOrProperty(t, "missing", 1, true);
        // The three reports come from the read, the type lookup and the write; a static field
        // counts as missing.
        Assert.Equal(3, log.Texts(LogLevel.Error).Count(l => l.StartsWith("Property \"") && l.Contains("\" not found on ")));

        Extensions.SetFieldOrProperty(t, "ReadOnlyProperty", 1, true);
        Extensions.SetFieldOrProperty(t, "fixedValue", 1, true);
        Extensions.SetFieldOrProperty(t, "Name", 12, true);
        Extensions.SetFieldOrProperty(t, "Throwing", 1, true);
        Assert.Equal(3, t.ReadOnlyProperty);
        Assert.Equal(4, t.fixedValue);
        Assert.Equal("n", t.Name);
        // One report per failed write: no setter, a readonly field, a number for a string, and a
        // setter that throws. None of them raises.
        Assert.Equal(4, log.Texts(LogLevel.Error).Count(l => l.Contains(", Target=")));
        Assert.Null(Extensions.GetFieldOrProperty(t, "Throwing", false));
    }

    [Fact]
    public void AnArrayGoesIntoAListMemberKeepingItsObjectAndIntoAnArrayMemberAsACopy()
    {
        var t = new Target();
        // Kept to show that the existing list is refilled rather than replaced, so code holding a
        // reference to it sees the new items.
        var ownList = t.numbers;
        var source = new[] { 4, 5 };
        Extensions.SetFieldOrProperty(t, "numbers", source, true);
        Assert.Same(ownList, t.numbers);
        Assert.Equal(new[] { 4, 5 }, t.numbers);

        Extensions.SetFieldOrProperty(t, "array", source, true);
        // The array member gets its own copy, so later changes to source do not reach it.
        Assert.NotSame(source, t.array);
        Assert.Equal(new[] { 4, 5 }, t.array);

        // A list of three replaces an array of two, which requires a new array because an array
        // cannot change length.
        Extensions.SetFieldOrProperty(t, "array", new List<int> { 7, 8, 9 }, true);
        Assert.Equal(new[] { 7, 8, 9 }, t.array);
        Extensions.SetFieldOrProperty(t, "numbers", new List<int> { 1 }, true);
        Assert.Same(ownList, t.numbers);
        Assert.Equal(new[] { 1 }, t.numbers);

        Extensions.SetFieldOrProperty(t, "text", "plain", true);
        Assert.Equal("plain", t.text);
        Extensions.SetFieldOrProperty(t, "numbers", null, true);
        Assert.Null(t.numbers);
        // After null was stored there is no list to refill, so a new one has to be created for the
        // member.
        Extensions.SetFieldOrProperty(t, "numbers", new[] { 3 }, true);
        Assert.Equal(new[] { 3 }, t.numbers);
    }

    [Fact]
    public void AListOrArrayForAPlainMemberIsAnError()
    {
        var errors = new List<string>();
        var set = new List<object?>();
        // SetMember gets the member's type, its current value, a setter, the new value and an
        // error callback. A list or array for a plain type goes to that callback and the setter is
        // not called.
        Extensions.SetMember(typeof(string), null, set.Add, new[] { 1 }, errors.Add);
        Extensions.SetMember(typeof(int), 0, set.Add, new List<int>(), errors.Add);
        Assert.Equal(new[] { "Member is not array/list!", "Member is not array/list!" }, errors);
        Assert.Empty(set);
        Assert.Throws<InvalidCastException>(() => Extensions.SetMember(typeof(List<int>), "not a list", set.Add, new[] { 1 }, errors.Add));
    }

    [Fact]
    public void AnAncestorIsStrict()
    {
        // A type is not its own ancestor, and an implemented interface does not count as one
        // either.
        Assert.False(Extensions.Is(typeof(Target), typeof(Target)));
        Assert.True(Extensions.Is(typeof(Target), typeof(Base)));
        Assert.True(Extensions.Is(typeof(Target), typeof(object)));
        Assert.False(Extensions.Is(typeof(Base), typeof(Target)));
        Assert.False(Extensions.Is(typeof(List<int>), typeof(IList)));
    }
}

[Collection(StaticsCollection.Name)]
public sealed class PathExtensionsTests : IDisposable
{
    public PathExtensionsTests() => ProcessState.Reset();

    public void Dispose()
    {
        // The last test clears this static flag, so it is put back for whatever runs next.
        HostFlags.IsEditor = true;
        ProcessState.Reset();
    }

    [Fact]
    public void TheDataPathIsThePackagedContent()
    {
        Assert.Equal("", Extensions.PREPEND_FILE_PATH);
        Assert.Equal(AppFolders.Content, Extensions.FULL_DATA_PATH);
        Assert.Null(Extensions.GetBootParam("lang", true));
    }

    [Theory]
    [InlineData("https://example.test/a%20b", "https://example.test/a b")]
    [InlineData("HTTP://example.test/", "HTTP://example.test/")]
    public void WebAddressesComeBackDecoded(string url, string expected) => Assert.Equal(expected, Extensions.ValidateURL(url));

    [Fact]
    public void OtherTextBecomesAPathInsideTheDataFolder()
    {
        Assert.Equal(AppFolders.Content + "/scenes/My File.json", Extensions.ValidateURL("scenes/My%20File.json"));
        // Starting with the letters http does not make a web address; this is treated as a file
        // name.
        Assert.Equal(AppFolders.Content + "/httpdocs", Extensions.ValidateURL("httpdocs"));
        // a rooted text is joined under the folder, so it stays inside
        Assert.Equal(AppFolders.Content + "//etc/passwd", Extensions.ValidateURL("/etc/passwd"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("%2e%2e%2f%2e%2e%2fetc/passwd")]
    [InlineData("a/../../b")]
    public void APathThatLeavesTheDataFolderIsRefused(string url)
    {
        using var log = new LogCapture();
        Assert.Null(Extensions.ValidateURL(url));
        Assert.True(log.Contains("refused", LogLevel.Warning));
    }

    [Fact]
    public void AngleBracketsAreEscapedOutsideTheEditor()
    {
        Assert.Equal("<a>", Extensions.PrintFormatXML("<a>"));
        HostFlags.IsEditor = false;
        Assert.Equal("&lt;a&gt;x&lt;/a&gt;", Extensions.PrintFormatXML("<a>x</a>"));
    }
}

/*
 * Checks the three ways EnumUtils turns text into enum values: the prebuilt FromStringMap, the
 * name test EnumHasValue, and ToEnum, which also takes numbers. A failed lookup yields a default,
 * so the tests check the success flag where there is one as well as the value.
 */
using Tramlo.Core;

namespace Tramlo.Tests.Core;

public class EnumUtilsTests
{
    /// <summary>
    /// NULL comes first and so equals default(EKind), the value a failed conversion gives unless
    /// the map was built with another.
    /// </summary>
    public enum EKind { NULL, STRING, FLOAT, INT, Item }

    public enum EByte : byte { Zero, One }

    [Theory]
    [InlineData(true, "INT", EKind.INT)]
    [InlineData(true, "int", EKind.NULL)]
    [InlineData(false, "int", EKind.INT)]
    [InlineData(false, "iTem", EKind.Item)]
    [InlineData(false, "LONG", EKind.NULL)]
    [InlineData(false, null, EKind.NULL)]
    public void FromStringMapLooksUpNames(bool caseSensitive, string? name, EKind expected) =>
        Assert.Equal(expected, new EnumUtils.FromStringMap<EKind>(caseSensitive).Lookup(name));

    [Fact]
    public void FromStringMapAnswersItsDefault()
    {
        var map = new EnumUtils.FromStringMap<EKind>(EKind.STRING, false);
        Assert.False(map.TryLookup("nope", out var value));
        Assert.Equal(EKind.STRING, value);
        Assert.True(map.TryLookup("float", out value));
        Assert.Equal(EKind.FLOAT, value);
        // Without the flag the map is case-sensitive, so "float" misses FLOAT and the default
        // comes back.
        Assert.Equal(EKind.STRING, new EnumUtils.FromStringMap<EKind>(EKind.STRING).Lookup("float"));
    }

    [Theory]
    [InlineData("INT", true)]
    [InlineData("Int", false)]
    [InlineData("3", false)]
    [InlineData(null, false)]
    public void EnumHasValueTestsNamesCaseSensitively(string? text, bool expected) =>
        Assert.Equal(expected, EnumUtils.EnumHasValue<EKind>(text));

    /// <summary>
    /// Stricter than Enum.Parse, which would accept both the comma list and the leading space.
    /// </summary>
    [Theory]
    [InlineData("FLOAT", true, EKind.FLOAT)]
    [InlineData("2", true, EKind.FLOAT)]
    [InlineData(3, true, EKind.INT)]
    [InlineData("float", false, EKind.NULL)]
    [InlineData("FLOAT, INT", false, EKind.NULL)]
    [InlineData(" INT", false, EKind.NULL)]
    [InlineData(null, false, EKind.NULL)]
    public void ToEnumParsesNamesAndNumbers(object? input, bool ok, EKind expected)
    {
        Assert.Equal(ok, EnumUtils.ToEnum<EKind>(input, out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The limit is the range of byte, not the named members: 255 passes though it has no name,
    /// while 300 is refused rather than wrapped to 44.
    /// </summary>
    [Theory]
    [InlineData("1", true, EByte.One)]
    [InlineData("255", true, (EByte)255)]
    [InlineData("300", false, EByte.Zero)]
    [InlineData("-1", false, EByte.Zero)]
    public void ToEnumRefusesNumbersOutsideTheUnderlyingType(string input, bool ok, EByte expected)
    {
        Assert.Equal(ok, EnumUtils.ToEnum<EByte>(input, out var value));
        Assert.Equal(expected, value);
    }
}

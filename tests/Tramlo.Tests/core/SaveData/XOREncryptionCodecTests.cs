/*
 * Pins down the text format of XOREncryption and the key derivation of KeyGenerator: UTF-8 bytes
 * are XORed with the repeating key and written as Base64. Most tests derive a key from a short
 * name and pass it to Encode or Decode. One test replaces the key table through Settings, so
 * process state is reset before and after each test.
 */
using System.Text;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class XOREncryptionCodecTests : IDisposable
{
    public XOREncryptionCodecTests() => ProcessState.Reset();
    public void Dispose() => ProcessState.Reset();

    [Theory]
    [InlineData("{\"score\":12}")]
    [InlineData("ünïcødé and 😀 beyond the basic plane")]
    [InlineData("a")]
    public void DecodingTheEncodedTextGivesItBackExactly(string text)
    {
        var key = KeyGenerator.Generate("PlayerProfile");
        Assert.Equal(text, XOREncryption.Decode(XOREncryption.Encode(text, key), key));
    }

    [Fact]
    public void EncodedBytesAreTheUtf8BytesXoredWithTheDerivedKey()
    {
        const string text = "héllo wörld, saved";
        var key = KeyGenerator.Generate("k1");
        var bytes = Convert.FromBase64String(XOREncryption.Encode(text, key));
        var plain = Encoding.UTF8.GetBytes(text);
        // The text has 18 characters but 20 UTF-8 bytes, as é and ö take two each, so equal
        // lengths show that the XOR works on bytes and not on characters.
        Assert.Equal(plain.Length, bytes.Length);
        for (var j = 0; j < plain.Length; j++) Assert.Equal(plain[j] ^ key[j % key.Length], bytes[j]);
    }

    /// <summary>
    /// Base64 packs three bytes into four characters. Four bytes leave one over, giving "==", and
    /// five leave two over, giving "=".
    /// </summary>
    [Theory]
    [InlineData("abcd", "==")]
    [InlineData("abcde", "=")]
    public void PaddingFollowsTheByteCount(string text, string ending)
    {
        var encoded = XOREncryption.Encode(text, KeyGenerator.Generate("x"));
        Assert.EndsWith(ending, encoded);
        // Text ending in "==" also ends in "=", so one more sign has to be ruled out.
        Assert.False(encoded.EndsWith("=" + ending));
    }

    [Fact]
    public void KeysDeriveFortyCharactersPerCharacterWithTheFallbackRowForOthers()
    {
        Assert.Equal("", KeyGenerator.Generate(""));
        var a = KeyGenerator.Generate("A");
        Assert.Equal(40, a.Length);
        // Each character contributes its own forty, whatever its position, so "AA" is the key of
        // "A" twice over. "-" and "_" have no row of their own and share the fallback.
        Assert.Equal(a + a, KeyGenerator.Generate("AA"));
        var dash = KeyGenerator.Generate("-");
        Assert.Equal(dash, KeyGenerator.Generate("_"));
        Assert.NotEqual(a, dash);
        Assert.All(KeyGenerator.Generate("Az09-"), c => Assert.Contains(c, KeyGenerator._keyCharacters));
    }

    [Fact]
    public void TheTableIsASettingAndABrokenTableStillDerivesAKey()
    {
        Settings.Set(KeyGenerator.SETTING_ROWS, "[\"only one row\"]");
        using var log = new LogCapture();
        // With a table of one row, "A" loses its own row and gets the same key as "-"; the problem
        // is logged as an error and not thrown.
        Assert.Equal(KeyGenerator.Generate("-"), KeyGenerator.Generate("A"));
        Assert.True(log.Contains("Code error initialising KeyGen", LogLevel.Error));
    }

    /// <summary>
    /// "abc" is not a multiple of four characters long, "ab!d" holds a sign outside the Base64
    /// alphabet, and plain JSON has braces and quotes. Callers can thus recognise unencoded text by
    /// the FormatException.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("ab!d")]
    [InlineData("{\"plain\":1}")]
    public void ForeignTextIsAFormatFailure(string foreign) =>
        Assert.Throws<FormatException>(() => XOREncryption.Decode(foreign, KeyGenerator.Generate("k")));

    /// <summary>
    /// A remainder by a key length of zero would throw, so an empty key has to bypass the XOR and
    /// leave plain Base64.
    /// </summary>
    [Fact]
    public void AnEmptyKeyLeavesTheBytesAsTheyAre() =>
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("plain")), XOREncryption.Encode("plain", ""));
}

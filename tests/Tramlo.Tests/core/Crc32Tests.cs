/*
 * Checks Crc32 against known sums of short ASCII strings, against its own table version on random
 * data, and against the checksum ZipArchive stores. Update and UpdatePortable both take the sum so
 * far as first argument, 0 to start, so a long input can be summed in pieces.
 */
using System.IO.Compression;
using System.Text;
using Tramlo.Core;

namespace Tramlo.Tests.Core;

public class Crc32Tests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void KnownSums(string text, uint expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, Crc32.Update(0, bytes));
        Assert.Equal(expected, Crc32.UpdatePortable(0, bytes));
    }

    [Fact]
    public void TheFastPathAgreesWithTheTableForEveryLengthAndSplit()
    {
        var random = new Random(1234);
        var data = new byte[5000];
        random.NextBytes(data);
        foreach (var length in Enumerable.Range(0, 300).Concat(new[] { 1023, 1024, 1025, 4095, 5000 }))
        {
            var span = data.AsSpan(0, length);
            var expected = Crc32.UpdatePortable(0, span);
            Assert.Equal(expected, Crc32.Update(0, span));
            // Next(length + 1) can give 0 or the full length, so an empty piece on either side
            // must leave the sum unchanged.
            var split = random.Next(length + 1);
            Assert.Equal(expected, Crc32.Update(Crc32.Update(0, span[..split]), span[split..]));
        }
    }

    [Fact]
    public void TheSumIsTheOneZipArchivesRecord()
    {
        var content = new byte[70_001];
        new Random(7).NextBytes(content);
        using var stream = new MemoryStream();
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        using (var entry = archive.CreateEntry("blob").Open())
            entry.Write(content);
        // The archive had to be disposed first, as that writes its directory; leaveOpen kept the
        // stream usable for reading back.
        stream.Position = 0;
        using var read = new ZipArchive(stream, ZipArchiveMode.Read);

        Assert.Equal(read.Entries[0].Crc32, Crc32.Update(0, content));
    }
}

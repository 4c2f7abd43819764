/*
 * Checks the Utility helpers against fixed inputs and results: MD5 of text, bytes and files, a
 * checksum, an unsigned shift, byte order swaps, and small tests on addresses and paths. Most
 * cases are plain calls without shared state. The file test alone works on disk and starts a
 * logged host, because a failed read is reported through the log and not by an exception.
 */
using Engine;
using Framework.Foundation;

namespace Framework.Tests.Foundation;

public class UtilityTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void MD5_Texts_Match_Known_Vectors(string text, string digest)
    {
        Assert.Equal(digest, Utility.GetMD5(text));
        // The short form is the middle of the long one, 16 hex digits starting at position 8. For
        // the empty text that is "8f00b204e9800998".
        Assert.Equal(digest.Substring(8, 16), Utility.GetMD5_16Bits(text));
    }

    [Fact]
    public void File_MD5_Of_An_Empty_File_And_Of_A_Missing_One()
    {
        using FrameHost host = LoggedHost.Start();
        string path = Path.Combine(Path.GetTempPath(), $"md5-{Guid.NewGuid():N}.bin");
        try
        {
            File.WriteAllBytes(path, []);
            Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Utility.BuildFileMD5(path));
            Assert.Equal("8f00b204e9800998", Utility.GetFileMD5_16Bits(path));
            Assert.Equal("8f00b204e9800998", Utility.ComputeMD5_16Bits([]));

            // WriteAllText adds no byte order mark by default, so the file holds exactly three
            // bytes and its digest equals that of the text "abc".
            File.WriteAllText(path, "abc");
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utility.BuildFileMD5(path));
            Assert.Equal(3, Utility.GetFileSize(path));
            Assert.Empty(host.Log.Entries);

            File.Delete(path);
            // A missing file gives an empty digest and a logged error. Its size is reported as 0,
            // the same as for an empty file, so size alone does not show that a file exists.
            Assert.Equal("", Utility.BuildFileMD5(path));
            Assert.True(host.Log.Contains("Compute md5 of file: " + path + " Error: ", LogLevel.Error));
            Assert.Equal(0, Utility.GetFileSize(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Parity is counted from the start of the array and not from the offset: 0x61 at index 0 gives
    /// 0x61, but at index 1 it gives -98, its bitwise complement. A size of zero or less returns
    /// the start value unchanged.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x61 }, 0, 1, 0, 0x61)]
    [InlineData(new byte[] { 0x00, 0x61 }, 1, 1, 0, -98)]
    [InlineData(new byte[] { 0x61, 0x62 }, 0, 2, 0, -198657)]
    [InlineData(new byte[] { 0x61, 0x62 }, 0, 0, 12345, 12345)]
    [InlineData(new byte[] { 0x61, 0x62 }, 1, -3, -5, -5)]
    public void CalcCRC_Follows_The_Index_Parity_Of_The_Array(byte[] bytes, int offset, int size, int start, int expected)
    {
        Assert.Equal(expected, Utility.calcCRC(bytes, offset, size, start));
    }

    /// <summary>
    /// -8 is taken as 4294967288, and half of that is 2147483644. Counts of 32 or more give 0,
    /// unlike the C# operator, which masks the count and would return 5 for a shift by 32. Zero and
    /// negative counts return the number as it was.
    /// </summary>
    [Theory]
    [InlineData(-8, 1, 2147483644)]
    [InlineData(5, 40, 0)]
    [InlineData(5, 32, 0)]
    [InlineData(5, 0, 5)]
    [InlineData(-5, -1, -5)]
    [InlineData(-1, 31, 1)]
    public void UintMoveRight_Shifts_As_Unsigned(int x, int y, int expected)
    {
        Assert.Equal(expected, Utility.UintMoveRight(x, y));
    }

    [Fact]
    public void Byte_Order_Swaps()
    {
        Assert.Equal(0x04030201, Utility.byteReverse_int(0x01020304));
        Assert.Equal((ushort)0x3412, Utility.byteReverse_ushort(0x1234));

        byte[] four = [1, 2, 3, 4, 5];
        // The array overload reverses the first four bytes in place before reading them, so the
        // caller's buffer is changed and a second call would give a different number. The fifth
        // byte is untouched.
        Assert.Equal(0x01020304, Utility.byteReverse_int(four));
        Assert.Equal([4, 3, 2, 1, 5], four);

        byte[] two = [0x12, 0x34];
        Assert.Equal((ushort)0x1234, Utility.byteReverse_ushort(two));
        Assert.Equal([0x34, 0x12], two);
    }

    [Theory]
    [InlineData("http://a", true)]
    [InlineData("https://a", true)]
    [InlineData("HTTP://a", false)]
    [InlineData("ftp://a", false)]
    [InlineData("ui/http://", false)]
    public void IsRemote_Is_Case_Sensitive(string name, bool expected)
    {
        Assert.Equal(expected, Utility.IsRemote(name));
    }

    /// <summary>
    /// Only the last extension is cut, so "a/b.c.png" keeps its ".c", and a path without one comes
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("a/b.c.png", "a/b.c", "a/b.c")]
    [InlineData("a/b", "a/b", "a/b")]
    [InlineData("file.txt", "file", "file")]
    public void Paths_Without_Extensions(string path, string noExt, string withoutExtension)
    {
        Assert.Equal(noExt, Utility.GetPathNoExt(path));
        Assert.Equal(withoutExtension, Utility.GetPathWithoutExtension(path));
    }
}

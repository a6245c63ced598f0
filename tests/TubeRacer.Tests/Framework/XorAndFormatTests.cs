/*
 * Checks the in-place XOR helper and the text formatter against small worked inputs, including
 * empty data, an empty key and a format that asks for a missing argument.
 */
using TubeRacer.Platform.Framework;

namespace TubeRacer.Tests.Framework;

[Collection("engine")]
public class XorAndFormatTests
{
    public static IEnumerable<object[]> XorCases => new[]
    {
        // data, key, expected
        new object[] { new byte[] { 0x00, 0x00, 0x00, 0x00, 0x00 }, new byte[] { 1, 2 }, new byte[] { 1, 2, 1, 2, 1 } },
        new object[] { new byte[] { 0xFF, 0x0F }, new byte[] { 0x0F, 0xF0, 0xAA }, new byte[] { 0xF0, 0xFF } },
        new object[] { new byte[0], new byte[] { 9 }, new byte[0] },
        new object[] { new byte[] { 5, 6 }, new byte[0], new byte[] { 5, 6 } },
    };

    [Theory, MemberData(nameof(XorCases))]
    public void Xor_RepeatsTheKeyInPlace_AndTwiceRestores(byte[] data, byte[] key, byte[] expected)
    {
        // Apply overwrites its argument, so a copy is needed to check that the second pass undoes
        // the first.
        var original = (byte[])data.Clone();
        Xor.Apply(data, key);
        Assert.Equal(expected, data);
        Xor.Apply(data, key);
        Assert.Equal(original, data);
    }

    [Fact]
    public void Xor_Range_StartsTheKeyAtTheRange_AndClipsToTheBuffer()
    {
        var data = new byte[] { 0, 0, 0, 0 };
        // Length 10 from index 1 is cut to the 3 bytes left, and the key begins at its own first
        // byte there: 7, 8, 7.
        Xor.Apply(data, 1, 10, new byte[] { 7, 8 });
        Assert.Equal(new byte[] { 0, 7, 8, 7 }, data);
    }

    /// <summary>
    /// A string has no numeric format, so F1 has no effect in the third case, and the unused
    /// argument 4 is ignored.
    /// </summary>
    [Theory]
    [InlineData("{0} 没有id {1}", "SoundTable 没有id 4")]
    [InlineData("+{0}", "+SoundTable")]
    [InlineData("{0:F1}K", "SoundTableK")]
    public void Format_FillsPlaces(string format, string expected)
    {
        Assert.Equal(expected, TextFormat.Format(format, "SoundTable", 4));
    }

    [Fact]
    public void Format_WithMissingArgument_LogsAndReturnsThePattern()
    {
        Log.StartCapture();
        Assert.Equal("{0} and {1}", TextFormat.Format("{0} and {1}", "x"));
        Assert.True(Log.Contains(LogLevel.Error, "cannot format"));
        Assert.Equal(1.5.ToString("F1"), TextFormat.Format("{0:F1}", 1.5));
    }
}

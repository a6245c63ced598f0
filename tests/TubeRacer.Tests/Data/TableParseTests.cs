/*
 * Feeds hand-built byte arrays to the static Parse of several tables, then checks the rows, the id
 * dictionary and the logged errors. A file is a 32-bit row count followed by the rows, field by
 * field, with no padding or field names, so one misread length shifts everything after it. The
 * nested builder lays out those bytes, while some tests use TableWriter for valid input. Parsed
 * rows stay in static tables between calls, so tests that expect emptiness after old content first
 * load a row.
 */
using System.IO;
using System.Text;
using TubeRacer.Data.Table;

namespace TubeRacer.Tests.Data;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters because the tables
/// and the log capture are static state.
/// </summary>
[Collection("engine")]
public class TableParseTests
{
    // little helper to lay out raw table bytes by hand
    sealed class Bytes
    {
        /// <summary>
        /// BinaryWriter is little-endian, so Int(1) appends 01 00 00 00.
        /// </summary>
        readonly MemoryStream ms = new MemoryStream();
        readonly BinaryWriter w;
        public Bytes() { w = new BinaryWriter(ms); }
        public Bytes Int(int v) { w.Write(v); return this; }
        public Bytes Float(float v) { w.Write(v); return this; }
        public Bytes Bool(bool v) { w.Write((byte)(v ? 1 : 0)); return this; }
        public Bytes Short(short v) { w.Write(v); return this; }
        public Bytes Raw(params byte[] b) { w.Write(b); return this; }
        /// <summary>
        /// The prefix counts UTF-8 bytes, not characters: "Ü图标" has three characters but is written
        /// with length 8 (2 + 3 + 3).
        /// </summary>
        public Bytes Str(string s) { var b = Encoding.UTF8.GetBytes(s); w.Write((short)b.Length); w.Write(b); return this; }
        /// <summary>
        /// Called without items it still writes the count, four zero bytes.
        /// </summary>
        public Bytes List(params int[] items) { w.Write(items.Length); foreach (var i in items) w.Write(i); return this; }
        public byte[] ToArray() { w.Flush(); return ms.ToArray(); }
    }

    [Fact]
    public void ZeroRows_EmptiesPreviousContent()
    {
        // Loads one row first; otherwise the later emptiness would prove nothing.
        Assert.True(SoundTable.Parse(TableWriter.Write<SoundTable.Value>(new object[] { 1, "Click", 0.5f })));
        Assert.Single(SoundTable.valueList);

        // A zero count is valid input: Parse returns true, unlike a rejected file, which also ends
        // up empty.
        Assert.True(SoundTable.Parse(new Bytes().Int(0).ToArray()));
        Assert.Empty(SoundTable.valueList);
        Assert.Empty(SoundTable.valueDic);
    }

    [Fact]
    public void EmptyStringAndEmptyList_ConsumeOnlyTheirLengthFields()
    {
        // empty list, then an empty string between two strings: misaligned reads would garble the later fields
        byte[] bytes = new Bytes().Int(1)
            .Int(7).List().Int(3).Str("").Str("SkyA").Str("").Int(4).Int(5).Int(6).Int(7).Int(8).Int(9).Int(10).Str("AABBCC")
            .ToArray();
        // The empty list takes four bytes and each empty string two. The numbers after them all
        // differ, so a shift by one field would show in the asserts below.
        Assert.True(LevelTable.Parse(bytes));
        var row = LevelTable.valueDic[7];
        Assert.Empty(row.TrackAssemblyPartNameList);
        Assert.Equal(3, row.ExtraCoinCount);
        Assert.Equal("", row.TrackTexture);
        Assert.Equal("SkyA", row.SkyboxTexture);
        Assert.Equal("", row.BlockTexture);
        Assert.Equal(4, row.AiCountAtStart);
        Assert.Equal(10, row.MagnetSpawnEndReverseSegmentIndex);
        Assert.Equal("AABBCC", row.FogColor);
    }

    [Fact]
    public void FieldEncodings_ReadBackExactly()
    {
        // The first row carries the extremes: a negative id, multi-byte text, a raw flag byte of 7
        // and the largest int. The second row can only be right if the first consumed its exact
        // length.
        byte[] bytes = new Bytes().Int(2)
            .Int(-3).Int(9).Int(2).Int(0).Int(0).Int(5).Str("Ü图标").Raw(7).Int(12).Bool(false).Int(int.MaxValue)
            .Int(4).Int(1).Int(1).Int(0).Int(0).Int(0).Str("x").Bool(false).Int(0).Bool(true).Int(0)
            .ToArray();
        Assert.True(GoodsTable.Parse(bytes));
        var a = GoodsTable.valueList[0];
        Assert.Equal(-3, a.Id);
        Assert.Equal("Ü图标", a.Icon);
        Assert.True(a.DefaultVisible); // any non-zero byte is true
        Assert.Equal(int.MaxValue, a.UnlockCoinRequires);
        // List and dictionary share one row object, so a row is not stored twice.
        Assert.Same(GoodsTable.valueList[1], GoodsTable.valueDic[4]);
        Assert.True(GoodsTable.valueDic[4].UnlockAdRequires);

        Assert.True(SoundTable.Parse(new Bytes().Int(1).Int(3).Str("Boom").Float(0.25f).ToArray()));
        // 0.25 has an exact binary form, so it can be compared without a tolerance.
        Assert.Equal(0.25f, SoundTable.valueDic[3].Volume);
    }

    [Fact]
    public void MainCategories_ComeOutByPriority_WhateverTheFileOrder()
    {
        // The second value is the priority: 3, 1, 2, 2. Sorted, that gives ids 11, 12, 13, 10;
        // rows 12 and 13 tie and must keep their file order.
        byte[] bytes = TableWriter.Write<GoodsMainCategoryTable.Value>(
            new object[] { 10, 3, "C", new[] { 5 } },
            new object[] { 11, 1, "A", new[] { 1, 2 } },
            new object[] { 12, 2, "B1", new int[0] },
            new object[] { 13, 2, "B2", new int[0] });
        Assert.True(GoodsMainCategoryTable.Parse(bytes));
        var order = new List<int>();
        foreach (var v in GoodsMainCategoryTable.valueList) order.Add(v.Id);
        Assert.Equal(new[] { 11, 12, 13, 10 }, order);
        Assert.Equal("C", GoodsMainCategoryTable.valueDic[10].CategoryIcon);
        Assert.Equal(new[] { 1, 2 }, GoodsMainCategoryTable.valueDic[11].SubCategoryIdsList);
    }

    public static IEnumerable<object[]> CorruptFiles()
    {
        byte[] Good() => new Bytes().Int(2).Int(1).Str("Alpha").Int(2).Str("Beta").ToArray();
        byte[] good = Good();
        yield return new object[] { "empty file", new byte[0] };
        yield return new object[] { "count cut short", new byte[] { 2, 0 } };
        yield return new object[] { "short by one row", new Bytes().Int(3).Int(1).Str("Alpha").Int(2).Str("Beta").ToArray() };
        // The good file is 25 bytes long; without the last two, "Beta" still claims four bytes but
        // only "Be" is left.
        yield return new object[] { "cut inside a string", good[..(good.Length - 2)] };
        yield return new object[] { "repeated id", new Bytes().Int(2).Int(1).Str("Alpha").Int(1).Str("Beta").ToArray() };
        yield return new object[] { "negative count", new Bytes().Int(-1).ToArray() };
        yield return new object[] { "huge count", new Bytes().Int(int.MaxValue).Int(1).Str("A").ToArray() };
        yield return new object[] { "string length past the end", new Bytes().Int(1).Int(1).Short(40).Raw(65, 66).ToArray() };
        // The length field is a signed 16-bit number, so -2 can be stored in it.
        yield return new object[] { "negative string length", new Bytes().Int(1).Int(1).Short(-2).Raw(65, 66).ToArray() };
        // Here the row itself reads correctly; the one leftover byte alone must cause the
        // rejection.
        yield return new object[] { "bytes after the last row", new Bytes().Int(1).Int(1).Str("A").Raw(0).ToArray() };
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFile_IsRejected_AndLeavesTheTableEmpty(string what, byte[] bytes)
    {
        // Row 99 must be gone afterwards, which shows that a failed parse drops old content as
        // well as its own partial rows.
        Assert.True(AINamesTable.Parse(new Bytes().Int(1).Int(99).Str("Old").ToArray()));
        Log.StartCapture();
        Assert.False(AINamesTable.Parse(bytes), what);
        Assert.Empty(AINamesTable.valueList);
        Assert.Empty(AINamesTable.valueDic);
        Assert.True(Log.Contains(LogLevel.Error, "表格AINamesTable数据无效"), what);
    }

    public static IEnumerable<object[]> CorruptLists()
    {
        yield return new object[] { "negative list count", new Bytes().Int(1).Int(1).Int(-4).ToArray() };
        yield return new object[] { "list count past the end", new Bytes().Int(1).Int(1).Int(3).Int(1001).Int(1002).ToArray() };
        // 0x40000000 entries of four bytes are 2^32 bytes, which wraps to 0 in 32-bit arithmetic,
        // so a size check done in int would let this count through.
        yield return new object[] { "list count beyond memory", new Bytes().Int(1).Int(1).Int(0x40000000).Int(1001).ToArray() };
    }

    [Theory]
    [MemberData(nameof(CorruptLists))]
    public void CorruptIntList_IsRejected(string what, byte[] bytes)
    {
        Log.StartCapture();
        Assert.False(NormalLevelTrackPartNamesTable.Parse(bytes), what);
        Assert.Empty(NormalLevelTrackPartNamesTable.valueList);
        // Exactly one error may be logged for a bad list, not one for each level of reading.
        Assert.Single(Log.Captured.FindAll(e => e.level == LogLevel.Error));
    }

    [Fact]
    public void NullBytes_AreRejectedWithoutThrowing()
    {
        Log.StartCapture();
        Assert.False(RegionFlagTable.Parse(null));
        Assert.True(Log.Contains(LogLevel.Error, "RegionFlagTable"));
    }
}

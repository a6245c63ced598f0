/*
 * Fixes the format of the save file: the record as indented UTF-8 JSON, XORed with a repeating
 * key. Scramble and Unscramble do the XOR apart from the game's code, so a mistake made alike in
 * its writing and reading cannot cancel out unseen. The tests go from the written layout through
 * the round trip and the filling of gaps to files that must be refused, and work on byte arrays
 * without a running engine.
 */
using System.Text;
using System.Text.Json;
using TubeRacer.Data;

namespace TubeRacer.Tests.Data;

public class GameDataFileTests
{
    /// <summary>
    /// A key of the tests' own, passed in on each call, so the format is checked apart from the key
    /// the game uses.
    /// </summary>
    static readonly byte[] Key = { 0x11, 0xA7, 0x3C, 0x5E, 0xF0 };

    // independent of the game's code: byte i XOR key[i mod 5], then UTF-8 text
    static string Unscramble(byte[] file, byte[] key)
    {
        var plain = new byte[file.Length];
        for (int i = 0; i < file.Length; i++) plain[i] = (byte)(file[i] ^ key[i % key.Length]);
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>
    /// XOR is its own inverse, so this is the same operation as Unscramble. With Key, a leading '{'
    /// (0x7B) becomes 0x7B ^ 0x11 = 0x6A.
    /// </summary>
    static byte[] Scramble(string text, byte[] key)
    {
        byte[] b = Encoding.UTF8.GetBytes(text);
        for (int i = 0; i < b.Length; i++) b[i] ^= key[i % key.Length];
        return b;
    }

    [Fact]
    public void SavedFile_IsIndentedJsonOfTheRecord_XoredWithTheKey()
    {
        var data = new GameData { level = 7, showLevel = 9, coin = 1234, playerName = "小明" };
        data.haveGotGoodsIds.AddRange(new[] { 101, 201 });
        byte[] file = data.ToSaveBytes(Key);

        string text = Unscramble(file, Key);
        Assert.StartsWith("{" + Environment.NewLine + "  \"level\": 7," + Environment.NewLine + "  \"showLevel\": 9,", text.Replace("\r\n", Environment.NewLine));
        Assert.Contains("\"playerName\": \"小明\"", text);

        using var doc = JsonDocument.Parse(text);
        var keys = new List<string>();
        foreach (var p in doc.RootElement.EnumerateObject()) keys.Add(p.Name);
        // Names and order are both compared. Renaming a field would lose its value in existing
        // saves, since the old name is ignored as unknown and the new one takes its default.
        Assert.Equal(new[]
        {
            "level", "showLevel", "coin", "playerName", "haveGotGoodsIds", "unlockGoodsId",
            "equippedCharacterSkinGoodsId", "equippedAccessoryGoodsId", "equippedVehicleGoodsId",
            "aiMaxSpeedMinValueBias", "isSoundEnable", "isVibrationEnable", "controlSensitivity",
            "autoThrottleEnable", "haveAppEvaluationRequestWindowShown", "ghostEnable",
        }, keys);
        Assert.Equal(201, doc.RootElement.GetProperty("haveGotGoodsIds")[1].GetInt32());
        Assert.False(doc.RootElement.GetProperty("isVibrationEnable").GetBoolean());
    }

    [Fact]
    public void RoundTrip_KeepsEveryField()
    {
        var data = new GameData
        {
            level = 21, showLevel = 55, coin = 0, playerName = "Zed", equippedCharacterSkinGoodsId = 105,
            equippedAccessoryGoodsId = 105, equippedVehicleGoodsId = 203, aiMaxSpeedMinValueBias = -3.5f,
            isSoundEnable = false, isVibrationEnable = true, controlSensitivity = 2.5f, autoThrottleEnable = false,
            haveAppEvaluationRequestWindowShown = true,
        };
        data.unlockGoodsId.Add(106);
        var back = GameData.FromSaveBytes(data.ToSaveBytes(Key), Key, out string error);
        Assert.Null(error);
        // JsonSerializer skips public fields unless IncludeFields is set; without it a lost field
        // would not show in the comparison.
        Assert.Equal(JsonSerializer.Serialize(data, new JsonSerializerOptions { IncludeFields = true }),
            JsonSerializer.Serialize(back, new JsonSerializerOptions { IncludeFields = true }));
    }

    [Fact]
    public void MissingFieldsKeepDefaults_UnknownFieldsAreIgnored_NullsAreRepaired()
    {
        // Holds one good value, one unknown name and two nulls; the other fields are absent. A
        // null name becomes "Player" and a null list an empty one, as an absent list does.
        var data = GameData.FromSaveBytes(Scramble("{\"coin\": 40, \"diamond\": 3, \"playerName\": null, \"haveGotGoodsIds\": null}", Key), Key, out _);
        Assert.Equal(40, data.coin);
        Assert.Equal(1, data.level);
        Assert.Equal(-1, data.equippedVehicleGoodsId);
        Assert.True(data.autoThrottleEnable);
        Assert.Equal("Player", data.playerName);
        Assert.Empty(data.haveGotGoodsIds);
        Assert.Empty(data.unlockGoodsId);
    }

    public static IEnumerable<object[]> BadFiles()
    {
        // Half of a well-formed file: the key is right, but the JSON breaks off.
        byte[] good = new GameData().ToSaveBytes(Key);
        yield return new object[] { "empty file", new byte[0] };
        yield return new object[] { "truncated", good[..(good.Length / 2)] };
        yield return new object[] { "written with another key", new GameData().ToSaveBytes(new byte[] { 1, 2, 3, 4, 5 }) };
        // Reading applies the XOR regardless, which turns this readable text into something that
        // is no longer JSON.
        yield return new object[] { "plain text, not scrambled", Encoding.UTF8.GetBytes("{\"level\": 3}") };
        // Valid JSON that yields no object, so a parser that raises no error is not enough to
        // accept a file.
        yield return new object[] { "json null", Scramble("null", Key) };
        yield return new object[] { "wrong field type", Scramble("{\"level\": \"three\"}", Key) };
        yield return new object[] { "an array", Scramble("[1, 2]", Key) };
        var junk = new byte[300];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new System.Random(5).NextBytes(junk);
        yield return new object[] { "random bytes", junk };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFile_GivesNoRecord(string what, byte[] file)
    {
        // A bad file is reported by a null record and a reason, not by an exception.
        Assert.Null(GameData.FromSaveBytes(file, Key, out string error));
        Assert.False(string.IsNullOrEmpty(error), what);
    }

    [Fact]
    public void Reading_LeavesTheCallersBytesUntouched()
    {
        byte[] file = new GameData { coin = 9 }.ToSaveBytes(Key);
        // A real copy is needed, since a second reference would change along with the array.
        // Undoing the XOR in place would spoil the caller's bytes for a second read.
        byte[] copy = (byte[])file.Clone();
        GameData.FromSaveBytes(file, Key, out _);
        Assert.Equal(copy, file);
    }
}

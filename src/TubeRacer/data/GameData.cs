using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using TubeRacer.Platform.Framework;

namespace TubeRacer.Data;

/// <summary>Everything the player keeps between runs. The JSON keys of the save file are these field names.</summary>
public sealed class GameData
{
    public int level = 1;
    public int showLevel = 1;
    public int coin = 0;
    public string playerName = "Player";
    public List<int> haveGotGoodsIds = new List<int>();
    public List<int> unlockGoodsId = new List<int>();
    public int equippedCharacterSkinGoodsId = -1;
    public int equippedAccessoryGoodsId = -1;
    public int equippedVehicleGoodsId = -1;
    public float aiMaxSpeedMinValueBias = 0f;
    public bool isSoundEnable = true;
    public bool isVibrationEnable = false;
    public float controlSensitivity = 0f;
    public bool autoThrottleEnable = true;
    public bool haveAppEvaluationRequestWindowShown = false;

    static readonly JsonSerializerOptions Json = new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = true,
        // the file is ours, not a web page: keep a Chinese player name readable as UTF-8
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The save file's bytes: indented UTF-8 JSON, XOR-ed in place with the repeating key.</summary>
    public byte[] ToSaveBytes(byte[] key)
    {
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(this, Json);
        Xor.Apply(bytes, key);
        return bytes;
    }

    /// <summary>Reads a save file's bytes; null when they are not a record (wrong key, damaged, truncated).
    /// The input is left untouched.</summary>
    public static GameData FromSaveBytes(byte[] bytes, byte[] key, out string error)
    {
        error = null;
        if (bytes == null) { error = "no data"; return null; }
        byte[] plain = (byte[])bytes.Clone();
        Xor.Apply(plain, key);
        GameData data;
        try
        {
            data = JsonSerializer.Deserialize<GameData>(plain, Json);
        }
        catch (Exception e) when (e is JsonException || e is NotSupportedException || e is ArgumentException)
        {
            error = e.Message;
            return null;
        }
        if (data == null) { error = "empty record"; return null; }
        data.RepairNulls();
        return data;
    }

    // an explicit null in the file would otherwise reach every user of the lists
    void RepairNulls()
    {
        haveGotGoodsIds ??= new List<int>();
        unlockGoodsId ??= new List<int>();
        playerName ??= "Player";
    }
}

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
    /// <summary>The translucent ghost of the level's best finish rides along.</summary>
    public bool ghostEnable = true;

    static readonly JsonSerializerOptions Json = new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = true,
        // the file is ours, not a web page: keep a Chinese player name readable as UTF-8
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Largest size of a saved float the game can use: speeds and sensitivities are far smaller,
    /// and anything near the float limit turns into infinity at the first sum.</summary>
    public const float MaxFloatMagnitude = 1000f;

    /// <summary>The save file's bytes: indented UTF-8 JSON, XOR-ed in place with the repeating key. A number
    /// that could not be read back is put back to its default first.</summary>
    public byte[] ToSaveBytes(byte[] key)
    {
        RefuseUnusableNumbers();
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
        string refused = data.RefuseUnusableNumbers();
        if (refused != null) Log.Warning("save: " + refused + " is not a usable number; it takes its default");
        return data;
    }

    /// <summary>True when a saved float is one the game can compute with.</summary>
    public static bool IsUsable(float value) => float.IsFinite(value) && MathF.Abs(value) <= MaxFloatMagnitude;

    /// <summary>Puts every float that is infinite, not a number or absurdly large back to its default
    /// (a reader turns 1e39 into infinity, and infinity cannot be written). Names the fields it reset.</summary>
    public string RefuseUnusableNumbers()
    {
        string refused = null;
        if (!IsUsable(aiMaxSpeedMinValueBias)) { aiMaxSpeedMinValueBias = 0f; refused = nameof(aiMaxSpeedMinValueBias); }
        if (!IsUsable(controlSensitivity))
        {
            controlSensitivity = 0f;
            refused = refused == null ? nameof(controlSensitivity) : refused + ", " + nameof(controlSensitivity);
        }
        return refused;
    }

    // an explicit null in the file would otherwise reach every user of the lists
    void RepairNulls()
    {
        haveGotGoodsIds ??= new List<int>();
        unlockGoodsId ??= new List<int>();
        playerName ??= "Player";
    }
}

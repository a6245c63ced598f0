using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace TubeRacer.Platform.Framework;

/// <summary>A raw packaged file (".bytes" tables and track files): its bytes, and the same read as UTF-8.</summary>
public sealed class TextAsset
{
    public string name = "";
    public string assetPath;
    public byte[] bytes = Array.Empty<byte>();
    string _text;
    public string text => _text ??= System.Text.Encoding.UTF8.GetString(bytes);
    public TextAsset() { }
    public TextAsset(string path, byte[] data) { assetPath = path; bytes = data ?? Array.Empty<byte>(); name = AssetNames.NameOf(path); }
    public override string ToString() => name;
}

/// <summary>A set of sprites loaded together, found by name.</summary>
public sealed class SpriteAtlas
{
    public string name = "";
    public readonly List<Sprite> sprites = new List<Sprite>();
    public int spriteCount => sprites.Count;
    public Sprite GetSprite(string spriteName)
    {
        for (int i = 0; i < sprites.Count; i++) if (sprites[i].name == spriteName) return sprites[i];
        return null;
    }
}

/// <summary>The shader variants warmed up before the first match. The renderer compiles its few shaders
/// at start-up, so warming up only records that it was asked for.</summary>
public sealed class ShaderVariantCollection
{
    public string name = "";
    public bool isWarmedUp { get; private set; }
    public int variantCount;
    public void WarmUp() => isWarmedUp = true;
}

/// <summary>The JSON form of setting assets: the public fields of the setting class, never its properties
/// (those are derived values). Unknown names are skipped so an older game reads a newer file.</summary>
public static class AssetJson
{
    public static readonly JsonSerializerOptions Options = new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is PropertyInfo) info.Properties.RemoveAt(i);
    }

    public static string Serialize(object value) => JsonSerializer.Serialize(value, value.GetType(), Options);
}

/// <summary>Names taken from asset paths.</summary>
public static class AssetNames
{
    /// <summary>"Assets/Game/Sound/Coin.mp3" → "Coin".</summary>
    public static string NameOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        int start = slash + 1;
        int end = dot > start ? dot : path.Length;
        return path.Substring(start, end - start);
    }

    public static string ExtensionOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash ? path.Substring(dot).ToLowerInvariant() : "";
    }
}

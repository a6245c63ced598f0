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

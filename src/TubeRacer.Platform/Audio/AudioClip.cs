namespace TubeRacer.Platform.Audio;

/// <summary>A sound clip: a handle naming the file the audio backend decodes. The resource loader makes
/// these; the backend may cache decoded data by <see cref="filePath"/>.</summary>
public sealed class AudioClip
{
    public string name = "";
    /// <summary>The asset path the game asked for (e.g. "Assets/Game/Sound/Coin.mp3").</summary>
    public string assetPath;
    /// <summary>The file that exists on disk for it (the packaged format may differ from the name).</summary>
    public string filePath;
    /// <summary>Length in seconds when known from the file header, else 0.</summary>
    public float length;
    public int frequency;
    public int channels;

    public override string ToString() => name;
}

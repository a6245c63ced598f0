namespace TubeRacer.Platform.Framework;

/// <summary>A named group of sounds: how many play at once, the group's volume and mute.</summary>
public sealed class SoundGroup
{
    public readonly string Name;
    public readonly int AgentCount;
    public bool AvoidBeingReplacedBySamePriority;
    float volume = 1f;
    bool mute;
    internal readonly List<SoundComponent.Playing> playing = new List<SoundComponent.Playing>();
    internal SoundComponent owner;

    internal SoundGroup(string name, int agents) { Name = name; AgentCount = agents < 1 ? 1 : agents; }

    public float Volume { get => volume; set { volume = Mathf.Clamp01(value); owner?.Refresh(this); } }
    public bool Mute { get => mute; set { mute = value; owner?.Refresh(this); } }
    public int PlayingCount => playing.Count;
}

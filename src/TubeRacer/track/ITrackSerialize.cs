namespace TubeRacer.Track;

/// <summary>Reads a payload that follows a part in a pattern file; each reader consumes exactly its own fields.</summary>
public interface ITrackSerialize
{
    void OnTrackDeserialize(System.IO.BinaryReader reader);
}

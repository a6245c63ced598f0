using System.IO;

namespace TubeRacer.Track;

/// <summary>Base of the obstacles that move by themselves. Each is reset when its payload is read,
/// that is each time its pattern is built.</summary>
public abstract class DynamicObstacleMoveHelperBase : Behaviour, ITrackSerialize
{
    public abstract void ResetObstacle();
    public abstract void OnTrackDeserialize(BinaryReader reader);
}

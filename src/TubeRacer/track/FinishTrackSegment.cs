namespace TubeRacer.Track;

/// <summary>Last segment of every track, joined behind the last pattern.</summary>
public class FinishTrackSegment : TrackSegment
{
    public Transform playerFinishPointTrans;
    public Transform aiFinishAreaCenterTrans;
    public float aiFinishAreaRadius = 5f;
    public Transform[] keyPositionTrans = Array.Empty<Transform>();
    /// <summary>Where the computer riders stand after the line, one rider to a spot.</summary>
    public Transform[] aiFinishSpotTrans = Array.Empty<Transform>();
    object[] spotOwners;

    public Transform PlayerFinishPointTrans => playerFinishPointTrans;
    public Transform AiFinishAreaCenterTrans => aiFinishAreaCenterTrans;
    public float AiFinishAreaRadius => aiFinishAreaRadius;
    public Transform[] KeyPositionTrans => keyPositionTrans;
    public Transform[] AiFinishSpotTrans => aiFinishSpotTrans;

    /// <summary>The free spot nearest the wished point, now held by the owner (the one it already holds,
    /// if any); null when there are no spots or every one is taken.</summary>
    public Transform ClaimAiFinishSpot(Vector3 wish, object owner)
    {
        if (owner == null || aiFinishSpotTrans == null || aiFinishSpotTrans.Length == 0) return null;
        if (spotOwners == null || spotOwners.Length != aiFinishSpotTrans.Length) spotOwners = new object[aiFinishSpotTrans.Length];
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < spotOwners.Length; i++)
        {
            if (aiFinishSpotTrans[i] == null) continue;
            if (spotOwners[i] == owner) return aiFinishSpotTrans[i];
            if (spotOwners[i] != null) continue;
            float d = Vector3.DistanceSquared(aiFinishSpotTrans[i].position, wish);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        if (best < 0) return null;
        spotOwners[best] = owner;
        return aiFinishSpotTrans[best];
    }

    /// <summary>Frees the spot the owner holds, if any.</summary>
    public void ReleaseAiFinishSpot(object owner)
    {
        if (spotOwners == null || owner == null) return;
        for (int i = 0; i < spotOwners.Length; i++)
            if (spotOwners[i] == owner) spotOwners[i] = null;
    }
}

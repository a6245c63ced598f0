namespace TubeRacer.Track;

/// <summary>One numbered surface part of a segment's ring. The object's name is its index.</summary>
public class TrackSegmentPart : Component
{
    /// <summary>Indexes of the parts that make the floor of the ring.</summary>
    public static readonly HashSet<int> bottomTrackPartIndex = new HashSet<int> { 1, 2, 3, 9, 10 };

    public TrackSegment ownerSegment;
    public MeshRenderer meshRenderer;
    /// <summary>The pit shown while the part is a hole (floor parts only).</summary>
    public HoleView holeView;
    /// <summary>The segment whose ground mask last set this part; told when the part is switched otherwise.</summary>
    internal NormalTrackSegment maskedBy;
    int partIndex = -1;
    bool nameInvalid;

    public TrackSegment OwnerSegment => ownerSegment;

    public int PartIndex
    {
        get
        {
            if (partIndex < 0) ParseIndex();
            return partIndex;
        }
    }

    /// <summary>The surface is shown (a hidden part is a hole, its collider stays).</summary>
    public bool IsGround => meshRenderer != null && meshRenderer.enabled;

    public bool IsTrackBottomPart
    {
        get
        {
            if (partIndex < 0) ParseIndex();
            return !nameInvalid && bottomTrackPartIndex.Contains(partIndex);
        }
    }

    public void EnableGround(bool isVisible)
    {
        maskedBy?.ForgetGroundMask();
        if (meshRenderer != null) meshRenderer.enabled = isVisible;
        if (holeView != null && holeView.gameObject.activeSelf == isVisible) holeView.gameObject.SetActive(!isVisible);
    }

    void ParseIndex()
    {
        if (int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int index) && index >= 0)
        {
            partIndex = index;
            return;
        }
        Log.Error(GetType().Name + "类型 " + name + " 名称无法解析为int");
        nameInvalid = true;
        partIndex = 0;
    }
}

using TubeRacer.Character;
using TubeRacer.Platform.Physics;

namespace TubeRacer.Track;

/// <summary>A pick-up lying on the track (layer Item, a sphere trigger). Picked or attracted items stay
/// off until their pattern is released, when <see cref="OnTrackReset"/> restores them.</summary>
public abstract class TrackItemBase : Behaviour
{
    public ItemType itemType;
    protected Transform cacheTrans;
    protected SphereCollider sphereCollider;
    protected Vector3 originLocalPosition;
    bool created;

    public ItemType ItemType => itemType;
    public SphereCollider SphereCollider { get { Create(); return sphereCollider; } }

    protected override void Awake() => Create();

    protected void Create()
    {
        if (created) return;
        created = true;
        OnCreate();
    }

    /// <summary>The magnet's pull on this item, ready to start (see <see cref="AttractByMagnetHandler.AddTo"/>).</summary>
    public AttractByMagnetHandler TakeAttraction() => GetComponent<AttractByMagnetHandler>() ?? AttractByMagnetHandler.AddTo(gameObject);

    /// <summary>Records the transform, the trigger and the local position of creation.</summary>
    protected virtual void OnCreate()
    {
        cacheTrans = transform;
        sphereCollider = GetComponent<SphereCollider>();
        originLocalPosition = cacheTrans.localPosition;
    }

    public virtual void OnPlayerTrigger(CharacterLogicEntity targetCharacterLogicEntity)
    {
        Create();
        if (sphereCollider != null) sphereCollider.enabled = false;
    }

    public virtual void OnAttractByMagnetStart()
    {
        Create();
        if (sphereCollider != null) sphereCollider.enabled = false;
    }

    public virtual void OnAttractByMagnetComplete()
    {
        Create();
        enabled = false;
    }

    public virtual void OnTrackReset()
    {
        Create();
        // a pattern released mid-attraction must not keep pulling the restored item away
        var attraction = GetComponent<AttractByMagnetHandler>();
        if (attraction != null) attraction.Cancel();
        enabled = true;
        if (sphereCollider != null) sphereCollider.enabled = true;
        cacheTrans.localPosition = originLocalPosition;
    }
}

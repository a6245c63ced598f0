using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;

namespace TubeRacer.Track;

public enum ItemType
{
    Coin = 0,
    Magnet = 1,
    Sheild = 2,
    Key = 3,
}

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

public class CoinItem : TrackItemBase
{
    public float rotateAnglePerSecond = 360f;
    public MeshRenderer meshRenderer;
    public ParticleSystem pickParticle;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (meshRenderer == null) meshRenderer = GetComponentInChildren<MeshRenderer>(true);
        if (pickParticle != null) { pickParticle.Stop(true); pickParticle.Clear(true); }
    }

    protected override void Update()
    {
        cacheTrans.Rotate(Vector3.UnitY, rotateAnglePerSecond * Time.deltaTime);
    }

    public override void OnPlayerTrigger(CharacterLogicEntity targetCharacterLogicEntity)
    {
        base.OnPlayerTrigger(targetCharacterLogicEntity);
        if (meshRenderer != null) meshRenderer.enabled = false;
        if (pickParticle != null) pickParticle.Play(true);
        var e = ReferencePool.Acquire<CharacterPickCoinEventArgs>();
        e.character = targetCharacterLogicEntity;
        e.pickCoinItem = this;
        Fire(e);
    }

    public override void OnAttractByMagnetComplete()
    {
        base.OnAttractByMagnetComplete();
        if (meshRenderer != null) meshRenderer.enabled = false;
    }

    public override void OnTrackReset()
    {
        base.OnTrackReset();
        if (meshRenderer != null) meshRenderer.enabled = true;
    }

    internal static void Fire(GameEventArgs e)
    {
        var bus = Framework.Event;
        if (bus != null) bus.Fire(null, e);
        else ReferencePool.Release(e);
    }
}

/// <summary>Magnet and shield: picked, they fly into the rider and shrink away.</summary>
public abstract class FlyingItem : TrackItemBase
{
    protected ItemFlyToCharacterHelper flyHelper;
    Action onFlyComplete;

    protected override void OnCreate()
    {
        base.OnCreate();
        flyHelper = GetComponent<ItemFlyToCharacterHelper>();
        onFlyComplete = () => gameObject.SetActive(false);
    }

    public override void OnPlayerTrigger(CharacterLogicEntity targetCharacterLogicEntity)
    {
        base.OnPlayerTrigger(targetCharacterLogicEntity);
        CoinItem.Fire(MakePickEvent(targetCharacterLogicEntity));
        if (flyHelper != null) flyHelper.FlyToCharacter(targetCharacterLogicEntity, onFlyComplete);
    }

    protected abstract GameEventArgs MakePickEvent(CharacterLogicEntity picker);

    public override void OnTrackReset()
    {
        base.OnTrackReset();
        if (flyHelper != null) flyHelper.Cancel();
        // the flight shrank the item to nothing
        cacheTrans.localScale = Vector3.One;
        gameObject.SetActive(true);
    }
}

public class MagnetItem : FlyingItem
{
    protected override GameEventArgs MakePickEvent(CharacterLogicEntity picker)
    {
        var e = ReferencePool.Acquire<CharacterPickMagnetEventArgs>();
        e.pickCharacter = picker;
        e.pickedMagnetItem = this;
        return e;
    }
}

public class ShieldItem : FlyingItem
{
    protected override GameEventArgs MakePickEvent(CharacterLogicEntity picker)
    {
        var e = ReferencePool.Acquire<CharacterPickShieldEventArgs>();
        e.pickCharacter = picker;
        e.pickedShieldItem = this;
        return e;
    }
}

/// <summary>Added to a coin by an active magnet: glides the coin into the magnet, wherever it moves.</summary>
public class AttractByMagnetHandler : Behaviour
{
    // finished pulls taken off their coins, moved to the next coin a magnet pulls: coins are pulled all race
    // long, and a new component per coin would be garbage
    static readonly Stack<AttractByMagnetHandler> spare = new Stack<AttractByMagnetHandler>();
    static AttractByMagnetHandler() { Engine.WorldReset += () => spare.Clear(); }

    Transform cacheTrans;
    Transform targetMagnetTrans;
    float inAttractTime;
    Action<TrackItemBase> onMoveComplete;
    TrackItemBase ownerItem;
    float flyTimer;
    Vector3 flyStartPosition;

    public void AttractByMagnet(Transform magnetTrans, float inAttractTime, Action<TrackItemBase> onAttractComplete)
    {
        cacheTrans = transform;
        ownerItem = GetComponent<TrackItemBase>();
        ownerItem?.OnAttractByMagnetStart();
        flyTimer = 0f;
        flyStartPosition = cacheTrans.position;
        targetMagnetTrans = magnetTrans;
        this.inAttractTime = inAttractTime;
        onMoveComplete = onAttractComplete;
    }

    /// <summary>Stops the attraction without completing it.</summary>
    public void Cancel()
    {
        targetMagnetTrans = null;
        onMoveComplete = null;
        Release();
    }

    /// <summary>Makes spare pulls at load time, up to the given number, so a magnet's first sweep adds none.</summary>
    public static void Prepare(int count)
    {
        while (spare.Count < count) spare.Push(new AttractByMagnetHandler());
    }

    /// <summary>A pull on the object: a finished one is moved over, else a new one is added.</summary>
    public static AttractByMagnetHandler AddTo(GameObject go)
    {
        while (spare.Count > 0)
        {
            var a = spare.Pop();
            if (a.IsDestroyed) continue;
            // a prepared one was never on an object: attaching it wakes and enables it as AddComponent would
            go.AttachComponent(a);
            a.enabled = true;
            return a;
        }
        return go.AddComponent<AttractByMagnetHandler>();
    }

    // off the item and into the spares
    void Release()
    {
        enabled = false;
        ownerItem = null;
        cacheTrans = null;
        if (gameObject == null || gameObject.IsDestroyed) { Object.Destroy(this); return; }
        gameObject.DetachComponent(this);
        spare.Push(this);
    }

    protected override void Update()
    {
        if (targetMagnetTrans == null) return;
        flyTimer += Time.deltaTime;
        float t = inAttractTime > 0f ? flyTimer / inAttractTime : 1f;
        cacheTrans.position = Mathf.Lerp(flyStartPosition, targetMagnetTrans.position, t);
        if (t < 1f) return;
        var item = ownerItem;
        item?.OnAttractByMagnetComplete();
        targetMagnetTrans = null;
        var done = onMoveComplete;
        onMoveComplete = null;
        Release();
        done?.Invoke(item);
    }
}

/// <summary>Flies a magnet or shield into the rider that took it, shrinking it on the way.</summary>
public class ItemFlyToCharacterHelper : Behaviour
{
    public float flyToCharacterTime = 0.5f;
    float flyTimer;
    CharacterLogicEntity flyToLogicEntity;
    Vector3 flyStartPosition;
    bool flying;
    Action onFlyComplete;
    ItemWithOutlineView itemWithOutlineView;

    public bool Flying => flying;

    /// <summary>Stops a flight without completing it.</summary>
    public void Cancel()
    {
        flying = false;
        onFlyComplete = null;
        enabled = false;
    }

    protected override void Awake() => itemWithOutlineView = GetComponent<ItemWithOutlineView>();

    public void FlyToCharacter(CharacterLogicEntity targetCharacterLogicEntity, Action onComplete)
    {
        flyToLogicEntity = targetCharacterLogicEntity;
        flyStartPosition = transform.position;
        flyTimer = 0f;
        onFlyComplete = onComplete;
        flying = true;
        enabled = true;
        itemWithOutlineView ??= GetComponent<ItemWithOutlineView>();
        itemWithOutlineView?.Shrink(flyToCharacterTime);
    }

    protected override void Update()
    {
        if (!flying) return;
        flyTimer += Time.deltaTime;
        float t = flyToCharacterTime > 0f ? Mathf.Clamp01(flyTimer / flyToCharacterTime) : 1f;
        var target = flyToLogicEntity != null ? flyToLogicEntity.transform.position : flyStartPosition;
        transform.position = Mathf.Lerp(flyStartPosition, target, t);
        float s = 1f - t * t * t;
        transform.localScale = new Vector3(s, s, s);
        if (t < 1f) return;
        flying = false;
        enabled = false;
        onFlyComplete?.Invoke();
    }
}

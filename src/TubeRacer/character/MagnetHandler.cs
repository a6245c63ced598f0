/*
 * A pickup event starts a timer, and while it runs Update scans a sphere around the rider and
 * hands each new coin to its attraction with a completion callback. The callback takes the coin
 * off the books and fires the coin pickup event. The list and the set hold the same coins, the set
 * for quick lookup and the list for finding the nearest, so they must change together. Coins under
 * way when the timer ends still complete through the callback.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Character;

/// <summary>A picked magnet pulls the coins around the rider for a few seconds.</summary>
public class MagnetHandler : EntityComponent<CharacterLogicEntity>
{
    const float ShowScaleDuration = 0.3f;

    public GameObject magnetObject;
    public float attractCoinRange = 8f;
    public float duration = 5f;
    public float inAttractTime = 1f;
    public float rotateDamp = 10f;

    Transform magnetTrans;
    Vector3 magnetTransOriginScale;
    bool isAttractingCoins;
    float magnetTimer;
    /// <summary>
    /// Seconds since the magnet model began to grow; -1 means it is not growing.
    /// </summary>
    float showScaleTimer = -1f;
    /// <summary>
    /// Reused by each scan to avoid allocating; its length caps how many colliders one scan can
    /// return.
    /// </summary>
    Collider[] cacheColliders;
    List<TrackItemBase> attractedItemList;
    HashSet<TrackItemBase> attractedItemSet;
    EventHandler<GameEventArgs> pickMagnetHandler;
    Action<TrackItemBase> attractCompleteHandler;

    public bool IsAttractingCoins => isAttractingCoins;
    public int AttractedCount => attractedItemList != null ? attractedItemList.Count : 0;

    protected internal override void OnEntityInit(object userData)
    {
        if (magnetObject != null)
        {
            magnetTrans = magnetObject.transform;
            // Saved because the grow animation overwrites the scale, starting from zero.
            magnetTransOriginScale = magnetTrans.localScale;
            magnetObject.SetActive(false);
        }
        cacheColliders = new Collider[100];
        attractedItemList = new List<TrackItemBase>(16);
        attractedItemSet = new HashSet<TrackItemBase>(16);
        pickMagnetHandler = OnPickMagnet;
        attractCompleteHandler = OnItemAttractComplete;
        // about as many coins as one magnet pulls at a time
        AttractByMagnetHandler.Prepare(16);
    }

    protected internal override void OnEntityShow(object userData)
    {
        isAttractingCoins = false;
        attractedItemList.Clear();
        attractedItemSet.Clear();
        Framework.Event?.Subscribe(GameEventIds.CharacterPickMagnet, pickMagnetHandler);
    }

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        Framework.Event?.Unsubscribe(GameEventIds.CharacterPickMagnet, pickMagnetHandler);
        magnetTimer = 0f;
        isAttractingCoins = false;
        showScaleTimer = -1f;
        if (magnetObject != null) magnetObject.SetActive(false);
        attractedItemList.Clear();
        attractedItemSet.Clear();
    }

    void OnPickMagnet(object sender, GameEventArgs e)
    {
        isAttractingCoins = true;
        // A second pickup restarts the time rather than adding to it: with a duration of 5, one
        // picked 3 seconds in ends the pull at 8.
        magnetTimer = 0f;
        // Without a model the pull still works; only the visuals are skipped.
        if (magnetObject == null) return;
        magnetObject.SetActive(true);
        magnetTrans.localScale = Vector3.Zero;
        showScaleTimer = 0f;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (showScaleTimer >= 0f && magnetTrans != null)
        {
            // grows back to its own size, quadratic ease-in
            showScaleTimer += dt;
            float t = Mathf.Clamp01(showScaleTimer / ShowScaleDuration);
            // Halfway through, at 0.15 seconds, t is 0.5 and the model has a quarter of its size.
            magnetTrans.localScale = magnetTransOriginScale * (t * t);
            if (t >= 1f) showScaleTimer = -1f;
        }
        if (!isAttractingCoins) return;

        int count = Physics.OverlapSphereNonAlloc(CachedTransform.position, attractCoinRange, cacheColliders, GameLayerMask.Item, QueryTriggerInteraction.Collide);
        for (int i = 0; i < count; i++)
        {
            var item = cacheColliders[i].GetComponent<TrackItemBase>();
            // Emptied so the buffer does not keep a reference to the item after the scan.
            cacheColliders[i] = null;
            if (item == null || item.ItemType != ItemType.Coin) continue;
            // A coin already being pulled is not started again, which would list it twice.
            if (attractedItemSet.Contains(item))
            {
                Log.Error("磁铁多次作用于同一个物体: " + item.name);
                continue;
            }
            var attract = item.TakeAttraction();
            // Coins head for the magnet model, or for the rider when there is none.
            attract.AttractByMagnet(magnetTrans != null ? magnetTrans : CachedTransform, inAttractTime, attractCompleteHandler);
            attractedItemSet.Add(item);
            attractedItemList.Add(item);
        }

        TurnMagnet(dt);
        magnetTimer += dt;
        // Stops new scans and the turning, but leaves the tracked coins alone so their callbacks
        // are still accepted.
        if (magnetTimer >= duration)
        {
            isAttractingCoins = false;
            if (magnetObject != null) magnetObject.SetActive(false);
        }
    }

    /// <summary>
    /// Turns the model towards the nearest tracked coin, or the rider's forward direction when
    /// there is none. Squared distances are enough for comparing.
    /// </summary>
    void TurnMagnet(float dt)
    {
        if (magnetTrans == null) return;
        Vector3 from = magnetTrans.position;
        Vector3 look = CachedTransform.forward;
        float best = float.MaxValue;
        for (int i = 0; i < attractedItemList.Count; i++)
        {
            var item = attractedItemList[i];
            if (item == null) continue;
            float sq = Vector3.DistanceSquared(item.transform.position, from);
            if (sq < best) { best = sq; look = item.transform.position - from; }
        }
        // A coin exactly at the magnet gives no direction to look in, so the rotation stays.
        if (look == Vector3.Zero) return;
        // Covers a share of the remaining turn each frame: at 60 frames a second and a damp of 10,
        // about a sixth.
        magnetTrans.rotation = Mathf.Slerp(magnetTrans.rotation, Mathf.LookRotation(look, Vector3.UnitY), dt * rotateDamp);
    }

    void OnItemAttractComplete(TrackItemBase item)
    {
        // Hiding the rider empties the set, so a completion arriving after that is logged and
        // gives no coin.
        if (item == null || !attractedItemSet.Contains(item))
        {
            Log.Error("磁铁吸引物体不合法: " + (item != null ? item.name : "null"));
            return;
        }
        // Taken off before the event fires, so its listeners see the coin as no longer tracked.
        attractedItemSet.Remove(item);
        attractedItemList.Remove(item);
        if (item is not CoinItem coin) return;
        var e = ReferencePool.Acquire<CharacterPickCoinEventArgs>();
        e.character = LogicEntity;
        e.pickCoinItem = coin;
        e.pickByMagnet = true;
        Framework.Event?.Fire(this, e);
    }
}

namespace TubeRacer.Track;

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

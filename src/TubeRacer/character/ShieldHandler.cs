/*
 * Keeps a count of live shields and spends it on obstacles near the rider. OnEntityShow builds the
 * shield objects hidden and subscribes to the pick event; a pick fills the count. While it is
 * above zero, Update turns the ring, breaks obstacles in reach and takes off a shield per
 * collider, until the count or the time runs out. LayoutShields must follow each change of the
 * count, since it is what shows, hides and spaces the objects.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Character;

/// <summary>A ring of shields around the rider that smashes obstacles, one shield per obstacle piece, for
/// a limited time.</summary>
public class ShieldHandler : EntityComponent<CharacterLogicEntity>
{
    public Transform shieldRootTrans;
    public GameObject shieldTemplateObject;
    public int maxShieldCount = 4;
    public float shieldAwayDistance = 1f;
    public float rotateAnglePersecond = 180f;
    public float effectDuration = 10f;
    public float breakObstacleRadius = 3f;

    float effectTimer;
    int remainShieldCount;
    List<GameObject> shieldObjectList;
    Collider[] cacheColliders;
    TrackDetectorProbeMovement probeMovement;
    EventHandler<GameEventArgs> pickShieldHandler;

    public bool HaveShieldEffect => remainShieldCount > 0;
    public int RemainShieldCount => remainShieldCount;
    public float EffectTimer => effectTimer;

    protected internal override void OnEntityInit(object userData)
    {
        shieldObjectList = new List<GameObject>();
        cacheColliders = new Collider[10];
        probeMovement = GetComponent<TrackDetectorProbeMovement>();
        // Stored once so that Subscribe and Unsubscribe are given the same delegate.
        pickShieldHandler = OnPickShield;
    }

    protected internal override void OnEntityShow(object userData)
    {
        if (shieldTemplateObject != null) shieldTemplateObject.SetActive(false);
        if (shieldTemplateObject != null && shieldRootTrans != null)
            for (int i = 0; i < maxShieldCount; i++)
                shieldObjectList.Add(Instantiate(shieldTemplateObject, shieldRootTrans));
        // Zero before the layout hides the new shields until a pick arrives.
        remainShieldCount = 0;
        LayoutShields();
        Framework.Event?.Subscribe(GameEventIds.CharacterPickShield, pickShieldHandler);
    }

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        // Undoes OnEntityShow, which adds to the list without emptying it; leaving the old objects
        // in would grow the ring on the next show.
        for (int i = 0; i < shieldObjectList.Count; i++) Destroy(shieldObjectList[i]);
        shieldObjectList.Clear();
        remainShieldCount = 0;
        Framework.Event?.Unsubscribe(GameEventIds.CharacterPickShield, pickShieldHandler);
    }

    // a new pick refills the ring but does not restart the effect's time
    void OnPickShield(object sender, GameEventArgs e)
    {
        remainShieldCount = maxShieldCount;
        LayoutShields();
    }

    void LayoutShields()
    {
        for (int i = 0; i < shieldObjectList.Count; i++)
        {
            var shield = shieldObjectList[i];
            bool shown = i < remainShieldCount;
            shield.SetActive(shown);
            if (!shown) continue;
            // Spreads the shown shields evenly: four sit at 0, 90, 180 and 270 degrees, three at
            // 0, 120 and 240. The count is at least 1 here, because i is below it.
            Vector3 dir = Vector3.Transform(Vector3.UnitZ, Mathf.AngleAxis(360f / remainShieldCount * i, Vector3.UnitY));
            shield.transform.localPosition = dir * shieldAwayDistance;
            shield.transform.rotation = Mathf.LookRotation(-dir, Vector3.UnitY);
        }
    }

    protected override void Update()
    {
        if (remainShieldCount <= 0) return;
        float dt = Time.deltaTime;
        if (shieldRootTrans != null) shieldRootTrans.Rotate(Vector3.UnitY, rotateAnglePersecond * dt);
        effectTimer += dt;
        float radius = breakObstacleRadius;
        // The reach widens to the length of the probe's movement delta when that exceeds
        // breakObstacleRadius.
        if (probeMovement != null) radius = Mathf.Max(radius, probeMovement.MoveVelocityDelta.Length());
        int count = Physics.OverlapSphereNonAlloc(CachedTransform.position, radius, cacheColliders, GameLayerMask.Obstacle);
        for (int i = 0; i < count; i++)
        {
            var obstacle = ObstacleOf(cacheColliders[i]);
            cacheColliders[i] = null;
            obstacle?.BreakByShield(LogicEntity);
            // Counted per collider, so two pieces of one obstacle cost two shields. The loop still
            // handles the remaining hits of this frame once the count is at zero: six hits against
            // four shields are all processed.
            if (remainShieldCount > 0) remainShieldCount--;
        }
        if (count > 0) LayoutShields();
        // Running out of time drops the shields still left and sets the timer back to zero.
        if (effectTimer >= effectDuration)
        {
            effectTimer = 0f;
            remainShieldCount = 0;
            LayoutShields();
        }
    }

    /// <summary>
    /// Obstacles may be hit through their own collider or through a piece that knows its owner; a
    /// collider with neither gives null.
    /// </summary>
    static TrackObstacle ObstacleOf(Collider collider)
    {
        var obstacle = collider.GetComponent<TrackObstacle>();
        if (obstacle != null) return obstacle;
        var piece = collider.GetComponent<HitableObstaclePart>();
        return piece != null ? piece.OwnerObstacle : null;
    }
}

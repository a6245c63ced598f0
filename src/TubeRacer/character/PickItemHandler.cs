/*
 * Once a frame, a sphere query on the Item layer fills a small reused buffer, and each collider
 * found that carries a TrackItemBase is told that the rider touched it.
 */
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Character;

/// <summary>Touches the coins, magnets and shields around the rider.</summary>
public class PickItemHandler : EntityComponent<CharacterLogicEntity>
{
    public float checkRadius = 1f;
    Collider[] cacheColliders;

    protected override void Awake()
    {
        base.Awake();
        // Five slots cap how many colliders one frame can handle; the query leaves out hits that
        // do not fit.
        cacheColliders = new Collider[5];
    }

    protected override void Update()
    {
        if (LogicEntity == null || !LogicEntity.Available) return;
        int count = Physics.OverlapSphereNonAlloc(CachedTransform.position, checkRadius, cacheColliders, GameLayerMask.Item, QueryTriggerInteraction.Collide);
        for (int i = 0; i < count; i++)
        {
            var item = cacheColliders[i].GetComponent<TrackItemBase>();
            item?.OnPlayerTrigger(LogicEntity);
            cacheColliders[i] = null;
        }
    }
}

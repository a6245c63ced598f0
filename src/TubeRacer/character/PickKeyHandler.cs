/*
 * On each entity update, a sphere query on the Key layer fills a small reused buffer, and Picked
 * is called on the TrackKeyEntity found on each hit collider or one of its parents.
 */
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Character;

/// <summary>Touches the track keys around the rider's body centre.</summary>
public class PickKeyHandler : EntityComponent<CharacterLogicEntity>
{
    public float checkRadius = 1f;
    Collider[] cacheColliders;
    Transform checkCenterTrans;

    protected internal override void OnEntityInit(object userData)
    {
        cacheColliders = new Collider[3];
        var view = LogicEntity != null ? LogicEntity.CharacterViewMovement : null;
        // Chosen once at init: the view's centre if it exists by then, otherwise this entity's own
        // transform, so OnEntityUpdate has a position to read.
        checkCenterTrans = view != null && view.CharacterCenterTrans != null ? view.CharacterCenterTrans : CachedTransform;
    }

    protected internal override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        int count = Physics.OverlapSphereNonAlloc(checkCenterTrans.position, checkRadius, cacheColliders, GameLayerMask.Key, QueryTriggerInteraction.Collide);
        for (int i = 0; i < count; i++)
        {
            var key = cacheColliders[i].GetComponentInParent<TrackKeyEntity>();
            key?.Picked(LogicEntity);
            cacheColliders[i] = null;
        }
    }
}

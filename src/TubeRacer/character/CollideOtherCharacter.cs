using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;

namespace TubeRacer.Character;

/// <summary>Reports riders touching this one; the match rules decide what the contact does.</summary>
public class CollideOtherCharacter : EntityComponent<CharacterLogicEntity>
{
    public float collideRadius = 0.7f;
    Collider[] cacheColliders;
    TrackDetectorProbeMovement probeMovement;
    TrackDetector trackDetector;

    protected internal override void OnEntityInit(object userData)
    {
        cacheColliders = new Collider[5];
        probeMovement = GetComponent<TrackDetectorProbeMovement>();
        trackDetector = GetComponent<TrackDetector>();
    }

    protected override void LateUpdate() => CheckCollisions();

    internal void CheckCollisions()
    {
        var self = LogicEntity;
        if (self == null || !self.Available || probeMovement == null || trackDetector == null || trackDetector.DetectProbeTrans == null) return;
        // a rider standing still or thrown backwards hits nobody
        if (probeMovement.MoveVelocity == Vector3.Zero || probeMovement.ForwardSpeed < 0f) return;
        int count = Physics.OverlapSphereNonAlloc(trackDetector.DetectProbeTrans.position, collideRadius, cacheColliders,
            GameLayerMask.Character, QueryTriggerInteraction.Collide);
        for (int i = 0; i < count; i++)
        {
            var other = FindRider(cacheColliders[i]);
            cacheColliders[i] = null;
            if (other == null || other == self) continue;
            var e = ReferencePool.Acquire<OnCharacterCollideEventArgs>();
            e.aCharacter = self;
            e.bCharacter = other;
            Framework.Event?.FireNow(this, e);
        }
    }

    /// <summary>The rider a collision body belongs to: the body is a root object while the rider is shown.</summary>
    static CharacterLogicEntity FindRider(Collider collider)
    {
        var rider = collider.GetComponentInParent<CharacterLogicEntity>();
        if (rider != null) return rider;
        var body = collider.GetComponentInParent<PhysicsBodyOwner>();
        return body != null ? body.owner : null;
    }
}


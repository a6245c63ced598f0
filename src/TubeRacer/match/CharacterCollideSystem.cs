using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Match;

/// <summary>Resolves rider-to-rider collisions: who ran into whom, bounce or knock-off, and the push.
/// A pair is handled once and then ignored for half a second, so riders touching over several frames
/// count as one collision.</summary>
public class CharacterCollideSystem : GameSystemBase
{
    public sealed class CollidePair : IReference
    {
        public const float ValidDuration = 0.5f;

        public CharacterLogicEntity CasuerCharacter { get; private set; }
        public CharacterLogicEntity CollideCharacter { get; private set; }
        public float ElapseTime { get; private set; }
        public bool IsExpire => ElapseTime >= ValidDuration;

        public void SetCollideCharacters(CharacterLogicEntity casuer, CharacterLogicEntity collide)
        {
            CasuerCharacter = casuer;
            CollideCharacter = collide;
        }

        public bool IsMatch(CharacterLogicEntity a, CharacterLogicEntity b) =>
            (ReferenceEquals(CasuerCharacter, a) && ReferenceEquals(CollideCharacter, b)) ||
            (ReferenceEquals(CasuerCharacter, b) && ReferenceEquals(CollideCharacter, a));

        public void Update(float deltaTime) => ElapseTime += deltaTime;

        public void Clear()
        {
            CasuerCharacter = null;
            CollideCharacter = null;
            ElapseTime = 0f;
        }
    }

    FxLogicEntity collideFxLogicEntity;
    List<CollidePair> handledCollidePairList;
    readonly EventHandler<GameEventArgs> onCollide;

    const int PreparedPairCount = 16;

    public CharacterCollideSystem() { onCollide = OnCharacterCollide; }

    public int HandledPairCount => handledCollidePairList != null ? handledCollidePairList.Count : 0;

    protected override void OnEnable()
    {
        // riders sharing a beacon's line bump in bunches: the list and a few pair records are made now, not
        // at the first bunch of a race
        handledCollidePairList = new List<CollidePair>(PreparedPairCount);
        for (int i = 0; i < PreparedPairCount; i++) handledCollidePairList.Add(ReferencePool.Acquire<CollidePair>());
        for (int i = 0; i < PreparedPairCount; i++) ReferencePool.Release(handledCollidePairList[i]);
        handledCollidePairList.Clear();
        Framework.Event?.Subscribe(GameEventIds.CharacterCollide, onCollide);
        EntityUtility.ShowEntity("Fx/PlayerCollideFx", EntityGroupName.Fx, OnCollideFxShown);
    }

    void OnCollideFxShown(EntityLogic entity)
    {
        if (this == null || !isActiveAndEnabled)
        {
            EntityUtility.HideEntity(entity);
            return;
        }
        collideFxLogicEntity = entity as FxLogicEntity;
    }

    protected override void OnDisable()
    {
        Framework.Event?.Unsubscribe(GameEventIds.CharacterCollide, onCollide);
        if (collideFxLogicEntity != null) EntityUtility.HideEntity(collideFxLogicEntity);
        collideFxLogicEntity = null;
        if (handledCollidePairList != null)
        {
            for (int i = 0; i < handledCollidePairList.Count; i++) ReferencePool.Release(handledCollidePairList[i]);
            handledCollidePairList = null;
        }
    }

    protected override void Update() => UpdatePairs(Time.deltaTime);

    internal void UpdatePairs(float deltaTime)
    {
        if (handledCollidePairList == null) return;
        for (int i = handledCollidePairList.Count - 1; i >= 0; i--)
        {
            var pair = handledCollidePairList[i];
            pair.Update(deltaTime);
            if (!pair.IsExpire) continue;
            handledCollidePairList.RemoveAt(i);
            ReferencePool.Release(pair);
        }
    }

    void OnCharacterCollide(object sender, GameEventArgs e)
    {
        if (e is OnCharacterCollideEventArgs args)
            HandleCollide(args.aCharacter as CharacterLogicEntity, args.bCharacter as CharacterLogicEntity);
    }

    /// <summary>One collision between riders a and b, as reported by a's collision component.</summary>
    public void HandleCollide(CharacterLogicEntity a, CharacterLogicEntity b)
    {
        if (a == null || b == null || a == b || handledCollidePairList == null) return;
        for (int i = 0; i < handledCollidePairList.Count; i++) if (handledCollidePairList[i].IsMatch(a, b)) return;
        var aDetector = a.TrackDetector;
        var bDetector = b.TrackDetector;
        if (aDetector == null || bDetector == null) return;

        Vector3 aPos = aDetector.DetectProbeTrans.position;
        Vector3 bPos = bDetector.DetectProbeTrans.position;
        bool aIsCauser = IsFirstCharacterCauser(aDetector.TrackDirection, aPos, bPos);
        var causer = aIsCauser ? a : b;
        var hit = aIsCauser ? b : a;

        var pair = ReferencePool.Acquire<CollidePair>();
        pair.SetCollideCharacters(causer, hit);
        handledCollidePairList.Add(pair);

        var causerMovement = causer.TrackDetectorProbeMovement;
        Vector3 v = causerMovement != null ? causerMovement.MoveVelocity : Vector3.Zero;
        if (collideFxLogicEntity != null)
        {
            collideFxLogicEntity.CachedTransform.position = (aPos + bPos) * 0.5f;
            collideFxLogicEntity.Play();
        }
        var hitSetting = hit.CharacterSetting;
        if (hitSetting != null) v = LimitCollideVelocity(v, causer.TrackDetector.TrackDirection, hitSetting.collideForwardMaxAngle);

        // a rider already flying off cannot be knocked off a second time
        if (hit.IsDying) return;
        switch (ResolveOutcome(causer.IsAi, causer.IsDying, hit.IsAi, hit.IsCrossFinishLine))
        {
            case CollideOutcome.CauserBounceBack:
                causerMovement?.BounceBack();
                break;
            case CollideOutcome.KnockOffHitCharacter:
                var death = hit.AddComponent<DeathMovement>(null);
                death?.CollideMovementStart(v, causer);
                break;
        }
    }

    /// <summary>a ran into b when b lies ahead of a along a's track direction (side by side counts as ahead).</summary>
    public static bool IsFirstCharacterCauser(Vector3 aTrackDirection, Vector3 aPosition, Vector3 bPosition)
    {
        return Vector3.Dot(aTrackDirection, Mathf.Normalize(bPosition - aPosition)) >= 0f;
    }

    /// <summary>The outcome table. The player is never knocked off; a knocked-off computer rider flying
    /// down the track takes the computer riders it hits with it.</summary>
    public static CollideOutcome ResolveOutcome(bool causerIsAi, bool causerIsDying, bool hitIsAi, bool hitCrossedFinishLine)
    {
        if (causerIsAi && hitIsAi)
        {
            if (hitCrossedFinishLine) return CollideOutcome.Nothing;
            return causerIsDying ? CollideOutcome.KnockOffHitCharacter : CollideOutcome.CauserBounceBack;
        }
        if (causerIsAi)
        {
            if (hitCrossedFinishLine || causerIsDying) return CollideOutcome.Nothing;
            return CollideOutcome.CauserBounceBack;
        }
        if (hitIsAi) return hitCrossedFinishLine ? CollideOutcome.Nothing : CollideOutcome.KnockOffHitCharacter;
        return CollideOutcome.Nothing;
    }

    /// <summary>Keeps the knock-off push within maxAngle of the track direction, same speed, turned toward v.</summary>
    public static Vector3 LimitCollideVelocity(Vector3 velocity, Vector3 trackDirection, float maxAngle)
    {
        float speed = velocity.Length();
        if (speed < 1e-6f || Mathf.Angle(velocity, trackDirection) <= maxAngle) return velocity;
        Vector3 dir = Mathf.Normalize(trackDirection);
        Vector3 axis = Vector3.Cross(velocity / speed, dir);
        if (axis.LengthSquared() < 1e-12f)
        {
            // straight backwards: any side will do, the push must still leave forward
            axis = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        }
        return Mathf.Rotate(Mathf.AngleAxis(-maxAngle, axis), dir) * speed;
    }
}

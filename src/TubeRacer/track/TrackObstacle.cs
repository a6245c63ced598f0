using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;

namespace TubeRacer.Track;

/// <summary>An obstacle placed by a pattern. Riders detect it ahead and call into it.</summary>
public abstract class TrackObstacle : Behaviour
{
    public bool notStopCharacterMoving;
    public bool isOnlyBreakableByShield;
    public bool isBigObstacle;
    public bool isIgnoredByAI;
    public bool cancelHastingState;

    public bool NotStopCharacterMoving => notStopCharacterMoving;
    public bool IsOnlyBreakableByShield => isOnlyBreakableByShield;
    public bool IsBigObstacle => isBigObstacle;
    public bool IsIgnoredByAI => isIgnoredByAI;
    public bool CancelHastingState => cancelHastingState;

    /// <summary>A rider ran into the obstacle; true when it broke.</summary>
    public abstract bool OnCharacterCollide(CharacterLogicEntity collideLogicEntity, Vector3 collideVelocity);
    public abstract void BreakByShield(CharacterLogicEntity causerLogicEntity);
    /// <summary>The obstacle's pattern was released: make it whole again.</summary>
    public abstract void OnTrackReset();
}

/// <summary>An extra reaction on an obstacle's root when a rider hits it.</summary>
public interface IBlockCollideHandler
{
    void OnCharacterCollide(CharacterLogicEntity collideLogicEntity, Vector3 collideVelocity);
}

/// <summary>The one concrete obstacle: breaks when hit fast enough (unless only a shield can break it).</summary>
public class BreakableObstacle : TrackObstacle
{
    public GameObject viewRootObject;
    BlockBreakEffectHandler breakEffectHandler;
    IBlockCollideHandler[] blockCollideHandlers = Array.Empty<IBlockCollideHandler>();
    Vector3 originLocalPosition;
    Quaternion originLocalRotation = Quaternion.Identity;
    bool created;

    public BlockBreakEffectHandler BreakEffectHandler { get { Create(); return breakEffectHandler; } }

    protected override void Awake() => Create();

    void Create()
    {
        if (created) return;
        created = true;
        breakEffectHandler = GetComponent<BlockBreakEffectHandler>();
        blockCollideHandlers = GetComponents<IBlockCollideHandler>();
        originLocalPosition = transform.localPosition;
        originLocalRotation = transform.localRotation;
    }

    public override bool OnCharacterCollide(CharacterLogicEntity collideLogicEntity, Vector3 collideVelocity)
    {
        Create();
        for (int i = 0; i < blockCollideHandlers.Length; i++) blockCollideHandlers[i].OnCharacterCollide(collideLogicEntity, collideVelocity);
        if (isOnlyBreakableByShield) return false;
        var setting = GameSystem.GetSystem<SettingSystem>()?.CommonSetting;
        if (setting == null) return false;
        if (collideVelocity.Length() <= setting.blockBreakMinSpeed) return false;
        Break(collideVelocity);
        return true;
    }

    public override void BreakByShield(CharacterLogicEntity causerLogicEntity)
    {
        Create();
        if (breakEffectHandler == null) return;
        // the pieces fly the way the rider was going
        var movement = causerLogicEntity?.TrackDetectorProbeMovement;
        Break(movement != null ? movement.MoveVelocity : Vector3.Zero);
    }

    void Break(Vector3 breakVector)
    {
        if (viewRootObject != null) viewRootObject.SetActive(false);
        breakEffectHandler?.PlayBreakEffect(breakVector);
    }

    public override void OnTrackReset()
    {
        Create();
        if (viewRootObject != null) viewRootObject.SetActive(true);
        breakEffectHandler?.ResetBreakComponents();
        transform.SetLocalPositionAndRotation(originLocalPosition, originLocalRotation);
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.Sleep();
        }
    }
}

/// <summary>Knocks the obstacle's own rigid body about when it is hit.</summary>
public class BlockCollideRotateHandler : Behaviour, IBlockCollideHandler
{
    public float force = 1f;
    public float torqueForce = 99999f;
    Rigidbody body;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    public void OnCharacterCollide(CharacterLogicEntity collideLogicEntity, Vector3 collideVelocity)
    {
        body ??= GetComponent<Rigidbody>();
        if (body == null) return;
        body.AddRelativeTorque(Vector3.UnitY * collideVelocity.Length() * torqueForce, ForceMode.Impulse);
        body.AddForce(collideVelocity * force, ForceMode.Impulse);
    }
}

/// <summary>Maps a hit collider piece to its obstacle.</summary>
public class HitableObstaclePart : Component
{
    public TrackObstacle ownerObstacle;
    public TrackObstacle OwnerObstacle => ownerObstacle;
}

/// <summary>On a model made of several obstacles: lists them for the pattern.</summary>
public class ObstacleReference : Component
{
    public TrackObstacle[] trackObstacles = Array.Empty<TrackObstacle>();
    public TrackObstacle[] TrackObstacles => trackObstacles;

    public void FindAllChildObstacles() => trackObstacles = GetComponentsInChildren<TrackObstacle>(true);
}

/// <summary>Marks a block riders stand on or run against (ramps, walls).</summary>
public class StaticBlock : Component { }

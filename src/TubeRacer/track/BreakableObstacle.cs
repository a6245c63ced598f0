/*
 * Decides what a hit does to an obstacle and puts it back afterwards. OnCharacterCollide runs the
 * extra handlers, then breaks the obstacle if its rules and the speed allow; BreakByShield skips
 * those checks. Both end in Break, which hides the whole view and hands the pieces to
 * BlockBreakEffectHandler. OnTrackReset undoes the break and any knock the body took.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;

namespace TubeRacer.Track;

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
        // Runs once, from Awake or from the first call that needs the fields. It must come before
        // anything moves the obstacle, since the local pose read here is the one OnTrackReset
        // restores.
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
        // Handlers run before the break checks, so an obstacle that does not break is still
        // knocked about.
        for (int i = 0; i < blockCollideHandlers.Length; i++) blockCollideHandlers[i].OnCharacterCollide(collideLogicEntity, collideVelocity);
        if (isOnlyBreakableByShield) return false;
        var setting = GameSystem.GetSystem<SettingSystem>()?.CommonSetting;
        if (setting == null) return false;
        // The speed must exceed the minimum; a hit at exactly that speed does not break it.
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
        // With no known movement the pieces get a zero impulse, but the obstacle still breaks.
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
            // Moving the transform does not stop the body: left-over speed would carry it off its
            // restored place.
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.Sleep();
        }
    }
}

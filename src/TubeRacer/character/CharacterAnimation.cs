/*
 * Keeps the rider's pose as plain fields and copies it into two animators, one for the rider and
 * one for the vehicle. The lean values are recomputed in every update that finds a rider animator,
 * a driver and settings, while the in-air, victory and lose flags change through method calls.
 * Because the fields outlive any single animator, a skin that is swapped in mid-race can be given
 * the current flags. Either animator may be null, and hiding the entity returns the flags and
 * leans to neutral.
 */
using TubeRacer.Platform.Animation;

namespace TubeRacer.Character;

/// <summary>Feeds the rider's and the vehicle's animators: lean forward while speeding up, lean
/// sideways with the steering, the in-air pose and the end-of-race poses.</summary>
public class CharacterAnimation : EntityComponent<CharacterLogicEntity>
{
    public const string ForwardInclineParam = "ForwardIncline";
    public const string SideInclineParam = "SideIncline";
    public const string InAirParam = "InAir";
    public const string VictoryParam = "Victory";
    public const string RandomVictoryIndexParam = "RandomVictoryIndex";
    public const string LoseParam = "Lose";

    internal Animator characterAnimator;
    internal Animator vehicleAnimator;
    /// <summary>
    /// Holds the last requested state even while there is no animator, so it can be replayed when
    /// one is attached.
    /// </summary>
    internal bool isInAirAnimationEnabled;
    internal float forwardIncline;
    internal float sideIncline;
    internal bool victory;
    internal bool lose;
    internal int randomVictoryIndex;

    public Animator CharacterAnimator => characterAnimator;
    public Animator VehicleAnimator => vehicleAnimator;
    public bool InAir => isInAirAnimationEnabled;
    public bool Victory => victory;
    public bool Lose => lose;
    public int RandomVictoryIndex => randomVictoryIndex;
    public float ForwardIncline => forwardIncline;
    public float SideIncline => sideIncline;

    /// <summary>
    /// Null detaches the current animator. The two leans are not copied here because the next
    /// update that gets past its checks writes them anyway.
    /// </summary>
    public void SetCharacterAnimator(Animator animator)
    {
        characterAnimator = animator;
        if (animator == null) return;
        // a new skin takes the pose the rider is already in
        animator.SetBool(InAirParam, isInAirAnimationEnabled);
        animator.SetBool(VictoryParam, victory);
        animator.SetBool(LoseParam, lose);
        animator.SetInteger(RandomVictoryIndexParam, randomVictoryIndex);
    }

    public void SetVehicleAnimator(Animator animator) => vehicleAnimator = animator;

    protected internal override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        // Without a rider animator the leans stay frozen, and the vehicle's animator is not
        // written either.
        if (characterAnimator == null) return;
        var entity = LogicEntity;
        var driver = entity != null ? entity.TrackDetectorProbeMovement : null;
        var setting = entity != null ? entity.CharacterSetting : null;
        if (driver == null || setting == null) return;
        float dt = Time.deltaTime;
        // Moves by one unit per second, so a full lean from 0 to 1 takes a second. At 0.40 with a
        // frame of 0.02 s it becomes 0.42 while accelerating and 0.38 otherwise; zero acceleration
        // counts as not accelerating.
        forwardIncline = Mathf.Clamp01(forwardIncline + (driver.ForwardCurrentAcceleration > 0f ? dt : -dt));
        // The target side speed as a signed share of the maximum: -6 out of 12 gives -0.5. The
        // check on the maximum avoids dividing by zero.
        float side = setting.PlayerSideMaxSpeed > 0f ? driver.SideTargetSpeed / setting.PlayerSideMaxSpeed : 0f;
        // Follows the steering at up to 10 units per second, so a 0.02 s frame moves it by at most
        // 0.2. The clamp holds the result in -1 to 1 even if the target speed exceeds the maximum.
        sideIncline = Mathf.Clamp(Mathf.MoveTowards(sideIncline, side, 10f * dt), -1f, 1f);
        characterAnimator.SetFloat(ForwardInclineParam, forwardIncline);
        characterAnimator.SetFloat(SideInclineParam, sideIncline);
        if (vehicleAnimator != null)
        {
            vehicleAnimator.SetFloat(ForwardInclineParam, forwardIncline);
            vehicleAnimator.SetFloat(SideInclineParam, sideIncline);
        }
    }

    public void EnableInAirAnim(bool on)
    {
        if (isInAirAnimationEnabled == on) return;
        isInAirAnimationEnabled = on;
        if (characterAnimator != null) characterAnimator.SetBool(InAirParam, on);
    }

    /// <summary>
    /// The integer upper bound is exclusive, so the pose index is 0 or 1.
    /// </summary>
    public void PlayWinAnim() => PlayWinAnim(Random.Range(0, 2));

    /// <summary>The win animation with a chosen one of its two poses.</summary>
    public void PlayWinAnim(int victoryIndex)
    {
        // The fields are set before the animators, so a win played while no skin is present still
        // reaches the rider's next one through SetCharacterAnimator.
        victory = true;
        randomVictoryIndex = victoryIndex;
        SetOnBoth(VictoryParam, true);
        if (characterAnimator != null) characterAnimator.SetInteger(RandomVictoryIndexParam, randomVictoryIndex);
        if (vehicleAnimator != null) vehicleAnimator.SetInteger(RandomVictoryIndexParam, randomVictoryIndex);
    }

    public void PlayLoseAnim()
    {
        lose = true;
        SetOnBoth(LoseParam, true);
    }

    void SetOnBoth(string parameter, bool value)
    {
        if (characterAnimator != null) characterAnimator.SetBool(parameter, value);
        if (vehicleAnimator != null) vehicleAnimator.SetBool(parameter, value);
    }

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        // Works whether or not the animators have been detached already, since each write checks
        // for null. The flags are cleared in the fields as well as the animators, so a reused
        // entity does not hand an old result to its next skin.
        EnableInAirAnim(false);
        victory = false;
        lose = false;
        SetOnBoth(VictoryParam, false);
        SetOnBoth(LoseParam, false);
        forwardIncline = 0f;
        sideIncline = 0f;
    }
}

/*
 * Keeps the tuning numbers for a rider's movement, effects, collisions, finish and drop-out, and
 * combines a few of them with two run-time values. The forward bias shifts the speed cap, and the
 * steering sensitivity shifts the side acceleration; the other properties hand out their fields
 * unchanged. Riders hold a reference to a setting object rather than their own numbers, so a bias
 * or sensitivity set on it reaches every rider that uses the same object.
 */
namespace TubeRacer.Character;

/// <summary>Movement tuning of a rider: one asset for the local player, one shared by all computer
/// riders ("Setting/LocalCharacterSetting.asset", "Setting/AiCharacterSetting.asset").</summary>
public sealed class CharacterSetting
{
    /// <summary>
    /// The cap before the bias. With 30 here and a bias of 5, PlayerForwardMaxSpeed gives 35 while
    /// PlayerUnBiasForwardMaxSpeed stays at 30, so the choice of property matters.
    /// </summary>
    [Range(0, 100)] public float playerForwardMaxSpeed = 30f;
    [Range(0, 100)] public float playerForwardInitialSpeed = 10f;
    [Range(0, 100)] public float playerForwardAcceleration = 30f;
    [Range(0, 100)] public float playerForwardSlopeDownAcceleration = 10f;
    [Range(0, 200)] public float playerForwardDeceleration = 50f;
    [Range(0, 100)] public float playerForwardDecelerationWhenExceedMaxSpeed = 30f;
    /// <summary>
    /// Also the scale for the visible body: CharacterViewMovement divides side speeds by it to get
    /// a share of full steering, and uses 1 instead when it is 0.
    /// </summary>
    [Range(0, 100)] public float playerSideMaxSpeed = 20f;
    /// <summary>
    /// The base value before the sensitivity shift. Code that should respect the player's steering
    /// sensitivity must read PlayerSideAcceleration, not this field.
    /// </summary>
    [Range(0, 100)] public float playerSideAcceleration = 20f;
    [Range(0, 100)] public float playerContrarySideAcceleration = 20f;
    [Range(0, 100)] public float playerSideDeceleration = 20f;
    [Range(0, 100)] public float dropGravity = 9.8f;
    [Range(0, 100)] public float slideDownAcceleration = 6f;
    [Range(0.5f, 1)] public float slideDownMaxHeightPercent = 0.9f;
    [Range(0, 100)] public float maxUpSpeed = 1f;
    /// <summary>
    /// The base of the haste cap; MaxSpeedMaxValue returns it alone or with the bias added,
    /// depending on the flag at the end of the fields.
    /// </summary>
    [Range(0, 100)] public float maxSpeedMaxValue = 50f;
    [Range(0, 100)] public float slideMinInAirTimeToSpeedUp = 1f;
    [Range(0, 100)] public float accelerationAreaForwardSpeedAddition = 10f;
    [Range(0, 100)] public float accelerationMinInDropTime = 1f;
    [Range(0, 100)] public float forwardSpeedAdditionWhenDropOnGround = 7.5f;
    [Range(0, 100)] public float slideDownHasteDuration = 1f;
    [Range(0, 100)] public float dropDownGroundHasteDuration = 1f;
    [Range(0, 100)] public float accelerationPartHasteDuration = 1f;
    [Range(0, 100)] public float decelerationAreaDeceleration = 20f;
    [Range(0, 100)] public float decelerationAreaMaxForwardSpeed = 10f;
    [Range(0, 100)] public float speedDecreaseWhenBreakObstacle = 10f;
    /// <summary>
    /// Used as degrees per second, since CharacterViewMovement multiplies it by the frame time:
    /// 1080 makes three full turns a second. It drives both the somersault in a drop and the spin
    /// in a slide.
    /// </summary>
    [Range(0, 10800)] public float rotateAngleWhenSlideDown = 1080f;
    /// <summary>
    /// The largest turn of the body to either side, in degrees; the sign comes from the side speed,
    /// or from the surface normal in a slide.
    /// </summary>
    [Range(0, 90)] public float sideRotateMaxAngle = 60f;
    /// <summary>
    /// The roll in degrees when the gap between wanted and actual side speed is as large as the
    /// side speed cap.
    /// </summary>
    [Range(0, 45)] public float sideInclineMaxAngle = 10f;
    [Range(0, 10)] public float speedUpTrailDuration = 1.5f;
    [Range(0, 100)] public float highSpeedBodyFxMinForwardSpeed = 26f;
    [Range(0, 100)] public float vehicleHighSpeedFxVisibleMinSpeed = 25f;
    [Range(0, 3600)] public float rotateSpeedByCollide = 720f;
    [Range(0, 90)] public float collideForwardMaxAngle = 20f;
    [Range(0, 10)] public float collideSpeedMultiplier = 1f;
    [Range(0, 100)] public float collideMinMoveSpeed = 10f;
    [Range(0.1f, 10)] public float dyingDuration = 1f;
    [Range(0, 1)] public float collideStickingTime = 0.2f;
    [Range(1, 100)] public float moveSpeedInFinish = 10f;
    [Range(1, 100)] public float accelerationInFinish = 40f;
    [Range(1, 3600)] public float rotateSpeedInFinish = 180f;
    [Range(0, 100)] public float dropOutTrackForwardSpeed = 10f;
    [Range(0, 100)] public float dropOutTrackGravity = 2f;
    [Range(0, 10)] public float dropOutTrackDropDuration = 1.5f;
    [Range(0, 100)] public float backDistanceAfterDropOut = 5f;
    [Range(0, 100)] public float backSpeedAfterDropOut = 5f;
    [Range(0, 100)] public float checkWidthWhenDropOut = 1f;
    /// <summary>
    /// Entered as a positive amount; PlayerSideAcceleration negates it. With a base of 20 and both
    /// shifts at 10, sensitivity -1 gives 10, 0 gives 20, 0.5 gives 25 and 1 gives 30.
    /// </summary>
    [Range(0, 100)] public float minSensitivityDecreaseSideAcceleration = 10f;
    /// <summary>
    /// Sensitivity 0 lands midway between the two shifts, so it is neutral only while they are
    /// equal: a decrease of 10 with an increase of 30 would already add 10 at 0.
    /// </summary>
    [Range(0, 100)] public float maxSensitivityIncreaseSideAcceleration = 10f;
    /// <summary>
    /// With a haste cap of 50 and a bias of 5, false keeps the cap at 50 and true raises it to 55.
    /// The normal forward cap takes the bias either way.
    /// </summary>
    public bool forwardMaxSpeedBiasEffectMaxSpeedMaxValue = false;

    // run-time values: private, so they are never part of the asset
    float forwardMaxSpeedBias;
    /// <summary>
    /// Starts at 0, the middle of the range, and is written only through the clamping setter, which
    /// keeps the blend factor in PlayerSideAcceleration between 0 and 1.
    /// </summary>
    float controlSensitivity;

    public float ForwardMaxSpeedBias => forwardMaxSpeedBias;

    /// <summary>Steering sensitivity in -1 … 1; values outside are clamped.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public float ControlSensitivity
    {
        get => controlSensitivity;
        set => controlSensitivity = Mathf.Clamp(value, -1f, 1f);
    }

    /// <summary>
    /// Replaces the earlier bias instead of adding to it: calling it twice with 5 leaves 5, and 0
    /// brings back the asset's own cap. A negative value lowers the cap.
    /// </summary>
    public void SetForwardMaxSpeedBias(float bias) => forwardMaxSpeedBias = bias;

    /// <summary>The forward speed cap with the difficulty bias.</summary>
    public float PlayerForwardMaxSpeed => playerForwardMaxSpeed + forwardMaxSpeedBias;
    /// <summary>
    /// For code that needs the asset's cap regardless of difficulty.
    /// </summary>
    public float PlayerUnBiasForwardMaxSpeed => playerForwardMaxSpeed;

    /// <summary>The cap during haste; the bias reaches it only when the asset says so.</summary>
    public float MaxSpeedMaxValue => forwardMaxSpeedBiasEffectMaxSpeedMaxValue ? maxSpeedMaxValue + forwardMaxSpeedBias : maxSpeedMaxValue;

    /// <summary>Side acceleration shifted by the player's steering sensitivity: -1 takes the full decrease,
    /// +1 adds the full increase.</summary>
    public float PlayerSideAcceleration =>
        playerSideAcceleration + Mathf.Lerp(-minSensitivityDecreaseSideAcceleration, maxSensitivityIncreaseSideAcceleration, (controlSensitivity + 1f) * 0.5f);

    /// <summary>
    /// From here down the properties return their fields as they stand, without bias or
    /// sensitivity.
    /// </summary>
    public float PlayerForwardInitialSpeed => playerForwardInitialSpeed;
    public float PlayerForwardAcceleration => playerForwardAcceleration;
    public float PlayerForwardSlopeDownAcceleration => playerForwardSlopeDownAcceleration;
    public float PlayerForwardDeceleration => playerForwardDeceleration;
    public float PlayerForwardDecelerationWhenExceedMaxSpeed => playerForwardDecelerationWhenExceedMaxSpeed;
    public float PlayerSideMaxSpeed => playerSideMaxSpeed;
    /// <summary>
    /// Not shifted by the steering sensitivity, unlike PlayerSideAcceleration, so a change of
    /// sensitivity alters one and leaves the other.
    /// </summary>
    public float PlayerContrarySideAcceleration => playerContrarySideAcceleration;
    public float PlayerSideDeceleration => playerSideDeceleration;
    public float DropGravity => dropGravity;
    public float SlideDownAcceleration => slideDownAcceleration;
    public float SlideDownMaxHeightPercent => slideDownMaxHeightPercent;
    public float MaxUpSpeed => maxUpSpeed;
    public float SlideMinInAirTimeToSpeedUp => slideMinInAirTimeToSpeedUp;
    public float AccelerationAreaForwardSpeedAddition => accelerationAreaForwardSpeedAddition;
    public float AccelerationMinInDropTime => accelerationMinInDropTime;
    public float ForwardSpeedAdditionWhenDropOnGround => forwardSpeedAdditionWhenDropOnGround;
    public float SlideDownHasteDuration => slideDownHasteDuration;
    public float DropDownGroundHasteDuration => dropDownGroundHasteDuration;
    public float AccelerationPartHasteDuration => accelerationPartHasteDuration;
    public float DecelerationAreaDeceleration => decelerationAreaDeceleration;
    public float DecelerationAreaMaxForwardSpeed => decelerationAreaMaxForwardSpeed;
    public float SpeedDecreaseWhenBreakObstacle => speedDecreaseWhenBreakObstacle;
    public float RotateAngleWhenSlideDown => rotateAngleWhenSlideDown;
    public float SideRotateMaxAngle => sideRotateMaxAngle;
    public float SideInclineMaxAngle => sideInclineMaxAngle;
    public float SpeedUpTrailDuration => speedUpTrailDuration;
    public float HighSpeedBodyFxMinForwardSpeed => highSpeedBodyFxMinForwardSpeed;
    public float VehicleHighSpeedFxVisibleMinSpeed => vehicleHighSpeedFxVisibleMinSpeed;
    public float RotateSpeedByCollide => rotateSpeedByCollide;
    public float CollideForwardMaxAngle => collideForwardMaxAngle;
    public float CollideSpeedMultiplier => collideSpeedMultiplier;
    public float CollideMinMoveSpeed => collideMinMoveSpeed;
    public float DyingDuration => dyingDuration;
    public float CollideStickingTime => collideStickingTime;
    public float MoveSpeedInFinish => moveSpeedInFinish;
    public float AccelerationInFinish => accelerationInFinish;
    public float RotateSpeedInFinish => rotateSpeedInFinish;
    public float DropOutTrackForwardSpeed => dropOutTrackForwardSpeed;
    public float DropOutTrackGravity => dropOutTrackGravity;
    public float DropOutTrackDropDuration => dropOutTrackDropDuration;
    public float BackDistanceAfterDropOut => backDistanceAfterDropOut;
    public float BackSpeedAfterDropOut => backSpeedAfterDropOut;
    public float CheckWidthWhenDropOut => checkWidthWhenDropOut;
    public float MinSensitivityDecreaseSideAcceleration => minSensitivityDecreaseSideAcceleration;
    public float MaxSensitivityIncreaseSideAcceleration => maxSensitivityIncreaseSideAcceleration;
    public bool ForwardMaxSpeedBiasEffectMaxSpeedMaxValue => forwardMaxSpeedBiasEffectMaxSpeedMaxValue;
}

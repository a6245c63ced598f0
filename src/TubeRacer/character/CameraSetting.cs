/*
 * Holds the tuning numbers for the follow camera, its field of view and the high-speed track
 * effect, each with a default that stands until the field is overwritten. Every public field is
 * paired with a read-only property that returns it unchanged, so an edit to a field shows on the
 * next read through the property. No value is clamped or checked in this class; the Range
 * attributes just state bounds. The one computed member compares two of the offsets.
 */
namespace TubeRacer.Character;

/// <summary>Follow-camera tuning ("Setting/CameraSetting.asset").</summary>
public sealed class CameraSetting
{
    [Range(0, 20)] public float cameraDistance = 3f;
    [Range(0, 10)] public float cameraOffsetToCenterDistance = 0.5f;
    [Range(0, 10)] public float cameraUpOffsetDistance = 1f;
    [Range(0, 10)] public float cameraUpOffsetPercentToPositiveDropSpeed = 1f;
    [Range(0, 50)] public float cameraMoveDamp = 8f;
    [Range(0, 1)] public float cameraRotateToPercent = 0.5f;
    /// <summary>
    /// The range runs below zero, so code that reads this value has to cope with either sign; the
    /// pull-away distances and multipliers below share that rule.
    /// </summary>
    [Range(-10, 10)] public float cameraOffsetToOutsideWhenHorizontal = 0.67f;
    [Range(-10, 10)] public float additionPullAwayMaxDistanceWhenHighSpeed = 10f;
    [Range(-5, 5)] public float additionPullAwayDistanceMultiplierWhenHighSpeed = 0.5f;
    [Range(-10, 10)] public float additionPullAwayMaxDistanceWhenLowSpeed = 5f;
    [Range(-5, 5)] public float additionPullAwayDistanceMultiplierWhenLowSpeed = 0.5f;
    [Range(0, 50)] public float cameraAdditionPullAwayMoveDamp = 2f;
    /// <summary>
    /// Initial and maximum field of view share the range 45 to 200, and no code here keeps them in
    /// order. The defaults are 90 and 120, so keep the first at or below the second when editing.
    /// </summary>
    [Range(45, 200)] public float cameraInitialFOV = 90f;
    [Range(45, 200)] public float cameraMaxFOV = 120f;
    [Range(0, 200)] public float cameraFOVFactor = 0.5f;
    [Range(0, 200)] public float cameraFOVChangeDelta = 10f;
    [Range(0, 200)] public float cameraResetDurationWhenLocalPlayerFinish = 1f;
    [Range(0, 200)] public float highSpeedTrackFxShowMinSpeed = 40f;
    /// <summary>
    /// The two particle counts are independent fields with the same range, so their order (10 up to
    /// 50 by default) rests on whoever edits them.
    /// </summary>
    [Range(0, 200)] public float highSpeedTrackFxMinParticleCount = 10f;
    [Range(0, 200)] public float highSpeedTrackFxMaxParticleCount = 50f;
    [Range(0, 20)] public float highSpeedTrackFxParticleCountIncreaseMultiplier = 1f;

    public float CameraDistance => cameraDistance;
    public float CameraOffsetToCenterDistance => cameraOffsetToCenterDistance;
    public float CameraUpOffsetDistance => cameraUpOffsetDistance;
    public float CameraUpOffsetPercentToPositiveDropSpeed => cameraUpOffsetPercentToPositiveDropSpeed;
    public float CameraMoveDamp => cameraMoveDamp;
    public float CameraRotateToPercent => cameraRotateToPercent;
    public float CameraOffsetToOutsideWhenHorizontal => cameraOffsetToOutsideWhenHorizontal;
    public float AdditionPullAwayMaxDistanceWhenHighSpeed => additionPullAwayMaxDistanceWhenHighSpeed;
    public float AdditionPullAwayDistanceMultiplierWhenHighSpeed => additionPullAwayDistanceMultiplierWhenHighSpeed;
    public float AdditionPullAwayMaxDistanceWhenLowSpeed => additionPullAwayMaxDistanceWhenLowSpeed;
    public float AdditionPullAwayDistanceMultiplierWhenLowSpeed => additionPullAwayDistanceMultiplierWhenLowSpeed;
    public float CameraAdditionPullAwayMoveDamp => cameraAdditionPullAwayMoveDamp;
    public float CameraInitialFov => cameraInitialFOV;
    public float CameraMaxFov => cameraMaxFOV;
    public float CameraFovFactor => cameraFOVFactor;
    public float CameraFovChangeDelta => cameraFOVChangeDelta;
    /// <summary>
    /// Compares the raw fields strictly: the defaults 0.5 and 1 give true, while two equal
    /// distances give false.
    /// </summary>
    public float CameraResetDurationWhenLocalPlayerFinish => cameraResetDurationWhenLocalPlayerFinish;
    public float HighSpeedTrackFxShowMinSpeed => highSpeedTrackFxShowMinSpeed;
    public float HighSpeedTrackFxMinParticleCount => highSpeedTrackFxMinParticleCount;
    public float HighSpeedTrackFxMaxParticleCount => highSpeedTrackFxMaxParticleCount;
    public float HighSpeedTrackFxParticleCountIncreaseMultiplier => highSpeedTrackFxParticleCountIncreaseMultiplier;

    /// <summary>Tuning warning: a lift above the lean may take the camera out of the tube.</summary>
    public bool IsUpOffsetDistanceGreaterOffsetToCenterDistance => cameraOffsetToCenterDistance < cameraUpOffsetDistance;
}

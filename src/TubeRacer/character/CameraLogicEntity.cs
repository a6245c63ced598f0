using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Character;

/// <summary>The follow camera: sits behind and above the followed rider and looks down the track after it.
/// A plain chase view; the tuned follow (lean to the centre line, pull-back and field of view with speed,
/// finish and shop views) builds on this entity.</summary>
public class CameraLogicEntity : EntityLogic
{
    public Transform localZTrans;
    public Transform localXYTrans;
    public float followDistance = 7f;
    public float followHeight = 3.2f;
    public float lookAhead = 6f;
    public float followDamp = 8f;

    CharacterLogicEntity targetEntity;
    Camera cameraComponent;

    public Camera Camera => cameraComponent ??= GetComponentInChildren<Camera>(true);
    public Transform LocalXyTrans => localXYTrans;
    public CharacterLogicEntity TargetEntity => targetEntity;

    public void FocusEntity(CharacterLogicEntity logicEntity)
    {
        targetEntity = logicEntity;
        if (localXYTrans != null) localXYTrans.localPosition = Vector3.Zero;
        if (localZTrans != null) localZTrans.localPosition = Vector3.Zero;
        Follow(1f);
    }

    public void Clear()
    {
        targetEntity = null;
        var setting = GameSystem.GetSystem<SettingSystem>()?.CameraSetting;
        if (Camera != null && setting != null) Camera.fieldOfView = setting.cameraInitialFOV;
    }

    protected override void LateUpdate()
    {
        if (!Available || !targetEntity) return;
        Follow(Mathf.Clamp01(followDamp * Time.deltaTime));
    }

    void Follow(float k)
    {
        // the track's frame at the rider, so the view stays steady when the rider leans or bounces
        var detector = targetEntity.TrackDetector;
        var view = targetEntity.CharacterViewMovement;
        var centre = view != null && view.characterCenterTrans ? view.characterCenterTrans.position : targetEntity.transform.position;
        Vector3 forward, up;
        if (detector != null && detector.CanCheckTrack)
        {
            forward = detector.TrackDirection;
            up = detector.TrackUpDirection;
        }
        else
        {
            forward = targetEntity.transform.forward;
            up = targetEntity.transform.up;
        }
        var want = centre - forward * followDistance + up * followHeight;
        transform.position = Vector3.Lerp(transform.position, want, k);
        var look = centre + forward * lookAhead - transform.position;
        if (look.LengthSquared() > 1e-6f) transform.rotation = Mathf.Slerp(transform.rotation, Mathf.LookRotation(Vector3.Normalize(look), up), k);
    }
}

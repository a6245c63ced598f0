using TubeRacer.Platform.Framework;
using TubeRacer.UI;

namespace TubeRacer.Shell;

/// <summary>Keeps the scene's sun at its authored angle to the local player's stretch of track, so the
/// winding tube is always lit the same way, and turns it round while the shop shows the rider from the front.</summary>
public sealed class LightingSystem : GameSystemBase
{
    readonly EventSubscriptions subscriptions = new EventSubscriptions();
    public const string MainLightName = "Directional Light";

    internal Transform mainLightTrans;
    internal Quaternion lightOffsetToForwardRotation = Quaternion.Identity;

    EventHandler<GameEventArgs> matchReadyHandler, formOpenedHandler, formClosedHandler;

    public Transform MainLightTrans => mainLightTrans;

    /// <summary>The light's direction as authored in the scene.</summary>
    Vector3 AuthoredDirection => Mathf.Rotate(lightOffsetToForwardRotation, Vector3.UnitZ);

    protected override void OnEnable()
    {
        matchReadyHandler ??= OnMatchReady;
        formOpenedHandler ??= OnFormOpened;
        formClosedHandler ??= OnFormClosed;
        subscriptions.Add(Framework.Event, GameEventIds.MatchReady, matchReadyHandler);
        subscriptions.Add(Framework.Event, GameEventIds.OnFormOpened, formOpenedHandler);
        subscriptions.Add(Framework.Event, GameEventIds.OnFormClosed, formClosedHandler);
    }

    protected override void OnDisable()
    {
        subscriptions.Clear();
    }

    /// <summary>Finds the scene's sun; without one the system stays idle.</summary>
    public void InitParameters()
    {
        var light = GameObject.Find(MainLightName);
        if (light == null) return;
        mainLightTrans = light.transform;
        lightOffsetToForwardRotation = Mathf.FromToRotation(Vector3.UnitZ, mainLightTrans.forward);
    }

    void LookAlong(Vector3 direction)
    {
        if (mainLightTrans == null || direction.LengthSquared() < 1e-10f) return;
        mainLightTrans.rotation = Mathf.LookRotation(direction, Vector3.UnitY);
    }

    void OnMatchReady(object sender, GameEventArgs e) => LookAlong(AuthoredDirection);

    void OnFormOpened(object sender, GameEventArgs e)
    {
        if (e is OnFormOpenedEventArgs a && a.openedFormId == FormType.ShopForm)
            LookAlong(Mathf.Rotate(Mathf.LookRotation(-Vector3.UnitZ, Vector3.UnitY), AuthoredDirection));
    }

    void OnFormClosed(object sender, GameEventArgs e)
    {
        if (e is OnFormClosedEventArgs a && a.closedFormId == FormType.ShopForm) LookAlong(AuthoredDirection);
    }

    protected override void LateUpdate()
    {
        if (mainLightTrans == null || !CommonUtility.IsMatchStarted) return;
        var player = CommonUtility.GetLocalPlayer();
        var detector = player != null ? player.TrackDetector : null;
        if (detector == null) return;
        var along = Mathf.LookRotation(detector.TrackDirection, detector.TrackUpDirection);
        LookAlong(Mathf.Rotate(along, AuthoredDirection));
    }
}

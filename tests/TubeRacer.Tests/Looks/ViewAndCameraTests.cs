/*
 * Checks where a rider's visible body is placed and how it turns, and how the camera follows,
 * pulls back and changes view. No real track is probed: the helpers write the surface, block and
 * track frame straight into the rider's detector, so expected positions can be worked out by hand.
 * RiderWithView serves the body tests, which call the view's update directly. Rig serves the
 * camera tests, which mostly step the engine many times so that smoothed values settle before they
 * are compared.
 */
using TubeRacer.Character;
using TubeRacer.Content;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Tests.Character;
using TubeRacer.UI;
namespace TubeRacer.Tests.Looks;

[Collection("engine")]
public sealed class ViewAndCameraTests
{
    /// <summary>
    /// The three points differ on purpose, so the body's final position tells which of them the
    /// view used.
    /// </summary>
    static readonly Vector3 Probe = new Vector3(0f, 1f, 0f);
    static readonly Vector3 Surface = new Vector3(0.5f, 0f, 0f);
    static readonly Vector3 BlockTop = new Vector3(0f, 0.4f, 0f);

    /// <summary>
    /// The view is added while the rider is being made, through the callback, so it is captured in
    /// a local variable to hand back. The pivot sits 0.5 above the root and the model hangs under
    /// it, which lets somersaults turn the pivot while steering leans the model.
    /// </summary>
    static (RiderFixture rider, CharacterViewMovement view) RiderWithView(MovementType type, bool onBlock = false)
    {
        RiderFixture.BootWorld();
        CharacterViewMovement view = null;
        var r = RiderFixture.Make(addMore: go =>
        {
            view = go.AddComponent<CharacterViewMovement>();
            view.characterCenterTrans = ModelKit.Node(go.transform, "Pivot", new Vector3(0f, 0.5f, 0f));
            view.characterModelTrans = ModelKit.Node(view.characterCenterTrans, "Model", Vector3.Zero);
        });
        r.detector.DetectProbeTrans.position = Probe;
        r.detector.CanCheckTrack = true;
        r.detector.ClosestSurfacePosition = Surface;
        r.detector.ClosestSurfaceNormal = Vector3.UnitY;
        r.detector.BeneathBlockChecked = onBlock;
        r.detector.CheckedBeneathBlockSurfacePoint = BlockTop;
        r.detector.CheckedBeneathBlockSurfaceNormal = Vector3.UnitY;
        r.driver.currentMoveState = r.driver.FreshState(type);
        return (r, view);
    }

    public static IEnumerable<object[]> PlacementCases => new[]
    {
        new object[] { MovementType.OnGround, false, Surface },
        new object[] { MovementType.OnGround, true, BlockTop },
        new object[] { MovementType.SlideDown, false, Surface },
        // a drop ignores blocks and the surface: the body follows the probe through the air
        new object[] { MovementType.Drop, true, Probe },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void Body_IsPlacedWhereTheMovementTypeSays(MovementType type, bool onBlock, Vector3 expected)
    {
        var (r, view) = RiderWithView(type, onBlock);
        view.UpdateAfterProbeMove();
        Assert.True(Mathf.VectorEquals(expected, r.entity.transform.position), "at " + r.entity.transform.position);
    }

    [Fact]
    public void Body_StaysWhereItIs_WhenTheViewIsDisabled()
    {
        var (r, view) = RiderWithView(MovementType.OnGround);
        r.entity.transform.position = new Vector3(3f, 3f, 3f);
        view.enabled = false;
        view.UpdateAfterProbeMove();
        Assert.Equal(new Vector3(3f, 3f, 3f), r.entity.transform.position);
    }

    [Fact]
    public void Drop_WithTheThrottleHeld_Somersaults_AndStopsWhenReleasedOrLanded()
    {
        var (r, view) = RiderWithView(MovementType.Drop);
        r.driver.tryingAcceleration = true;
        Time.deltaTime = 0.02f;
        for (int i = 0; i < 10; i++) view.UpdateAfterProbeMove();
        // Ten updates of 0.02 s make 0.2 s of turning at the set rate; the minus sign is the
        // forward direction. Releasing the throttle below clears the angle in one update.
        Assert.Equal(-10 * 0.02f * r.setting.RotateAngleWhenSlideDown, view.RotateAngleInDrop, 2);
        // the pivot turns forward about its right axis: its up leans towards the track direction
        Assert.True(view.characterCenterTrans.localRotation != Quaternion.Identity);

        r.driver.tryingAcceleration = false;
        view.UpdateAfterProbeMove();
        Assert.Equal(0f, view.RotateAngleInDrop);

        r.driver.tryingAcceleration = true;
        view.UpdateAfterProbeMove();
        Assert.NotEqual(0f, view.RotateAngleInDrop);
        // Landing has to clear the angle through the event alone, as no update follows. The
        // throttle was pressed again above so that there is an angle to clear.
        r.entity.FireComponentEvent(null, OnMovementTypeChangedArgs.Create(MovementType.Drop, MovementType.OnGround));
        Assert.Equal(0f, view.RotateAngleInDrop);
    }

    [Fact]
    public void OnGround_LeansIntoTheSteering()
    {
        var (r, view) = RiderWithView(MovementType.OnGround);
        r.driver.sideTargetSpeed = r.setting.PlayerSideMaxSpeed;
        r.driver.sideSpeed = 0f;
        Time.deltaTime = 0.02f;
        // The lean is eased in, so 200 updates, 4 s in all, let it reach its limit before it is
        // measured.
        for (int i = 0; i < 200; i++) view.UpdateAfterProbeMove();
        var e = Mathf.ToEuler(view.characterModelTrans.localRotation);
        // full steer to the right: turned by the whole side angle and rolled into the turn
        Assert.Equal(r.setting.SideRotateMaxAngle, e.Y, 1);
        // Euler angles may come back as 0 to 360, so DeltaAngle brings the roll to a signed value,
        // for example 340 to -20.
        Assert.Equal(-r.setting.SideInclineMaxAngle, Mathf.DeltaAngle(0f, e.Z), 1);
    }

    /// <summary>
    /// The settings are created here and handed to the camera, so the expected values are computed
    /// from the same objects the camera reads.
    /// </summary>
    sealed class CameraRig
    {
        public RiderFixture rider;
        public CameraLogicEntity camera;
        public CameraSetting setting = new CameraSetting();
        public CommonSetting common = new CommonSetting();
    }

    /// <summary>
    /// The settings are assigned after OnInit and OnShow, and the focus is set last, once the
    /// detector holds a track frame. That frame has its centre at the origin and its axes on the
    /// world axes, so track offsets read directly as X, Y and Z.
    /// </summary>
    static CameraRig Rig()
    {
        var rig = new CameraRig { rider = null };
        RiderFixture.BootWorld();
        rig.rider = RiderFixture.Make();
        var template = (GameObject)AssetRegistry.Get(CameraPrefab.Path, out var error);
        Assert.True(template != null, error);
        rig.camera = Object.Instantiate(template).GetComponent<CameraLogicEntity>();
        rig.camera.OnInit(null);
        rig.camera.OnShow(null);
        rig.camera.cameraSetting = rig.setting;
        rig.camera.commonSetting = rig.common;
        var d = rig.rider.detector;
        d.CanCheckTrack = true;
        d.TrackCenterPosition = Vector3.Zero;
        d.TrackDirection = Vector3.UnitZ;
        d.TrackUpDirection = Vector3.UnitY;
        d.TrackRightDirection = Vector3.UnitX;
        rig.camera.FocusEntity(rig.rider.entity);
        return rig;
    }

    [Theory]
    [InlineData(0f, 0f)]     // on the centre line: no lean, no outward shift
    [InlineData(1f, 0f)]     // at the right edge of the tube
    [InlineData(0f, -1f)]    // on the floor
    public void CameraNode_LeansTowardsTheCentre_InProportionToTheDistanceFromIt(float xPart, float yPart)
    {
        var rig = Rig();
        float hw = rig.common.TrackHalfWidth, hh = rig.common.TrackHalfHeight;
        var p = new Vector3(xPart * hw, yPart * hh, 0f);
        rig.rider.detector.DetectProbeTrans.position = p;
        for (int i = 0; i < 300; i++) rig.camera.MatchFollow(0.02f);

        float k = MathF.Max(MathF.Abs(xPart), MathF.Abs(yPart));
        // Normalising a zero vector would give NaN, so the centre case gets no direction at all.
        var towardsCentre = p.LengthSquared() > 0f ? -Vector3.Normalize(p) : Vector3.Zero;
        var expected = p + towardsCentre * (k * rig.setting.cameraOffsetToCenterDistance) + Vector3.UnitY * rig.setting.cameraUpOffsetDistance;
        // The outward shift grows with the square of the sideways part and keeps its sign. At the
        // right edge X becomes half width - centre offset + outward shift; on the floor the
        // sideways part is 0 and only the pull upwards to the centre remains.
        expected.X += MathF.Sign(xPart) * xPart * xPart * rig.setting.cameraOffsetToOutsideWhenHorizontal;
        Assert.True(Mathf.VectorEquals(expected, rig.camera.LocalXyTrans.localPosition) || Vector3.Distance(expected, rig.camera.LocalXyTrans.localPosition) < 1e-3f,
            "expected " + expected + " got " + rig.camera.LocalXyTrans.localPosition);
        // the rig stands the camera distance behind the centre point
        Assert.Equal(-rig.setting.cameraDistance, rig.camera.transform.position.Z, 4);
    }

    [Fact]
    public void AtForty_ThePullBackIsFive_AndTheFieldOfViewGoesTo105()
    {
        var rig = Rig();
        rig.rider.driver.forwardSpeed = 40f;
        // Both values are smoothed, so 400 steps, 8 s in all, let them settle at their targets for
        // this speed.
        for (int i = 0; i < 400; i++) Engine.Step(0.02f);
        Assert.Equal(-5f, rig.camera.localZTrans.localPosition.Z, 2);
        Assert.Equal(105f, rig.camera.Camera.fieldOfView, 2);
    }

    [Theory]
    [InlineData(45f, true, 15f)]
    [InlineData(39.9f, false, 0f)]
    public void SpeedStreaks_EmitFromTheThreshold_AndStopBelowIt(float speed, bool emitting, float rate)
    {
        var rig = Rig();
        // One step at 45 switches the streaks on first, so the 39.9 case proves that they are
        // stopped again and not merely never started.
        rig.rider.driver.forwardSpeed = 45f;
        Engine.Step(0.02f);
        rig.rider.driver.forwardSpeed = speed;
        Engine.Step(0.02f);
        var streaks = rig.camera.TrackHighSpeedParticle;
        Assert.Equal(emitting, streaks.isEmitting);
        Assert.Equal(emitting, rig.camera.IsHighSpeedFxEnabled);
        if (emitting) Assert.Equal(rate, streaks.emission.rateOverTime, 3);
    }

    static void FireForm(int eventId, int formType)
    {
        if (eventId == GameEventIds.OnFormOpened)
        {
            var e = ReferencePool.Acquire<OnFormOpenedEventArgs>();
            e.openedFormId = formType;
            TubeRacer.Shell.Framework.Event.FireNow(null, e);
        }
        else
        {
            var e = ReferencePool.Acquire<OnFormClosedEventArgs>();
            e.closedFormId = formType;
            TubeRacer.Shell.Framework.Event.FireNow(null, e);
        }
    }

    [Fact]
    public void OpeningTheShop_SwitchesToTheShowroomView_ClosingItReturnsToTheFollow()
    {
        var rig = Rig();
        rig.rider.entity.transform.position = new Vector3(0f, -5f, 0f);
        // Let the follow view settle first, since its position is the reference for the return
        // after the shop closes.
        for (int i = 0; i < 50; i++) Engine.Step(0.02f);
        var followLocal = rig.camera.LocalXyTrans.localPosition;

        FireForm(GameEventIds.OnFormOpened, FormType.MainForm);
        Assert.False(rig.camera.IsShopFormOpened);
        FireForm(GameEventIds.OnFormOpened, FormType.ShopForm);
        Assert.True(rig.camera.IsShopFormOpened);
        for (int i = 0; i < 200; i++) Engine.Step(0.02f);
        // The showroom goal is an offset from the rider in world space, so it is compared with the
        // world position and not the local one used for the follow.
        var goal = rig.rider.entity.transform.position + rig.camera.offsetWhenShopFormOpen;
        Assert.True(Vector3.Distance(goal, rig.camera.LocalXyTrans.position) < 0.01f, "at " + rig.camera.LocalXyTrans.position);
        // looking at a point below the rider
        var look = rig.rider.entity.transform.position - Vector3.UnitY * rig.camera.downOffsetWhenShopFormOpen - rig.camera.LocalXyTrans.position;
        // A dot product above 0.999 allows an error of about 2.5 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(look), rig.camera.LocalXyTrans.forward) > 0.999f);

        FireForm(GameEventIds.OnFormClosed, FormType.ShopForm);
        Assert.False(rig.camera.IsShopFormOpened);
        for (int i = 0; i < 300; i++) Engine.Step(0.02f);
        Assert.True(Vector3.Distance(followLocal, rig.camera.LocalXyTrans.localPosition) < 0.01f);
    }

    [Fact]
    public void AfterTheFinish_TheCameraSwingsToTheFinishView()
    {
        var rig = Rig();
        rig.rider.entity.IsCrossFinishLine = true;
        for (int i = 0; i < 400; i++) Engine.Step(0.02f);
        // The finish offset is turned by the probe's rotation, so the view keeps its place
        // relative to the way the rider faces.
        var goal = rig.rider.entity.transform.position + Mathf.Rotate(rig.rider.detector.DetectProbeTrans.rotation, rig.camera.offsetInFinish);
        Assert.True(Vector3.Distance(goal, rig.camera.LocalXyTrans.position) < 0.01f);
        Assert.Equal(rig.setting.cameraInitialFOV, rig.camera.Camera.fieldOfView, 1);
    }
}

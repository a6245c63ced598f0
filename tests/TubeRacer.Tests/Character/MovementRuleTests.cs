/*
 * Checks the rider's speed rules as numbers: throttle, haste, boosts, slowing areas, bounces,
 * steering, slopes, holes and stops. RiderFixture.Make builds a rider without a track, and a test
 * then writes the driver's fields or calls its entry methods and reads back speeds, timers or
 * logged events. Time passes only on request: Ride steps the haste timers and the forward speed in
 * frames of 0.02 s, and SideSpeedProbe steps the side speed. Where a test uses both, it presses
 * the throttle before writing forwardSpeed, because OnTouch itself changes the speed from a
 * standstill.
 */
using TubeRacer.Character;
using TubeRacer.Track;

namespace TubeRacer.Tests.Character;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the world and
/// Time.deltaTime are static and shared.
/// </summary>
[Collection("engine")]
public class MovementRuleTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each data row starts in a freshly reset
    /// world.
    /// </summary>
    public MovementRuleTests() => RiderFixture.BootWorld();

    /// <summary>
    /// Zero seconds means zero frames, so the 10 in the first row must come from OnTouch itself.
    /// After 0.5 s the speed is 10 + 0.5 * 30 = 25; after 1 s it would be 40 and is cut to 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]     // the first touch on the ground gives the initial speed at once
    [InlineData(0.5f, 25f)]   // then +30 per second
    [InlineData(1f, 30f)]     // capped at 30
    [InlineData(3f, 30f)]
    public void Throttle_FromStandstill_JumpsToInitialThenAcceleratesToTheCap(float seconds, float expected)
    {
        var r = RiderFixture.Make();
        r.driver.OnTouch();
        r.Ride(seconds);
        // Three decimals leave room for the float rounding that builds up over as many as 150
        // frames.
        Assert.Equal(expected, r.driver.ForwardSpeed, 3);
    }

    [Theory]
    [InlineData(0.5f, 15f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]      // never below zero
    public void Release_DeceleratesAtThirtyPerSecondDownToZero(float seconds, float expected)
    {
        var r = RiderFixture.Make();
        r.driver.forwardSpeed = 30f;
        r.Ride(seconds);
        Assert.Equal(expected, r.driver.ForwardSpeed, 3);
        // The acceleration stays negative in the rows where the speed has already reached zero, so
        // its sign does not tell whether the speed is still changing.
        Assert.True(r.driver.ForwardCurrentAcceleration < 0f);
    }

    /// <summary>
    /// The excess goes at 30 per second: 45 - 0.3 * 30 = 36, and the next 0.2 s takes the last 6.
    /// From there the throttle holds 30, while a released rider goes on down to 30 - 0.5 * 30 = 15.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AboveTheCapWithoutHaste_SlowsAtThirtyPerSecondUntilTheCap_EvenWithThrottle(bool throttle)
    {
        var r = RiderFixture.Make();
        if (throttle) r.driver.OnTouch();
        r.driver.forwardSpeed = 45f;
        r.Ride(0.3f);
        Assert.Equal(36f, r.driver.ForwardSpeed, 3);
        r.Ride(0.2f);
        Assert.Equal(30f, r.driver.ForwardSpeed, 3);
        r.Ride(0.5f);
        Assert.Equal(throttle ? 30f : 15f, r.driver.ForwardSpeed, 3);
    }

    /// <summary>
    /// Haste comes from the pitch alone here, as no timer is set. One second at the slope rate
    /// gives 30 + 10 = 40; three seconds would give 60 and stop at 50.
    /// </summary>
    [Theory]
    [InlineData(45f, true, 30f, 1f, 40f)]   // steep descent: the slope rate (10) replaces the throttle's 30
    [InlineData(45f, true, 30f, 3f, 50f)]   // haste cap
    [InlineData(45f, false, 30f, 1f, 30f)]  // without throttle it never slows down
    [InlineData(15f, false, 50f, 1f, 50f)]  // not even above the normal cap
    [InlineData(5f, false, 30f, 0.5f, 15f)] // a gentle descent is not steep: no haste, normal release
    public void SteepDescent_IsHaste_NeverSlows_AcceleratesAtTheSlopeRateUpToFifty(float pitch, bool throttle, float start, float seconds, float expected)
    {
        var r = RiderFixture.Make();
        r.Pitch(pitch);
        if (throttle) r.driver.OnTouch();
        r.driver.forwardSpeed = start;
        r.Ride(seconds);
        Assert.Equal(expected, r.driver.ForwardSpeed, 3);
        Assert.Equal(pitch > 10f, r.driver.IsHaste);
    }

    [Fact]
    public void AccelerationParts_AddTenAndOneSecondOfHaste_NoExitBetweenTwoParts()
    {
        var r = RiderFixture.Make();
        var a = RiderFixture.Part("1", true);
        var b = RiderFixture.Part("9", true);
        r.driver.OnTouch();
        r.driver.forwardSpeed = 30f;

        // The driver has to remember the part it was last given: a different part logs an enter
        // and a boost, the same one nothing, and null after a part logs the exit. The speed goes
        // 30, 40, 40, 50.
        r.driver.OnAccelerationTrackChecked(a);
        Assert.Equal(40f, r.driver.ForwardSpeed, 3);
        Assert.Equal(1f, r.driver.HasteCountDown, 3);
        r.driver.OnAccelerationTrackChecked(a);   // staying on the same part adds nothing
        r.driver.OnAccelerationTrackChecked(b);   // straight onto the next part
        Assert.Equal(50f, r.driver.ForwardSpeed, 3);
        r.driver.OnAccelerationTrackChecked(null);

        string enter = EntityComponentEventId.OnEnterAccelerationArea.ToString(), exit = EntityComponentEventId.OnExitAccelerationArea.ToString();
        string boost = EntityComponentEventId.OnBoost + ":10";
        Assert.Equal(new[] { enter, boost, enter, boost, exit }, r.EventLog);

        // haste lets the speed stay above 30 for its second, then the cap pulls it back
        r.Ride(0.5f);
        Assert.Equal(50f, r.driver.ForwardSpeed, 3);
        // Both parts were met with no time between them. If their seconds added up, 2 s of haste
        // would outlast the 1.5 s ridden here; with one second in all, it ends halfway through
        // this ride.
        r.Ride(1f);
        Assert.True(r.driver.ForwardSpeed < 50f && !r.driver.IsHaste);
    }

    [Theory]
    [InlineData(MovementType.Drop, 1.2f, true, 7.5f, "11:7.5")]
    [InlineData(MovementType.Drop, 1.2f, false, 0f, null)]
    [InlineData(MovementType.Drop, 0.5f, true, 0f, null)]   // too short a fall
    [InlineData(MovementType.SlideDown, 1.2f, true, 0f, "11:0")] // a boost with no speed added
    [InlineData(MovementType.SlideDown, 0.9f, true, 0f, null)]
    public void Landing_AfterLongEnoughInAir_WithThrottle_Boosts(MovementType from, float inAir, bool throttle, float added, string boost)
    {
        var r = RiderFixture.Make();
        if (throttle) r.driver.OnTouch();
        r.driver.forwardSpeed = 20f;
        // The cast gives the conditional expression a common type, since neither state class
        // converts to the other.
        var state = from == MovementType.Drop ? (MovementStateBase)new DropState(r.driver) { inAirTime = inAir } : new SlideDownState(r.driver) { inAirTime = inAir };
        // Writing the field puts the rider in the air without a state change, so the landing below
        // is the one transition under test.
        r.driver.currentMoveState = state;
        var seen = new List<bool>();
        // The flag is copied out while the event is being handled, so the list does not depend on
        // the args object afterwards.
        r.entity.SubscribeComponentEvent(EntityComponentEventId.OnMovementTypeChanged, (s, e) => seen.Add(((OnMovementTypeChangedArgs)e).nextMovementTypeIsAccelerate));

        r.driver.ChangeState(new OnGroundState(r.driver));

        Assert.Equal(20f + added, r.driver.ForwardSpeed, 3);
        // The log writes a boost as id:added speed, so "11:0" proves a boost even though the speed
        // stays at 20. A null row searches for "none", which no log entry equals.
        Assert.Equal(boost != null, ((List<string>)r.EventLog).Contains(boost ?? "none"));
        // The landing must raise exactly one type change, and its flag must agree with whether a
        // boost was given.
        Assert.Equal(new[] { boost != null }, seen);
        Assert.Equal(boost != null, r.driver.HasteCountDown > 0f);
        Assert.Equal(MovementType.OnGround, r.driver.CurrentMovementType);
    }

    /// <summary>
    /// At 20 per second, 0.5 s takes 30 down to 20. Two seconds would take 40, so the speed stops
    /// at 10 with throttle and at 0 without. The first row lasts a single frame, so the raise from
    /// 5 to 10 cannot be gradual.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, 0.02f, 10f)]   // a slow rider is raised to the area's speed at once
    [InlineData(true, 30f, 0.5f, 20f)]
    [InlineData(true, 30f, 2f, 10f)]     // and the speed settles there
    [InlineData(false, 30f, 0.5f, 20f)]
    [InlineData(false, 30f, 2f, 0f)]
    public void DecelerationArea_HoldsTenWithThrottle_ElseSlowsAtTwentyToZero(bool throttle, float start, float seconds, float expected)
    {
        var r = RiderFixture.Make();
        var area = new GameObject("water").AddComponent<SpeedAdjuster>();
        area.adjustType = SpeedAdjustType.Deceleration;
        if (throttle) r.driver.OnTouch();
        r.driver.forwardSpeed = start;
        // One call is enough: Ride does no track detection, so the area stays in force until the
        // driver is told otherwise.
        r.driver.OnSpeedAdjusterChecked(area);
        r.Ride(seconds);
        Assert.Equal(expected, r.driver.ForwardSpeed, 3);
        Assert.Equal(-20f, r.driver.ForwardCurrentAcceleration, 3);
    }

    [Fact]
    public void AccelerationAdjuster_AddsOnEntryOnly()
    {
        var r = RiderFixture.Make();
        var area = new GameObject("boost").AddComponent<SpeedAdjuster>();
        area.adjustType = SpeedAdjustType.Acceleration;
        r.driver.forwardSpeed = 20f;
        r.driver.OnSpeedAdjusterChecked(area);
        r.driver.OnSpeedAdjusterChecked(area);
        Assert.Equal(30f, r.driver.ForwardSpeed, 3);
        // Unlike an acceleration part, this area logs the boost alone, with no enter event.
        Assert.Equal(new[] { EntityComponentEventId.OnBoost + ":10" }, r.EventLog);
    }

    /// <summary>
    /// Forward speed turns into 30 percent of itself backwards, but at least 7: 30 gives -9, while
    /// 10 would give only -3 and becomes -7. A rider already going backwards at 20 also ends at -7.
    /// Side speed keeps its sign: -4 * 0.3 = -1.2.
    /// </summary>
    [Theory]
    [InlineData(30f, 10f, -9f, 3f)]
    [InlineData(10f, 0f, -7f, 0f)]   // thrown back at least at 7
    [InlineData(0f, -4f, -7f, -1.2f)]
    [InlineData(-20f, 0f, -7f, 0f)]
    public void BounceBack_ThrowsBackAtLeastSeven_KeepingThirtyPercentOfSideSpeed(float forward, float side, float expectedForward, float expectedSide)
    {
        var r = RiderFixture.Make();
        r.driver.forwardSpeed = forward;
        r.driver.sideSpeed = side;
        r.driver.BounceBack();
        Assert.Equal(expectedForward, r.driver.ForwardSpeed, 3);
        Assert.Equal(expectedSide, r.driver.SideSpeed, 3);
    }

    /// <summary>
    /// The bounce leaves -9, which 0.3 s at 30 per second brings to 0. The next 0.5 s gives 15 and
    /// not 25, so the throttle stays pressed through the bounce and the initial 10 is not granted
    /// again on passing zero.
    /// </summary>
    [Fact]
    public void AfterBounceBack_TheThrottleDrivesForwardAgain()
    {
        var r = RiderFixture.Make();
        r.driver.OnTouch();
        r.driver.forwardSpeed = 30f;
        r.driver.BounceBack();
        r.Ride(0.3f);
        Assert.Equal(0f, r.driver.ForwardSpeed, 3);
        r.Ride(0.5f);
        Assert.Equal(15f, r.driver.ForwardSpeed, 3);
    }

    /// <summary>
    /// The result is 20 + 10 * sensitivity, with the sensitivity held between -1 and 1, so 4 counts
    /// as 1 and -9 as -1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 10f)]
    [InlineData(0f, 20f)]
    [InlineData(1f, 30f)]
    [InlineData(-0.5f, 15f)]
    [InlineData(4f, 30f)]    // clamped to the range
    [InlineData(-9f, 10f)]
    public void Sensitivity_ShiftsTheSideAcceleration(float sensitivity, float expected)
    {
        var s = new CharacterSetting { ControlSensitivity = sensitivity };
        Assert.Equal(expected, s.PlayerSideAcceleration, 3);
    }

    /// <summary>
    /// The bias is added to the normal cap of 30, and to the haste cap of 50 only with the flag
    /// set: -3 gives 27 and 47. The unbiased cap must go on reading 30.
    /// </summary>
    [Theory]
    [InlineData(5f, false, 35f, 50f)]
    [InlineData(5f, true, 35f, 55f)]
    [InlineData(-3f, true, 27f, 47f)]
    public void SpeedBias_RaisesTheCap_AndTheHasteCapOnlyWhenAsked(float bias, bool alsoHaste, float cap, float hasteCap)
    {
        var s = new CharacterSetting { forwardMaxSpeedBiasEffectMaxSpeedMaxValue = alsoHaste };
        s.SetForwardMaxSpeedBias(bias);
        Assert.Equal(cap, s.PlayerForwardMaxSpeed, 3);
        Assert.Equal(30f, s.PlayerUnBiasForwardMaxSpeed, 3);
        Assert.Equal(hasteCap, s.MaxSpeedMaxValue, 3);
    }

    /// <summary>
    /// Each call adds input * 20 to the target. From 10, an input of -0.25 gives 10 - 5 = 5 in the
    /// air, but on the ground the target first falls to 0 and ends at -5.
    /// </summary>
    [Theory]
    [InlineData(MovementType.OnGround, 10f, -0.25f, -5f)]  // reversal on the ground drops the old target first
    [InlineData(MovementType.Drop, 10f, -0.25f, 5f)]       // in the air it does not
    [InlineData(MovementType.SlideDown, 10f, -0.25f, 5f)]
    [InlineData(MovementType.OnGround, 10f, 0.25f, 15f)]
    [InlineData(MovementType.OnGround, 15f, 1f, 20f)]      // clamped to the side limit
    [InlineData(MovementType.OnGround, 0f, 3f, 20f)]       // input clamped to 1
    [InlineData(MovementType.OnGround, -10f, 0f, -10f)] // a zero input changes nothing
    [InlineData(MovementType.OnGround, 0f, -0.5f, -10f)]   // zero counts as positive: a left input resets nothing
    public void Steering_AddsToTheSideTarget(MovementType state, float target, float input, float expected)
    {
        var r = RiderFixture.Make();
        r.driver.currentMoveState = state switch
        {
            MovementType.Drop => new DropState(r.driver),
            MovementType.SlideDown => new SlideDownState(r.driver),
            _ => new OnGroundState(r.driver),
        };
        r.driver.sideTargetSpeed = target;
        r.driver.TouchMove(input);
        Assert.Equal(expected, r.driver.SideTargetSpeed, 3);
    }

    /// <summary>
    /// One step lasts 0.1 s. Heading for 20 from 0 adds 20 * 0.1 = 2. In the second row the
    /// contrary rate gives 10 - 2 = 8, where the steering rate of 30 would have given 7.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 20f, 2f)]    // steering acceleration
    [InlineData(-20f, 10f, 30f, 8f)]  // target across zero: the contrary acceleration (20) applies
    [InlineData(5f, 4.9f, 20f, 5f)]   // within one step: snaps onto the target
    public void SideSpeed_ApproachesItsTarget(float target, float side, float acceleration, float expected)
    {
        var r = RiderFixture.Make();
        r.driver.sideTargetSpeed = target;
        r.driver.sideSpeed = side;
        r.driver.sideCurrentAcceleration = acceleration;
        // The frame time matches the argument of Step, so the result is the same whichever of the
        // two the state reads.
        Time.deltaTime = 0.1f;
        new SideSpeedProbe(r.driver).Step(0.1f);
        Assert.Equal(expected, r.driver.SideSpeed, 3);
    }

    /// <summary>
    /// Deriving from MovementStateBase lets the test run UpdateSideSpeed by itself, without the
    /// rest of a state's frame update.
    /// </summary>
    sealed class SideSpeedProbe : MovementStateBase
    {
        public SideSpeedProbe(TrackDetectorProbeMovement owner) : base(owner) { }
        public override MovementType MovementType => MovementType.OnGround;
        public override MovementStateBase OnUpdate(float deltaTime) => null;
        public void Step(float dt) => UpdateSideSpeed(dt);
    }

    /// <summary>
    /// Drop speed is positive downwards, so a rise is negative. Forward speed is measured along the
    /// track and not along the ramp, which makes the rise 30 * tan(20°) = 10.919.
    /// </summary>
    [Theory]
    [InlineData(20f, 30f, -10.919f)]  // a 20-degree ramp at 30 rises at about 10.9
    [InlineData(0f, 30f, 0f)]         // a flat top keeps the rider level
    [InlineData(-20f, 30f, 10.919f)]  // a falling face is followed down
    public void BlockSlope_SetsTheDropSpeed(float rampDegrees, float forward, float expectedDrop)
    {
        float a = rampDegrees * Mathf.Deg2Rad;
        var normal = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
        float d = MovementStateBase.DropSpeedOnBlock(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, normal, forward);
        Assert.Equal(expectedDrop, d, 2);
    }

    /// <summary>
    /// Entry to the drop state limits only the upward part: -10.9 becomes -1, while a rise slower
    /// than 1 and a fall pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(-10.9f, -1f)]  // leaving a ramp keeps at most maxUpSpeed of its rise
    [InlineData(-0.5f, -0.5f)]
    [InlineData(3f, 3f)]
    public void DropEntry_KeepsAtMostMaxUpSpeedOfRise(float dropSpeed, float expected)
    {
        var r = RiderFixture.Make();
        r.driver.dropSpeed = dropSpeed;
        r.driver.ChangeState(new DropState(r.driver));
        Assert.Equal(expected, r.driver.DropSpeed, 3);
    }

    [Theory]
    [InlineData(true, TrackType.Straight, true, false, true)]    // a computer rider over a hole drops out at once
    [InlineData(true, TrackType.Start, true, false, false)]      // never on start and finish
    [InlineData(false, TrackType.Finish, true, false, false)]
    [InlineData(true, TrackType.Straight, true, true, false)]    // floor present
    [InlineData(true, TrackType.Straight, false, false, false)]  // an edge part is no hole
    public void EmptyBottom_DropsOutOnlyOverAHoleInTheFloor(bool ai, TrackType type, bool bottom, bool ground, bool expected)
    {
        var r = RiderFixture.Make(ai);
        var segment = new GameObject("segment").AddComponent<TrackSegment>();
        segment.trackType = type;
        // The detector's findings are written by hand, so the check is judged on them alone. For
        // the computer rider on a straight it is true only with the closest point on the track
        // bottom and no ground there.
        r.detector.CurrentDetectedTrackSegment = segment;
        r.detector.ClosestSurfacePointIsOnTrackBottom = bottom;
        r.detector.ClosestSurfacePointIsOnGround = ground;
        Assert.Equal(expected, r.driver.CurrentMoveState.CheckEmptyBottomTrack());
    }

    [Fact]
    public void Stop_ZeroesEverythingButTheDropSpeed_TryForceStopOnlyOnGround()
    {
        var r = RiderFixture.Make();
        r.driver.OnTouch();
        r.driver.forwardSpeed = 25f; r.driver.sideSpeed = 3f; r.driver.sideTargetSpeed = 5f; r.driver.dropSpeed = 2f;
        r.driver.accelerationPartHasteCountDown = 1f;
        r.driver.currentMoveState = new DropState(r.driver);
        // In the air this call must do nothing; the same call after the switch to the ground state
        // does the stopping.
        r.driver.TryForceStop();
        Assert.Equal(25f, r.driver.ForwardSpeed);
        r.driver.currentMoveState = new OnGroundState(r.driver);
        r.driver.TryForceStop();
        Assert.Equal((0f, 0f, 0f, 0f, 2f), (r.driver.ForwardSpeed, r.driver.SideSpeed, r.driver.SideTargetSpeed, r.driver.HasteCountDown, r.driver.DropSpeed));
    }

    [Fact]
    public void ObstacleThatCancelsHaste_ClearsAllHasteTimers()
    {
        var r = RiderFixture.Make();
        var obstacle = new GameObject("wall").AddComponent<BreakableObstacle>();
        obstacle.cancelHastingState = true;
        // Two separate timers are running, and the hit event alone has to clear them, as no driver
        // method is called.
        r.driver.accelerationPartHasteCountDown = 1f;
        r.driver.dropDownHasteCountDown = 0.5f;
        r.entity.FireComponentEvent(null, OnHitObstacleArgs.Create(obstacle));
        Assert.Equal(0f, r.driver.HasteCountDown);
    }
}

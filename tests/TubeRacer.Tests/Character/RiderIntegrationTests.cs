/*
 * Runs complete riders through a headless game and checks what they do on the track: staying in
 * the tube, dropping into holes, sliding off walls, bouncing, jumping, being knocked off and
 * finishing. Each test opens its own RiderWorld, builds a track, shows riders and lets frames pass
 * with Step or StepUntil, then reads the rider's components and the recorded game events. The
 * track has to be built before riders, holes or blocks are added, because these are placed by
 * segment index: 0 is the start, the middle segments count from 1 and the finish comes last. A
 * movement such as dropping out or dying is followed through its component, which is present on
 * the rider while it runs and gone once it ends.
 */
using TubeRacer.Character;
using TubeRacer.Content;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Character;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the engine's world, event and log state is reached through statics.
/// </summary>
[Collection("engine")]
public class RiderIntegrationTests
{
    /// <summary>
    /// The condition given to StepUntil also gathers measurements, so a single bad moment anywhere
    /// along the bends fails the test, not only the state at the end.
    /// </summary>
    [Fact]
    public void ThrottleHeldStraight_StaysInTheTube_AndReachesTheFinishOnce()
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(40f), SegmentShape.Bend(SegmentBend.Left, 45f, 40f), SegmentShape.Bend(SegmentBend.Down, 20f, 40f), SegmentShape.Straight(30f));
        var rider = w.ShowRider(ai: false);
        // OnTouch is the throttle press. A player rider shown by ShowRider stands still until it
        // is called.
        rider.TrackDetectorProbeMovement.OnTouch();
        float worst = 0f;
        bool lost = false;
        // The wait ends at the first recorded finish event, so the values gathered here cover the
        // ride up to the line and not the frames after it.
        bool reached = w.StepUntil(() =>
        {
            lost |= !rider.TrackDetector.CanCheckTrack;
            worst = MathF.Max(worst, RiderWorld.DistanceFromCentreLine(rider));
            return w.Count(GameEventIds.CharacterReachFinish, rider.name) > 0;
        }, 30f);
        Assert.True(reached);
        Assert.False(lost);
        Assert.InRange(worst, TrackRing.Radius - 1f, TrackRing.Radius);   // on the floor, never outside the ring
        Assert.Equal(MovementType.OnGround, rider.TrackDetectorProbeMovement.CurrentMovementType);
        // Sixty more frames on the finish segment, whose parts all carry the finish tag, would
        // show a second event if the crossing were reported more than once.
        w.Step(60);
        Assert.Equal(1, w.Count(GameEventIds.CharacterReachFinish, rider.name));
    }

    /// <summary>
    /// The drop-out is followed through DropOutTrackMovement: waiting for it to appear marks the
    /// fall, and waiting for it to go marks the end of the respawn. Nobody calls StartRollBack
    /// here, so a computer rider has to get back by itself, unlike the player in the next test.
    /// </summary>
    [Fact]
    public void AComputerRiderIntoAHole_DropsOut_MovesBack_AndRespawnsOnAValidSpot()
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(40f), SegmentShape.Straight(10f), SegmentShape.Straight(40f));
        w.MakeHole(2);
        // Segment 1 is 40 long, so a rider at 30 has 10 units of floor left before the hole in
        // segment 2.
        var rider = w.ShowRider(ai: true, segmentIndex: 1, along: 30f);
        // Kept from before the fall, so the respawn can be shown to be on a different segment
        // object.
        var holeSegment = w.segments[2];
        rider.TrackDetectorProbeMovement.OnTouch();
        Assert.True(w.StepUntil(() => rider.GetComponent<DropOutTrackMovement>() != null, 5f));
        Assert.Equal(1, w.Count(GameEventIds.OnCharacterDropOutTrack, rider.name));
        Assert.False(rider.TrackDetectorProbeMovement.enabled);
        float bodyYAtFall = rider.transform.position.Y;

        Assert.True(w.StepUntil(() => rider.GetComponent<DropOutTrackMovement>() == null, 10f));
        var d = rider.TrackDetector;
        Assert.True(rider.transform.position.Y < bodyYAtFall);   // the body fell out of view meanwhile
        Assert.True(rider.TrackDetectorProbeMovement.enabled);
        Assert.NotSame(holeSegment, d.CurrentDetectedTrackSegment);
        Assert.False(d.CurrentDetectedTrackSegment.haveBottomEmptyGround);
        // Compared after rounding to one decimal, because the faceted ring puts the floor slightly
        // inside the ideal circle.
        Assert.Equal(0.5f, d.ClosestSurfaceDistance, 1);
        // stopped at the respawn, then its steering presses the throttle again: it drives on at once
        Assert.True(rider.TrackDetectorProbeMovement.TryingAcceleration);
        // An exact comparison works because it is made as soon as the drop-out component is gone,
        // before more frames can raise the speed above its initial value.
        Assert.Equal(rider.CharacterSetting.PlayerForwardInitialSpeed, rider.TrackDetectorProbeMovement.ForwardSpeed);
    }

    /// <summary>
    /// A player's drop-out has two halves. The fall holds its stage until StartRollBack is called
    /// from outside, and only then does the rider return, with input, view and collision switched
    /// back on.
    /// </summary>
    [Fact]
    public void ThePlayerWhoDropsOut_WaitsForTheRollBack_AndRespawnsWithTheThrottleReleased()
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(40f), SegmentShape.Straight(10f), SegmentShape.Straight(40f));
        w.MakeHole(2);
        var rider = w.ShowRider(ai: false, segmentIndex: 1, along: 30f);
        rider.TrackDetectorProbeMovement.OnTouch();
        Assert.True(w.StepUntil(() => rider.GetComponent<DropOutTrackMovement>() != null, 5f));
        var dropOut = rider.GetComponent<DropOutTrackMovement>();
        // False over an "or" demands that all three are off. The matching check after the respawn
        // uses "and", so there all three must be on.
        Assert.False(rider.InputComponent.enabled || rider.CharacterViewMovement.enabled || rider.CollideOtherCharacter.enabled);
        // Three seconds pass without StartRollBack, and the stage must not move on by itself.
        w.Step((int)(3f / w.Dt));
        Assert.Equal(DropOutTrackMovement.ActionStage.CharacterDropOut, dropOut.CurrentActionStage);

        dropOut.StartRollBack();
        Assert.True(w.StepUntil(() => rider.GetComponent<DropOutTrackMovement>() == null, 10f));
        Assert.True(rider.InputComponent.enabled && rider.CharacterViewMovement.enabled && rider.CollideOtherCharacter.enabled);
        Assert.False(rider.TrackDetectorProbeMovement.TryingAcceleration);
        // With the throttle released nothing may drive the rider, so its speed must still be
        // exactly zero after 30 frames.
        w.Step(30);
        Assert.Equal(0f, rider.TrackDetectorProbeMovement.ForwardSpeed);
        // The roll back belongs to the same fall and must not raise a second drop-out event.
        Assert.Equal(1, w.Count(GameEventIds.OnCharacterDropOutTrack, rider.name));
    }

    /// <summary>
    /// The rider is put straight over the hole instead of riding into it, so only the sideways
    /// offset and the kind of rider decide the outcome. At x = 1.1 the same spot drops a computer
    /// rider but holds a player.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, true)]    // both margin rays fall into the hole
    [InlineData(false, 1.1f, false)] // a margin ray still finds floor beside the hole
    [InlineData(true, 1.1f, true)]   // a computer rider has no margin
    public void DropOutMargin_PlayerVersusComputer(bool ai, float x, bool dropsOut)
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(40f), SegmentShape.Straight(20f), SegmentShape.Straight(40f));
        w.MakeHole(2);
        // Ten units along a segment of 20 is the middle of the hole, so the floor before and after
        // it plays no part.
        var rider = w.ShowRider(ai, segmentIndex: 2, along: 10f, x: x);
        w.Step(2);
        Assert.Equal(dropsOut, rider.GetComponent<DropOutTrackMovement>() != null);
        Assert.Equal(dropsOut ? 1 : 0, w.Count(GameEventIds.OnCharacterDropOutTrack, rider.name));
    }

    /// <summary>
    /// The riders stand over a missing floor part, where a computer rider on a normal segment drops
    /// out within two frames, as the margin test shows. Ten frames without the component show that
    /// the start and finish are exempt.
    /// </summary>
    [Fact]
    public void NoDropOutOnTheStartOrFinish_EvenOverAMissingFloor()
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(40f));
        // With one middle segment the start is 0 and the finish is 2. Part 9 is the lowest floor
        // part, the same one MakeHole removes. Here only its ground is switched off, and
        // haveBottomEmptyGround is not set.
        foreach (var i in new[] { 0, 2 }) w.segments[i].allTrackPartList[9].EnableGround(false);
        var onStart = w.ShowRider(ai: true, segmentIndex: 0, along: 10f);
        var onFinish = w.ShowRider(ai: true, segmentIndex: 2, along: 10f);
        w.Step(10);
        Assert.Null(onStart.GetComponent<DropOutTrackMovement>());
        Assert.Null(onFinish.GetComponent<DropOutTrackMovement>());
    }

    /// <summary>
    /// Two waits follow the rider up and down again: the first ends when the slide begins, the
    /// second when it is back on the ground. The tube radius bounds its distance from the centre
    /// line all the way.
    /// </summary>
    [Fact]
    public void SteeringUpAnOpenWall_SlidesDown_AndLandsBackOnTheFloor()
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(40f), SegmentShape.Straight(40f), SegmentShape.Straight(40f), SegmentShape.Straight(40f));
        // The four middle segments are 1 to 4. All of them are opened, so the rider does not reach
        // a closed ring while it climbs and slides.
        for (int i = 1; i <= 4; i++) ((TubeRacer.Track.NormalTrackSegment)w.segments[i]).SetGroundMask(TrackRing.HalfPipeMask);
        var rider = w.ShowRider(ai: false, segmentIndex: 1, along: 2f);
        var driver = rider.TrackDetectorProbeMovement;
        driver.OnTouch();
        // Setting the speed directly skips the acceleration, so the climb starts at a known speed.
        // It comes after OnTouch so that the press cannot replace it.
        driver.forwardSpeed = 20f;
        // A positive value steers to the right, which is why the slide is expected on the right
        // half of the track.
        driver.TouchMove(1f);
        bool lost = false;
        float worst = 0f;
        Assert.True(w.StepUntil(() => driver.CurrentMovementType == MovementType.SlideDown, 3f));
        Assert.Equal(0f, driver.SideTargetSpeed);   // the slide drops the steering
        Assert.True(rider.TrackDetector.InTrackRight);
        Assert.True(w.StepUntil(() =>
        {
            lost |= !rider.TrackDetector.CanCheckTrack;
            worst = MathF.Max(worst, RiderWorld.DistanceFromCentreLine(rider));
            return driver.CurrentMovementType == MovementType.OnGround;
        }, 8f));
        Assert.False(lost);
        Assert.True(worst <= TrackRing.Radius);
        Assert.True(rider.TrackDetector.ClosestSurfacePointIsOnGround);
        // Right is the positive side, so after a slide from the right wall a negative side speed
        // points back to the floor.
        Assert.True(driver.SideSpeed < 0f);   // pulled back towards the floor
    }

    /// <summary>
    /// The wall is 1 deep and centred at 30, so its face is at 29.5. From 5 the rider has 24.5
    /// units to go at about 30 per second, well within the three seconds allowed.
    /// </summary>
    [Fact]
    public void HeadOnWall_BouncesTheRiderBack()
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(40f));
        w.AddWall(1, 30f);
        var rider = w.ShowRider(ai: false, segmentIndex: 1, along: 5f);
        var driver = rider.TrackDetectorProbeMovement;
        driver.OnTouch();
        driver.forwardSpeed = 30f;
        float lowest = 0f;
        // The result of StepUntil is not needed: without a bounce "lowest" stays at 0 and the
        // range check below fails. The wait stops at the first negative speed, so "lowest" is the
        // speed at which the rider is thrown back.
        w.StepUntil(() => { lowest = MathF.Min(lowest, driver.ForwardSpeed); return lowest < 0f; }, 3f);
        Assert.InRange(lowest, -9.5f, -7f);
        // thrown back, then driving forward again from there
        w.Step(30);
        Assert.True(driver.ForwardSpeed > lowest);
    }

    /// <summary>
    /// DropSpeed counts downwards as positive, so a climb shows as a negative value and is negated
    /// to get the rise.
    /// </summary>
    [Fact]
    public void RampBlock_LiftsTheRiderByItsSlope_AndTheJumpKeepsOnlyALittleRise()
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(40f), SegmentShape.Straight(40f));
        w.AddRamp(1, 15f, 20f);
        var rider = w.ShowRider(ai: false, segmentIndex: 1, along: 2f);
        var driver = rider.TrackDetectorProbeMovement;
        driver.OnTouch();
        driver.forwardSpeed = 30f;
        float rise = 0f;
        Assert.True(w.StepUntil(() =>
        {
            // Only frames with a block underneath count, which keeps the flight after the ramp out
            // of the measured rise.
            if (rider.TrackDetector.BeneathBlockChecked) rise = MathF.Max(rise, -driver.DropSpeed);
            return driver.CurrentMovementType == MovementType.Drop;
        }, 3f));
        // The rise is the forward speed times the tangent of the slope: 30 * tan 20° = 30 * 0.364
        // = 10.92.
        Assert.Equal(10.92f, rise, 1);
        Assert.InRange(driver.DropSpeed, -1f, -0.8f);   // one frame of gravity after keeping at most 1 of rise
        Assert.True(w.StepUntil(() => driver.CurrentMovementType == MovementType.OnGround, 3f));
        Assert.Equal(0f, driver.DropSpeed);
    }

    /// <summary>The player riding at 25 beside a computer rider a little ahead, on a straight.</summary>
    static (CharacterLogicEntity causer, CharacterLogicEntity victim) RiderAtSpeedBesideAComputerRider(RiderWorld w)
    {
        // Builds the track itself, so callers must not build one first. The riders start two units
        // apart sideways with the victim one unit ahead, and two frames pass so that both have
        // been updated before a test starts the collision.
        w.BuildTrack(SegmentShape.Straight(40f), SegmentShape.Straight(40f));
        var causer = w.ShowRider(ai: false, segmentIndex: 1, along: 5f, x: -1f);
        var victim = w.ShowRider(ai: true, segmentIndex: 1, along: 6f, x: 1f);
        causer.TrackDetectorProbeMovement.OnTouch();
        causer.TrackDetectorProbeMovement.forwardSpeed = 25f;
        w.Step(2);
        return (causer, victim);
    }

    /// <summary>
    /// Follows one knock-out through its phases by time: sticking to the causer, flying off with at
    /// least the minimum speed while the model spins, then one death event and removal of the
    /// component.
    /// </summary>
    [Fact]
    public void KnockedOffComputerRider_Sticks_Flies_Spins_AndDiesOnce()
    {
        using var w = new RiderWorld();
        var (causer, victim) = RiderAtSpeedBesideAComputerRider(w);

        // The component does nothing for this test until CollideMovementStart hands it the push
        // and the causer. The dying state and its event are expected at once, before a frame has
        // passed.
        var death = victim.AddComponent<DeathMovement>(null);
        death.CollideMovementStart(new Vector3(4f, 0f, 3f), causer);
        Assert.True(victim.IsDying);
        Assert.Equal(1, w.Count(GameEventIds.CharacterDying, victim.name));
        var model = victim.CharacterViewMovement.CharacterModelTrans;

        w.Step(3);   // sticking: rides along with the one that hit it
        Assert.Equal(causer.TrackDetectorProbeMovement.ForwardSpeed, victim.TrackDetectorProbeMovement.ForwardSpeed, 3);
        var tuning = victim.CharacterSetting;
        // Steps a little past the sticking time, so the speed read next comes from the push and no
        // longer from the causer.
        w.Step((int)((tuning.CollideStickingTime + 0.05f) / w.Dt));
        var push = victim.TrackDetectorProbeMovement;
        // Forward and side speed are combined into one length, because the minimum applies to the
        // whole movement. The 0.01 allows for rounding.
        Assert.True(new Vector2(push.ForwardSpeed, push.SideSpeed).Length() >= tuning.CollideMinMoveSpeed - 0.01f);
        var spinBefore = model.localRotation;
        w.Step(5);
        // More than 30 degrees in five frames can only come from a fast spin, not from small
        // changes in the rider's pose.
        Assert.True(Mathf.Angle(spinBefore, model.localRotation) > 30f);

        Assert.True(w.StepUntil(() => w.Count(GameEventIds.CharacterDeath, victim.name) > 0, tuning.DyingDuration + 1f));
        // Half of this check is waiting: a death reported again on later frames would raise the
        // count above one.
        w.Step(30);
        Assert.Equal(1, w.Count(GameEventIds.CharacterDeath, victim.name));
        Assert.False(victim.IsDying);
        Assert.Null(victim.GetComponent<DeathMovement>());
    }

    /// <summary>
    /// The same victim goes through two full rounds, so anything left over from the first, such as
    /// a used-up countdown or a changed layer, shows up in the second.
    /// </summary>
    [Fact]
    public void AComputerRiderKnockedOffASecondTime_SticksAndFliesAgain_AndDiesAgainOnlyAfterItsDyingTime()
    {
        using var w = new RiderWorld();
        var (causer, victim) = RiderAtSpeedBesideAComputerRider(w);
        var tuning = victim.CharacterSetting;
        // Remembered before the first hit, because the rider must be back on this layer after each
        // death.
        int layer = victim.gameObject.layer;

        for (int knockOut = 1; knockOut <= 2; knockOut++)
        {
            var death = victim.AddComponent<DeathMovement>(null);
            death.CollideMovementStart(new Vector3(4f, 0f, 3f), causer);
            Assert.True(victim.IsDying);
            Assert.Equal(knockOut, w.Count(GameEventIds.CharacterDying, victim.name));
            // a fresh knock-out: it sticks to the causer again before the push
            Assert.Equal(tuning.CollideStickingTime, death.StickingCountDown, 3);
            Assert.Equal(tuning.DyingDuration, death.DeathCountDown, 3);
            w.Step(3);
            Assert.Equal(causer.TrackDetectorProbeMovement.ForwardSpeed, victim.TrackDetectorProbeMovement.ForwardSpeed, 3);
            // The sticking time and the dying time add up. This stops shortly before their sum,
            // where the death must not have happened yet, and the next wait allows one second for
            // it.
            w.Step((int)((tuning.CollideStickingTime + tuning.DyingDuration - 0.2f) / w.Dt));
            // Deaths from earlier rounds stay in the record, so the count before this death is 0
            // in the first round and 1 in the second.
            Assert.Equal(knockOut - 1, w.Count(GameEventIds.CharacterDeath, victim.name));
            Assert.True(w.StepUntil(() => w.Count(GameEventIds.CharacterDeath, victim.name) == knockOut, 1f));
            Assert.False(victim.IsDying);
            Assert.Null(victim.GetComponent<DeathMovement>());
            Assert.Equal(layer, victim.gameObject.layer);
            // back on the track next to the causer for the next knock-out
            victim.SetPosAndRotAndStop(causer.transform.position + causer.transform.right * 2f, causer.transform.rotation);
            w.Step(2);
        }
    }

    /// <summary>
    /// Place 1 must play the victory and place 3 the defeat. The test attaches the handler from the
    /// finish event, so the walk starts from wherever the rider crosses the line.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void FinishHandler_WalksToTheSpot_TurnsBackUpTheTrack_AndPlaysTheResult(int place, bool wins)
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(20f));
        var rider = w.ShowRider(ai: false, segmentIndex: 1, along: 10f);
        rider.TrackDetectorProbeMovement.OnTouch();
        FinishHandler finish = null;
        // what the game flow does on the rider's finish event
        EventHandler<TubeRacer.Platform.Framework.GameEventArgs> onFinish = (s, e) =>
        {
            // The event is shared by all riders, so a finish by another one is ignored.
            if (((CharacterReachFinishEventArgs)e).character != rider) return;
            finish = rider.AddComponent<FinishHandler>(null);
            finish.SetCharacterPlace(place);
        };
        TubeRacer.Shell.Framework.Event.Subscribe(GameEventIds.CharacterReachFinish, onFinish);
        Assert.True(w.StepUntil(() => finish != null, 5f));
        Assert.True(rider.IsCrossFinishLine);
        Assert.True(w.StepUntil(() => finish.CurrentActionStage == FinishHandler.FinishActionStage.PlayAnimation, 10f));
        w.Step(5);

        var d = rider.TrackDetector;
        // The handler may stop the rider close to its target instead of exactly on it, so 2.5
        // units are allowed.
        Assert.True(Vector3.Distance(d.DetectProbeTrans.position, finish.TargetPositionOnTrack) < 2.5f);
        // The rider ends up facing against the track direction, within two degrees.
        Assert.True(Mathf.Angle(rider.transform.forward, -d.TrackDirection) < 2f);
        Assert.Equal(wins, rider.CharacterAnimation.Victory);
        Assert.Equal(!wins, rider.CharacterAnimation.Lose);
        Assert.False(rider.TrackDetectorProbeMovement.enabled);
    }

    // riders crossing the line together used to pick random points in one small disc and stand inside
    // each other; each now takes its own spot, and gives it back when the race is over
    [Fact]
    public void FinishHandler_GivesEveryComputerRiderItsOwnSpot_AndFreesItAfterwards()
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(20f));
        var finish = (TubeRacer.Track.FinishTrackSegment)w.Finish;
        var spots = new List<Transform>();
        // The spots lie three units apart, so riders that each reach their own can pass the check
        // for more than 2 units between them.
        foreach (float x in new[] { -3f, 0f, 3f })
        {
            var spot = new GameObject("Spot").transform;
            spot.SetParent(finish.transform, false);
            spot.localPosition = new Vector3(x, -TrackRing.Radius + 0.5f, 25f);
            spots.Add(spot);
        }
        finish.aiFinishSpotTrans = spots.ToArray();

        var riders = new List<CharacterLogicEntity>();
        var handlers = new Dictionary<CharacterLogicEntity, FinishHandler>();
        EventHandler<TubeRacer.Platform.Framework.GameEventArgs> onFinish = (s, e) =>
        {
            var c = (CharacterLogicEntity)((CharacterReachFinishEventArgs)e).character;
            // Only riders already in the list get a handler, so each must be added before its
            // throttle is pressed.
            if (riders.Contains(c)) handlers[c] = c.AddComponent<FinishHandler>(null);
        };
        // Subscribed before any rider is shown, because ShowRider lets frames pass while the
        // riders shown earlier are already driving.
        TubeRacer.Shell.Framework.Event.Subscribe(GameEventIds.CharacterReachFinish, onFinish);
        for (int i = 0; i < 3; i++)
        {
            // The riders start at 4, 7 and 10 along the segment, so they do not begin inside each
            // other.
            var rider = w.ShowRider(ai: true, segmentIndex: 1, along: 4f + 3f * i);
            riders.Add(rider);
            rider.TrackDetectorProbeMovement.OnTouch();
        }
        Assert.True(w.StepUntil(() => handlers.Count == 3, 10f), handlers.Count + " of 3 riders finished");
        Assert.True(w.StepUntil(() =>
        {
            foreach (var h in handlers.Values) if (h.CurrentActionStage != FinishHandler.FinishActionStage.PlayAnimation) return false;
            return true;
        }, 15f));

        for (int a = 0; a < riders.Count; a++)
        {
            var pa = riders[a].TrackDetector.DetectProbeTrans.position;
            Assert.True(Vector3.Distance(pa, handlers[riders[a]].TargetPositionOnTrack) < 2.5f);
            // Starting at a + 1 compares each pair once and keeps a rider from being compared with
            // itself.
            for (int b = a + 1; b < riders.Count; b++)
                Assert.True(Vector3.Distance(pa, riders[b].TrackDetector.DetectProbeTrans.position) > 2f, $"riders {a} and {b} stand together");
        }
        // Log capture starts in the RiderWorld constructor, so this covers the whole run, from
        // boot to finish.
        Assert.Empty(Log.Captured.FindAll(e => e.level == LogLevel.Error));

        // the race is over: the spots are free for the next one
        foreach (var r in riders) handlers[r].RemoveSelf();
        var next = new object();
        var taken = new HashSet<Transform>();
        // Each claim uses a new owner, and Add returns false for a spot already in the set. Three
        // passes therefore mean three different spots.
        for (int i = 0; i < spots.Count; i++) Assert.True(taken.Add(finish.ClaimAiFinishSpot(spots[i].position, new object())));
        // All three spots now have owners, so a fourth claim gets null, not a shared spot.
        Assert.Null(finish.ClaimAiFinishSpot(spots[0].position, next));
    }
}

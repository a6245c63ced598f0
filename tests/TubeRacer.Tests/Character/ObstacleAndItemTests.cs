/*
 * Drives riders along a straight track to see what obstacles, shields, coins and magnets do to
 * them. A test creates a RiderWorld, builds the track, places models with OnFloor and shows a
 * rider, then steps the world so that contacts arise from movement and not from direct calls.
 * Outcomes are read from events: obstacle hits come through the rider's component events, which
 * RecordHits collects, and coin picks through the framework's event component. Handlers must be
 * subscribed before the stepping that raises those events.
 */
using TubeRacer.Character;
using TubeRacer.Content;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;
using ShellFramework = TubeRacer.Shell.Framework;

namespace TubeRacer.Tests.Character;

[Collection("engine")]
public class ObstacleAndItemTests
{
    /// <summary>Puts a model on the floor of a segment, on the centre line, 'along' into it.</summary>
    static GameObject OnFloor(RiderWorld w, GameObject model, int segmentIndex, float along)
    {
        // The entrance lies on the centre line, so going down by the ring radius reaches the
        // floor, and taking its rotation stands the model upright in the segment.
        var entrance = w.segments[segmentIndex].Entrance;
        model.transform.SetPositionAndRotation(entrance.position + entrance.forward * along - entrance.up * TrackRing.Radius, entrance.rotation);
        return model;
    }

    /// <summary>A copy of a packaged obstacle model, as a track pattern places it.</summary>
    static GameObject Obstacle(string name)
    {
        var template = (GameObject)AssetRegistry.Get("Assets/Game/TrackParts/Obstacles/" + name + ".prefab", out var error);
        Assert.True(template != null, error);
        // Tests break the obstacle or set its flags, so they work on a copy and leave the template
        // as it was.
        return Object.Instantiate(template);
    }

    static List<OnHitObstacleArgs> RecordHits(CharacterLogicEntity rider)
    {
        var hits = new List<OnHitObstacleArgs>();
        rider.SubscribeComponentEvent(EntityComponentEventId.OnHitObstacle, (s, e) =>
        {
            var h = (OnHitObstacleArgs)e;
            // The values are copied into a new object during the event, so the recorded hits do
            // not depend on what later happens to the args.
            hits.Add(new OnHitObstacleArgs { hitObstacle = h.hitObstacle, isStopMoving = h.isStopMoving, isObstacleBreaked = h.isObstacleBreaked });
        });
        return hits;
    }

    /// <summary>
    /// The thrown-back speeds follow the bounce rule: 30 percent of 30 is 9, while 30 percent of 12
    /// is only 3.6, so the minimum of 7 applies. The pane's hit is still reported, but with both
    /// flags false.
    /// </summary>
    public static IEnumerable<object[]> Hits => new[]
    {
        // model, speed, broke, bounced, speed just after the hit (NaN: less the break loss of the tuning)
        new object[] { "CrateSmall", 30f, true, false, float.NaN }, // broken: loses speedDecreaseWhenBreakObstacle
        new object[] { "CrateSmall", 12f, false, true, -7f },    // too slow to break: thrown back at least at 7
        new object[] { "ShieldBarrier", 30f, false, true, -9f }, // only a shield breaks it
        new object[] { "GlassPane", 30f, false, false, 30f },    // breaks, but never stops or slows a rider
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void AnObstacleAhead_BreaksOrThrowsBack(string model, float speed, bool broke, bool bounced, float after)
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(40f));
        var obstacleGo = OnFloor(w, Obstacle(model), 1, 20f);
        // Without throttle a rider loses 30 per second, so one at 12 stops after about 12 * 12 /
        // 60 = 2.4. That is why the slow rider starts only 2.5 before the obstacle's centre; the
        // throttle would carry it above the speed under test.
        bool fast = speed > 20f;
        // a fast rider holds the throttle at the cap; a slow one coasts the last metre before the obstacle
        var rider = w.ShowRider(ai: false, segmentIndex: 1, along: fast ? 10f : 17.5f);
        var driver = rider.TrackDetectorProbeMovement;
        if (fast) driver.OnTouch();
        driver.forwardSpeed = speed;
        var hits = RecordHits(rider);
        // Stepping ends with the first hit, so the speed below is read before the throttle or the
        // release can change it much.
        Assert.True(w.StepUntil(() => hits.Count > 0, 2f));
        Assert.Same(obstacleGo.GetComponent<TrackObstacle>(), hits[0].hitObstacle);
        Assert.Equal((broke, bounced), (hits[0].isObstacleBreaked, hits[0].isStopMoving));
        if (float.IsNaN(after)) after = speed - rider.CharacterSetting.SpeedDecreaseWhenBreakObstacle;
        // Comparing at zero decimals absorbs the small change that a frame of driving can add
        // around the hit.
        Assert.Equal(after, driver.ForwardSpeed, 0);
    }

    [Fact]
    public void AShieldedRider_PassesThroughWithoutLosingSpeed_UsingOneShieldPerObstaclePiece()
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(40f));
        var crate = OnFloor(w, Obstacle("CrateSmall"), 1, 20f);
        // a second piece of the same obstacle beside the first, part of its view
        var second = new GameObject("SecondPiece");
        second.layer = GameLayer.Obstacle;
        // As a child of the view root, this piece disappears together with the crate's view.
        second.transform.SetParent(crate.GetComponent<BreakableObstacle>().viewRootObject.transform, false);
        second.transform.localPosition = new Vector3(1.2f, 0f, 0f);
        second.AddComponent<BoxCollider>().size = Vector3.One;
        // The owner link makes this collider count as part of the crate and not as a separate
        // obstacle.
        second.AddComponent<HitableObstaclePart>().ownerObstacle = crate.GetComponent<TrackObstacle>();
        // both pieces are within the shields' reach from the first frame
        var rider = w.ShowRider(ai: false, segmentIndex: 1, along: 17f);
        var driver = rider.TrackDetectorProbeMovement;
        driver.forwardSpeed = 15f;
        driver.OnTouch();
        // The pick-up must come before the wait below, which looks for the count to fall under 4;
        // a rider with no shields yet would meet that at once.
        ShellFramework.Event.FireNow(null, ReferencePool.Acquire<CharacterPickShieldEventArgs>());
        var hits = RecordHits(rider);
        Assert.True(w.StepUntil(() => rider.ShieldHandler.RemainShieldCount < 4, 2f));
        // Two pieces cost two of the four shields, and both are already gone when the wait ends.
        Assert.Equal(2, rider.ShieldHandler.RemainShieldCount);
        Assert.False(crate.GetComponent<BreakableObstacle>().viewRootObject.activeSelf);
        // Riding on must cost nothing more, because the hidden view takes its colliders out of
        // play.
        w.Step(60);
        Assert.Equal(2, rider.ShieldHandler.RemainShieldCount);
        // any contact is reported, but never as a bounce or a break by speed
        Assert.DoesNotContain(hits, h => h.isStopMoving || h.isObstacleBreaked);
        Assert.True(driver.ForwardSpeed >= 15f);
    }

    [Fact]
    public void AComputerRider_PassesObstaclesTheAiIgnores()
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(40f));
        var crate = OnFloor(w, Obstacle("CrateSmall"), 1, 20f);
        crate.GetComponent<TrackObstacle>().isIgnoredByAI = true;
        var rider = w.ShowRider(ai: true, segmentIndex: 1, along: 10f);
        rider.TrackDetectorProbeMovement.forwardSpeed = 15f;
        rider.TrackDetectorProbeMovement.OnTouch();
        var hits = RecordHits(rider);
        w.Step(90);
        Assert.Empty(hits);
        // An empty hit list would also result from a rider that stopped short, so this shows that
        // it really went past the crate.
        Assert.True(rider.TrackDetector.DetectProbeTrans.position.Z > crate.transform.position.Z + 2f);
    }

    [Fact]
    public void TheRiderTouchingACoin_PicksItOnce()
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(40f));
        var coin = OnFloor(w, ItemModels.Coin(), 1, 15f);
        coin.transform.position += w.segments[1].Entrance.up * 1f;
        int picks = 0;
        ShellFramework.Event.Subscribe(GameEventIds.CharacterPickCoin, (s, e) => picks++);
        var rider = w.ShowRider(ai: false, segmentIndex: 1, along: 5f);
        rider.TrackDetectorProbeMovement.forwardSpeed = 10f;
        rider.TrackDetectorProbeMovement.OnTouch();
        // The rider has 10 to cover at a speed of at least 10, and the remaining frames give a
        // second pick the chance to show up.
        w.Step(120);
        Assert.Equal(1, picks);
        // With its collider off, the coin can no longer be touched in later frames.
        Assert.False(coin.GetComponent<TrackItemBase>().SphereCollider.enabled);
    }

    [Fact]
    public void AMagnet_PullsEachCoinAroundOnce_AndEachArrivalCountsAsAPick()
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(40f));
        var rider = w.ShowRider(ai: false, segmentIndex: 1, along: 5f);
        var coins = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var c = OnFloor(w, ItemModels.Coin(), 1, 8f + i);
            // The coins lie 4 to the side and the rider gets no throttle, so the magnet has to
            // bring them in.
            c.transform.position += w.segments[1].Entrance.right * 4f + w.segments[1].Entrance.up;
            coins.Add(c);
        }
        var byMagnet = new List<bool>();
        ShellFramework.Event.Subscribe(GameEventIds.CharacterPickCoin, (s, e) => byMagnet.Add(((CharacterPickCoinEventArgs)e).pickByMagnet));
        ShellFramework.Event.FireNow(null, ReferencePool.Acquire<CharacterPickMagnetEventArgs>());
        w.Step(3);
        // After three frames all the coins are being pulled and none has arrived yet.
        Assert.Equal(3, rider.GetComponent<MagnetHandler>().AttractedCount);
        w.Step(90);
        // Exactly three entries, all flagged, mean that no coin was picked twice or by plain
        // contact.
        Assert.Equal(new[] { true, true, true }, byMagnet);
        // An arrived coin must leave the attracted set, or it would go on being pulled.
        Assert.Equal(0, rider.GetComponent<MagnetHandler>().AttractedCount);
        Assert.Equal(0, Log.Count(LogLevel.Error, "磁铁"));
    }
}

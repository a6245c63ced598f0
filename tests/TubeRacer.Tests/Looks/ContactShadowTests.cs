/*
 * Shows a rider on a straight tube, then moves it over a hole, and checks that its blob shadow
 * lies flat on the floor first and is switched off afterwards.
 */
using TubeRacer.Character;
using TubeRacer.Content;
using TubeRacer.Tests.Character;

namespace TubeRacer.Tests.Looks;

[Collection("engine")]
public sealed class ContactShadowTests
{
    [Fact]
    public void TheShadow_LiesOnTheFloorUnderTheRider_AndIsGoneOverAHole()
    {
        using var w = new RiderWorld();
        w.BuildTrack(SegmentShape.Straight(30f), SegmentShape.Straight(30f));
        w.MakeHole(2);
        var rider = w.ShowRider(ai: true, segmentIndex: 1, along: 10f);
        var shadow = rider.GetComponent<ContactShadow>();
        w.Step(2);
        Assert.True(shadow.shadowRenderer.enabled, "no shadow on the floor");
        var entrance = w.segments[1].Entrance;
        // The entrance lies on the tube's centre line, so the floor is 10 forward, matching the
        // rider's place, and one radius down.
        var floorUnder = entrance.position + entrance.forward * 10f - entrance.up * TrackRing.Radius;
        Assert.True(Vector3.Distance(floorUnder, shadow.shadowTrans.position) < 0.2f, "shadow at " + shadow.shadowTrans.position + ", floor at " + floorUnder);
        Assert.True(Vector3.Dot(shadow.shadowTrans.up, entrance.up) > 0.99f, "the shadow does not lie flat");

        // the middle part of segment 2 is missing: its collider stays, but there is nothing to darken
        w.Place(rider, 2, 15f, 0f);
        // The shadow is updated by stepping the world, so moving the rider alone would not hide
        // it.
        w.Step(2);
        Assert.False(shadow.shadowRenderer.enabled, "a shadow over the hole");
    }
}

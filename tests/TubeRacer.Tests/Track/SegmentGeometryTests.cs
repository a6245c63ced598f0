/*
 * Checks the geometry of single segments, progress along a whole track, the joining of segments,
 * and the bit masks that switch segment parts. Geometry tests work out the expected answer in the
 * segment's local space, from the catalog shape or by hand, and carry it into the world with the
 * same pose the model was given. Percent and join tests use bare segments with just an entrance
 * and an exit, as no surface is needed there. Mask tests use a real model, or a made-up one when
 * more parts than mask bits are wanted.
 */
using System.IO;
using TubeRacer.Content;
using TubeRacer.Track;

namespace TubeRacer.Tests.Track;

// Centre, direction, right and percent along the real segment models, placed at an arbitrary pose
// so that nothing only works at the origin.
[Collection("engine")]
public class SegmentGeometryTests
{
    static readonly Quaternion SomePose = Mathf.Euler(0f, 37f, 0f);
    static readonly Vector3 SomePlace = new Vector3(12f, -40f, 300f);

    public SegmentGeometryTests() => Engine.ResetWorld();

    /// <summary>
    /// Builds the named model straight from its catalog shape, without a pool or template, then
    /// moves it. An unknown name fails the test before anything is built.
    /// </summary>
    static NormalTrackSegment Place(string name)
    {
        Assert.True(TrackPartCatalog.TryGetSegment(name, out var entry));
        var go = SegmentModelBuilder.Build(entry.name, entry.shape);
        go.transform.SetPositionAndRotation(SomePlace, SomePose);
        return go.GetComponent<NormalTrackSegment>();
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// W turns a local point and then shifts it into the world; D only turns, because a direction
    /// must not pick up the offset.
    /// </summary>
    static Vector3 W(Vector3 local) => SomePlace + Vector3.Transform(local, SomePose);
    static Vector3 D(Vector3 local) => Vector3.Transform(local, SomePose);

    [Fact]
    public void Straight_CentreIsTheFootOnTheCentreLine()
    {
        var s = Place("Straight20");
        // The point is 3 right, 4 down and 7 along. Dropping the sideways and vertical parts
        // leaves (0, 0, 7), the foot expected on the centre line.
        s.CalculateTrackCenterAndDirectionAtPoint(W(new Vector3(3f, -4f, 7f)), out var centre, out var dir, out var right);
        Near(W(new Vector3(0f, 0f, 7f)), centre);
        Near(D(Vector3.UnitZ), dir);
        Near(D(Vector3.UnitX), right);
    }

    [Fact]
    public void Straight_PointInTheEntrancePlaneIsItsOwnCentre()
    {
        var s = Place("Straight20");
        // At z = 0 the point lies 5 units off the centre line, yet it is expected back unchanged
        // as the centre. The exact comparison pins this case apart from the general one, which
        // would give the entrance position.
        var p = W(new Vector3(3f, -4f, 0f));
        s.CalculateTrackCenterAndDirectionAtPoint(p, out var centre, out _, out _);
        Assert.Equal(p, centre);
    }

    /// <summary>
    /// Percent is local z over length, with x and y ignored: 12 / 10 = 1.2 and -4 / 40 = -0.1.
    /// Callers must therefore cope with values outside 0 to 1.
    /// </summary>
    [Theory]
    [InlineData("Straight10", 12f, 1.2f)]
    [InlineData("Straight10", 0f, 0f)]
    [InlineData("Straight20", 5f, 0.25f)]
    [InlineData("Straight40", -4f, -0.1f)]
    public void Straight_PercentIsUnclamped(string name, float z, float expected)
    {
        var s = Place(name);
        Assert.Equal(expected, s.GetPositionPercentAlongThisSegment(W(new Vector3(1f, 2f, z))), 4);
    }

    // For each kind of bend: a point halfway round, off the centre line, must give the centre line
    // point, the direction of travel there and a right vector that really is the rider's right.
    [Theory]
    [InlineData("Right90")]
    [InlineData("Left90")]
    [InlineData("Down35")]
    [InlineData("Up35")]
    [InlineData("Left30")]
    [InlineData("Down10")]
    public void Bend_CentreDirectionAndRightFollowTheCircle(string name)
    {
        Assert.True(TrackPartCatalog.TryGetSegment(name, out var entry));
        var s = Place(name);
        entry.shape.PoseAt(0.5f, out var local, out var rotation);
        // The offset has no part along the direction of travel, so it stays in the cross-section
        // at the halfway point. Centre and percent must come out as they would for a point on the
        // centre line.
        var offset = Vector3.Transform(new Vector3(1.5f, -2f, 0f), rotation);
        s.CalculateTrackCenterAndDirectionAtPoint(W(local + offset), out var centre, out var dir, out var right);
        Near(W(local), centre);
        Near(D(Vector3.Transform(Vector3.UnitZ, rotation)), dir);
        Near(D(Vector3.Transform(Vector3.UnitX, rotation)), right);
        Assert.Equal(0.5f, s.GetPositionPercentAlongThisSegment(W(local + offset)), 3);
    }

    /// <summary>
    /// Points on the centre line, including both ends of the turn, so that the angle must run from
    /// 0 at the entrance to 1 at the exit whichever way the track bends.
    /// </summary>
    [Theory]
    [InlineData("Right90", 0f)]
    [InlineData("Right90", 0.25f)]
    [InlineData("Left45", 1f)]
    [InlineData("Up20", 0.75f)]
    public void Bend_PercentIsTheTurnedFraction(string name, float t)
    {
        Assert.True(TrackPartCatalog.TryGetSegment(name, out var entry));
        var s = Place(name);
        entry.shape.PoseAt(t, out var local, out _);
        Assert.Equal(t, s.GetPositionPercentAlongThisSegment(W(local)), 3);
    }

    [Fact]
    public void Bend_RightStaysRightAfterDrift()
    {
        // the centre nudged as float error does after hundreds of joins far from the origin
        var s = Place("Down20");
        // The nudge is under 0.0004 units long. A right vector that flipped over because of it
        // would give a dot product near -1 below.
        s.curveCenter.position += new Vector3(2e-4f, -3e-4f, 1e-4f);
        s.CalculateTrackCenterAndDirectionAtPoint(s.entrance.position + s.entrance.forward * 0.1f, out _, out _, out var right);
        Assert.True(Vector3.Dot(right, s.entrance.right) > 0.99f);
    }

    [Fact]
    public void ExitOfEveryModelMatchesItsShape()
    {
        foreach (var entry in TrackPartCatalog.Segments)
        {
            // Clears the previous model first, since each one is placed at the same pose.
            Engine.ResetWorld();
            var s = Place(entry.name);
            entry.shape.PoseAt(1f, out var local, out var rotation);
            Near(W(local), s.exit.position);
            Assert.True(Mathf.Angle(SomePose * rotation, s.exit.rotation) < 0.01f, entry.name);
            // Mask bits map onto these lists by position, so the sizes matter: 16 surface parts
            // and 5 acceleration strips.
            Assert.Equal(16, s.AllTrackPartList.Count);
            Assert.Equal(5, s.AllAccelerationTrackPartList.Count);
        }
    }
}

[Collection("engine")]
public class TrackPercentAndJoinTests
{
    public TrackPercentAndJoinTests() => Engine.ResetWorld();

    /// <summary>
    /// Makes a bare segment whose entrance is at its own origin and whose exit lies the given
    /// length ahead along z.
    /// </summary>
    static TrackSegment Straight(string name, float length, TrackType type = TrackType.Straight)
    {
        var go = new GameObject(name);
        var s = go.AddComponent<TrackSegment>();
        s.trackType = type;
        s.entrance = new GameObject("in").transform;
        s.entrance.SetParent(go.transform, false);
        s.exit = new GameObject("out").transform;
        s.exit.SetParent(go.transform, false);
        s.exit.localPosition = new Vector3(0f, 0f, length);
        return s;
    }

    static List<TrackSegment> Chain(int count)
    {
        var list = new List<TrackSegment>();
        for (int i = 0; i < count; i++)
        {
            // The ends get the Start and Finish types because the track percent treats those two
            // specially.
            var type = i == 0 ? TrackType.Start : i == count - 1 ? TrackType.Finish : TrackType.Straight;
            var s = Straight("s" + i, 10f, type);
            if (i > 0) TrackUtility.AppendTrackSegment(list[i - 1], s);
            list.Add(s);
        }
        return list;
    }

    [Fact]
    public void TrackPercent_IsIndexPlusOwnPercentOverCount()
    {
        var list = Chain(10);
        var third = list[2];
        // The point is 2.5 along a segment of length 10, giving 0.25 of its own; at index 2 of 10
        // the track percent is 2.25 / 10 = 0.225. The step to the right must make no difference.
        var p = third.entrance.position + third.entrance.forward * 2.5f + third.entrance.right;
        Assert.Equal(2.25f / 10f, TrackUtility.GetTrackPercentPositionAtPoint(list, p, third), 5);
    }

    [Fact]
    public void TrackPercent_StartIsZeroFinishIsOneStrangerIsZero()
    {
        var list = Chain(5);
        // Far beyond every segment, so a 0 for the start can only come from its type and not from
        // measuring the point. The finish is likewise asked about the origin and must still give
        // 1.
        var far = new Vector3(0f, 0f, 1234f);
        Assert.Equal(0f, TrackUtility.GetTrackPercentPositionAtPoint(list, far, list[0]));
        Assert.Equal(1f, TrackUtility.GetTrackPercentPositionAtPoint(list, Vector3.Zero, list[4]));
        // A segment missing from the list, or none at all, gives 0 and no exception.
        Assert.Equal(0f, TrackUtility.GetTrackPercentPositionAtPoint(list, far, Straight("x", 10f)));
        Assert.Equal(0f, TrackUtility.GetTrackPercentPositionAtPoint(list, far, null));
    }

    [Fact]
    public void Append_PutsTheEntranceOnTheExitWhateverTheEntranceOffset()
    {
        var front = Straight("front", 20f);
        front.transform.SetPositionAndRotation(new Vector3(5f, 1f, -3f), Mathf.Euler(10f, 50f, 0f));
        front.exit.localRotation = Mathf.Euler(0f, 20f, 0f);

        var back = Straight("back", 10f);
        // The entrance sits away from the segment's origin and is turned, so moving the origin
        // onto the exit would not be enough. The join has to undo the entrance's local pose as
        // well.
        back.entrance.localPosition = new Vector3(1f, 2f, 3f);
        back.entrance.localRotation = Mathf.Euler(0f, 30f, 0f);
        back.transform.SetPositionAndRotation(new Vector3(-50f, 7f, 9f), Mathf.Euler(0f, 0f, 80f));

        TrackUtility.AppendTrackSegment(front, back);

        Assert.True(Vector3.Distance(front.exit.position, back.entrance.position) < 1e-4f);
        Assert.True(Mathf.Angle(front.exit.rotation, back.entrance.rotation) < 0.01f);

        // joining again from another starting pose lands in the same place
        var placed = back.transform.position;
        back.transform.SetPositionAndRotation(new Vector3(100f, 0f, 0f), Mathf.Euler(45f, 0f, 0f));
        TrackUtility.AppendTrackSegment(front, back);
        Assert.True(Vector3.Distance(placed, back.transform.position) < 1e-4f);
    }

    [Fact]
    public void Append_WithNoneDoesNothing()
    {
        var s = Straight("a", 10f);
        s.transform.position = new Vector3(1f, 2f, 3f);
        // Either side may be missing, and in both cases the segment that was given keeps its
        // position.
        TrackUtility.AppendTrackSegment((TrackSegment)null, s);
        TrackUtility.AppendTrackSegment(s, null);
        Assert.Equal(new Vector3(1f, 2f, 3f), s.transform.position);
    }
}

[Collection("engine")]
public class SegmentMaskTests
{
    public SegmentMaskTests() => Engine.ResetWorld();

    static NormalTrackSegment Real() =>
        SegmentModelBuilder.Build("Straight10", SegmentShape.Straight(10f)).GetComponent<NormalTrackSegment>();

    // more parts than the mask has bits
    static NormalTrackSegment WithParts(int count)
    {
        var go = new GameObject("wide");
        var s = go.AddComponent<NormalTrackSegment>();
        for (int i = 0; i < count; i++)
        {
            // The part's index is parsed from its object name, so the names must be plain numbers.
            var p = new GameObject(i.ToString());
            p.transform.SetParent(go.transform, false);
            var part = p.AddComponent<TrackSegmentPart>();
            part.meshRenderer = p.AddComponent<MeshRenderer>();
            s.allTrackPartList.Add(part);
        }
        return s;
    }

    [Fact]
    public void GroundMask_IsSignExtendedPastBit15()
    {
        var s = WithParts(18);
        // As a short, 0x8000 is -32768, which widens to 0xFFFF8000. Bits 15, 16 and 17 are then
        // all set, so the parts past the sixteenth follow the top bit.
        s.SetGroundMask(unchecked((short)0x8000));
        for (int i = 0; i < 18; i++) Assert.Equal(i >= 15, s.AllTrackPartList[i].IsGround);
        Assert.Equal(unchecked((short)0x8000), s.GetGroundMask());
    }

    /// <summary>
    /// The int parameter allows masks with the top bit set: 0x871F does not fit a positive short,
    /// so the unchecked cast wraps it to a negative one.
    /// </summary>
    [Theory]
    [InlineData(0x0000)]
    [InlineData(0x0001)]
    [InlineData(0x871F)]
    [InlineData(0x7FFF)]
    public void GroundMask_RoundTrips(int mask)
    {
        var s = Real();
        s.SetGroundMask(unchecked((short)mask));
        Assert.Equal(unchecked((short)mask), s.GetGroundMask());
    }

    [Fact]
    public void TheSameGroundMaskAgain_AfterAPartWasSwitchedByHand_ShowsTheMasksParts()
    {
        var s = WithParts(18);
        s.SetGroundMask(unchecked((short)0x8001));
        // Parts 0 and 16 no longer match the mask that was last set. Setting the same value again
        // must still reapply it; skipping the work because the number is unchanged would leave
        // both off.
        s.AllTrackPartList[0].EnableGround(false);
        s.AllTrackPartList[16].EnableGround(false);
        s.SetGroundMask(unchecked((short)0x8001));
        for (int i = 0; i < 18; i++) Assert.Equal(i == 0 || i >= 15, s.AllTrackPartList[i].IsGround);
    }

    [Fact]
    public void AccelerationMask_ActivatesStripsAndHidesTheSurfaceUnder()
    {
        var s = Real();
        // Bit 3 selects strip 3, which covers surface part 8, so exactly that part must be hidden
        // while the other fifteen stay shown.
        s.SetAccelerationPartMask(0b1000);
        Assert.Equal(0b1000, s.GetAccelerationPartMask());
        for (int k = 0; k < 5; k++) Assert.Equal(k == 3, s.AllAccelerationTrackPartList[k].gameObject.activeSelf);
        for (int i = 0; i < 16; i++) Assert.Equal(i != 8, s.AllTrackPartList[i].gameObject.activeSelf);

        // clearing the strip brings the surface back
        s.SetAccelerationPartMask(0);
        Assert.True(s.AllTrackPartList[8].gameObject.activeSelf);
    }

    [Fact]
    public void AccelerationStripsCarryTheIndexAndTagOfThePartTheyCover()
    {
        var s = Real();
        // Index and bottom flag of the covered part, in strip order, so the position in this array
        // is also the acceleration mask bit. Strip 3 covers part 8, not part 3.
        var expected = new[] { (0, false), (1, true), (2, true), (8, false), (9, true) };
        for (int k = 0; k < 5; k++)
        {
            var strip = s.AllAccelerationTrackPartList[k];
            Assert.Equal(expected[k].Item1, strip.PartIndex);
            Assert.Equal(expected[k].Item2, strip.IsTrackBottomPart);
            Assert.Equal("AccelerationTrack", strip.gameObject.tag);
        }
    }

    [Fact]
    public void Payload_SetsFlagThenGroundThenAcceleration()
    {
        var s = Real();
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // Field order is the flag (1 byte), ground mask (2) and acceleration mask (1). Mask 0x02
        // turns on strip 1 and so hides part 1. The trailing int is not part of the payload and
        // would read back wrong if a byte too many or too few were taken.
        w.Write(true); w.Write(unchecked((short)0x00F9)); w.Write((byte)0x02); w.Write(12345);
        ms.Position = 0;
        var r = new BinaryReader(ms);
        s.OnTrackDeserialize(r);
        Assert.True(s.haveBottomEmptyGround);
        Assert.Equal(unchecked((short)0x00F9), s.GetGroundMask());
        Assert.True(s.AllAccelerationTrackPartList[1].gameObject.activeSelf);
        Assert.False(s.AllTrackPartList[1].gameObject.activeSelf);
        Assert.Equal(12345, r.ReadInt32()); // consumed exactly its own bytes
    }

    [Fact]
    public void FloorPartsAreTheBottomOfTheRing()
    {
        var s = Real();
        foreach (var part in s.AllTrackPartList)
        {
            var mesh = part.GetComponent<MeshFilter>().sharedMesh;
            // Judges the floor from the mesh itself: a part counts as bottom when its centre lies
            // more than half a radius below the middle of the ring.
            bool low = mesh.bounds.center.Y < -TrackRing.Radius * 0.5f;
            Assert.Equal(low, part.IsTrackBottomPart);
        }
    }

    [Fact]
    public void PartWithANonNumericNameIsNeverBottomAndSaysSoOnce()
    {
        var go = new GameObject("floor");
        var part = go.AddComponent<TrackSegmentPart>();
        Log.StartCapture();
        // Asking twice but finding one error shows that the failed parse is remembered and not
        // repeated. The index then falls back to 0, the same value a part named 0 has, so it
        // cannot be used to tell the two apart.
        Assert.False(part.IsTrackBottomPart);
        Assert.False(part.IsTrackBottomPart);
        Assert.Equal(1, Log.Count(LogLevel.Error, "TrackSegmentPart类型 floor 名称无法解析为int"));
        Assert.Equal(0, part.PartIndex);
    }
}
